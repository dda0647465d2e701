using System.Text;

namespace Pellora.Engine.Tests.Text;

/// <summary>Writes text as its code points, so a wrong order shows up even where a shaper draws it identically.</summary>
internal static class KhmerCodePoints
{
    public static string Of(string text)
    {
        var builder = new StringBuilder();
        foreach (var c in text)
        {
            if (builder.Length > 0)
            {
                builder.Append(' ');
            }

            builder.Append(c == '\n' ? "LF" : $"U+{(int)c:X4}");
        }

        return builder.ToString();
    }
}
