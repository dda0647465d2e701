using System.Runtime.CompilerServices;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// Khmer topic names are stored in the legacy encoding and read only in its font, while the other
/// names keep the font their label was laid out with; a reused label switches back and forth.
/// </summary>
public static class TopicFonts
{
    /// <summary>The language code of topics whose names are legacy-encoded Khmer.</summary>
    public const string KHMER_LANGUAGE = "km";

    private static readonly ConditionalWeakTable<Label, string> LaidOutFont = new();

    /// <summary>Puts a topic's name on a label in the font that can draw it.</summary>
    public static void ShowName(Label label, Topic topic)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(topic);
        var legacy = Theme.KhmerBodyFont.ResourcePath();

        // A copy of a label that showed a Khmer name starts in the legacy font; it reads Latin names in the kit's.
        var original = LaidOutFont.GetValue(label, l => l.FontPath == legacy ? Theme.FontBold : l.FontPath);
        label.FontPath = topic.language == KHMER_LANGUAGE ? legacy : original;
        label.Text = topic.name ?? "";
    }
}
