namespace Pellora;

/// <summary>Which kind of game the loading scene prepares.</summary>
public enum GameMode
{
    Single = 0,
    Multiplayer = 1,
}
