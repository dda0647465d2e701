using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Pellora.Engine.Desktop.Rendering;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Pellora.Engine.Desktop.Platform;

/// <summary>
/// Runs a configured engine in an SDL window: fixed-step updates, one Skia frame per display
/// refresh (at most), the 1080 x 1920 canvas letterboxed into the window, and mouse, touch, keys
/// and typed text turned into engine input. An engine built on a <see cref="ManualClock"/> gets
/// exact fixed steps; any other clock is stepped once per displayed frame.
/// The frame is drawn on the CPU at the window's pixel size, so it goes to the window's own
/// surface with no renderer in between: only the rectangles the frame changed are copied and
/// shown, and a frame that changed nothing is not shown at all. A renderer would redraw and
/// present the whole window every refresh, which without a GPU (a virtual or remote display)
/// costs most of a core.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private const int MaxStepsPerFrame = 5;

    /// <summary>How much of a step may be missing when a frame's first step is taken anyway.</summary>
    private const double EarlyStepShare = 0.25;

    /// <summary>
    /// Frames in a row that showed nothing before the loop stops ticking at the display's rate
    /// (half a second: an animation's pause between two moves is shorter).
    /// </summary>
    private const int StillFramesBeforeSleep = 30;

    /// <summary>Canvas units one wheel notch scrolls a list by (about one list row).</summary>
    private const float WheelStep = 120f;

    private readonly DesktopHostOptions options;
    private readonly bool ownsGraphics;
    private readonly ManualClock? fixedClock;
    private readonly FramePacing pacing = new();
    private readonly FrameCosts costs = new();
    private readonly SleepLog sleeps = new();
    private readonly Stopwatch loopClock = new();
    private SDL_Window* window;
    private SDL_Surface* shownSurface;
    private RasterTarget? raster;
    private (int X, int Y) rasterOffset;
    private SDL_Rect[] shownRects = new SDL_Rect[16];
    private bool surfaceStale = true;
    private SDL_FingerID? activeFinger;
    private volatile bool quitRequested;
    private bool captureRequested;
    private bool disposed;
    private bool fullScreen;
    private bool inBackground;
    private uint wakeEvent;
    private int wakeQueued;

    public DesktopHost(GameEngine engine, DesktopHostOptions? options = null, DesktopGraphics? graphics = null)
    {
        Engine = engine;
        this.options = options ?? new DesktopHostOptions();
        ownsGraphics = graphics is null;
        Graphics = graphics ?? new DesktopGraphics(engine);
        fixedClock = engine.Clock as ManualClock;
        engine.Scenes.SceneLoaded += scene => costs.SceneLoaded(scene.Name);

        SDL_SetHint(SDL_HINT_APP_NAME, this.options.Title);

        // Touch arrives as finger events; SDL's mouse copies of them would tap everything twice.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            throw new NoDisplayException(SDL_GetError() ?? "no video device");
        }

        CreateWindow();
        wakeEvent = SDL_RegisterEvents(1);
        Engine.WakeRequested += WakeUp;
    }

    public GameEngine Engine { get; }

    public DesktopGraphics Graphics { get; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Whether the window fills the display (the canvas letterboxed on it). Setting it remembers the
    /// choice in the settings store, so the next start opens the same way.
    /// </summary>
    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (SDL_SetWindowFullscreen(window, value))
            {
                fullScreen = value;
                if (Engine.TryGetService<SettingsStore>(out var settings))
                {
                    settings.SetInt(DesktopHostOptions.FullScreenKey, value ? 1 : 0);
                }
            }
            else
            {
                Log.Warning($"Full screen cannot be {(value ? "entered" : "left")}: {SDL_GetError()}");
            }
        }
    }

    /// <summary>
    /// The app's own request to fill the screen (not the player's): it is ignored when the window
    /// size was given on the command line or the player has chosen with F11, and is not remembered.
    /// </summary>
    public void RequestFullScreen()
    {
        var chosen = Engine.TryGetService<SettingsStore>(out var settings) && settings.HasKey(DesktopHostOptions.FullScreenKey);
        if (options.WindowSize is not null || chosen || fullScreen)
        {
            return;
        }

        if (SDL_SetWindowFullscreen(window, true))
        {
            fullScreen = true;
        }
    }

    /// <summary>
    /// Raised with true when the window is minimized or hidden and with false when it is restored or
    /// shown again, on the thread that runs the loop (the game treats it as going to the background).
    /// </summary>
    public event Action<bool>? BackgroundChanged;

    /// <summary>
    /// Raised right after a frame has been handed to the display, with the count of frames drawn so
    /// far, on the thread that runs the loop; lets a caller act on what the player has actually seen.
    /// </summary>
    public event Action<long>? FramePresented;

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit()
    {
        quitRequested = true;
        WakeUp();
    }

    /// <summary>Writes a capture of the window after the next frame (F12 does the same).</summary>
    public void CaptureNextFrame() => captureRequested = true;

    /// <summary>Runs frames until the window is closed, <see cref="Quit"/> is called or the process is asked to stop.</summary>
    public void Run()
    {
        // A stop request (SIGTERM, Ctrl+C) ends the loop like closing the window, so the scene,
        // the audio device and SDL shut down in order instead of the process being cut off.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        var clock = loopClock;
        clock.Restart();
        var last = clock.Elapsed.TotalSeconds;
        var nextFrame = last;
        var step = options.FixedStep;

        // One step is due at once: the first frame is drawn now, not a frame period from now.
        var pending = step;
        var frameTime = 1.0 / Math.Max(60, RefreshRate());
        var still = new StillScreenRule(StillFramesBeforeSleep, options.IdleTick);
        var slept = false;
        while (!quitRequested)
        {
            costs.Begin();
            Volatile.Write(ref wakeQueued, 0);
            PumpEvents();
            costs.EventsDone();
            if (quitRequested)
            {
                break;
            }

            var now = clock.Elapsed.TotalSeconds;

            // A stall (a debugger, a dragged window) must not make the game race to catch up; a
            // sleep is no stall: its time is owed whole, or a routine it waited for would be late.
            pending += slept ? now - last : Math.Min(now - last, 0.25);
            last = now;
            var stepped = false;
            if (fixedClock is not null && slept)
            {
                // After a sleep one step covers the time slept: nothing was moving, so a longer
                // step changes nothing that steps of the usual length would have shown.
                fixedClock.Advance(pending);
                Engine.Step();
                costs.StepDone();
                pending = 0;
                stepped = true;
            }
            else if (fixedClock is not null)
            {
                var steps = 0;
                // A frame that wakes a little before its step is due still takes it, and the next
                // frame owes the time back: a wake-up a fraction early must not leave a frame
                // unchanged (the player would see the motion stop for a frame, twice the interval).
                while ((pending >= step || (steps == 0 && pending >= step * (1 - EarlyStepShare))) && steps < MaxStepsPerFrame)
                {
                    fixedClock.Advance(step);
                    Engine.Step();
                    costs.StepDone();
                    pending -= step;
                    steps++;
                    stepped = true;
                }

                if (steps == MaxStepsPerFrame)
                {
                    pending = 0;
                }
            }
            else
            {
                Engine.Step();
                costs.StepDone();
                stepped = true;
            }

            UpdateTextInput();
            var drawn = stepped || captureRequested ? DrawFrame() : null;
            costs.End();
            if (stepped)
            {
                still.Stepped(drawn != null);
            }

            // Frames keep to a steady beat of the display's rate, each due a period after the
            // last one was due rather than after the last one ended; a loop that fell behind by
            // more than a frame starts over. A frame is drawn as soon as its steps are taken but
            // shown only when it is due: shown as soon as it was drawn, a frame that took a few
            // milliseconds longer than the one before (a new question's texts, a collection)
            // would reach the screen that much late, and the motion jerk. The very first frame,
            // and the first after a sleep, are shown at once: nothing is moving yet to keep pace with.
            nextFrame += frameTime;
            if (drawn != null && (FramesDrawn == 0 || slept))
            {
                ShowFrame(drawn);
                drawn = null;
                nextFrame = clock.Elapsed.TotalSeconds + frameTime;
            }

            slept = false;
            if (still.StillFrames > 0 && still.StillFrames % 300 == 0 && Engine.WhatAnimates() is { } mover)
            {
                Log.Debug($"Still for {still.StillFrames} frames, awake for {mover}");
            }

            if (drawn == null && !captureRequested && !quitRequested && still.SleepFor(Engine) is { } sleep)
            {
                // Nothing has changed for a while and nothing is known to move: the loop waits
                // for input, queued work or the next routine that is due, and looks again after
                // a tick at the most, for what only a component's update could change.
                var asleep = clock.Elapsed.TotalSeconds;
                SDL_WaitEventTimeout(null, Math.Max(1, (int)Math.Ceiling(sleep.TotalMilliseconds)));
                sleeps.Slept(clock.Elapsed.TotalSeconds - asleep, clock.Elapsed.TotalSeconds);
                slept = true;
                nextFrame = clock.Elapsed.TotalSeconds;
                continue;
            }

            var delay = nextFrame - clock.Elapsed.TotalSeconds;
            if (delay > 0)
            {
                SDL_DelayNS((ulong)(delay * 1e9));
            }
            else if (delay < -frameTime)
            {
                nextFrame = clock.Elapsed.TotalSeconds;
            }

            if (drawn != null)
            {
                ShowFrame(drawn);
            }
        }

        Log.Info("Window closed: quitting");
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Engine.WakeRequested -= WakeUp;
        raster?.Dispose();
        if (window != null)
        {
            SDL_DestroyWindow(window);
        }

        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        if (ownsGraphics)
        {
            Graphics.Dispose();
        }
    }

    /// <summary>The window size: the asked one or a portrait 540 x 960, never larger than the display.</summary>
    internal static (int Width, int Height) FitWindow((int Width, int Height)? asked, int usableWidth, int usableHeight)
    {
        var (width, height) = asked ?? (540, 960);
        var limitWidth = Math.Max(1, (int)(usableWidth * 0.95));
        var limitHeight = Math.Max(1, (int)(usableHeight * 0.95));
        var shrink = Math.Min(1.0, Math.Min((double)limitWidth / width, (double)limitHeight / height));
        return (Math.Max(1, (int)(width * shrink)), Math.Max(1, (int)(height * shrink)));
    }

    private void SetBackground(bool background)
    {
        if (background != inBackground)
        {
            inBackground = background;
            BackgroundChanged?.Invoke(background);
        }
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Quit();
    }

    /// <summary>Ends a sleep of the loop from any thread; one wake-up queued at a time is enough.</summary>
    private void WakeUp()
    {
        if (wakeEvent != 0 && Interlocked.Exchange(ref wakeQueued, 1) == 0)
        {
            var e = new SDL_Event { type = wakeEvent };
            SDL_PushEvent(&e);
        }
    }

    private static int RefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetPrimaryDisplay());
        return mode == null ? 60 : (int)MathF.Round(mode->refresh_rate);
    }

    private void CreateWindow()
    {
        SDL_Rect usable;
        if (!SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &usable))
        {
            usable = new SDL_Rect { w = 1080, h = 1920 };
        }

        var (width, height) = FitWindow(options.WindowSize, usable.w, usable.h);
        var startFullScreen = options.WindowSize is null
            && Engine.TryGetService<SettingsStore>(out var settings)
            && settings.GetInt(DesktopHostOptions.FullScreenKey, 0) == 1;
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (startFullScreen)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        }

        window = SDL_CreateWindow(options.Title, width, height, flags);
        if (window == null)
        {
            throw new InvalidOperationException($"The window cannot be created: {SDL_GetError()}");
        }

        fullScreen = startFullScreen;
        SDL_SetWindowMinimumSize(window, 135, 240);
        // The display's own pixel buffer where it has one (X11's shared memory): a renderer behind
        // the surface would show the whole window for every change, on the CPU without a GPU.
        // Where there is none (Wayland), SDL puts a renderer behind it after all.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        if (SDL_GetWindowSurface(window) == null)
        {
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "1");
            if (SDL_GetWindowSurface(window) == null)
            {
                throw new InvalidOperationException($"The window has no surface to draw on: {SDL_GetError()}");
            }
        }

        Log.Info($"Window {width} x {height} ({SDL_GetCurrentVideoDriver()} surface)");
    }

    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            var type = (SDL_EventType)e.type;
            switch (type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    quitRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                    SetBackground(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                    SetBackground(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    // What the window showed was lost (it was covered, or the display redrew it): it is shown again whole.
                    surfaceStale = true;
                    break;
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    // The device took every texture with it: the next frame makes them again,
                    // and its new raster is drawn and uploaded whole.
                    DiscardFrame();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
                    fullScreen = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                    fullScreen = false;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT)
                    {
                        ToCanvas(&e);
                        var point = new Vector2(e.button.x, e.button.y);
                        if (type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN)
                        {
                            Engine.Input.PointerDown(point);
                        }
                        else
                        {
                            Engine.Input.PointerUp(point);
                        }
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (e.motion.which != SDL_TOUCH_MOUSEID)
                    {
                        ToCanvas(&e);
                        Engine.Input.PointerMove(new Vector2(e.motion.x, e.motion.y));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    {
                        ToCanvas(&e);

                        // SDL's y grows when the wheel turns away from the player, which shows earlier rows.
                        var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                        var delta = new Vector2(e.wheel.x, -e.wheel.y) * (WheelStep * flip);
                        Engine.Input.Scroll(new Vector2(e.wheel.mouse_x, e.wheel.mouse_y), delta);
                        break;
                    }

                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                    OnFinger(type, &e);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    OnKeyDown(e.key);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    var released = SdlKeyMap.ToKey(e.key.key);
                    if (released != Key.None && released != Key.F11)
                    {
                        Engine.Input.KeyUp(released);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                    if (!string.IsNullOrEmpty(text))
                    {
                        Engine.Input.TextInput(text);
                    }

                    break;
            }
        }
    }

    private void DiscardFrame()
    {
        raster?.Dispose();
        raster = null;
        surfaceStale = true;
    }

    private void OnFinger(SDL_EventType type, SDL_Event* e)
    {
        var finger = e->tfinger.fingerID;

        // The engine has one pointer: the first finger down drives it until it lifts.
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN)
        {
            if (activeFinger is not null)
            {
                return;
            }

            activeFinger = finger;
        }
        else if (activeFinger != finger)
        {
            return;
        }

        ToCanvas(e);
        var point = new Vector2(e->tfinger.x, e->tfinger.y);
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                Engine.Input.PointerDown(point);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                Engine.Input.PointerMove(point);
                break;
            default:
                Engine.Input.PointerUp(point);
                activeFinger = null;
                break;
        }
    }

    private void OnKeyDown(SDL_KeyboardEvent key)
    {
        if (key.key == SDL_Keycode.SDLK_F12)
        {
            captureRequested = true;
            return;
        }

        var mapped = SdlKeyMap.ToKey(key.key);
        if (mapped == Key.None || (key.repeat && !SdlKeyMap.Repeats(mapped)))
        {
            return;
        }

        if (mapped == Key.F11)
        {
            FullScreen = !fullScreen;
            return;
        }

        Engine.Input.KeyDown(mapped);
    }

    private void UpdateTextInput()
    {
        var wanted = Engine.Input.Focused is not null;
        if (wanted != (bool)SDL_TextInputActive(window))
        {
            if (wanted)
            {
                SDL_StartTextInput(window);
            }
            else
            {
                SDL_StopTextInput(window);
            }
        }
    }

    /// <summary>Draws the frame into the raster; the window surface to show it on, or null when there is nothing to show.</summary>
    private SDL_Surface* DrawFrame()
    {
        int outputWidth, outputHeight;
        if (!SDL_GetWindowSizeInPixels(window, &outputWidth, &outputHeight) || outputWidth <= 0 || outputHeight <= 0)
        {
            return null;
        }

        // A resized window gets a new surface; the pointer stays valid until the next resize.
        var surface = SDL_GetWindowSurface(window);
        if (surface == null)
        {
            return null;
        }

        // The raster matches the pixels the canvas covers on screen, so text stays crisp in a big
        // window and a small window does not pay for a full-size canvas.
        var reference = Engine.Canvas.ReferenceSize;
        var scale = MathF.Min(outputWidth / reference.X, outputHeight / reference.Y);
        var width = Math.Max(1, (int)MathF.Round(reference.X * scale));
        var height = Math.Max(1, (int)MathF.Round(reference.Y * scale));
        if (raster is null || raster.Width != width || raster.Height != height)
        {
            raster?.Dispose();
            raster = new RasterTarget(width, height);
            Engine.Canvas.TargetSize = new Vector2(outputWidth, outputHeight);
            surfaceStale = true;
        }

        if (surface != shownSurface || surface->w != outputWidth || surface->h != outputHeight)
        {
            shownSurface = surface;
            surfaceStale = true;
        }

        rasterOffset = ((surface->w - width) / 2, (surface->h - height) / 2);
        Graphics.Renderer.Render(Engine, raster);
        costs.RenderDone();
        var damage = Graphics.Renderer.Damage;
        if (!surfaceStale && damage.Count == 0 && !captureRequested)
        {
            // Nothing on screen changed: the window keeps showing the last frame.
            pacing.Unchanged();
            return null;
        }

        return surface;
    }

    /// <summary>Copies what the last drawn frame changed into the window's surface and shows it.</summary>
    private void ShowFrame(SDL_Surface* surface)
    {
        var damage = Graphics.Renderer.Damage;
        var (width, height) = (raster!.Width, raster.Height);
        var locked = SDL_MUSTLOCK(surface);
        if (locked && !SDL_LockSurface(surface))
        {
            return;
        }

        bool shown;
        if (surfaceStale)
        {
            // The whole window: the letterbox bars, then the canvas over them.
            SDL_FillSurfaceRect(surface, null, SDL_MapSurfaceRGB(surface, 0, 0, 0));
            Copy(surface, new SKRectI(0, 0, width, height));
            if (locked)
            {
                SDL_UnlockSurface(surface);
            }

            shown = SDL_UpdateWindowSurface(window);
        }
        else
        {
            // Only what the frame changed is copied and shown: a whole frame costs more than
            // drawing a small change.
            if (shownRects.Length < damage.Count)
            {
                shownRects = new SDL_Rect[damage.Count * 2];
            }

            for (var i = 0; i < damage.Count; i++)
            {
                Copy(surface, damage[i]);
                shownRects[i] = new SDL_Rect { x = damage[i].Left + rasterOffset.X, y = damage[i].Top + rasterOffset.Y, w = damage[i].Width, h = damage[i].Height };
            }

            if (locked)
            {
                SDL_UnlockSurface(surface);
            }

            fixed (SDL_Rect* rects = shownRects)
            {
                shown = damage.Count == 0 || SDL_UpdateWindowSurfaceRects(window, rects, damage.Count);
            }
        }

        if (!shown)
        {
            Log.Warning($"The frame cannot be shown: {SDL_GetError()}");
            surfaceStale = true;
            return;
        }

        surfaceStale = false;
        if (captureRequested)
        {
            captureRequested = false;
            SaveCapture(surface);
        }

        pacing.Presented(loopClock.Elapsed.TotalSeconds);
        FramesDrawn++;
        FramePresented?.Invoke(FramesDrawn);
    }

    /// <summary>Copies a rectangle of the raster into the window's surface, where the letterbox places it.</summary>
    private void Copy(SDL_Surface* surface, SKRectI area)
    {
        var source = (byte*)raster!.Pixels + (area.Top * (long)raster.RowBytes) + (area.Left * 4L);
        var destination = (byte*)surface->pixels + ((area.Top + rasterOffset.Y) * (long)surface->pitch) + ((area.Left + rasterOffset.X) * 4L);
        if (surface->format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888)
        {
            // The raster's byte order already: row by row.
            var bytes = area.Width * 4;
            for (var row = 0; row < area.Height; row++)
            {
                Buffer.MemoryCopy(source + (row * (long)raster.RowBytes), destination + (row * (long)surface->pitch), bytes, bytes);
            }
        }
        else
        {
            SDL_ConvertPixels(area.Width, area.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, (IntPtr)source, raster.RowBytes, surface->format, (IntPtr)destination, surface->pitch);
        }
    }

    /// <summary>
    /// Turns a pointer event's window position into canvas units, through the letterbox the frame
    /// is shown in (the window may have more pixels than points).
    /// </summary>
    private void ToCanvas(SDL_Event* e)
    {
        int pixelWidth, pixelHeight;
        if (!SDL_GetWindowSizeInPixels(window, &pixelWidth, &pixelHeight) || pixelWidth <= 0 || pixelHeight <= 0)
        {
            return;
        }

        var reference = Engine.Canvas.ReferenceSize;
        var scale = MathF.Min(pixelWidth / reference.X, pixelHeight / reference.Y);
        var offset = new Vector2((pixelWidth - MathF.Round(reference.X * scale)) / 2f, (pixelHeight - MathF.Round(reference.Y * scale)) / 2f);
        var density = SDL_GetWindowPixelDensity(window);
        density = density > 0 ? density : 1f;
        (float X, float Y) Map(float x, float y)
        {
            var point = ((new Vector2(x, y) * density) - offset) / scale;
            return (point.X, point.Y);
        }

        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                (e->button.x, e->button.y) = Map(e->button.x, e->button.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                (e->motion.x, e->motion.y) = Map(e->motion.x, e->motion.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                (e->wheel.mouse_x, e->wheel.mouse_y) = Map(e->wheel.mouse_x, e->wheel.mouse_y);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                // Fingers come in shares of the window.
                var point = (new Vector2(e->tfinger.x * pixelWidth, e->tfinger.y * pixelHeight) - offset) / scale;
                (e->tfinger.x, e->tfinger.y) = (point.X, point.Y);
                break;
        }
    }

    private void SaveCapture(SDL_Surface* surface)
    {
        var path = options.CapturePath
            ?? Path.Combine(Engine.TryGetService<StorageFolders>(out var folders) ? folders.DataFolder : AppContext.BaseDirectory, "screenshot.png");
        var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (rgba == null)
        {
            Log.Warning($"The window capture cannot be converted: {SDL_GetError()}");
            return;
        }

        try
        {
            // The window shows no transparency: whatever its surface holds in the alpha byte.
            var info = new SKImageInfo(rgba->w, rgba->h, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var image = SKImage.FromPixelCopy(info, rgba->pixels, rgba->pitch);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(path);
            data.SaveTo(file);
            Log.Info($"Window captured to {path}");
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }
}
