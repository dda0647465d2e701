using Pellora.Engine;

namespace Pellora;

/// <summary>Lends the loading screen's busy indicator to the data manager when it has none.</summary>
public class TrobberResolver : Component
{
    public Trobber? trobber;

    protected override void OnCreate()
    {
        if (GameSystem.Instance.dataManager.Alive() is { } manager && manager.trobber.Alive() is null)
        {
            manager.trobber = trobber;
        }
    }
}
