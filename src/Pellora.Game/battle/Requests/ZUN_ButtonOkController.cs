using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora.InGame;

/// <summary>The OK button of a result screen, which slides in once the result has been shown.</summary>
public class ZUN_ButtonOkController : Component
{
    public const string CLIP_IN = "ButtonOkIn";

    public Animator? myAnimation;

    /// <summary>Slides the button in; a slide already under way is left to finish.</summary>
    public void MoveButtonIn()
    {
        if (myAnimation is null || myAnimation.IsPlaying)
        {
            return;
        }

        myAnimation.Play(CLIP_IN);
    }

    protected override void OnCreate() => myAnimation ??= GameObject.GetComponent<Animator>();
}
