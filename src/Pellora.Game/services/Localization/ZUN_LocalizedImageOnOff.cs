/*
 * Each check enables the object's Picture if the current language equals expectedLanguage, and
 * disables it otherwise.
 */
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Shows its picture only in one language.</summary>
public class ZUN_LocalizedImageOnOff : LanguageCheck
{
    public GameLanguage expectedLanguage;

    protected override void Check()
    {
        // Without a Picture, the check does nothing.
        if (GameObject.GetComponent<Picture>() is { } picture)
        {
            picture.Enabled = CurrentLanguage == expectedLanguage;
        }
    }
}
