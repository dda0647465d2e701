namespace Pellora.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same margin on every side.</summary>
    public static Padding All(float value) => new(value, value, value, value);
}
