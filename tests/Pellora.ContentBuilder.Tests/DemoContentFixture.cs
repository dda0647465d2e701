namespace Pellora.ContentBuilder.Tests;

/// <summary>One build of the default seed, shared by every test class: a build takes a second or two.</summary>
public sealed class DemoContentFixture
{
    public DemoContent Content { get; } = DemoContentBuilder.Build();
}
