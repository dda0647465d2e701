/*
 * UpdateScoreIncreaseUI only records a target and restarts the timer; OnUpdate then moves
 * displayValue there frame by frame and copies it to the picture's fill.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>A fill bar that rises to a new score share over one second; a lower target leaves it where it is.</summary>
public class ZUN_ScoreIncreaseUI : Component
{
    public float actualValue;
    public float startValue;
    public float displayValue;
    public float timer;
    public Picture? imgSlider;

    public void UpdateScoreIncreaseUI(int newScore, int totalScore)
    {
        // The cast avoids integer division: 30 of 120 gives 0.25, not 0.
        actualValue = totalScore == 0 ? 0f : newScore / (float)totalScore;
        // Starting from the value on display keeps a rise interrupted midway from jumping.
        startValue = displayValue;
        timer = 0f;
    }

    public void Reset()
    {
        actualValue = startValue = displayValue = timer = 0f;
        Fill(0f);
    }

    protected override void OnCreate()
    {
        imgSlider ??= GameObject.GetComponent<Picture>();
        Fill(0f);
    }

    protected override void OnUpdate()
    {
        if (displayValue >= actualValue)
        {
            return;
        }

        timer += (float)Time.DeltaTime;
        // Clamping stops a long frame overshooting; from 0.2 to 0.6, half a second shows 0.4.
        displayValue = startValue + ((actualValue - startValue) * Math.Clamp(timer, 0f, 1f));
        Fill(displayValue);
    }

    private void Fill(float value)
    {
        if (imgSlider is not null)
        {
            imgSlider.FillAmount = value;
        }
    }
}
