using BenchmarkDotNet.Attributes;
using Pellora.Desktop.Demo;
using Pellora.Engine;
using Pellora.Engine.Desktop.Rendering;
using Pellora.Engine.UI;

namespace Pellora.Desktop.Bench;

/// <summary>
/// One frame of the demonstration scene at the full 1080 x 1920 canvas, as the window draws it:
/// the update (fixed step) plus the draw into the CPU raster, with gradient art served from the
/// cache and only what changed repainted; a frame in which nothing changed; the same frame drawn
/// whole; and, for comparison, the frame when every shape has to be rendered afresh.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private DesktopGraphics graphics = null!;
    private RasterTarget target = null!;
    private Shape[] shapes = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessHostOptions { RethrowErrors = true });
        graphics = new DesktopGraphics(host.Engine);
        target = new RasterTarget(1080, 1920);
        host.BuildScene(DemoScene.Name, DemoScene.Build);
        host.RunSeconds(1);
        shapes = host.Scene.Root.GetComponentsInChildren<Shape>();
        graphics.Renderer.Render(host.Engine, target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        target.Dispose();
        graphics.Dispose();
        host.Dispose();
    }

    [Benchmark(Description = "full frame: update + draw")]
    public void FullFrame()
    {
        host.Step();
        graphics.Renderer.Render(host.Engine, target);
    }

    [Benchmark(Description = "frame without changes")]
    public void CachedRedraw() => graphics.Renderer.Render(host.Engine, target);

    [Benchmark(Description = "whole redraw of cached art")]
    public void WholeRedraw()
    {
        graphics.Renderer.DamageTracking = false;
        graphics.Renderer.Render(host.Engine, target);
        graphics.Renderer.DamageTracking = true;
    }

    [Benchmark(Description = "frame with every shape rendered afresh")]
    public void UncachedFrame()
    {
        foreach (var shape in shapes)
        {
            shape.MarkChanged();
        }

        graphics.Renderer.Render(host.Engine, target);
    }
}
