/*
 * Tests that repainting only the changed areas of a frame gives the same pixels as drawing it
 * whole. Most scenes are animated frame by frame and drawn by two renderers from one engine: one
 * tracks damage and keeps its raster, the other has tracking off and serves as the reference.
 * Smaller tests move or turn a single box and compare the exact rectangles in Renderer.Damage, and
 * the last ones feed DamageRegion rectangles directly. Scene coordinates cover 1080 x 1920 with y
 * pointing down, so a 540 x 960 raster shows them at half scale.
 */
using System.Numerics;
using Pellora.Engine.Desktop.Rendering;
using Pellora.Engine.UI;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Tests;

public class DamageRedrawTests
{
    /// <summary>
    /// The comparison that uses Parts needs more than 90 frames, because its last one-time change
    /// comes at frame 90.
    /// </summary>
    private const int Frames = 100;

    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Yellow = new(1, 1, 0);

    /// <summary>
    /// Runs the same animation on rasters of different proportions, and once without a background,
    /// when nothing opaque lies under the moving parts.
    /// </summary>
    public static TheoryData<int, int, bool> Targets => new()
    {
        // raster width, height, whether a background covers the canvas
        { 540, 960, true },
        { 700, 960, true },
        { 540, 1000, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void FramesRepaintedWhereTheyChangedEqualFramesDrawnWhole(int width, int height, bool background)
    {
        var parts = new Parts();
        // Build fills parts while the scene is created, and Animate then moves them. Frame 33
        // changes nothing and must report no damage; before frame 50 is drawn, half the raster is
        // painted over from outside.
        var (partial, composed) = CompareWithWholeFrames(s => Build(s, parts, background), frame => Animate(parts, frame), width, height, Frames, Parts.StillFrame, scribbleFrame: 50);

        // Without these the comparison would hold trivially.
        Assert.True(partial >= Frames * 3 / 4, $"only {partial} of {Frames} frames were repainted in part");
        Assert.True(composed > 0, "no frame was drawn over still layers composed once");
    }

    [Fact]
    public void RepaintsOverTheStillLayersEqualFramesDrawnWholeWhenThoseLayersChangeOrAreReached()
    {
        // A box sweeps to and fro before a still pane and over a still dot, a bar spins over the
        // pane. The still layers are composed while the box is away from the pane; the dot then
        // changes colour, and later, composed again, the box reaches the pane.
        Shape? dot = null;
        // These are filled by Build, which runs when the scene is created, before the first call
        // of Animate.
        GameObject? sweeper = null;
        GameObject? bar = null;
        void Build(Scene s)
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Gradient = new ColorGradient(new ColorStop(0, Blue), new ColorStop(1, Red)));
            dot = OffscreenScene.Box(s.Root, "Dot", Yellow, new Vector2(560, 800), new Vector2(50, 50)).GetComponent<Shape>();
            sweeper = OffscreenScene.Box(s.Root, "Sweeper", new Color(0, 1, 0, 0.7f), new Vector2(400, 800), new Vector2(120, 120));
            OffscreenScene.Box(s.Root, "Pane", new Color(1, 1, 1, 0.5f), new Vector2(820, 800), new Vector2(160, 300));
            bar = OffscreenScene.Box(s.Root, "Bar", Yellow, new Vector2(820, 800), new Vector2(20, 200));
        }

        void Animate(int frame)
        {
            // The phase folds into a step that runs 6 down to 0 and up again. Frame 0 has phase 6
            // and step 6, so the box is centred at x 760 and spans 700 to 820, over the pane that
            // starts at 740. Frame 6 has step 0 and x 400, well clear of it. The pane is reached
            // at steps 5 and 6 only.
            var phase = (frame + 6) % 12;
            var step = phase < 6 ? phase : 12 - phase;
            sweeper!.Rect.AnchoredPosition = new Vector2(400 + (step * 60), 800);
            bar!.Rect.RotationZ = frame * 19f;
            // At this frame the phase is 2, so the box is centred at 520 and spans 460 to 580,
            // partly covering the dot at 535 to 585. The dot therefore changes colour while a
            // repaint passes over it.
            if (frame == 32)
            {
                dot!.Color = new Color(0, 0, 1);
            }
        }

        // A frame number of -1 never comes up, which switches off the still frame and the
        // scribble.
        var (partial, composed) = CompareWithWholeFrames(Build, Animate, 540, 960, 100, stillFrame: -1, scribbleFrame: -1);

        // This leaves room for one whole frame, the first, when the raster holds no earlier
        // picture to build on.
        Assert.Equal(99, partial);
        // Counts frames drawn with composed layers. The lower limit shows that the path was really
        // used, the upper one that it was not used throughout, since the still layers change or
        // are reached again and again.
        Assert.InRange(composed, 4, 20);
    }

