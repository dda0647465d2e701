namespace Pellora.Engine.UI;

/// <summary>Colour stops sorted by position; evaluates the colour at any point between them.</summary>
public sealed class ColorGradient
{
    private readonly ColorStop[] stops;

    /// <summary>Creates a gradient from at least one stop.</summary>
    public ColorGradient(params ColorStop[] stops)
    {
        if (stops.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one colour stop.", nameof(stops));
        }

        this.stops = [.. stops];
        Array.Sort(this.stops, static (a, b) => a.Position.CompareTo(b.Position));
    }

    /// <summary>The stops in position order.</summary>
    public IReadOnlyList<ColorStop> Stops => stops;

    /// <summary>The colour at <paramref name="t"/> (clamped to the first and last stop).</summary>
    public Color Evaluate(float t)
    {
        if (t <= stops[0].Position)
        {
            return stops[0].Color;
        }

        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].Position)
            {
                var from = stops[i - 1];
                var to = stops[i];
                var span = to.Position - from.Position;
                return span <= 0 ? to.Color : Color.Lerp(from.Color, to.Color, (t - from.Position) / span);
            }
        }

        return stops[^1].Color;
    }
}
