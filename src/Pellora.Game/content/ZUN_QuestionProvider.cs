using Pellora.Engine;

namespace Pellora;

/// <summary>Loads the whole question list for the battle screens.</summary>
public class ZUN_QuestionProvider : Component
{
    private static readonly EngineLocal<LocalDataLoader?> SharedLoader = new();

    /// <summary>The loaded game: every question of the list.</summary>
    public GeneralGameInfo? game;

    public static LocalDataLoader? localDataLoader => SharedLoader.Value.Alive();

    protected override void OnCreate()
    {
        var loader = GameObject.GetComponent<LocalDataLoader>();
        SharedLoader.Value = loader;
        loader?.LoadData(() => game = loader.GenerateGame());
    }
}
