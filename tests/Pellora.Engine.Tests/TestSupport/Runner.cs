using Pellora.Engine;

namespace Pellora.Engine.Tests.TestSupport;

/// <summary>A bare component to own routines in tests.</summary>
public sealed class Runner : Component
{
}