    [Fact]
    public void AfterAnEntranceTheStillLayersUnderASpinningDiscAreComposedApartFromTwinklingStarsAbove()
    {
        // A screen like the hub: a panel slides in over a wide area first (so the repaints seen
        // early reach far), then stars twinkle just above a disc with a halo and grooves, a label
        // spins on the disc and a button below it pulses. The stars are drawn before the disc
        // and reach into its halo: one area holding both would keep the disc out of the backdrop.
        var stars = new List<Shape>();
        GameObject? slider = null;
        GameObject? label = null;
        GameObject? button = null;
        void Build(Scene s)
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Gradient = new ColorGradient(new ColorStop(0, new Color(0.1f, 0.1f, 0.4f)), new ColorStop(1, new Color(0.4f, 0.1f, 0.2f))));
            slider = OffscreenScene.Box(s.Root, "Slider", new Color(1, 1, 1, 0.6f), new Vector2(540, 1700), new Vector2(900, 200));
            for (var i = 0; i < 4; i++)
            {
                // The stars sit at x 260, 450, 640 and 830, alternately at y 560 and 600. The disc
                // is centred at 960 with a radius of 350, so its top is at 610 and the lower
                // stars, which end at 625, come within reach of it and its halo.
                stars.Add(OffscreenScene.Box(s.Root, "Star" + i, Yellow, new Vector2(260 + (i * 190), 560 + (i % 2 * 40)), new Vector2(50, 50)).GetComponent<Shape>()!);
            }

            var disc = OffscreenScene.Box(s.Root, "Disc", new Color(0.1f, 0.1f, 0.1f), new Vector2(540, 960), new Vector2(700, 700));
            // Half the box's size of 700, which makes the square a circle. The grooves and the
            // label below use the same rule.
            disc.GetComponent<Shape>()!.CornerRadius = 350;
            disc.GetComponent<Shape>()!.ShadowColor = new Color(0.6f, 0.2f, 1f, 0.6f);
            disc.GetComponent<Shape>()!.ShadowBlur = 40;
            foreach (var size in (ReadOnlySpan<float>)[560f, 460f])
            {
                // Children are placed from their parent's corner, so 350, 350 is the centre of the
                // disc.
                var groove = OffscreenScene.Box(disc, "Groove" + size, Color.Clear, new Vector2(350, 350), new Vector2(size, size)).GetComponent<Shape>()!;
                groove.CornerRadius = size / 2;
                groove.BorderWidth = 3;
                groove.BorderColor = new Color(1, 1, 1, 0.2f);
            }

