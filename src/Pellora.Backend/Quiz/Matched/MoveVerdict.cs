namespace Pellora.Backend.Quiz.Matched;

/// <summary>What the referee made of an answer or a skip.</summary>
public enum MoveVerdict
{
    /// <summary>Recorded (an answer after the question's time is recorded as a skip).</summary>
    Accepted,

    /// <summary>The same move again, or any move on a question whose time had run out: answered as done, nothing changed.</summary>
    Repeated,

    /// <summary>Not a question of this game.</summary>
    UnknownQuestion,

    /// <summary>A question of the game that is not the one being played.</summary>
    NotCurrent,

    /// <summary>A different answer to a question the player has answered already.</summary>
    SecondAnswer,

    /// <summary>The game's first question is not on both screens yet.</summary>
    NotStarted,
}
