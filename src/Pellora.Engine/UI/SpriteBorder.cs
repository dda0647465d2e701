namespace Pellora.Engine.UI;

/// <summary>The 9-slice border of a sprite in pixels: the edges that keep their size when stretched.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    /// <summary>No border (the whole picture stretches).</summary>
    public static SpriteBorder None => default;

    /// <summary>Whether any edge is set.</summary>
    public bool IsSet => Left > 0 || Top > 0 || Right > 0 || Bottom > 0;
}
