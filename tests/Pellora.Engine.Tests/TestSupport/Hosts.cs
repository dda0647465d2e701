using Pellora.Engine;

namespace Pellora.Engine.Tests.TestSupport;

/// <summary>Hosts for engine tests: no services unless a test needs them.</summary>
public static class Hosts
{
    public static HeadlessHost Bare() => new(new HeadlessHostOptions { InstallServices = false });
}
