namespace Pellora.Game.Tests;

/// <summary>Tests that read or replace the class-wide general data run one after another.</summary>
[CollectionDefinition(nameof(GeneralDataCollection))]
public sealed class GeneralDataCollection;
