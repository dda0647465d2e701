/*
 * Holds each icon as one path string, which Ui.Icon passes to a VectorIcon to be filled with a
 * single colour. Most are constants, some joined from shared pieces; the cog and the swords are
 * computed once, when the class is initialised, by Gear and Sword. Both write their coordinates
 * through Point and Number, so all computed paths share one number format. Keep the turning
 * direction of each sub-path when editing, because it decides whether an overlap is filled or cut
 * out.
 */
using System.Globalization;
using System.Text;

namespace Pellora.Scenes.Kit;

/// <summary>
/// The app's icons as path data in a 24 x 24 box, drawn for this game. Holes are drawn as
/// sub-paths turning the other way, so the default winding rule cuts them out.
/// </summary>
public static class Icons
{
    public const string Tick = "M 3.2 12.6 L 5.6 10.2 L 9.6 14.2 L 18.4 5.4 L 20.8 7.8 L 9.6 19 Z";

    public const string Cross = "M 5.5 3.4 L 12 9.9 L 18.5 3.4 L 20.6 5.5 L 14.1 12 L 20.6 18.5 L 18.5 20.6 L 12 14.1 L 5.5 20.6 L 3.4 18.5 L 9.9 12 L 3.4 5.5 Z";

    public const string Star = "M 12 1.8 L 15.1 8.2 L 22.1 9.1 L 17 14 L 18.3 21 L 12 17.6 L 5.7 21 L 7 14 L 1.9 9.1 L 8.9 8.2 Z";

    public const string Crown = "M 2.5 7.5 L 7.5 11.5 L 12 4 L 16.5 11.5 L 21.5 7.5 L 19.8 18 L 4.2 18 Z M 4.4 19.4 L 19.6 19.4 L 19.6 21.2 L 4.4 21.2 Z";

    public const string Play = "M 7 4.5 L 20 12 L 7 19.5 Z";

    public const string Back = "M 20.5 10.6 L 8.4 10.6 L 13.6 5.4 L 11.6 3.4 L 3 12 L 11.6 20.6 L 13.6 18.6 L 8.4 13.4 L 20.5 13.4 Z";

    /// <summary>
    /// Shared by SoundOn and SoundOff, which append their own sub-paths, each beginning with a
    /// space and a new M. Moving the speaker changes both icons.
    /// </summary>
    public const string Speaker = "M 2.5 9 L 6.5 9 L 11.5 4.5 L 11.5 19.5 L 6.5 15 L 2.5 15 Z";

    /// <summary>
    /// Each sound wave is a closed band: an outer arc runs down, a short line steps inwards and a
    /// smaller arc runs back up. The ends lie evenly about y = 12, for example 6.8 and 17.2, which
    /// keeps the waves level with the speaker.
    /// </summary>
    public const string SoundOn = Speaker + " M 14 8.2 L 15.4 6.8 A 7.4 7.4 0 0 1 15.4 17.2 L 14 15.8 A 5.4 5.4 0 0 0 14 8.2 Z"
        + " M 16.8 5.4 L 18.2 4 A 11.3 11.3 0 0 1 18.2 20 L 16.8 18.6 A 9.3 9.3 0 0 0 16.8 5.4 Z";

    public const string SoundOff = Speaker + " M 14.2 9.1 L 15.6 7.7 L 18 10.1 L 20.4 7.7 L 21.8 9.1 L 19.4 11.5 L 21.8 13.9 L 20.4 15.3 L 18 12.9 L 15.6 15.3 L 14.2 13.9 L 16.6 11.5 Z";

    public const string MusicOn = "M 9 4.5 L 20 2.5 L 20 16.2 A 3.2 3.2 0 1 1 18 13.3 L 18 6.7 L 11 8 L 11 18.2 A 3.2 3.2 0 1 1 9 15.3 Z";

    /// <summary>
    /// The slash turns the same way as the note, so the two add up and stay filled where they
    /// cross.
    /// </summary>
    public const string MusicOff = MusicOn + " M 2.6 4 L 4 2.6 L 21.4 20 L 20 21.4 Z";

    /// <summary>
    /// An arc that ends where it starts draws nothing, so a full circle stops 0.01 short of closing
    /// and Z does the rest. The outer circle uses sweep flag 0 and the inner one sweep flag 1;
    /// these opposite turns leave a ring.
    /// </summary>
    public const string Globe = "M 12 2 A 10 10 0 1 0 12.01 2 Z M 12 4 A 8 8 0 1 1 11.99 4 Z"
        + " M 11 3 L 13 3 L 13 21 L 11 21 Z M 3 11 L 21 11 L 21 13 L 3 13 Z";

    public const string Trophy = "M 6 3 L 18 3 L 18 9 A 6 6 0 0 1 13 14.9 L 13 18 L 17 18 L 17 21 L 7 21 L 7 18 L 11 18 L 11 14.9 A 6 6 0 0 1 6 9 Z"
        + " M 4 5 L 6 5 L 6 9 A 3 3 0 0 1 3 6.5 Z M 18 5 L 20 5 L 21 6.5 A 3 3 0 0 1 18 9 Z";

    /// <summary>Two crossed swords, for the battle.</summary>
    public static readonly string Swords = Sword(mirrored: false) + " " + Sword(mirrored: true);

