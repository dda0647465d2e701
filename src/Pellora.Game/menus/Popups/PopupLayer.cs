using Pellora.Engine;

namespace Pellora;

/// <summary>Placed by the popups on their parent, to run the overlay update that outlives a closing popup.</summary>
public sealed class PopupLayer : Component
{
}
