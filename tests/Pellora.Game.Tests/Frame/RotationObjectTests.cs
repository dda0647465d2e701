using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;

namespace Pellora.Game.Tests.Frame;

public class RotationObjectTests
{
    [Theory]
    // degrees per second, the most frames of 120 that may show a new angle, the fewest
    [InlineData(12f, 90, 30)]
    [InlineData(90f, 120, 120)]
    public void ATurnIsShownOnceItMovesTheRimHalfAPixelAndNeverFallsBehindByMore(float speed, int most, int fewest)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InstallServices = false });

        // Half the canvas's size, as the default window: the disc's rim is 125 pixels from its centre.
        host.Engine.Canvas.TargetSize = new Vector2(540, 960);
        GameObject disc = null!;
        host.BuildScene("Main", scene =>
        {
            disc = scene.Create("Disc");
            disc.Rect.Place(Vector2.Zero, new Vector2(540, 960), new Vector2(250, 250));
            disc.Rect.Pivot = new Vector2(0.5f, 0.5f);
            var rim = new GameObject("Rim", disc);
            rim.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(10, 10));
            rim.AddComponent<Shape>(s => s.Fill = Color.White);
            disc.AddComponent<RotationObject>(r => r.spinSpeed = speed);
        });
        host.Step();
        var reach = VisibleMotion.Reach(disc) * host.Engine.Canvas.Scale;
        var start = disc.Rect.RotationZ;
        var shown = start;
        var changes = 0;
        for (var frame = 1; frame <= 120; frame++)
        {
            host.Step();
            var exact = start + (speed * (float)(frame * host.FrameDuration));
            var now = disc.Rect.RotationZ;
            changes += now != shown ? 1 : 0;
            shown = now;
            Assert.True((exact - now) * (MathF.PI / 180f) * reach < VisibleMotion.StepPixels, $"frame {frame}: {now} degrees shown for {exact}");
        }

        Assert.InRange(changes, fewest, most);

        // An angle set from outside is where the turn goes on from.
        disc.Rect.RotationZ = 200f;
        host.RunSeconds(1);
        Assert.InRange(disc.Rect.RotationZ, 200f + speed - 1f, 200f + speed + 0.01f);
    }
}
