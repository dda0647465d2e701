using System.Collections;
using System.Numerics;
using Pellora.Engine;

namespace Pellora.Administrator;

/// <summary>The tick that confirms a submit: it fills in over a second, stays a second and goes.</summary>
public class Check : Component
{
    /// <summary>The clipping area in front of the mark, widened from nothing to the mark's width as it fills.</summary>
    public GameObject? mark;

    private Routine? playing;
    private float width;

    /// <summary>How much of the mark shows, 0 to 1.</summary>
    public float FillAmount { get; private set; }

    public void Play()
    {
        StopRoutine(playing);
        GameObject.SetActive(true);
        SetFill(0f);
        playing = StartRoutine(Fill());
    }

    protected override void OnCreate() => width = mark?.Rect.SizeDelta.X ?? 0f;

    private void SetFill(float fill)
    {
        FillAmount = fill;
        if (mark is not null)
        {
            mark.Rect.SizeDelta = new Vector2(width * fill, mark.Rect.SizeDelta.Y);
        }
    }

    public void Hide()
    {
        StopRoutine(playing);
        GameObject.SetActive(false);
    }

    private IEnumerator Fill()
    {
        var fill = 0f;
        while (fill < 1f)
        {
            fill = MathF.Min(1f, fill + (float)Time.DeltaTime);
            SetFill(fill);

            yield return null;
        }

        yield return new WaitForSeconds(1f);
        GameObject.SetActive(false);
    }
}
