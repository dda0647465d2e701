namespace Pellora.Backend.Tests.Support;

/// <summary>One seeded host per database kind, shared by the tests that only read.</summary>
public sealed class SeededBackends : SharedBackends;
