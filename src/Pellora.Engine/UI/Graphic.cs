namespace Pellora.Engine.UI;

/// <summary>
/// Something the renderer draws in its object's rectangle. <see cref="Version"/> changes whenever
/// the look changes, so the renderer can keep cached images until then.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private bool raycastTarget = true;

    /// <summary>The colour (or tint) of the graphic.</summary>
    public Color Color
    {
        get => color;
        set => SetField(ref color, value);
    }

    /// <summary>Whether taps hit this graphic (and stop at it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Changes whenever a property that affects the look changes.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the renderer that the look changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Sets a field and bumps <see cref="Version"/> when the value differs.</summary>
    protected void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
