using Pellora.Engine.Desktop.Text;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>The bundled fonts, loaded once for all tests (they only read them).</summary>
internal static class TestFonts
{
    private static readonly Lazy<FontLibrary> Shared = new(() => FontLibrary.Load());

    public static FontLibrary Library => Shared.Value;

    public static TextLayouter NewLayouter() => new(Library);
}
