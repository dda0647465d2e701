using HarfBuzzSharp;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// One bundled font file, loaded once: the Skia typeface that draws it and the HarfBuzz font that
/// shapes it. Shaping runs at the face's own units per em and is scaled to the wanted size, so
/// one HarfBuzz font serves every size.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;
    private readonly HarfBuzzSharp.Font font;

    private FontFace(string name, int weight, SKTypeface typeface, Blob blob)
    {
        Name = name;
        Weight = weight;
        Typeface = typeface;
        this.blob = blob;
        face = new Face(blob, 0);
        font = new HarfBuzzSharp.Font(face);
        UnitsPerEm = face.UnitsPerEm;
        font.SetScale(UnitsPerEm, UnitsPerEm);
        font.SetFunctionsOpenType();
        if (font.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender / (float)UnitsPerEm;
            Descent = -extents.Descender / (float)UnitsPerEm;
            LineGap = extents.LineGap / (float)UnitsPerEm;
        }
        else
        {
            Ascent = 0.8f;
            Descent = 0.2f;
        }

        CoversKhmer = font.TryGetNominalGlyph(0x1780u, out _);
        CoversLatin = font.TryGetNominalGlyph('A', out _) && font.TryGetNominalGlyph('0', out _);
    }

    /// <summary>The file name the face was loaded from.</summary>
    public string Name { get; }

    public int Weight { get; }

    public SKTypeface Typeface { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    public bool CoversKhmer { get; }

    public bool CoversLatin { get; }

    /// <exception cref="IOException">The file is missing or is no font.</exception>
    public static FontFace Load(string path, int weight)
    {
        var bytes = File.ReadAllBytes(path);
        var data = SKData.CreateCopy(bytes);
        var typeface = SKTypeface.FromData(data) ?? throw new IOException($"\"{Path.GetFileName(path)}\" is no font Skia can read.");
        // HarfBuzz reads the same bytes Skia holds; the SKData lives as long as the face.
        var blob = new Blob(data.Data, (int)data.Size, MemoryMode.ReadOnly, data.Dispose);

        return new FontFace(Path.GetFileName(path), weight, typeface, blob);
    }

    public bool Covers(TextScript script) => script == TextScript.Khmer ? CoversKhmer : CoversLatin;

    /// <summary>
    /// Shapes <paramref name="length"/> characters from <paramref name="start"/>, with the rest of
    /// <paramref name="text"/> as context, and appends the glyphs (clusters are offsets into the text).
    /// </summary>
    public void Shape(string text, int start, int length, TextScript script, List<ShapedGlyph> output)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = Direction.LeftToRight;
        buffer.Script = script == TextScript.Khmer ? HarfBuzzSharp.Script.Khmer : HarfBuzzSharp.Script.Latin;
        buffer.Language = script == TextScript.Khmer ? new Language("km") : new Language("en");
        font.Shape(buffer, null);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var scale = 1f / UnitsPerEm;
        for (var i = 0; i < infos.Length; i++)
        {
            output.Add(new ShapedGlyph(
                this,
                (ushort)infos[i].Codepoint,
                (int)infos[i].Cluster,
                positions[i].XAdvance * scale,
                positions[i].XOffset * scale,
                -positions[i].YOffset * scale));
        }
    }

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
    }
}
