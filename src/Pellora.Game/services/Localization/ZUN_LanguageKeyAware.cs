using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Keeps its label's text on the localized value of a key.</summary>
public class ZUN_LanguageKeyAware : LanguageCheck
{
    public string key = "";

    protected override void Check() => ApplyText(GameObject.GetComponent<Label>(), key);

    /// <summary>Sets the label to the key's text; a missing key is logged and the text stays as it was.</summary>
    internal static void ApplyText(Label? label, string key)
    {
        if (label is null)
        {
            return;
        }

        try
        {
            label.Text = ZUN_Localization.Instance().Get(key);
        }
        catch (KeyNotFoundException)
        {
            Log.Error("Issue with key : " + key);
        }
    }
}
