/*
 * Passes as soon as the runner can load this test assembly.
 */
namespace Pellora.ContentBuilder.Tests;

public class BuildSmokeTest
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(BuildSmokeTest).Assembly);
}
