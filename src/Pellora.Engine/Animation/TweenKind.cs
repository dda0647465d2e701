namespace Pellora.Engine.Animation;

/// <summary>What a tween changes.</summary>
public enum TweenKind
{
    /// <summary>The pivot's canvas position.</summary>
    Move,

    /// <summary>The pivot's position in the parent's space.</summary>
    MoveLocal,

    /// <summary>The anchored position.</summary>
    MoveAnchored,

    /// <summary>The local scale.</summary>
    Scale,

    /// <summary>The opacity (fade group, or else the graphics' alpha).</summary>
    Fade,

    /// <summary>The z rotation in degrees.</summary>
    Rotate,

    /// <summary>A number handed to a callback.</summary>
    Value,
}
