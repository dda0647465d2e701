using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora;

/// <summary>The busy indicator: its animation flag "Active" shows and hides the spinner.</summary>
public class Trobber : Component
{
    /// <summary>The indicator's animation controller.</summary>
    public Animator? animatror;

    /// <summary>Whether the indicator was last turned on.</summary>
    public bool IsOn => animatror?.GetBool("Active") ?? false;

    public void TurnOn() => SetActive(true);

    public void TurnOff() => SetActive(false);

    protected override void OnCreate()
    {
        animatror ??= GameObject.GetComponent<Animator>();
        TurnOff();
    }

    private void SetActive(bool active)
    {
        animatror = animatror.Alive() ?? GameObject.GetComponent<Animator>();
        if (animatror is not null && GameObject.ActiveInHierarchy)
        {
            animatror.SetBool("Active", active);
        }
    }
}