    public const string Download = "M 10.6 3 L 13.4 3 L 13.4 11.6 L 16.8 8.2 L 18.8 10.2 L 12 17 L 5.2 10.2 L 7.2 8.2 L 10.6 11.6 Z M 4 18.6 L 20 18.6 L 20 21.4 L 4 21.4 Z";

    public const string NoSignal = "M 12 17.5 A 1.9 1.9 0 1 0 12.01 17.5 Z M 2.6 4 L 4 2.6 L 21.4 20 L 20 21.4 Z"
        + " M 4 9.6 L 2.4 8 A 13.6 13.6 0 0 1 21.6 8 L 20 9.6 A 11.4 11.4 0 0 0 4 9.6 Z";

    /// <summary>A cog wheel with eight teeth and a round hole.</summary>
    public static readonly string Settings = Gear(teeth: 8, outer: 10.6f, inner: 8.2f, hole: 3.4f);

    /// <summary>A disc, for plain round badges.</summary>
    public const string Disc = "M 12 2 A 10 10 0 1 0 12.01 2 Z";

    /// <summary>
    /// Walks once round the rim with four points a tooth, then adds the hole as a second sub-path.
    /// All radii are measured from the centre (12, 12), so outer must stay below 12 to fit the box.
    /// </summary>
    private static string Gear(int teeth, float outer, float inner, float hole)
    {
        var path = new StringBuilder();
        var steps = teeth * 4;
        for (var i = 0; i < steps; i++)
        {
            // Each tooth: two points on the outer rim, two on the inner rim.
            var radius = (i % 4) is 0 or 1 ? outer : inner;
            // The half step puts the points evenly about the top, and minus a quarter turn starts
            // there instead of at the right. With 8 teeth there are 32 steps of 11.25 degrees; i =
            // 0 lies 5.625 degrees past the top, which gives the point 13.039 1.451.
            var angle = ((i + 0.5) / steps * 2 * Math.PI) - (Math.PI / 2);
            path.Append(i == 0 ? "M " : " L ");
            Point(path, 12 + (radius * Math.Cos(angle)), 12 + (radius * Math.Sin(angle)));
        }

        path.Append(" Z M ");
        Point(path, 12, 12 - hole);
        // Sweep flag 0 runs against the rim's clockwise turn, so this circle is cut out of the
        // cog.
        path.Append(" A ").Append(Number(hole)).Append(' ').Append(Number(hole)).Append(" 0 1 0 ");
        Point(path, 12.01, 12 - hole);
        path.Append(" Z");
        return path.ToString();
    }

    /// <summary>One sword from the top corner to the opposite bottom corner: blade, guard, grip, pommel.</summary>
    private static string Sword(bool mirrored)
    {
        // Each row is one outline as x, y pairs in the sword's own axes: x runs from the tip at 0
        // to the pommel's end at 20.4, y is the distance to either side of the middle line. All
        // four outlines turn the same way, which the reversal below relies on.
        float[][] parts =
        [
            [0f, 0f, 2.2f, -1.15f, 13f, -1.15f, 13f, 1.15f, 2.2f, 1.15f],
            [13f, -3.3f, 14.6f, -3.3f, 14.6f, 3.3f, 13f, 3.3f],
            [14.6f, -0.95f, 18.4f, -0.95f, 18.4f, 0.95f, 14.6f, 0.95f],
            [18.4f, -1.7f, 20.4f, -1.7f, 20.4f, 1.7f, 18.4f, 1.7f],
        ];
        var path = new StringBuilder();
        foreach (var part in parts)
        {
            var points = Enumerable.Range(0, part.Length / 2).Select(i => Place(part[2 * i], part[(2 * i) + 1], mirrored)).ToList();

            // A mirrored outline turns the other way; reversing it keeps both swords filled where they cross.
            if (mirrored)
            {
                points.Reverse();
            }

            for (var i = 0; i < points.Count; i++)
            {
                // The first outline needs no leading space; later ones start a new sub-path with
                // one, so their commands stay apart.
                path.Append(path.Length == 0 ? "M " : i == 0 ? " M " : " L ");
                Point(path, points[i].X, points[i].Y);
            }

            path.Append(" Z");
        }

        return path.ToString();
    }

    /// <summary>
    /// Turns a point by 45 degrees, enlarges it by 1.3 and moves the tip to (2.5, 2.5). The end of
    /// the middle line, (20.4, 0), lands at about (21.25, 21.25). Mirroring flips x about the
    /// centre of the box, so the other tip is at (21.5, 2.5).
    /// </summary>
    private static (double X, double Y) Place(float x, float y, bool mirrored)
    {
        const double scale = 1.3 / 1.41421356;
        var px = 2.5 + ((x - y) * scale);
        var py = 2.5 + ((x + y) * scale);
        return (mirrored ? 24 - px : px, py);
    }

    private static void Point(StringBuilder path, double x, double y) => path.Append(Number(x)).Append(' ').Append(Number(y));

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every device; a decimal comma would
    /// break the path data. Three decimals are enough to keep 12.01 distinct from 12, which the
    /// cog's hole needs.
    /// </summary>
    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
