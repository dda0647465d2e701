namespace Pellora.ContentBuilder;

/// <summary>A named clip: 22.05 kHz, 16-bit mono WAV bytes.</summary>
/// <param name="Name">The name questions use in their song address, without extension.</param>
public sealed record DemoClip(string Name, byte[] Wav);
