namespace Pellora.Backend.Quiz;

/// <summary>
/// How failed sign-ins slow down further tries. Past its free failures an account or an address waits
/// 1 s, then 2 s, 4 s and so on up to its longest wait; failures are forgotten after a quiet spell.
/// The account's longest wait is short, because anyone can fail on any account: it bounds how long a
/// stranger can keep the owner out. An address waits much longer: it is the guesser's own.
/// </summary>
public sealed record SignInThrottleSettings
{
    public int FreeFailuresPerAccount { get; init; } = 5;

    public int LongestAccountWaitSeconds { get; init; } = 60;

    public int FreeFailuresPerAddress { get; init; } = 10;

    public int LongestAddressWaitSeconds { get; init; } = 900;

    /// <summary>A key whose last failure is this old starts again with its free failures.</summary>
    public int ForgetAfterSeconds { get; init; } = 900;

    /// <summary>The most keys remembered; past it, the quietest ones are forgotten first.</summary>
    public int MaxKeys { get; init; } = 200_000;
}
