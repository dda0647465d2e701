using System.Runtime.CompilerServices;

namespace Pellora.Engine.Tests.Audio;

/// <summary>Files beside this source file (read from the checkout, so no copy step is needed).</summary>
internal static class Fixtures
{
    public static byte[] StereoToneOgg => File.ReadAllBytes(Path.Combine(Folder(), "Fixtures", "tone-1s-stereo.ogg"));

    private static string Folder([CallerFilePath] string source = "") => Path.GetDirectoryName(source)!;
}
