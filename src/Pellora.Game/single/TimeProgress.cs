using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;

namespace Pellora;

/// <summary>
/// The answer countdown bar. In single play it stands still while the game is not being played
/// (paused, failure popup), so the player never loses time to a dialog.
/// </summary>
public class TimeProgress : Component
{
    /// <summary>The bar never gets narrower than this share of its width, so it stays visible at 0 s.</summary>
    public const float MIN_FRACTION = 0.05f;

    private static readonly EngineLocal<Action?> Finished = new();

    /// <summary>The bar that shrinks.</summary>
    public RectTransform? mainTransform;

    /// <summary>The bar's picture, coloured along <see cref="color"/>.</summary>
    public Graphic? mainImage;

    /// <summary>Colour by elapsed share of the time (0 = full time left).</summary>
    public ColorGradient? color;

    public float timeLeft;
    public float totalTime;

    /// <summary>The running countdown.</summary>
    public Routine? routine;

    /// <summary>Raised when any countdown reaches zero.</summary>
    public static event Action onFinished
    {
        add => Finished.Value += value;
        remove => Finished.Value -= value;
    }

    /// <summary>Starts a countdown of <paramref name="time"/> seconds, replacing one still running on this bar.</summary>
    public void start(float time)
    {
        stop();
        timeLeft = totalTime = time;
        Apply(1f);
        routine = StartRoutine(Countdown());
    }

    /// <summary>Cancels the countdown without raising <see cref="onFinished"/>.</summary>
    public void stop()
    {
        StopRoutine(routine);
        routine = null;
    }

    public float GetTimeLeft() => timeLeft;

    /// <summary>Whether a countdown runs on this bar.</summary>
    public bool IsRunning => routine is { IsRunning: true };

    /// <summary>Shows a share of time left that another clock decides (the battles' shared turn clock).</summary>
    public void UpdateFromOutSide(float normalizedTime) => Apply(normalizedTime);

    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return null;
            if (timeLeft <= 0f)
            {
                routine = null;
                Finished.Value?.Invoke();
                yield break;
            }

            if (AppConfig.Instance.gameMode == GameMode.Single)
            {
                while (InGameUI_SM.getState() != InGameUIState.Playing)
                {
                    yield return null;
                }
            }

            timeLeft -= (float)Time.DeltaTime;
            Apply(totalTime > 0f ? timeLeft / totalTime : 0f);
        }
    }

    private void Apply(float fraction)
    {
        if (color is not null && mainImage is not null)
        {
            mainImage.Color = color.Evaluate(1f - fraction);
        }

        if (mainTransform is not null)
        {
            var width = Math.Clamp(fraction, MIN_FRACTION, 1f);
            mainTransform.AnchorMin = new Vector2(0f, mainTransform.AnchorMin.Y);
            mainTransform.AnchorMax = new Vector2(width, mainTransform.AnchorMax.Y);
            mainTransform.SizeDelta = new Vector2(0f, mainTransform.SizeDelta.Y);
            mainTransform.AnchoredPosition = new Vector2(0f, mainTransform.AnchoredPosition.Y);
        }
    }
}
