/*
 * Creates one text label as a child object, then on each update folds the unscaled frame time into
 * a running average and rewrites the label from it.
 */
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Debug overlay: a smoothed frame time and rate, white, top-left.</summary>
public class FPSDisplay : Component
{
    private double deltaTime;
    private Label? label;

    /// <summary>The text shown now.</summary>
    public string Text => label?.Text ?? "";

    protected override void OnCreate()
    {
        var node = new GameObject(Engine, "FPS", GameObject);
        var height = Engine.Canvas.ReferenceSize.Y;
        node.Rect.Place(new(0f, 0f), new(10f, 10f), new(Engine.Canvas.ReferenceSize.X / 2f, height / 50f * 1.5f));
        label = node.AddComponent<Label>(l =>
        {
            l.Color = Color.White;
            l.FontSize = height / 50f;
            l.Alignment = TextAlignment.TopLeft;
            l.Wrap = false;
        });
    }

    protected override void OnUpdate()
    {
        // Moves a tenth of the way to the newest frame time; from 0, steady 0.02 s frames give
        // 0.002, then 0.0038, so the first rates shown are too high.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1;
        // Until a frame with measurable time arrives the average is 0, and the rate's division
        // would give infinity.
        if (label is null || deltaTime <= 0)
        {
            return;
        }

        var milliseconds = deltaTime * 1000.0;
        var fps = 1.0 / deltaTime;
        label.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", milliseconds, fps);
    }
}
