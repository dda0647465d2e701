using System.Numerics;

namespace Pellora.Engine.Animation;

/// <summary>The keyframes of one property of one object (by path from the animator's object; "" = itself).</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] keys;

    /// <summary>Creates a track; keyframes are sorted by time.</summary>
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one keyframe.", nameof(keys));
        }

        Path = path;
        Property = property;
        this.keys = [.. keys];
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Path of the animated object from the animator's object ("" = the animator's object).</summary>
    public string Path { get; }

    /// <summary>The animated property.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The keyframes in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last keyframe.</summary>
    public float Length => keys[^1].Time;

    /// <summary>The value at a time (held before the first and after the last keyframe).</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var next = keys[i];
            if (time <= next.Time)
            {
                var previous = keys[i - 1];
                var span = next.Time - previous.Time;
                var t = span <= 0f ? 1f : (time - previous.Time) / span;
                return Vector4.Lerp(previous.Value, next.Value, Easing.Evaluate(next.Ease, t));
            }
        }

        return keys[^1].Value;
    }
}
