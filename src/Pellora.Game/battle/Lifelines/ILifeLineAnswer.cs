using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>One answer button as the lifelines see it: its position letter, its answer, the way to take it away.</summary>
public interface ILifeLineAnswer
{
    /// <summary>Position 1 to 4 (A to D).</summary>
    int answerTag { get; }

    /// <summary>The answer shown, none before the board is filled.</summary>
    Answer? answer { get; }

    /// <summary>The button's object.</summary>
    GameObject GameObject { get; }

    /// <summary>Shows the button as wrong and no longer clickable.</summary>
    void SetAsWrong();
}
