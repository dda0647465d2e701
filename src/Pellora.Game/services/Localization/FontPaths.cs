/*
 * Maps each font choice to a resource path that ZUN_FontResolver assigns to its label.
 */
namespace Pellora;

/// <summary>The font resource behind each font choice of the language components.</summary>
public static class FontPaths
{
    /// <summary>
    /// The last arm serves LIMON_F3 and any undefined number, so an unknown value still yields a
    /// font.
    /// </summary>
    public static string ResourcePath(this KhmerFont font) => font switch
    {
        KhmerFont.LIMON_R1 => "Fonts/lmnr1",
        KhmerFont.LIMON_F2 => "Fonts/lmnf2",
        KhmerFont.LIMON_F6 => "Fonts/lmnf6",
        _ => "Fonts/lmnf3",
    };

    public static string ResourcePath(this EnglishFont font) => font switch
    {
        EnglishFont.IMPACT => "Fonts/impact",
        EnglishFont.CARTER_ONE => "Fonts/CarterOne",
        _ => "Fonts/Fava-black",
    };
}