            label = OffscreenScene.Box(disc, "Label", Red, new Vector2(350, 350), new Vector2(280, 280));
            var face = label.GetComponent<Shape>()!;
            face.CornerRadius = 140;
            face.Gradient = new ColorGradient(new ColorStop(0, Red), new ColorStop(1, Yellow));
            // An off-centre mark makes the rotation visible.
            OffscreenScene.Box(label, "Mark", Blue, new Vector2(140, 60), new Vector2(40, 40));
            button = OffscreenScene.Box(s.Root, "Button", new Color(0.1f, 0.8f, 0.3f), new Vector2(540, 1450), new Vector2(420, 200));
            var look = button.GetComponent<Shape>()!;
            look.CornerRadius = 60;
            look.ShadowColor = new Color(0, 0, 0, 0.5f);
            look.ShadowBlur = 16;
        }

        void Animate(int frame)
        {
            // Climbs 20 units a frame from y 1700 to 500 and rests from frame 60 on. Its later
            // stillness is what lets it become part of the still layers.
            slider!.Rect.AnchoredPosition = new Vector2(540, 1700 - (Math.Min(frame, 60) * 20));
            for (var i = 0; i < stars.Count; i++)
            {
                // The opacity swings between 0.4 and 1; adding i sets the stars out of step with
                // each other.
                stars[i].Fill = new Color(1, 1, 0, 0.4f + (0.6f * MathF.Abs(MathF.Sin((frame * 0.11f) + i))));
            }

            label!.Rect.RotationZ = frame * 3.7f;
            // The scale stays between 0.96 and 1.04, so the button's repainted area barely
            // changes.
            var pulse = 1f + (0.04f * MathF.Sin(frame * 0.2f));
            button!.Rect.LocalScale = new Vector2(pulse, pulse);
        }

        using var scene = new OffscreenScene(Build);
        using var fresh = new DesktopGraphics(scene.Host.Engine, TestFonts.Library);
        // This renderer is the reference. It draws the same engine into its own raster, so both
        // pictures show the same state of the scene.
        fresh.Renderer.DamageTracking = false;
        using var tracked = new RasterTarget(540, 960);
        using var whole = new RasterTarget(540, 960);
        // The entrance takes 60 frames; the other 360 give the tracking renderer time to settle on
        // the areas that still change. ComposedDraws is read once, after the last frame.
        for (var frame = 0; frame < 420; frame++)
        {
            Animate(frame);
            scene.Host.Step();
            scene.Renderer.Render(scene.Host.Engine, tracked);
            fresh.Renderer.Render(scene.Host.Engine, whole);
            AssertSamePixels(whole.ToPixelImage(), tracked.ToPixelImage(), frame, string.Join(" ", scene.Renderer.Damage));
        }

        // Each area keeps the background and whatever rests under its repaints: the slider, the
        // disc and both grooves under the label, the halo under the button. With the entrance's
        // area (or the stars' and the disc's in one) only the background is kept.
        Assert.True(scene.Renderer.ComposedDraws >= 10, $"{scene.Renderer.ComposedDraws} layers composed");
    }

    /// <summary>
    /// Animates a scene and draws each frame twice, tracked and whole, failing at the first frame
    /// whose pixels differ. Returns how many frames were not drawn whole and how many used composed
    /// layers, so callers can check that the shortcuts were taken at all. The frame numbers
    /// stillFrame and scribbleFrame switch on special checks; -1 turns them off.
    /// </summary>
    private static (int Partial, int Composed) CompareWithWholeFrames(Action<Scene> build, Action<int> animate, int width, int height, int frames, int stillFrame, int scribbleFrame)
    {
        using var scene = new OffscreenScene(build);
        using var fresh = new DesktopGraphics(scene.Host.Engine, TestFonts.Library);
        fresh.Renderer.DamageTracking = false;
        // This raster lives through the whole run, because a partial repaint relies on what
        // earlier frames left in it.
        using var tracked = new RasterTarget(width, height);
        using var whole = new RasterTarget(width, height);
        var partial = 0;
        var composed = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            animate(frame);
            // One step for both renderers: stepping again between the two draws could move the
            // scene on and make the pictures differ for the wrong reason.
            scene.Host.Step();
            if (frame == scribbleFrame)
            {
                // Someone else drew into the raster: the next frame cannot trust what it holds.
                using var paint = new SKPaint { Color = SKColors.Magenta };
                // Covers the upper half of the tracked raster only, so leftover magenta shows up
                // as a difference from the reference.
                tracked.Canvas.DrawRect(0, 0, width, height / 2f, paint);
            }

            scene.Renderer.Render(scene.Host.Engine, tracked);
            fresh.Renderer.Render(scene.Host.Engine, whole);

            // The damage list goes into the message, which shows at once whether the differing
            // pixels lie inside or outside the repainted areas.
            AssertSamePixels(whole.ToPixelImage(), tracked.ToPixelImage(), frame, string.Join(" ", scene.Renderer.Damage));
            partial += scene.Renderer.LastFrameWasFull ? 0 : 1;
            composed += scene.Renderer.ComposedDraws > 0 ? 1 : 0;
            // Checked after the pixels, because an empty damage list is right only if the picture
            // is right too.
            if (frame == stillFrame)
            {
                Assert.Empty(scene.Renderer.Damage);
            }
        }

        return (partial, composed);
    }

    [Fact]
    public void ChangesUnderAnOpaqueCardDamageNothingAndRepaintsOverItEqualFramesDrawnWhole()
    {
        // A popup over a moving screen: a bar turns and a box sweeps in and out from under a dimmed
        // shade and an opaque rounded card, whose rows scroll now and then; later the card fades a
        // little (no longer hiding what is below) and then turns a new colour.
        GameObject? bar = null;
        GameObject? sweeper = null;
        GameObject? rows = null;
        FadeGroup? cardFade = null;
        Shape? card = null;
        void Build(Scene s)
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Gradient = new ColorGradient(new ColorStop(0, Blue), new ColorStop(1, Red)));
            // A bar of 30 x 300 reaches about 151 units from its centre when it turns, so it stays
            // under the card, which spans 140 to 940 across and 460 to 1460 down.
            bar = OffscreenScene.Box(s.Root, "Bar", Yellow, new Vector2(540, 900), new Vector2(30, 300));
            sweeper = OffscreenScene.Box(s.Root, "Sweeper", new Color(0, 1, 0, 0.8f), new Vector2(540, 1300), new Vector2(120, 120));
            var shade = s.Create("Shade");
            shade.Rect.Stretch();
            shade.AddComponent<Shape>(x => x.Fill = new Color(0, 0, 0, 0.5f));
            var holder = OffscreenScene.Box(s.Root, "Card", Yellow, new Vector2(540, 960), new Vector2(800, 1000));
            cardFade = holder.AddComponent<FadeGroup>();
            card = holder.GetComponent<Shape>()!;
            card.Gradient = new ColorGradient(new ColorStop(0, new Color(1, 1, 1)), new ColorStop(1, new Color(0.9f, 0.9f, 1)));
            card.CornerRadius = 60f;
            card.ShadowColor = new Color(0, 0, 0, 0.4f);
            card.ShadowBlur = 20f;
            // The rows are children of the card, so they are drawn over it and the FadeGroup on
            // the card covers them too.
            rows = new GameObject("Rows", holder);
            rows.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 800));
            for (var i = 0; i < 6; i++)
            {
                OffscreenScene.Box(rows, "Row" + i, i % 2 == 0 ? Red : Blue, new Vector2(300, 60 + (i * 140)), new Vector2(560, 110));
            }
        }

        void Animate(int frame)
        {
            bar!.Rect.RotationZ = frame * 13f;
            var phase = frame % 20;
            // Moves from y 1300 to 1600 and back in 20 frames. The card ends at 1460: at phase 0
            // the box spans 1240 to 1360 and is hidden, at phase 10 it spans 1540 to 1660 and is
            // fully outside.
            sweeper!.Rect.AnchoredPosition = new Vector2(540, 1300 + ((phase < 10 ? phase : 20 - phase) * 30));
            if (frame % 3 == 0)
            {
                // The integer division gives one step of 7 units every third frame. At frame 99
                // the offset is 100 - 33 * 7 = -131, so the first rows have passed the card's
                // upper edge and are drawn beyond the part that hides things.
                rows!.Rect.AnchoredPosition = new Vector2(100, 100 - ((frame / 3) % 40 * 7));
            }

            // For ten frames the card lets the bar and the box show through, so changes below it
            // count again; afterwards it must go back to hiding them.
            cardFade!.Alpha = frame is >= 60 and < 70 ? 0.9f : 1f;
            if (frame == 80)
            {
                card!.Color = new Color(0.5f, 1, 0.5f);
                card.Gradient = null;
            }
        }

        var (partial, _) = CompareWithWholeFrames(Build, Animate, 540, 960, 100, stillFrame: -1, scribbleFrame: -1);
        Assert.True(partial >= 90, $"only {partial} of 100 frames were repainted in part");
    }

    [Fact]
    public void OnlyAnUnchangedFullyOpaqueCardDrawnOverAChangeHidesIt()
    {
        GameObject? box = null;
        GameObject? holder = null;
        using var scene = new OffscreenScene(s =>
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Fill = Blue);
            box = OffscreenScene.Box(s.Root, "Box", Red, new Vector2(540, 960), new Vector2(100, 100));
            holder = OffscreenScene.Box(s.Root, "Card", Yellow, new Vector2(540, 960), new Vector2(600, 600));
            // The card spans 240 to 840 across and 660 to 1260 down. A box centred at 290, 710
            // starts exactly at its upper left corner, where a radius of 80 leaves part of the box
            // uncovered.
            holder.GetComponent<Shape>()!.CornerRadius = 80f;
        });
        // The first frame has no predecessor. Drawing it here leaves the later calls with just the
        // damage of their own move.
        scene.Render();

        // Moves the box, draws one frame and returns that frame's damage copied into an array, so
        // a later frame cannot alter the result.
        SKRectI[] Moved(Vector2 to)
        {
            box!.Rect.AnchoredPosition = to;
            scene.Host.Step();
            scene.Render();
            return [.. scene.Renderer.Damage];
        }

        // The box goes from 490 to 590 across to 550 to 650, and stays well inside the card at
        // both ends of the move.
        Assert.Empty(Moved(new Vector2(600, 1000)));

        // Out from under the card: repainted where it was (under the card: nothing) and where it is.
        Assert.Equal([new SKRectI(224, 749, 276, 801)], Moved(new Vector2(500, 1550)));
        // Puts the box back under the card before the next case; its damage is of no interest
        // here.
        Moved(new Vector2(600, 1000));

        // Into a rounded corner, where the card does not cover the box whole.
        Assert.NotEmpty(Moved(new Vector2(290, 710)));
        Moved(new Vector2(600, 1000));

        // A card drawn before the box, or one letting it show through, hides nothing.
        holder!.AddComponent<FadeGroup>(f => f.Alpha = 0.95f);
        // Draws the fade on its own first, so that the damage checked next comes from the box and
        // not from the card's change.
        scene.Host.Step();
        scene.Render();
        Assert.NotEmpty(Moved(new Vector2(560, 960)));
        // Full opacity is restored so that the next case depends on the drawing order alone.
        holder.GetComponent<FadeGroup>()!.Alpha = 1f;
        // The children were background, box, card. Index 1 moves the card between the other two,
        // so the box is now drawn over it.
        holder.SetSiblingIndex(1);
        scene.Host.Step();
        scene.Render();
        Assert.NotEmpty(Moved(new Vector2(600, 1000)));
    }

    [Fact]
    public void TheDamageOfAMovingBoxIsWhereItWasAndWhereItIs()
    {
        GameObject? box = null;
        using var scene = new OffscreenScene(s =>
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Fill = Blue);
            box = OffscreenScene.Box(s.Root, "Box", Red, new Vector2(200, 200), new Vector2(100, 100));
        });
        scene.Render();

        // Far enough from the first place that the two areas stay separate rectangles instead of
        // being joined.
        box!.Rect.AnchoredPosition = new Vector2(800, 1600);
        scene.Host.Step();
        scene.Render();

        // Two corners of the canvas, half scale, one pixel of antialiasing around each.
        var damage = scene.Renderer.Damage.OrderBy(r => r.Top).ToList();
        // Worked out for the first place: 200 with half a size of 50 gives 150 to 250, half scale
        // makes 75 to 125, and one pixel on each side gives 74 to 126. The second gives 375 to 425
        // across and 775 to 825 down before the margin.
        Assert.Equal([new SKRectI(74, 74, 126, 126), new SKRectI(374, 774, 426, 826)], damage);
        Assert.False(scene.Renderer.LastFrameWasFull);
    }

    [Fact]
    public void ATurningRoundLabelDamagesItsCircleOnlyAtAnyAngle()
    {
        GameObject? label = null;
        using var scene = new OffscreenScene(s =>
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Fill = Blue);
            label = OffscreenScene.Box(s.Root, "Label", Red, new Vector2(540, 960), new Vector2(200, 200));
            label.GetComponent<Shape>()!.CornerRadius = 100;
            label.GetComponent<Shape>()!.Gradient = new ColorGradient(new ColorStop(0, Red), new ColorStop(1, Yellow));
        });
        scene.Render();

        // At 45 degrees the corners of the square box would reach 141 units from the centre,
        // against 100 for the circle. The circle spans 440 to 640 across and 860 to 1060 down,
        // which is 220 to 320 and 430 to 530 at half scale; the expected rectangle lies two pixels
        // outside that.
        label!.Rect.RotationZ = 45f;
        scene.Host.Step();
        scene.Render();

        // The circle's square at half scale with its antialiasing margin, not the turned box's
        // corners (about 40 % wider at this angle).
        Assert.Equal([new SKRectI(218, 428, 322, 532)], scene.Renderer.Damage);
    }

    [Fact]
    public void ADamageRegionCoversEveryAddedPixelWithFewRectangles()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(5);
        var limit = new SKRectI(0, 0, 1080, 1920);
        for (var round = 0; round < 50; round++)
        {
            var region = new DamageRegion();
            var added = new List<SKRectI>();
            for (var i = 0; i < random.Next(1, 30); i++)
            {
                // Positions reach beyond the canvas on all sides, so some rectangles are cut by
                // the limit and some miss it completely.
                var x = random.Next(-100, 1100);
                var y = random.Next(-100, 1900);
                var rect = new SKRectI(x, y, x + random.Next(1, 300), y + random.Next(1, 300));
                added.Add(rect);
                region.Add(rect, limit);
            }

            // Zero is allowed because all rectangles of a round may miss the canvas.
            Assert.InRange(region.Rects.Count, 0, DamageRegion.MaxRects);
            foreach (var rect in added)
            {
                var inside = SKRectI.Intersect(rect, limit);
                // Right and Bottom lie just outside a rectangle, hence the - 1. Two opposite
                // corners and the middle stand in for all its pixels.
                foreach (var (px, py) in new[] { (inside.Left, inside.Top), (inside.Right - 1, inside.Bottom - 1), (inside.MidX, inside.MidY) })
                {
                    // A rectangle fully off the canvas has an empty intersection and needs no
                    // cover.
                    Assert.True(inside.IsEmpty || region.Rects.Any(r => r.Contains(px, py)), $"round {round}: {px},{py} of {rect} is not damaged");
                }
            }

            // Joining may enlarge a rectangle but never past the canvas.
            Assert.All(region.Rects, r => Assert.True(limit.Contains(r)));
        }

        var apart = new DamageRegion();
        apart.Add(new SKRectI(0, 0, 10, 10), limit);
        apart.Add(new SKRectI(500, 500, 510, 510), limit);
        apart.Add(new SKRectI(2, 2, 8, 8), limit);
        // The third rectangle lies inside the first and adds nothing; the second is too far away
        // to be joined.
        Assert.Equal(2, apart.Rects.Count);
    }

    /// <summary>
    /// Each case gives the settings of a DamageRegion, the rectangles added and those expected
    /// back. The first pair leaves a gap of 4 rows, 100 to 104, and joins only when neighbours may;
    /// overlapping rectangles join even when they may not. In the last case three rectangles must
    /// become two: the closest pair is 2 rows apart but on both sides of the border at 500, so the
    /// first two join across 440 rows instead.
    /// </summary>
    public static TheoryData<bool, SKRectI[]?, int, SKRectI[], SKRectI[]> Merges => new()
    {
        // join neighbours, areas kept apart, most rectangles, added, expected
        { true, null, 6, [new(0, 0, 100, 100), new(0, 104, 100, 200)], [new(0, 0, 100, 200)] },
        { false, null, 6, [new(0, 0, 100, 100), new(0, 104, 100, 200)], [new(0, 0, 100, 100), new(0, 104, 100, 200)] },
        { false, null, 6, [new(0, 0, 100, 100), new(50, 50, 150, 150)], [new(0, 0, 150, 150)] },

        // Neighbours in two areas (or outside all) stay apart; in one area they join.
        { true, [new(0, 0, 200, 102), new(0, 102, 200, 300)], 6, [new(0, 0, 100, 100), new(0, 104, 100, 200)], [new(0, 0, 100, 100), new(0, 104, 100, 200)] },
        { true, [new(0, 0, 200, 300)], 6, [new(0, 0, 100, 100), new(0, 104, 100, 200)], [new(0, 0, 100, 200)] },
        { true, [new(500, 500, 600, 600)], 6, [new(0, 0, 100, 100), new(0, 104, 100, 200)], [new(0, 0, 100, 100), new(0, 104, 100, 200)] },

        // Past the most rectangles, the pair in one area joins although a pair across areas is closer.
        {
            true, [new(0, 0, 1000, 500), new(0, 500, 1000, 1000)], 2,
            [new(0, 0, 50, 50), new(0, 490, 50, 499), new(0, 501, 50, 510)],
            [new(0, 0, 50, 499), new(0, 501, 50, 510)]
        },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void ADamageRegionJoinsOnlyWhatItMay(bool joinNeighbours, SKRectI[]? areas, int maxRects, SKRectI[] added, SKRectI[] expected)
    {
        // Apart is set before the first Add, since rectangles are merged under the rules in force.
        // Null means there are no areas to keep apart.
        var region = new DamageRegion(joinNeighbours, maxRects) { Apart = areas };
        foreach (var rect in added)
        {
            region.Add(rect, new SKRectI(0, 0, 1080, 1920));
        }

        // Sorted by their upper edge, because the order inside the region does not matter; no case
        // expects two rectangles with the same one.
        Assert.Equal(expected.OrderBy(r => r.Top), region.Rects.OrderBy(r => r.Top));
    }

    /// <summary>
    /// Creates the scene for the long comparison and stores the objects that Animate changes in
    /// parts. The kinds of change are mixed on purpose: moving, fading, new text, scrolling under a
    /// mask, hiding, reordering, turning and new pixels. The creation order is the drawing order,
    /// so later objects overlap earlier ones.
    /// </summary>
    private static void Build(Scene scene, Parts parts, bool background)
    {
        if (background)
        {
            var back = scene.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Shape>(x => x.Gradient = new ColorGradient(new ColorStop(0, new Color(0.1f, 0.1f, 0.4f)), new ColorStop(1, new Color(0.4f, 0.1f, 0.2f))));
        }

        // Still layers under everything that moves, changed once.
        parts.Haze = new GameObject("Haze", scene.Root).AddComponent<Shape>(x =>
        {
            x.Rect.Place(Vector2.Zero, new Vector2(0, 200), new Vector2(1080, 1400));
            x.GradientKind = GradientKind.Radial;
            x.GradientStart = new Vector2(0.5f, 0.5f);
            x.GradientEnd = new Vector2(1f, 0.5f);
            x.Gradient = new ColorGradient(new ColorStop(0, new Color(1, 1, 1, 0.4f)), new ColorStop(1, new Color(1, 1, 1, 0f)));
        });
        new GameObject("Heading", scene.Root).AddComponent<Label>(l =>
        {
            l.Rect.Place(Vector2.Zero, new Vector2(100, 20), new Vector2(880, 160));
            l.Text = "Still heading";
            l.FontSize = 110;
            l.Color = new Color(1, 1, 1, 0.7f);
        });

        parts.Mover = OffscreenScene.Box(scene.Root, "Mover", Red, new Vector2(100, 300), new Vector2(120, 120));

        parts.Panel = new GameObject("Panel", scene.Root);
        parts.Panel.Rect.Place(Vector2.Zero, new Vector2(200, 500), new Vector2(600, 300));
        parts.Panel.AddComponent<Shape>(x =>
        {
            x.Fill = new Color(1, 1, 1, 0.8f);
            x.CornerRadius = 30;
            x.ShadowColor = new Color(0, 0, 0, 0.5f);
            x.ShadowBlur = 20;
            x.ShadowOffset = new Vector2(0, 12);
        });
        // On the panel itself, so its shadow, counter and tick fade together.
        parts.Fade = parts.Panel.AddComponent<FadeGroup>();
        parts.Counter = new GameObject("Counter", parts.Panel).AddComponent<Label>(l =>
        {
            l.Rect.Stretch();
            l.Text = "0";
            l.FontSize = 90;
            l.Color = Blue;
        });
        var icon = new GameObject("Tick", parts.Panel);
        icon.Rect.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(80, 80));
        icon.AddComponent<VectorIcon>(i =>
        {
            i.PathData = "M 2 12 L 9 19 L 22 5";
            i.Fill = Color.Clear;
            i.StrokeColor = Yellow;
            i.StrokeWidth = 3;
        });

        // A scrolled list clipped by a mask, with rows that cut their text.
        parts.Viewport = new GameObject("Viewport", scene.Root);
        parts.Viewport.Rect.Place(Vector2.Zero, new Vector2(100, 900), new Vector2(500, 400));
        // The content is 1400 high in a viewport of 400, so the rows outside must be neither drawn
        // nor leave damage beyond the mask.
        parts.Viewport.AddComponent<RectMask>();
        parts.Content = new GameObject("Content", parts.Viewport);
        parts.Content.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 1400));
        for (var i = 0; i < 10; i++)
        {
            var row = OffscreenScene.Box(parts.Content, "Row" + i, i % 2 == 0 ? Yellow : new Color(0, 0.6f, 0.3f), new Vector2(250, 60 + (i * 130)), new Vector2(480, 110));
            new GameObject("Text", row).AddComponent<Label>(l =>
            {
                l.Rect.Stretch();
                l.Text = $"Row number {i} with a long title";
                l.FontSize = 50;
                l.Overflow = TextOverflow.Ellipsis;
                l.Wrap = false;
                l.Color = Color.Black;
            });
        }

        parts.Blinker = OffscreenScene.Box(scene.Root, "Blinker", Color.White, new Vector2(800, 300), new Vector2(150, 150));

        // Four siblings in one holder give Back a known index. Front and Back overlap from 780 to
        // 900 across and 1080 to 1200 down, so swapping the two changes pixels there; Before and
        // After stay still at either end.
        var pair = new GameObject("Pair", scene.Root);
        pair.Rect.Stretch();
        OffscreenScene.Box(pair, "Before", Blue, new Vector2(700, 1500), new Vector2(60, 60));
        parts.Front = OffscreenScene.Box(pair, "Front", Red, new Vector2(800, 1100), new Vector2(200, 200));
        parts.Back = OffscreenScene.Box(pair, "Back", Yellow, new Vector2(880, 1180), new Vector2(200, 200));
        OffscreenScene.Box(pair, "After", Blue, new Vector2(950, 1500), new Vector2(60, 60));

        // One image shared by Spinner and Dial, so repainting it once must damage both places.
        parts.Pixels = new PixelImage(8, 8);
        Paint(parts.Pixels, 255, 128, 0);
        parts.Spinner = new GameObject("Spinner", scene.Root);
        parts.Spinner.Rect.Place(Vector2.Zero, new Vector2(850, 700), new Vector2(200, 120));
        parts.Spinner.AddComponent<Picture>(p => p.Sprite = new Sprite(parts.Pixels));
        parts.Dial = new GameObject("Dial", scene.Root).AddComponent<Picture>(p =>
        {
            p.Rect.Place(Vector2.Zero, new Vector2(800, 1700), new Vector2(160, 160));
            p.Sprite = new Sprite(parts.Pixels);
            p.Tint = new Color(0.5f, 1, 1);
            p.FillMethod = FillMethod.Radial;
        });

        // Text big enough that Skia may draw its glyphs as paths, crossed by a sliding bar.
        foreach (var (name, text, size, y) in new[] { ("Big", "Sg", 400f, 1100f), ("Huge", "S", 600f, 1450f) })
        {
            new GameObject(name, scene.Root).AddComponent<Label>(l =>
            {
                l.Rect.Place(Vector2.Zero, new Vector2(640, y), new Vector2(400, 300));
                l.Text = text;
                l.FontSize = size;
                l.Color = new Color(1, 0.8f, 0.2f, 0.9f);
            });
        }

        // Created after the large texts, so it slides over them and repaints parts of their
        // glyphs.
        parts.Bar = OffscreenScene.Box(scene.Root, "Bar", new Color(0.2f, 0.9f, 0.9f, 0.7f), new Vector2(840, 1000), new Vector2(300, 40));

        // Lies under the engine's persistent root instead of the scene's, so damage must be found
        // outside the scene too.
        parts.Overlay = OffscreenScene.Box(scene.Root.Engine.PersistentRoot, "Overlay", new Color(0, 1, 0, 0.6f), new Vector2(50, 50), new Vector2(140, 140));
    }

    /// <summary>
    /// Puts the scene into the state of the given frame. Nearly everything is worked out from the
    /// frame number; the viewport adds to its last position, so frames must run once each and in
    /// order.
    /// </summary>
    private static void Animate(Parts parts, int frame)
    {
        // Nothing is touched, so the scene stays as frame 32 left it.
        if (frame == Parts.StillFrame)
        {
            return;
        }

        if (frame == 90)
        {
            // Changes a layer under all the moving parts late in the run, when it has long been
            // still and may already be composed.
            parts.Haze!.Color = new Color(0.8f, 1, 0.9f, 0.9f);
        }

        // The remainder is taken first: x runs from 100 to about 1009 in 40 frames and then jumps
        // back, which puts the old and the new place far apart.
        parts.Mover!.Rect.AnchoredPosition = new Vector2(100 + (frame % 40 * 23.3f), 300 + (frame % 3));
        // Runs between 0 and 1, so the panel also comes close to vanishing.
        parts.Fade!.Alpha = 0.5f + (0.5f * MathF.Sin(frame * 0.7f));
        if (frame % 3 == 0)
        {
            // Frame 6 shows the plain text 222, frame 3 a red 3 followed by a word. The size and
            // the colours of the text both change.
            parts.Counter!.Text = frame % 6 == 0 ? (frame * 37).ToString() : $"<color=#ff0000>{frame}</color> go";
        }

        parts.Content!.Rect.AnchoredPosition = new Vector2(0, -(frame % 50) * 21.5f);
        if (frame is > 25 and < 30)
        {
            // Applies to frames 26 to 29, moving the mask by 68 and -36 units in all while its
            // content scrolls.
            parts.Viewport!.Rect.AnchoredPosition += new Vector2(17, -9);
        }

        // Shown for two frames and hidden for two, so both appearing and disappearing cause
        // damage.
        parts.Blinker!.SetActive(frame % 4 < 2);
        if (frame % 5 == 0)
        {
            // Index 1 puts Back below Front, index 2 puts it above again. Neither object moves, so
            // the order is the only change.
            parts.Back!.SetSiblingIndex(frame % 10 == 0 ? 1 : 2);
        }

        parts.Spinner!.Rect.RotationZ = frame * 9.5f;
        // Dividing by 9 makes the tenth frame reach exactly 1, so the dial is seen empty, partly
        // filled and full.
        parts.Dial!.FillAmount = (frame % 10) / 9f;
        if (frame == 15)
        {
            // The sprite and the objects stay the same; only the pixels inside the image change.
            Paint(parts.Pixels!, 0, 200, 255);
        }

        parts.Bar!.Rect.AnchoredPosition = new Vector2(840 + (frame % 3), 1000 + (frame % 40 * 21.3f));
        parts.Overlay!.Rect.AnchoredPosition = new Vector2(50 + (frame % 45 * 20), 50 + (frame % 45 * 40));
        // The blue part alternates between 0 and 1, so the colour changes on each frame along with
        // the place.
        parts.Overlay.GetComponent<Shape>()!.Fill = new Color(0, 1, frame % 2, 0.6f);
    }

    /// <summary>
    /// Fills the image with a pattern that differs from pixel to pixel, so a turned or partly
    /// filled picture cannot pass for a flat one. With r at 255, the red values run from 255 in the
    /// first column to 143 in the eighth.
    /// </summary>
    private static void Paint(PixelImage image, byte r, byte g, byte b)
    {
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                image.SetPixel(x, y, (byte)(r ^ (x * 16)), g, (byte)(b ^ (y * 16)), 255);
            }
        }

        // Comes after the last SetPixel, so the change is announced once and for the finished
        // picture.
        image.MarkChanged();
    }

    /// <summary>
    /// Compares two images of equal size byte by byte, without any tolerance, and reports how many
    /// bytes differ and the smallest box around them.
    /// </summary>
    private static void AssertSamePixels(PixelImage expected, PixelImage actual, int frame, string damage)
    {
        var a = expected.Rgba;
        var b = actual.Rgba;
        var differing = 0;
        var box = SKRectI.Empty;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                differing++;
                // Four bytes make a pixel. At a width of 540, byte 2168 belongs to pixel 542,
                // which is column 2 of row 1.
                var x = i / 4 % expected.Width;
                var y = i / 4 / expected.Width;
                // The first differing pixel replaces the empty box; a union with it would stretch
                // the box to the corner at 0, 0.
                box = box.IsEmpty ? new SKRectI(x, y, x + 1, y + 1) : SKRectI.Union(box, new SKRectI(x, y, x + 1, y + 1));
            }
        }

        Assert.True(differing == 0, $"frame {frame}: {differing} bytes differ, within {box}; damaged: {damage}");
    }

    /// <summary>
    /// Carries the scene's objects from Build to Animate. The properties are null until Build has
    /// run, and Animate relies on that having happened.
    /// </summary>
    private sealed class Parts
    {
        /// <summary>
        /// Shared by Animate, which skips this frame, and by the test, which passes it on as the
        /// frame without damage.
        /// </summary>
        public const int StillFrame = 33;

        public Shape? Haze { get; set; }

        public GameObject? Mover { get; set; }

        public GameObject? Panel { get; set; }

        public FadeGroup? Fade { get; set; }

        public Label? Counter { get; set; }

        public GameObject? Viewport { get; set; }

        public GameObject? Content { get; set; }

        public GameObject? Blinker { get; set; }

        public GameObject? Front { get; set; }

        public GameObject? Back { get; set; }

        /// <summary>
        /// Kept beside the pictures that show it, so Animate can repaint the image itself.
        /// </summary>
        public PixelImage? Pixels { get; set; }

        public GameObject? Spinner { get; set; }

        public Picture? Dial { get; set; }

        public GameObject? Bar { get; set; }

        public GameObject? Overlay { get; set; }
    }
}
