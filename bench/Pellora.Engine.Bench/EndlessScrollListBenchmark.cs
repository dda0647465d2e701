using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellora.Engine.UI;

namespace Pellora.Engine.Bench;

/// <summary>
/// One frame of a 10,000-item endless list that scrolls on: a wheel notch or a drag move per frame,
/// so one or two rows change their index and are filled again. The allocated column should read 0.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EndlessScrollListBenchmark
{
    private const int Items = 10_000;
    private readonly Vector2 pointer = new(540, 800);
    private ManualClock clock = null!;
    private GameEngine engine = null!;
    private EndlessScrollList list = null!;
    private string[] texts = null!;
    private float wheel = 120f;
    private float dragY;
    private float dragStep = -40f;

    [GlobalSetup]
    public void Setup()
    {
        // The owner's own strings are made once, so the figure shows the list alone.
        texts = new string[Items];
        for (var i = 0; i < Items; i++)
        {
            texts[i] = "Player " + i;
        }

        clock = new ManualClock();
        engine = new GameEngine(clock);
        engine.Scenes.Register("Bench", Build);
        engine.Scenes.LoadSceneNow("Bench");
        list.SetTotalCount(Items);
        dragY = pointer.Y;
        engine.Input.PointerDown(pointer);
        for (var i = 0; i < 600; i++)
        {
            WheelFrame();
            DragFrame();
        }

        Console.WriteLine($"// rows made: {list.CreatedRowCount}, rows in use: {list.Rows.Count}, offset: {list.ScrollOffset}");
    }

    [Benchmark]
    public float WheelFrame()
    {
        if (list.ScrollOffset >= list.MaxScrollOffset || (list.ScrollOffset <= 0f && wheel < 0f))
        {
            wheel = -wheel;
        }

        engine.Input.Scroll(pointer, new Vector2(0, wheel));
        clock.Advance(1.0 / 60.0);
        engine.Step();
        return list.ScrollOffset;
    }

    [Benchmark]
    public float DragFrame()
    {
        // The pointer stays down and moves back and forth inside the viewport: one long drag.
        dragY += dragStep;
        if (dragY < 100f || dragY > 1500f)
        {
            dragStep = -dragStep;
        }

        engine.Input.PointerMove(new Vector2(pointer.X, dragY));
        clock.Advance(1.0 / 60.0);
        engine.Step();
        return list.ScrollOffset;
    }

    private void Build(Scene scene)
    {
        var root = scene.Create("List");
        root.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(1080, 1600));
        root.AddComponent<Shape>();
        var viewport = new GameObject("Viewport", root);
        viewport.Rect.Stretch();
        var template = new GameObject("Row", root);
        template.Rect.SizeDelta = new Vector2(1080, 150);
        template.AddComponent<Shape>(s => s.CornerRadius = 12);
        var name = new GameObject("Name", template);
        name.Rect.Stretch();
        name.AddComponent<Label>();
        list = root.AddComponent<EndlessScrollList>(l =>
        {
            l.Viewport = viewport;
            l.RowTemplate = template;
            l.Spacing = 10;
            l.FillRow = (row, index) => row.Children[0].GetComponent<Label>()!.Text = texts[index];
        });
    }
}
