namespace Pellora.InGame;

/// <summary>A question board the lifelines can act on: the question shown and its answer buttons.</summary>
public interface ILifeLineBoard
{
    /// <summary>The question on the board, none before one is shown.</summary>
    Question? BoardQuestion { get; }

    /// <summary>The answer buttons in screen order.</summary>
    IReadOnlyList<ILifeLineAnswer> BoardAnswers { get; }
}
