using System.Numerics;
using Pellora.Engine.Desktop.Platform;
using SDL;
using static SDL.SDL3;

namespace Pellora.Engine.Desktop.Tests;

public class WindowDeviceResetTests
{
    [SkippableFact]
    public unsafe void AfterTheRenderDeviceIsResetTheNextFrameIsDrawnAndUploadedWhole()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window runs under a (virtual) display, e.g. xvfb-run.");

        // A still screen: every frame after the first repaints nothing, unless the window has
        // lost what it showed.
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
        host.FramePresented += frame =>
        {
            whole.Add(scene.Renderer.LastFrameWasFull);
            uploaded.Add(scene.Renderer.Damage.Sum(r => (long)r.Width * r.Height));
            if (frame == 3)
            {
                var reset = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET };
                Assert.True(SDL_PushEvent(&reset), SDL_GetError());
            }

            if (frame == 6)
            {
                host.Quit();
            }
        };

        host.Run();

        Assert.Equal([true, false, false, true, false, false], whole);
        Assert.Equal(0, uploaded[1]);
        Assert.Equal(uploaded[0], uploaded[3]);
        Assert.True(uploaded[3] > 0);
    }
}
