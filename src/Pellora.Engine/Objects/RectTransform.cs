using System.Numerics;

namespace Pellora.Engine;

/// <summary>
/// The rectangle layout of a scene object, in canvas units with the origin top-left and y down.
/// Anchors and pivot are fractions of the parent's rectangle (0,0 = top-left, 1,1 = bottom-right);
/// the anchored position places the pivot relative to the anchors.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject owner;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 localScale = Vector2.One;
    private float rotationZ;

    private long cachedVersion = -1;
    private Vector2 cachedSize;
    private Vector2 cachedLocalPosition;
    private Matrix3x2 cachedWorld;

    internal RectTransform(GameObject owner)
    {
        this.owner = owner;
    }

    /// <summary>The object this rectangle belongs to.</summary>
    public GameObject GameObject => owner;

    /// <summary>Lower anchor as a fraction of the parent's size (0,0 = parent's top-left).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Upper anchor as a fraction of the parent's size (1,1 = parent's bottom-right).</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point of the rectangle that position, scale and rotation refer to (fractions of its size).</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size added to the span of the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Scale about the pivot.</summary>
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value); }

    /// <summary>Rotation about the pivot in degrees, clockwise on screen.</summary>
    public float RotationZ { get => rotationZ; set => Set(ref rotationZ, value); }

    /// <summary>The rectangle in its own local space (origin at the pivot, unscaled).</summary>
    public RectangleF Rect
    {
        get
        {
            Refresh();
            return new RectangleF(-pivot.X * cachedSize.X, -pivot.Y * cachedSize.Y, cachedSize.X, cachedSize.Y);
        }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return cachedSize;
        }
    }

    /// <summary>Maps local rectangle space to canvas units (1080 x 1920 reference, top-left origin).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Refresh();
            return cachedWorld;
        }
    }

    /// <summary>The pivot in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            Refresh();
            return cachedLocalPosition;
        }

        set
        {
            Refresh();
            AnchoredPosition = anchoredPosition + (value - cachedLocalPosition);
        }
    }

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 Position
    {
        get
        {
            Refresh();
            return new Vector2(cachedWorld.M31, cachedWorld.M32);
        }

        set
        {
            var parentWorld = ParentWorld();
            if (!Matrix3x2.Invert(parentWorld, out var inverse))
            {
                return;
            }

            LocalPosition = Vector2.Transform(value, inverse);
        }
    }

    /// <summary>The centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var rect = Rect;
            return Vector2.Transform(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)), WorldMatrix);
        }
    }

    /// <summary>Axis-aligned bounds of the transformed rectangle in canvas units.</summary>
    public RectangleF CanvasBounds
    {
        get
        {
            var rect = Rect;
            var world = WorldMatrix;
            var a = Vector2.Transform(new Vector2(rect.Left, rect.Top), world);
            var b = Vector2.Transform(new Vector2(rect.Right, rect.Top), world);
            var c = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), world);
            var d = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), world);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Whether a canvas point lies inside the transformed rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            return false;
        }

        return Rect.Contains(Vector2.Transform(point, inverse));
    }

    /// <summary>Converts a canvas point into local rectangle space.</summary>
    public Vector2 CanvasToLocal(Vector2 point) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(point, inverse) : Vector2.Zero;

    /// <summary>Fills the parent exactly (anchors 0..1, no offsets).</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets the size, whatever the anchors are.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentSize();
        SizeDelta = size - ((anchorMax - anchorMin) * parentSize);
    }

    /// <summary>Places the rectangle with both anchors and the pivot at one point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    internal void MarkChanged() => owner.Engine.LayoutVersion++;

    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            owner.Engine.LayoutVersion++;
        }
    }

    private Vector2 ParentSize()
    {
        var parent = owner.ParentNode;
        return parent is null ? owner.Engine.Canvas.ReferenceSize : parent.Rect.Size;
    }

    private Matrix3x2 ParentWorld() => owner.ParentNode?.Rect.WorldMatrix ?? Matrix3x2.Identity;

    private void Refresh()
    {
        var version = owner.Engine.LayoutVersion;
        if (cachedVersion == version)
        {
            return;
        }

        var parent = owner.ParentNode?.Rect;
        Vector2 parentSize;
        Vector2 parentMin;
        Matrix3x2 parentWorld;
        if (parent is null)
        {
            parentSize = owner.Engine.Canvas.ReferenceSize;
            parentMin = Vector2.Zero;
            parentWorld = Matrix3x2.Identity;
        }
        else
        {
            parent.Refresh();
            parentSize = parent.cachedSize;
            parentMin = -parent.pivot * parent.cachedSize;
            parentWorld = parent.cachedWorld;
        }

        var size = ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        var anchorReference = anchorMin + ((anchorMax - anchorMin) * pivot);
        var localPosition = parentMin + (anchorReference * parentSize) + anchoredPosition;
        var local = Matrix3x2.CreateScale(localScale)
            * Matrix3x2.CreateRotation(rotationZ * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(localPosition);

        cachedSize = size;
        cachedLocalPosition = localPosition;
        cachedWorld = local * parentWorld;
        cachedVersion = version;
    }
}
