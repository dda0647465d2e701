using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>The running time of a house rewarded video; the reward is validated only at its end.</summary>
public class RewardedCountdown : Component
{
    public float length = 15f;
    public Label? seconds;
    public Slider? bar;
    public Action? onWatched;

    private float elapsed;
    private bool watched;

    /// <summary>Whether the video ran to its end.</summary>
    public bool IsWatched => watched;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate()
    {
        if (watched)
        {
            return;
        }

        elapsed += (float)Time.DeltaTime;
        Refresh();
        if (elapsed >= length)
        {
            watched = true;
            onWatched?.Invoke();
        }
    }

    private void Refresh()
    {
        var left = Math.Max(0f, length - elapsed);
        if (seconds is not null)
        {
            seconds.Text = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (bar is not null)
        {
            bar.Value = length > 0f ? Math.Min(1f, elapsed / length) : 1f;
        }
    }
}
