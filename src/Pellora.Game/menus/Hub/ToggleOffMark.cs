using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Shows a mark while its toggle is off, the counterpart of the toggle's own check mark.</summary>
public class ToggleOffMark : Component
{
    public Toggle? toggle;

    public GameObject? offMark;

    protected override void OnLateUpdate()
    {
        if (toggle is { IsAlive: true } && offMark is { IsAlive: true } && offMark.ActiveSelf == toggle.IsOn)
        {
            offMark.SetActive(!toggle.IsOn);
        }
    }
}
