using System.Numerics;

namespace Pellora.Engine.Animation;

/// <summary>A named animation made of keyframe tracks; built fluently and shared between animators.</summary>
public sealed class AnimationClip(string name, bool loop = false)
{
    private readonly List<AnimationTrack> tracks = [];

    /// <summary>The clip's name (what animators play and transitions lead to).</summary>
    public string Name { get; } = name;

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; } = loop;

    /// <summary>The tracks.</summary>
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Time of the last keyframe of any track (0 for an empty clip).</summary>
    public float Length { get; private set; }

    /// <summary>Adds a track.</summary>
    public AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        Length = Math.Max(Length, track.Length);
        return this;
    }

    /// <summary>Adds a scale track.</summary>
    public AnimationClip Scale(string path, params (float Time, Vector2 Value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Scale, Array.ConvertAll(keys, k => new Keyframe(k.Time, new Vector4(k.Value, 0, 0)))));

    /// <summary>Adds an opacity track.</summary>
    public AnimationClip Opacity(string path, params (float Time, float Value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Opacity, Array.ConvertAll(keys, k => new Keyframe(k.Time, new Vector4(k.Value, 0, 0, 0)))));

    /// <summary>Adds an anchored-position track.</summary>
    public AnimationClip Position(string path, params (float Time, Vector2 Value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Position, Array.ConvertAll(keys, k => new Keyframe(k.Time, new Vector4(k.Value, 0, 0)))));

    /// <summary>Adds a colour track.</summary>
    public AnimationClip Colour(string path, params (float Time, Color Value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Color, Array.ConvertAll(keys, k => new Keyframe(k.Time, new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A)))));

    /// <summary>Adds a rotation track.</summary>
    public AnimationClip Rotation(string path, params (float Time, float Degrees)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Rotation, Array.ConvertAll(keys, k => new Keyframe(k.Time, new Vector4(k.Degrees, 0, 0, 0)))));
}
