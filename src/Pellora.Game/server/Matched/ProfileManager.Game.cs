using Pellora.Engine;

namespace Pellora;

public partial class ProfileManager
{
    /// <summary>The game finder of the server-matched mode, on the holder's object (added when first asked for).</summary>
    public static GameManager? gameManager => singleton is { IsAlive: true } holder ? holder.GameObject.GetOrAddComponent<GameManager>() : null;
}
