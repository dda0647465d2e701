namespace Pellora.Administrator;

/// <summary>
/// Which content the editor works on: <see cref="GameMode.Single"/> the local content files,
/// <see cref="GameMode.Multiplayer"/> the quiz server's content.
/// </summary>
public static class AdminController
{
    private static readonly EngineLocal<GameMode> Mode = new();
    private static readonly EngineLocal<bool> ServerChanged = new();

    public static GameMode mode
    {
        get => Mode.Value;
        set => Mode.Value = value;
    }

    /// <summary>Set once the server's content was changed, so leaving the editor fetches the lists again.</summary>
    public static bool serverContentChanged
    {
        get => ServerChanged.Value;
        set => ServerChanged.Value = value;
    }
}
