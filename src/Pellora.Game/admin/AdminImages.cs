using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>
/// The editor's pictures: from the built-in pictures folder when it edits the local content, downloaded
/// (a file name from the file host's pictures, an address as it is) when it edits the server's.
/// </summary>
public static class AdminImages
{
    /// <summary>Where a picture name of the server's content is downloaded from.</summary>
    public static string ServerAddress(string reference) =>
        reference.Contains("://", StringComparison.Ordinal) ? reference : AppConfig.Instance.configHostUrl + "pictures/" + Uri.EscapeDataString(reference);

    /// <summary>A routine that reads the picture and hands it over; none for an empty name or a picture that does not read.</summary>
    public static IEnumerator Load(string? reference, Action<Sprite?> done)
    {
        reference = (reference ?? "").Trim();
        if (reference.Length == 0)
        {
            done(null);
            yield break;
        }

        if (AdminController.mode == GameMode.Single)
        {
            var local = new ImageLoader(reference);
            yield return local.Load();
            done(local.texture);
            yield break;
        }

        var request = GameEngine.Current?.GetService<WebService>().Get(ServerAddress(reference));
        if (request is null)
        {
            done(null);
            yield break;
        }

        yield return request;
        Sprite? sprite = null;
        if (request.IsSuccess)
        {
            try
            {
                sprite = new Sprite(PngDecoder.Decode(request.Bytes), name: reference);
            }
            catch (InvalidDataException e)
            {
                Log.Warning("Not a picture: " + reference + ": " + e.Message);
            }
        }

        done(sprite);
    }

    /// <summary>Content texts in the Khmer of the legacy fonts are drawn with one of them; other texts with the plain font.</summary>
    public static void ContentFont(Label? label, bool legacyKhmer)
    {
        if (label is not null)
        {
            label.FontPath = legacyKhmer ? KhmerFont.LIMON_R1.ResourcePath() : "Fonts/NotoSans-Regular";
            label.RichText = false;
        }
    }

    /// <summary>A content field draws what is typed in the font the game will draw that content with.</summary>
    public static void FieldFont(TextField? field, bool legacyKhmer) => ContentFont(field?.TextLabel, legacyKhmer);

    /// <summary>
    /// Shows a content text that is only read, not typed: legacy Khmer is turned into Unicode Khmer and drawn with
    /// the Unicode font, so a prefix such as "#12 " keeps its Latin look instead of taking legacy glyphs.
    /// </summary>
    public static void ShowContent(Label? label, string prefix, string text, bool legacyKhmer)
    {
        if (label is null)
        {
            return;
        }

        label.RichText = false;
        label.FontPath = legacyKhmer ? UnicodeKhmerFont : "Fonts/NotoSans-Regular";
        label.Text = prefix + (legacyKhmer ? Pellora.Engine.Text.LimonConverter.ToUnicode(text) : text);
    }

    /// <summary>The Unicode Khmer font, which also carries Latin letters and digits.</summary>
    public const string UnicodeKhmerFont = "Fonts/NotoSansKhmer-Bold";

    /// <summary>Whether texts of the content are legacy Khmer: by the topic's language when it has one, else by the interface's.</summary>
    public static bool IsLegacyKhmer(Topic? topic) =>
        topic is { language.Length: > 0 } ? topic.language == "km" : ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
}
