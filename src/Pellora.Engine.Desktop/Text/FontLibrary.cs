using System.Collections.Concurrent;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// The bundled fonts and the manifest that names them. Resolves a label's font resource path to the
/// faces that draw it; a path missing from the manifest is drawn in the fallback font, and said once.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly Dictionary<string, FontFace> faces = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FontFaceSet> resolved = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> warned = new(StringComparer.Ordinal);
    private readonly FontFace[] khmerFaces;
    private readonly FontFace[] latinFaces;

    public FontLibrary(string directory, FontManifest manifest)
    {
        Directory = directory;
        Manifest = manifest;
        foreach (var entry in manifest.Fonts.Values)
        {
            if (!faces.ContainsKey(entry.File))
            {
                faces[entry.File] = FontFace.Load(System.IO.Path.Combine(directory, entry.File), entry.Weight);
            }
        }

        khmerFaces = faces.Values.Where(f => f.CoversKhmer).ToArray();
        latinFaces = faces.Values.Where(f => f.CoversLatin).ToArray();
        if (khmerFaces.Length == 0 || latinFaces.Length == 0)
        {
            throw new InvalidDataException("The bundled fonts need at least one Khmer and one Latin face.");
        }

        FallbackSet = Resolve(manifest.Fallback);
    }

    /// <summary>The folder the executable ships its fonts in.</summary>
    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    public string Directory { get; }

    public FontManifest Manifest { get; }

    public FontFaceSet FallbackSet { get; }

    /// <summary>Loads the manifest and fonts of a folder (by default the one beside the executable).</summary>
    /// <exception cref="IOException">The folder, its manifest or a font file is missing.</exception>
    public static FontLibrary Load(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var manifestPath = System.IO.Path.Combine(directory, FontManifest.FileName);
        if (!File.Exists(manifestPath))
        {
            throw new FileNotFoundException($"No font manifest in \"{directory}\".", manifestPath);
        }

        return new FontLibrary(directory, FontManifest.Parse(File.ReadAllText(manifestPath)));
    }

    /// <summary>
    /// The faces of a font resource path. Paths are matched as written, then without a font file
    /// extension and ignoring case, because layouts name the same font in more than one way.
    /// </summary>
    public FontFaceSet Resolve(string? resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            return FallbackSet;
        }

        return resolved.GetOrAdd(resourcePath, ResolveUncached);
    }

    public void Dispose()
    {
        foreach (var face in faces.Values)
        {
            face.Dispose();
        }
    }

    private FontFaceSet ResolveUncached(string resourcePath)
    {
        var entry = Find(resourcePath);
        if (entry is null)
        {
            if (warned.TryAdd(resourcePath, true))
            {
                Log.Warning($"Unknown font \"{resourcePath}\": drawn in {Manifest.Fallback}");
            }

            return FallbackSet;
        }

        var face = faces[entry.File];
        var latin = face.CoversLatin ? face : Nearest(latinFaces, entry.Weight);
        var khmer = face.CoversKhmer ? face : Nearest(khmerFaces, entry.Weight);
        return new FontFaceSet(resourcePath, face, latin, khmer, entry.Legacy);
    }

    private FontManifestEntry? Find(string resourcePath)
    {
        if (Manifest.Fonts.TryGetValue(resourcePath, out var exact))
        {
            return exact;
        }

        var plain = resourcePath.Replace('\\', '/').Trim();
        var extension = System.IO.Path.GetExtension(plain);
        if (extension is ".ttf" or ".otf" or ".TTF" or ".OTF")
        {
            plain = plain[..^extension.Length];
        }

        foreach (var (path, entry) in Manifest.Fonts)
        {
            if (string.Equals(path, plain, StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }

    private static FontFace Nearest(FontFace[] candidates, int weight) =>
        candidates.OrderBy(f => Math.Abs(f.Weight - weight)).ThenBy(f => f.Weight).First();
}
