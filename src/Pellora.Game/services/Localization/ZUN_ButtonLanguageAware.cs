using Pellora.Engine.UI;

namespace Pellora;

/// <summary>A picture with one sprite per language: the first for Khmer, the second for English.</summary>
public class ZUN_ButtonLanguageAware : LanguageCheck
{
    public Sprite?[] sprites = new Sprite?[2];

    protected override void Check()
    {
        if (GameObject.GetComponent<Picture>() is { } picture && sprites.Length >= 2)
        {
            picture.Sprite = CurrentLanguage != GameLanguage.English ? sprites[0] : sprites[1];
        }
    }
}
