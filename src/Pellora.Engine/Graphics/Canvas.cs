using System.Numerics;

namespace Pellora.Engine;

/// <summary>
/// The reference canvas (1080 x 1920, portrait) that every layout is written in, fitted into the
/// target (window) size with a uniform scale and letterbox bars.
/// </summary>
public sealed class Canvas
{
    private Vector2 targetSize;

    internal Canvas(Vector2 referenceSize)
    {
        ReferenceSize = referenceSize;
        targetSize = referenceSize;
    }

    /// <summary>The reference size in canvas units.</summary>
    public Vector2 ReferenceSize { get; }

    /// <summary>The size of the surface the canvas is shown on, in pixels.</summary>
    public Vector2 TargetSize
    {
        get => targetSize;
        set
        {
            if (value.X <= 0 || value.Y <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The target size must be positive.");
            }

            targetSize = value;
        }
    }

    /// <summary>Target pixels per canvas unit.</summary>
    public float Scale => MathF.Min(targetSize.X / ReferenceSize.X, targetSize.Y / ReferenceSize.Y);

    /// <summary>Where the canvas's top-left corner lands on the target, in pixels.</summary>
    public Vector2 Offset => (targetSize - (ReferenceSize * Scale)) / 2f;

    /// <summary>Canvas units to target pixels.</summary>
    public Matrix3x2 ToTarget => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>Converts a target pixel position (a pointer) to canvas units.</summary>
    public Vector2 TargetToCanvas(Vector2 point) => (point - Offset) / Scale;

    /// <summary>Converts canvas units to a target pixel position.</summary>
    public Vector2 CanvasToTarget(Vector2 point) => (point * Scale) + Offset;
}
