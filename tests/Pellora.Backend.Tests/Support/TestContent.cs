using Pellora.ContentBuilder;

namespace Pellora.Backend.Tests.Support;

/// <summary>The demo content, built once for the whole run: synthesising the clips is the slow part.</summary>
public static class TestContent
{
    private static readonly Lazy<DemoContent> Content = new(() => DemoContentBuilder.Build());

    public static DemoContent Demo => Content.Value;
}
