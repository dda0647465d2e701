/*
 * Draws the square PNG pictures of the content, 256 pixels on a side, from signed distance
 * functions. Topic and Avatar take a colour pair from Palettes by index, while DefaultAvatar uses
 * fixed greys. Each of the three makes its own canvas, fills shapes on it from back to front and
 * returns the encoded PNG, so the order of the Fill calls decides what covers what. The class
 * changes no state of its own between calls.
 */
namespace Pellora.ContentBuilder;

/// <summary>Draws the topic pictures and the player pictures.</summary>
internal static class PictureArtist
{
    /// <summary>
    /// Gradients and centres follow this value, but corner radii, margins, letter heights and
    /// symbol parts are plain pixel numbers, so changing it alone does not scale the pictures.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Pairs are 0xRRGGBB; From sits at the top left of the gradient and To at the bottom right.
    /// Callers choose by position, so inserting or reordering pairs recolours existing pictures.
    /// </summary>
    private static readonly (uint From, uint To)[] Palettes =
    [
        (0xFF7A59, 0xC2185B), (0x42A5F5, 0x3949AB), (0x66BB6A, 0x00897B), (0xFFCA28, 0xF4511E),
        (0xAB47BC, 0x5E35B1), (0x26C6DA, 0x1E88E5), (0xEC407A, 0x8E24AA), (0x9CCC65, 0x43A047),
        (0xFFA726, 0xD84315), (0x5C6BC0, 0x283593), (0x26A69A, 0x2E7D32), (0xEF5350, 0xAD1457),
    ];

    /// <summary>A rounded square with a diagonal gradient and one white symbol.</summary>
    public static byte[] Topic(TopicSymbol symbol, int paletteIndex)
    {
        // The index wraps round the table: with twelve pairs, 14 picks pair 2. A negative index
        // keeps its sign under % and throws unless the remainder is zero.
        var (from, to) = Palettes[paletteIndex % Palettes.Length];
        var canvas = new Canvas(Size, Size);
        var c = Size / 2.0;
        // Half a side is 128, so a half width of 124 leaves a 4-pixel margin round the tile.
        var tile = Shapes.RoundedRect(c, c, c - 4, c - 4, 40);
        canvas.Fill(tile, Diagonal(Rgba.FromHex(from), Rgba.FromHex(to)));
        // A soft highlight across the top makes the tile read as a glossy card.
        canvas.Fill(Shapes.Subtract(tile, Shapes.Circle(c, Size * 1.45, Size * 1.05)), new Rgba(1, 1, 1, 0.12));

        var shape = SymbolShape(symbol, c, c);
        // The shadow is the symbol moved 6 pixels down. It has to be filled before the symbol, or
        // it would darken the white.
        canvas.Fill(Shapes.Offset(shape, 0, 6), new Rgba(0, 0, 0, 0.25), blur: 8);
        canvas.Fill(shape, new Rgba(1, 1, 1, 0.96));
        return canvas.ToPng();
    }

    /// <summary>A round picture with a gradient disc and the initials of <paramref name="name"/>.</summary>
    public static byte[] Avatar(string name, int paletteIndex)
    {
        var (from, to) = Palettes[paletteIndex % Palettes.Length];
        var canvas = new Canvas(Size, Size);
        var c = Size / 2.0;
        canvas.Fill(Shapes.Circle(c, c, c - 2), Diagonal(Rgba.FromHex(from), Rgba.FromHex(to)));
        // Cutting radius 116 out of radius 126 leaves a 10-pixel pale rim along the disc's edge.
        canvas.Fill(Shapes.Subtract(Shapes.Circle(c, c, c - 2), Shapes.Circle(c, c, c - 12)), new Rgba(1, 1, 1, 0.35));

        var initials = Initials(name);
        // Two letters need a smaller size to fit side by side. An empty string takes the
        // single-letter branch and yields no strokes.
        var height = initials.Length > 1 ? 88 : 110;
        var letters = Shapes.Strokes(StrokeFont.Layout(initials, c, c, height), initials.Length > 1 ? 10 : 12);
        // A 24-pixel margin on each side. Two 88-pixel letters with a stroke half width of 10
        // reach from about x = 48 to 208, which stays inside it.
        var bounds = (24, 24, Size - 24, Size - 24);
        canvas.Fill(Shapes.Offset(letters, 0, 5), new Rgba(0, 0, 0, 0.28), blur: 6, bounds: bounds);
        canvas.Fill(letters, new Rgba(1, 1, 1), bounds: bounds);
        return canvas.ToPng();
    }

