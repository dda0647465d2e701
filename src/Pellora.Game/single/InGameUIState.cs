namespace Pellora.InGame;

/// <summary>The screen states of a single game (and of the server-matched game).</summary>
public enum InGameUIState
{
    Enter = 0,
    Intro = 1,
    Start = 2,
    Playing = 3,
    Failed = 4,
    Result = 5,
    Restart = 6,
    Pause = 7,
    Exit = 8,
}
