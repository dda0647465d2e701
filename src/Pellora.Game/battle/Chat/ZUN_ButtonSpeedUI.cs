using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>One button of the chat dialog: an emotion (its icon) or a phrase (the label of its first child).</summary>
public class ZUN_ButtonSpeedUI : Component
{
    /// <summary>The message id the button sends, set by the layout.</summary>
    public int speedId;

    /// <summary>The button's own picture (an emotion's face).</summary>
    public VectorIcon? emotionIcon;

    /// <summary>The label of the button's first child, when it has children.</summary>
    public Label? textSpeech;

    protected override void OnCreate()
    {
        emotionIcon ??= GameObject.GetComponent<VectorIcon>();
        if (textSpeech is null && GameObject.Children.Count > 0)
        {
            textSpeech = GameObject.Children[0].GetComponent<Label>();
        }
    }

    /// <summary>The label's text, or empty text without a label.</summary>
    public string GetText() => textSpeech?.Text ?? "";
}
