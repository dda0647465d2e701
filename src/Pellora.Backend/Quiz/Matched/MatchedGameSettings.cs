namespace Pellora.Backend.Quiz.Matched;

/// <summary>The server-matched game's clock and pairing rules, in whole seconds unless named otherwise.</summary>
public sealed record MatchedGameSettings
{
    /// <summary>Time for one question from the moment both players have it on screen; the game shows the same countdown.</summary>
    public double QuestionSeconds { get; init; } = 30;

    /// <summary>Allowance for the way an answer travels: an answer this late after the time still counts.</summary>
    public double GraceSeconds { get; init; } = 2;

    /// <summary>From both players ready to the first question on screen: the intro's stake animation and the screen change.</summary>
    public double IntroSeconds { get; init; } = 4;

    /// <summary>From a question's end to the next one on screen: the game shows the answers this long.</summary>
    public double RevealSeconds { get; init; } = 1.5;

    /// <summary>A search not repeated for this long lapses (the game repeats it every second).</summary>
    public double SearchLapseSeconds { get; init; } = 5;

    /// <summary>A player that has sent no "connection-update" for this long is gone (the game sends one every half second).</summary>
    public double GoneSeconds { get; init; } = 5;

    /// <summary>A game with no call at all for this long is ended as it stands.</summary>
    public double StaleSeconds { get; init; } = 120;

    /// <summary>Questions in a game when the game settings name none.</summary>
    public int DefaultQuestionCount { get; init; } = 5;
}
