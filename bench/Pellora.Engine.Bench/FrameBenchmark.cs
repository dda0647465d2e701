/*
 * Builds one dense scene in an engine that runs on a manual clock, and measures the time and
 * allocations of a single step followed by a hit test. Setup registers Build as a scene, loads it
 * and steps it until it settles; the benchmark then calls Frame again and again on that same
 * engine, so animation state carries over from call to call. Build also sets the tap point that
 * Frame reads, so the scene has to be loaded before the first Frame. The tree walks at the end
 * only supply the figures Setup reports.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;

namespace Pellora.Engine.Bench;

/// <summary>
/// One frame of a busy screen: about 500 objects holding 300 controls (buttons, toggles, sliders),
/// 50 endless tweens, a few spinning components, layout groups, then one hit test of a tap.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmark
{
    /// <summary>
    /// Each panel adds 50 objects: itself, 20 buttons, 10 labels, 5 toggles, 5 sliders with 5
    /// fills, and 4 icons. Ten panels therefore give 500 objects and 300 controls.
    /// </summary>
    private const int Panels = 10;
    private ManualClock clock = null!;
    private GameEngine engine = null!;
    private Vector2 tapPoint;

    /// <summary>Objects in the scene (reported so the figure can be checked).</summary>
    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        engine = new GameEngine(clock);
        engine.Scenes.Register("Bench", Build);
        engine.Scenes.LoadSceneNow("Bench");

        // Warm up until every start hook ran and every list reached its steady size.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        // Count includes the node it starts from, so one is taken off to leave out the scene root.
        ObjectCount = Count(engine.Scenes.Current.Root) - 1;
        Console.WriteLine($"// scene objects: {ObjectCount}, controls: {Controls()}, tweens running: {TweensRunning()}");
    }

    /// <summary>
    /// The hit is returned so that BenchmarkDotNet consumes it and the hit test cannot be optimised
    /// away as unused work.
    /// </summary>
    [Benchmark]
    public Graphic? Frame()
    {
        // A fixed step of simulated time keeps the animation work per call the same however fast
        // the machine runs.
        clock.Advance(1.0 / 60.0);
        engine.Step();
        return HitTester.HitTest(engine, tapPoint);
    }

    private void Build(Scene scene)
    {
        var tweened = 0;
        for (var p = 0; p < Panels; p++)
        {
            var panel = scene.Create("Panel " + p);
            // Two columns and five rows: the remainder picks the column and the integer division
            // the row. Panel 7 lands at x = 540, y = 3 * 384 = 1152.
            panel.Rect.Place(Vector2.Zero, new Vector2((p % 2) * 540, (p / 2) * 384), new Vector2(540, 384));
            panel.AddComponent<Shape>(s => s.CornerRadius = 24);
            panel.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 2;
                g.ControlChildWidth = true;
            });

            for (var b = 0; b < 20; b++)
            {
                var button = new GameObject("Button " + b, panel);
                button.Rect.SizeDelta = new Vector2(500, 8);
                button.AddComponent<Shape>();
                button.AddComponent<Button>().Clicked.AddListener(static () => { });
                if (b % 2 == 0)
                {
                    var label = new GameObject("Label", button);
                    label.Rect.Stretch();
                    label.AddComponent<Label>(l => l.Text = "Answer");
                }

                // Buttons 0, 4, 8, 12 and 16 qualify, five per panel, so the cap of 50 is reached
                // exactly in the tenth panel. It holds the tween count steady if more panels are
                // added.
                if (tweened < 50 && b % 4 == 0)
                {
                    tweened++;
                    Tweens.Scale(button, 1.2f, 0.8f).SetEase(Ease.InOutSine).SetPingPong();
                }
            }

            for (var t = 0; t < 5; t++)
            {
                var toggle = new GameObject("Toggle " + t, panel);
                toggle.Rect.SizeDelta = new Vector2(500, 8);
                toggle.AddComponent<Shape>();
                toggle.AddComponent<Toggle>();
            }

            for (var s = 0; s < 5; s++)
            {
                var slider = new GameObject("Slider " + s, panel);
                slider.Rect.SizeDelta = new Vector2(500, 8);
                slider.AddComponent<Shape>();
                // The fill is created before the Slider component because the set-up callback
                // below captures its Rect.
                var fill = new GameObject("Fill", slider);
                fill.AddComponent<Picture>();
                slider.AddComponent<Slider>(x =>
                {
                    x.FillRect = fill.Rect;
                    x.Value = 0.5f;
                });
            }

            for (var i = 0; i < 4; i++)
            {
                var icon = new GameObject("Icon " + i, panel);
                icon.Rect.SizeDelta = new Vector2(40, 8);
                icon.AddComponent<VectorIcon>();
                if (i == 0)
                {
                    icon.AddComponent<Spin>();
                }
            }
        }

        tapPoint = new Vector2(800, 1700);
    }

    private int Controls()
    {
        var count = 0;
        // Counts components rather than objects, so an object carrying two selectables would add
        // two.
        Visit(engine.Scenes.Current.Root, node => count += node.GetComponents<Selectable>().Length);
        return count;
    }

    private int TweensRunning()
    {
        var count = 0;
        Visit(engine.Scenes.Current.Root, node => count += Tweens.IsTweening(node) ? 1 : 0);
        return count;
    }

    private static int Count(GameObject node)
    {
        var total = 1;
        foreach (var child in node.Children)
        {
            total += Count(child);
        }

        return total;
    }

    private static void Visit(GameObject node, Action<GameObject> action)
    {
        action(node);
        foreach (var child in node.Children)
        {
            Visit(child, action);
        }
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaled by the frame's time, so the speed does not depend on the frame rate: a step of
        /// 1/60 s adds 1.5.
        /// </summary>
        protected override void OnUpdate() => Rect.RotationZ += (float)(90 * Time.DeltaTime);
    }
}
