using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Shows its label only in one language (a text written for that language alone).</summary>
public class ZUN_LanguageAware : LanguageCheck
{
    public GameLanguage expectedLanguage;

    protected override void Check()
    {
        if (GameObject.GetComponent<Label>() is { } label)
        {
            label.Enabled = CurrentLanguage == expectedLanguage;
        }
    }
}
