namespace Pellora.Engine.Animation;

/// <summary>What a clip track animates on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local scale (x, y).</summary>
    Scale,

    /// <summary>Opacity (x): the fade group's alpha, or else the graphics' alpha.</summary>
    Opacity,

    /// <summary>Anchored position (x, y).</summary>
    Position,

    /// <summary>Colour of the graphics (r, g, b, a).</summary>
    Color,

    /// <summary>Z rotation in degrees (x).</summary>
    Rotation,
}
