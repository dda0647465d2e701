/*
 * Joins the test classes that name this collection to one DemoContentFixture.
 */
namespace Pellora.ContentBuilder.Tests;

[CollectionDefinition(Name)]
public sealed class DemoContentCollection : ICollectionFixture<DemoContentFixture>
{
    public const string Name = "demo content";
}