    /// <summary>The picture of a player who has none: a neutral head-and-shoulders silhouette.</summary>
    public static byte[] DefaultAvatar()
    {
        var canvas = new Canvas(Size, Size);
        var c = Size / 2.0;
        var disc = Shapes.Circle(c, c, c - 2);
        canvas.Fill(disc, Diagonal(Rgba.FromHex(0xB0BEC5), Rgba.FromHex(0x607D8B)));
        var head = Shapes.Circle(c, c - 26, 46);
        // The inner Subtract is a large circle without the disc, that is, the disc's surroundings;
        // cutting that away keeps the shoulders within the disc.
        var shoulders = Shapes.Subtract(Shapes.Circle(c, c + 120, 92), Shapes.Subtract(Shapes.Circle(c, c + 120, 200), disc));
        // Adding 2 to the disc's distance shrinks it by two pixels, so a thin line of the gradient
        // stays visible below the shoulders.
        var figure = Shapes.Union(head, (x, y) => Math.Max(shoulders(x, y), disc(x, y) + 2));
        canvas.Fill(figure, new Rgba(1, 1, 1, 0.92));
        return canvas.ToPng();
    }

    /// <summary>"Sok Dara" gives "SD"; a single name gives its first letter.</summary>
    public static string Initials(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Takes the first character of each word that the font can draw, so "3Kim" gives K. A word
        // without one yields '\0' and is dropped; a name with no drawable letter gives an empty
        // string.
        var letters = words.Select(w => w.FirstOrDefault(StrokeFont.Supports)).Where(ch => ch != default).Take(2);
        return string.Concat(letters).ToUpperInvariant();
    }

    /// <summary>
    /// The blend is 0 at the top left corner, 0.5 at the centre and 1 at the bottom right, since x
    /// + y runs from 0 to 512.
    /// </summary>
    private static Func<double, double, Rgba> Diagonal(Rgba from, Rgba to) =>
        (x, y) => Rgba.Lerp(from, to, Math.Clamp((x + y) / (2.0 * Size), 0, 1));

    /// <summary>
    /// Parts are placed in pixels around (cx, cy), with y growing downwards. A new enum member
    /// needs an arm here or drawing it throws. Waves, for example, samples 25 points 6 pixels
    /// apart, which gives two periods over 144 pixels in each of three rows.
    /// </summary>
    private static Func<double, double, double> SymbolShape(TopicSymbol symbol, double cx, double cy) => symbol switch
    {
        TopicSymbol.Note => Shapes.Union(
            Shapes.Circle(cx - 22, cy + 42, 26),
            Shapes.RoundedRect(cx + 1, cy - 12, 6, 56, 4),
            (x, y) => Shapes.Capsule(x, y, cx + 3, cy - 64, cx + 40, cy - 30, 8)),
        TopicSymbol.DoubleNote => Shapes.Union(
            Shapes.Circle(cx - 40, cy + 40, 22),
            Shapes.Circle(cx + 34, cy + 28, 22),
            Shapes.RoundedRect(cx - 21, cy - 8, 6, 48, 4),
            Shapes.RoundedRect(cx + 53, cy - 20, 6, 48, 4),
            (x, y) => Shapes.Capsule(x, y, cx - 21, cy - 54, cx + 53, cy - 66, 10)),
        TopicSymbol.Star => Shapes.Star(cx, cy + 4, 86, 38),
        TopicSymbol.Heart => Shapes.Heart(cx, cy + 4, 170),
        TopicSymbol.Moon => Shapes.Subtract(Shapes.Circle(cx, cy, 70), Shapes.Circle(cx + 34, cy - 22, 62)),
        TopicSymbol.Waves => Shapes.Strokes(
            [.. Enumerable.Range(0, 3).Select(row => Enumerable.Range(0, 25)
                .Select(i => (cx - 72 + (i * 6.0), cy - 36 + (row * 36) + (12 * DetMath.SinTurns(i / 12.0)))).ToArray())],
            7),
        TopicSymbol.Disc => Shapes.Subtract(
            Shapes.Subtract(Shapes.Circle(cx, cy, 80), Shapes.Circle(cx, cy, 14)),
            Shapes.Subtract(Shapes.Circle(cx, cy, 58), Shapes.Circle(cx, cy, 52))),
        TopicSymbol.Microphone => Shapes.Union(
            Shapes.RoundedRect(cx, cy - 30, 30, 48, 30),
            Shapes.Subtract(Shapes.Circle(cx, cy - 12, 52), Shapes.Union(Shapes.Circle(cx, cy - 12, 42), Shapes.RoundedRect(cx, cy - 50, 60, 40, 0))),
            Shapes.RoundedRect(cx, cy + 62, 6, 22, 3),
            Shapes.RoundedRect(cx, cy + 84, 34, 6, 6)),
        _ => throw new ArgumentOutOfRangeException(nameof(symbol)),
    };
}
