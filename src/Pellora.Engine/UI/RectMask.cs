namespace Pellora.Engine.UI;

/// <summary>Clips drawing and taps of the object's descendants to its rectangle (a scroll view's viewport has one).</summary>
public sealed class RectMask : Component
{
}
