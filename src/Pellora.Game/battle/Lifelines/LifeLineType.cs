namespace Pellora.InGame;

/// <summary>The five helps of a question.</summary>
public enum LifeLineType
{
    refresh_question = 0,
    call_to_friend = 1,
    ask_expert = 2,
    ask_audience = 3,
    fifty_percent = 4,
}
