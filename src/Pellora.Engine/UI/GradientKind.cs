namespace Pellora.Engine.UI;

/// <summary>The geometry of a gradient fill.</summary>
public enum GradientKind
{
    /// <summary>Along the line from start to end.</summary>
    Linear,

    /// <summary>Circles around the start point, reaching the last stop at the end point.</summary>
    Radial,
}
