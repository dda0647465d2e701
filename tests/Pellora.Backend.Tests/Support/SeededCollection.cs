/*
 * Lets test classes that join this collection by name share one SeededBackends.
 */
namespace Pellora.Backend.Tests.Support;

[CollectionDefinition(Name)]
public sealed class SeededCollection : ICollectionFixture<SeededBackends>
{
    public const string Name = "seeded backends";
}
