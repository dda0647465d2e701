/*
 * Forwards the background download's progress and texts to whichever widgets are assigned and
 * still alive; writes to others are dropped, not stored for later.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>A progress bar with its three texts; every part is optional in a layout.</summary>
public class ZUN_Slider : Component
{
    public Slider? slider;

    public Label? textCounter;

    public Label? textCounterDes;

    public Label? textPercentage;

    public void SetProgress(float value)
    {
        if (slider is { IsAlive: true })
        {
            // Passed on unscaled: the downloader sends 0 to 1, and writes the matching text,
            // "50.00%" for 0.5, separately.
            slider.Value = value;
        }
    }

    public void SetTextCounter(string text) => SetText(textCounter, text);

    public void SetTextCounterDes(string text) => SetText(textCounterDes, text);

    public void SetTextPercentage(string text) => SetText(textPercentage, text);

    private static void SetText(Label? label, string text)
    {
        // Fails for null and for a label no longer alive, which a plain null check would let
        // through.
        if (label is { IsAlive: true })
        {
            label.Text = text;
        }
    }
}
