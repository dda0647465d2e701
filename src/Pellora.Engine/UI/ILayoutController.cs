namespace Pellora.Engine.UI;

/// <summary>
/// A component that places or sizes rectangles in the layout pass after late update. The pass visits
/// children before parents, so a group that fits its content sees its children's final sizes.
/// </summary>
public interface ILayoutController
{
    /// <summary>Places and sizes what the component controls.</summary>
    void ApplyLayout();
}
