using System.Diagnostics;
using Pellora.Desktop.Demo;
using Pellora.Engine;
using Pellora.Engine.Desktop.Audio;
using Pellora.Engine.Desktop.Platform;
using Pellora.Engine.Desktop.Rendering;
using Pellora.Engine.Desktop.Text;

namespace Pellora.Desktop;

/// <summary>
/// The program around the engine: builds an engine with its services, starts the embedded backend
/// unless a server was given, installs the game on it, and either opens the window or renders one
/// scene offscreen to a PNG.
/// </summary>
public sealed class DesktopApp(CommandLine commandLine)
{
    private readonly List<(string Name, Action<Scene> Builder)> scenes = [(DemoScene.Name, DemoScene.Build)];

    public CommandLine CommandLine { get; } = commandLine;

    /// <summary>The private data folder in use.</summary>
    public string DataDir => CommandLine.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pellora");

    /// <summary>Adds (or replaces) a scene builder beside the game's own.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        scenes.RemoveAll(s => s.Name == name);
        scenes.Add((name, builder));
    }

    /// <summary>Runs what the command line asked for; returns the exit code.</summary>
    public int Run()
    {
        Directory.CreateDirectory(DataDir);
        if (CommandLine.Verbose)
        {
            Log.ConsoleLevel = LogLevel.Debug;
        }

        // The embedded backend takes a good part of a second to start and the window, the fonts, the
        // engine and the start scene's first frames do not need it: it starts first and the game's
        // requests wait for it.
        var embedded = CommandLine.Server is null ? EmbeddedBackend.Start(DataDir) : null;

        // The first reading of the configuration record compiles its reader; done on a worker now,
        // the game's own reading when it is installed is quick.
        _ = Task.Run(() => AppConfig.Instance);
        var server = embedded?.Address ?? new Uri(CommandLine.Server!);
        try
        {
            return CommandLine.Screenshot is { } shot ? Screenshot(server, embedded?.Client, shot.Scene, shot.Path) : RunWindow(server, embedded?.Client);
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>An engine on a fixed-step clock with services over <see cref="DataDir"/>, the game installed and the extra scenes registered.</summary>
    public GameEngine CreateEngine(IAudioOutput? audio, Uri server)
    {
        var engine = CreateBareEngine(audio, client: null);
        InstallGame(engine, server);
        return engine;
    }

    private GameEngine CreateBareEngine(IAudioOutput? audio, HttpClient? client)
    {
        var engine = new GameEngine(new ManualClock());
        EngineServices.Install(engine, new EngineServicesOptions { DataFolder = DataDir, AudioOutput = audio, HttpClient = client });
        return engine;
    }

    private void InstallGame(GameEngine engine, Uri server)
    {
        PelloraApp.Install(engine, PelloraAppOptions.ForBackend(server, FirstStartLanguage()));
        foreach (var (name, builder) in scenes)
        {
            engine.Scenes.Register(name, builder);
        }
    }

    private GameLanguage? FirstStartLanguage() => CommandLine.Language switch
    {
        "en" => GameLanguage.English,
        "km" => GameLanguage.Khmer,
        _ => null,
    };

    private int Screenshot(Uri server, HttpClient? client, string sceneName, string path)
    {
        // No window and no sound device: the scene runs on the headless audio output, which keeps
        // the play heads moving with game time, and is drawn straight into a raster.
        var fontsLoading = LoadFonts();
        var engine = CreateBareEngine(audio: null, client);
        using var current = engine.MakeCurrent();
        using var fonts = fontsLoading.GetAwaiter().GetResult();
        using var graphics = new DesktopGraphics(engine, fonts);
        InstallGame(engine, server);
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"No scene \"{sceneName}\"; known scenes: {string.Join(", ", engine.Scenes.Names)}");
            return 2;
        }

        if (!KnowsExitScene(engine))
        {
            return 2;
        }

        // A scene other than the start scene is shown as after a start-up, which loads the texts of
        // the stored language; without them every label would show its key.
        ZUN_Localization.Instance().LoadData();
        engine.Scenes.LoadSceneNow(sceneName);
        var clock = (ManualClock)engine.Clock;
        var frames = Math.Max(1, (int)Math.Round(CommandLine.Seconds * 60));
        var web = engine.GetService<WebService>();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60.0);
            engine.Step();

            // Downloads finish on worker threads in real time; give them a moment so a scene that
            // waits on the network shows what a player would see after the same game time.
            if (web.PendingCount > 0)
            {
                Thread.Sleep(1);
            }

            if (IsExitScene(engine))
            {
                // The picture is the scene's first drawn frame, so the time covers that draw too.
                graphics.SaveScreenshot(path);
                LogSceneReached();
                return 0;
            }
        }

        if (CommandLine.ExitAfterScene is { } awaited)
        {
            Log.Warning($"Scene {awaited} not reached within {CommandLine.Seconds:0.##} s of game time");
            graphics.SaveScreenshot(path);
            return 1;
        }

        graphics.SaveScreenshot(path);
        Log.Info($"Screenshot of {sceneName} after {CommandLine.Seconds:0.##} s written to {path}");
        return 0;
    }

    private int RunWindow(Uri server, HttpClient? client)
    {
        var fontsLoading = LoadFonts();
        using var audio = SdlAudioOutput.Open();
        var engine = CreateBareEngine(audio, client);
        using var current = engine.MakeCurrent();
        using var fonts = fontsLoading.GetAwaiter().GetResult();
        using var graphics = new DesktopGraphics(engine, fonts);
        DesktopHost opened;
        try
        {
            opened = new DesktopHost(engine, new DesktopHostOptions { WindowSize = CommandLine.Window }, graphics);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(NoDisplayMessage(e.Reason));
            return NoDisplayExitCode;
        }

        using var host = opened;
        engine.SetService<IDisplayMode>(new DisplayModeService(host));
        InstallGame(engine, server);
        SceneChangeCollector.Attach(engine);
        if (!KnowsExitScene(engine))
        {
            return 2;
        }

        var reached = false;
        host.FramePresented += _ =>
        {
            if (!reached && IsExitScene(engine))
            {
                reached = true;
                LogSceneReached();
                host.Quit();
            }
        };
        var lifecycle = AppLifecycle.Of(engine);
        host.BackgroundChanged += lifecycle.OnApplicationPause;
        lifecycle.QuitRequested += host.Quit;
        if (CommandLine.Scene is { } scene)
        {
            if (!engine.Scenes.IsRegistered(scene))
            {
                Console.Error.WriteLine($"No scene \"{scene}\"; known scenes: {string.Join(", ", engine.Scenes.Names)}");
                return 2;
            }

            // As for a screenshot: the scene is shown as after a start-up, with the texts of the stored language.
            ZUN_Localization.Instance().LoadData();
            engine.Scenes.LoadSceneNow(scene);
        }
        else
        {
            PelloraApp.Start(engine);
        }

        host.Run();
        return 0;
    }

    /// <summary>Exit code of a start that found no display to open its window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The one line a start without a display prints.</summary>
    public static string NoDisplayMessage(string reason) =>
        $"pellora: no display could be opened ({reason}). Set DISPLAY (X11) or WAYLAND_DISPLAY to a display, "
        + "run it under xvfb-run on a machine without one, or use --screenshot SCENE OUT.png to draw a scene without a window.";

    /// <summary>The fonts take a while to read and prepare, and need nothing of the engine: they load while it is made.</summary>
    private static Task<FontLibrary> LoadFonts() => Task.Run(() => FontLibrary.Load());

    private bool KnowsExitScene(GameEngine engine)
    {
        if (CommandLine.ExitAfterScene is not { } name || engine.Scenes.IsRegistered(name))
        {
            return true;
        }

        Console.Error.WriteLine($"No scene \"{name}\"; known scenes: {string.Join(", ", engine.Scenes.Names)}");
        return false;
    }

    private bool IsExitScene(GameEngine engine) =>
        CommandLine.ExitAfterScene is { } name && engine.Scenes.Current is { IsLoaded: true } scene && scene.Name == name;

    private void LogSceneReached()
    {
        // Measured from the process start, not from Main, so runtime start-up and JIT are counted.
        using var self = Process.GetCurrentProcess();
        var elapsed = DateTime.Now - self.StartTime;
        Log.Info($"Scene {CommandLine.ExitAfterScene} first frame {elapsed.TotalMilliseconds:0} ms after process start");
    }
}
