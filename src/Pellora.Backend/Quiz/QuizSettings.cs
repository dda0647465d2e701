namespace Pellora.Backend.Quiz;

/// <summary>The quiz server's rules that an operator (or a test) may change.</summary>
public sealed record QuizSettings
{
    /// <summary>How far a request's "date" may be from the server's clock, either way; also how long a signature is remembered against replays.</summary>
    public int SignatureWindowSeconds { get; init; } = 300;

    /// <summary>PBKDF2-SHA256 rounds for new passwords; stored per account, so raising it later keeps old accounts working.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    public int StartingCoins { get; init; } = 100;

    /// <summary>The only stake "minus-coins" takes; a win pays twice this, a draw this.</summary>
    public int StakeCoins { get; init; } = 20;

    /// <summary>What "update-coins" credits.</summary>
    public int RefillCoins { get; init; } = 20;

    public int RefillIntervalSeconds { get; init; } = 60;

    /// <summary>A second "minus-coins" this soon after the open stake was taken is a retry of it.</summary>
    public int StakeRepeatSeconds { get; init; } = 60;

    /// <summary>A second "add-coins" this soon after the settlement is a retry of it.</summary>
    public int PayoutRepeatSeconds { get; init; } = 600;

    /// <summary>How failed sign-ins slow down further tries.</summary>
    public SignInThrottleSettings SignInThrottle { get; init; } = new();

    /// <summary>How long before a battle's first turn a stake may have been opened and still belong to that battle.</summary>
    public int BattleStakeLeadSeconds { get; init; } = 120;
}
