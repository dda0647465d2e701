using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>A full-screen panel that fades in and out over about a third of a second.</summary>
public class Panel : Component
{
    /// <summary>Opacity change per second of a fade.</summary>
    public const float FADE_SPEED = 3f;

    /// <summary>The panel's opacity group (added when missing).</summary>
    public FadeGroup? canvasGroup;

    private Routine? fade;

    /// <summary>Activates the panel and fades it in.</summary>
    public virtual void Show()
    {
        GameObject.SetActive(true);
        StartFade(1f, deactivateAtEnd: false);
    }

    /// <summary>Fades the panel out and deactivates it; a panel that is not on screen stays as it is.</summary>
    public virtual void Hide()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        StartFade(0f, deactivateAtEnd: true);
    }

    /// <summary>Shows the panel at full opacity at once.</summary>
    public virtual void InstaShow()
    {
        StopRoutine(fade);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
        }

        GameObject.SetActive(true);
    }

    /// <summary>Hides the panel at once.</summary>
    public virtual void InstaHide()
    {
        StopRoutine(fade);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
        }

        GameObject.SetActive(false);
    }

    protected override void OnCreate()
    {
        Rect.Stretch();
        canvasGroup ??= GameObject.GetOrAddComponent<FadeGroup>();
    }

    protected override void OnDestroy()
    {
    }

    private void StartFade(float target, bool deactivateAtEnd)
    {
        StopRoutine(fade);
        fade = StartRoutine(Fade(target, deactivateAtEnd));
    }

    private IEnumerator Fade(float target, bool deactivateAtEnd)
    {
        var group = canvasGroup ??= GameObject.GetOrAddComponent<FadeGroup>();
        while (true)
        {
            var step = FADE_SPEED * (float)Time.DeltaTime;
            var alpha = group.Alpha;
            if (MathF.Abs(target - alpha) <= step)
            {
                group.Alpha = target;
                break;
            }

            group.Alpha = alpha + (MathF.Sign(target - alpha) * step);
            yield return null;
        }

        if (deactivateAtEnd)
        {
            GameObject.SetActive(false);
        }
    }
}
