using System.Numerics;

namespace Pellora.Engine;

/// <summary>One queued input event; dispatched at the start of the next frame.</summary>
internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key, string? Text, Vector2 Delta = default);
