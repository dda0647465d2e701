/*
 * Builds shapes as functions from a point to its distance from the edge, and combines them through
 * minimum, maximum and shifted coordinates. The factories only capture their arguments; the
 * distance work happens each time the returned function is called for a point. Strokes and Polygon
 * measure their segments with Capsule, and Star and Heart compute their corner points once and
 * hand them to Polygon.
 */
namespace Pellora.ContentBuilder;

/// <summary>Signed distance functions (pixels; negative inside) and how to combine them.</summary>
internal static class Shapes
{
    public static Func<double, double, double> Circle(double cx, double cy, double r) =>
        (x, y) => Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>
    /// Sizes are measured from the centre, and the radius should not exceed either half size. A
    /// radius equal to the smaller one gives fully round ends.
    /// </summary>
    public static Func<double, double, double> RoundedRect(double cx, double cy, double halfWidth, double halfHeight, double radius) =>
        (x, y) =>
        {
            var qx = Math.Abs(x - cx) - halfWidth + radius;
            var qy = Math.Abs(y - cy) - halfHeight + radius;
            var outside = Math.Sqrt((Math.Max(qx, 0) * Math.Max(qx, 0)) + (Math.Max(qy, 0) * Math.Max(qy, 0)));
            // The Min term counts only inside the inner core, where both q values are negative. At
            // the centre of a 10 by 10 half-size square with radius 4 it gives 0 - 6 - 4 = -10,
            // the true depth.
            return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
        };

    /// <summary>A segment with round ends: a stroke of the given half width.</summary>
    public static double Capsule(double x, double y, double ax, double ay, double bx, double by, double r)
    {
        var pax = x - ax;
        var pay = y - ay;
        var bax = bx - ax;
        var bay = by - ay;
        var lengthSquared = (bax * bax) + (bay * bay);
        // Finds the nearest point on the segment as a fraction of its length. From (0,0) to
        // (10,0), the point (12,0) gives 1.2, clamped to 1, so the distance is taken to the end. A
        // zero-length segment would divide by zero and is treated as a dot.
        var h = lengthSquared == 0 ? 0 : Math.Clamp(((pax * bax) + (pay * bay)) / lengthSquared, 0, 1);
        var dx = pax - (bax * h);
        var dy = pay - (bay * h);
        return Math.Sqrt((dx * dx) + (dy * dy)) - r;
    }

    /// <summary>Strokes along every polyline, as one shape.</summary>
    public static Func<double, double, double> Strokes(IReadOnlyList<(double X, double Y)[]> lines, double halfWidth) =>
        (x, y) =>
        {
            // Stays at this value when there is no segment, so empty input, or a line of one
            // point, counts as outside everywhere.
            var best = double.MaxValue;
            foreach (var line in lines)
            {
                for (var i = 0; i + 1 < line.Length; i++)
                {
                    best = Math.Min(best, Capsule(x, y, line[i].X, line[i].Y, line[i + 1].X, line[i + 1].Y, halfWidth));
                }
            }

            return best;
        };

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Func<double, double, double> Polygon(IReadOnlyList<(double X, double Y)> points) =>
        (x, y) =>
        {
            var best = double.MaxValue;
            var inside = false;
            // j trails i and starts at the last point, so the closing edge is measured without
            // repeating the first point.
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                best = Math.Min(best, Capsule(x, y, xi, yi, xj, yj, 0));
                // Even-odd test: each edge crossed by a ray to the right flips the state. The
                // first comparison skips horizontal edges, which also keeps yj - yi from being
                // zero in the division.
                if ((yi > y) != (yj > y) && x < ((xj - xi) * (y - yi) / (yj - yi)) + xi)
                {
                    inside = !inside;
                }
            }

            return inside ? -best : best;
        };

    public static Func<double, double, double> Union(params Func<double, double, double>[] shapes) =>
        (x, y) =>
        {
            var best = double.MaxValue;
            foreach (var shape in shapes)
            {
                best = Math.Min(best, shape(x, y));
            }

            return best;
        };

    /// <summary>
    /// Negating the cut turns its outside into an inside, and the maximum keeps what lies in both.
    /// </summary>
    public static Func<double, double, double> Subtract(Func<double, double, double> shape, Func<double, double, double> cut) =>
        (x, y) => Math.Max(shape(x, y), -cut(x, y));

    /// <summary>
    /// The sample point moves back by (dx, dy), which moves the shape forward by it.
    /// </summary>
    public static Func<double, double, double> Offset(Func<double, double, double> shape, double dx, double dy) =>
        (x, y) => shape(x - dx, y - dy);

    /// <summary>A five-pointed star.</summary>
    public static Func<double, double, double> Star(double cx, double cy, double outer, double inner)
    {
        var points = new (double, double)[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // The quarter turn back puts the first outer point straight above the centre.
            var turn = (i / 10.0) - 0.25;
            points[i] = (cx + (r * DetMath.CosTurns(turn)), cy + (r * DetMath.SinTurns(turn)));
        }

        return Polygon(points);
    }

    /// <summary>A heart from the classic parametric curve, scaled to fit <paramref name="size"/>.</summary>
    public static Func<double, double, double> Heart(double cx, double cy, double size)
    {
        var points = new (double, double)[72];
        for (var i = 0; i < points.Length; i++)
        {
            var t = i / (double)points.Length;
            var s = DetMath.SinTurns(t);
            var x = 16 * s * s * s;
            var y = (13 * DetMath.CosTurns(t)) - (5 * DetMath.CosTurns(2 * t)) - (2 * DetMath.CosTurns(3 * t)) - DetMath.CosTurns(4 * t);
            // The curve spans 32 units across, so dividing by 34 leaves a small margin: size 170
            // gives a heart 160 pixels wide. Its y grows upwards, hence the minus.
            points[i] = (cx + (x * size / 34), cy - (y * size / 34));
        }

        return Polygon(points);
    }
}
