using System.Numerics;
using Pellora.Engine.Desktop.Platform;
using SDL;
using static SDL.SDL3;

namespace Pellora.Engine.Desktop.Tests;

[Collection(SharedDisplay.Name)]
public class WindowDeviceResetTests
{
    [SkippableFact]
    public unsafe void AStillWindowIsShownOnceAndAgainWholeOnlyWhenWhatItShowedIsLost()
    {
        SharedDisplay.SkipWithoutDisplay();

        // A still screen: every frame after the first repaints nothing and shows nothing, unless
        // the window has lost what it showed (uncovered: shown again as it is; its pixels
        // discarded: drawn again whole).
        using var scene = new OffscreenScene(s =>
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Pellora.Engine.UI.Shape>(x => x.Fill = new Color(0.2f, 0.3f, 0.8f));
            OffscreenScene.Box(s.Root, "Box", new Color(1, 0, 0), new Vector2(540, 960), new Vector2(300, 300));
        });
        // A title of its own: the window smoke test looks for the app's window by its title.
        using var host = new DesktopHost(scene.Host.Engine, new DesktopHostOptions { Title = "Device reset test", WindowSize = (270, 480) }, scene.Graphics);
        var whole = new List<bool>();
        var uploaded = new List<long>();
        var steps = new List<long>();
        var engine = scene.Host.Engine;
        void Push(SDL_EventType type)
        {
            var e = new SDL_Event { type = (uint)type };
            Assert.True(SDL_PushEvent(&e), SDL_GetError());
        }

        // Each event is pushed once the window has shown nothing for 20 steps (the display may
        // uncover the window by itself while it opens); the frame shown next answers it.
        var answers = new int[2];
        var phase = 0;
        // The frames are recorded on the window's thread and read by the pusher's timer thread.
        var gate = new object();
        host.FramePresented += frame =>
        {
            lock (gate)
            {
                whole.Add(scene.Renderer.LastFrameWasFull);
                uploaded.Add(scene.Renderer.Damage.Sum(r => (long)r.Width * r.Height));
                steps.Add(engine.Time.FrameCount);
                if (phase == 2 && whole.Count > answers[1])
                {
                    host.Quit();
                }
            }
        };

        using var watchdog = new Timer(_ => host.Quit(), null, TimeSpan.FromSeconds(20), Timeout.InfiniteTimeSpan);
        using var pusher = new Timer(_ =>
        {
            lock (gate)
            {
                var count = whole.Count;
                var still = count > 0 && engine.Time.FrameCount > steps[count - 1] + 20;
                if (phase < 2 && still && (phase == 0 || count > answers[0]))
                {
                    answers[phase] = count;
                    phase++;
                    Push(phase == 1 ? SDL_EventType.SDL_EVENT_WINDOW_EXPOSED : SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET);
                }
            }
        }, null, TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(50));

        host.Run();

        Assert.True(phase == 2 && whole.Count > answers[1], $"a still window kept showing frames: {whole.Count} frames at steps {string.Join(", ", steps)}");
        Assert.True(whole[0]);
        Assert.False(whole[answers[0]]);
        Assert.Equal(0, uploaded[answers[0]]);
        Assert.True(whole[answers[1]]);
        Assert.Equal(uploaded[0], uploaded[answers[1]]);
        Assert.True(uploaded[0] > 0);
    }
}
