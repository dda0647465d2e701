namespace Pellora.AppStateMachine;

/// <summary>App states. The name of each value is, character for character, the name of its scene.</summary>
public enum State
{
    /// <summary>No scene; only set when the state is reset.</summary>
    None = 0,
    ModeSelection = 1,
    _LoadGeneralData = 2,
    Auth = 3,
    InitializeProfile = 4,
    MenuMultiplayerMode = 5,
    MenuSingleMode = 6,
    InGameMultiplayer = 7,
    InGameMultiplayerMode_en = 8,
    InGameSingleMode = 9,
    ConnectionFailed = 10,
}
