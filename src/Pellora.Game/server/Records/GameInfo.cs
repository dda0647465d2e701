namespace Pellora;

/// <summary>A matched server game: the base game plus both players and their places in the topic.</summary>
public class GameInfo : GeneralGameInfo
{
    public UserProfile me = new();

    public UserProfile opponent = new();

    /// <summary>The opponent's place in the topic's ranking.</summary>
    public int opponentPlace;

    public int myPlace;
}
