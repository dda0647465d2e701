using System.Numerics;

namespace Pellora.Engine.Animation;

/// <summary>A value at a time of a clip track; values between keyframes are interpolated linearly (optionally eased).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);
