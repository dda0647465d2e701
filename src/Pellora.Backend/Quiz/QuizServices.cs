using Pellora.Backend.Social;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>What every quiz operation works with, handed to the handlers as one parameter.</summary>
public sealed partial class QuizServices(
    IPelloraStore store, BackendOptions options, TimeProvider clock, LoginTokens tokens, ISocialIdentityVerifier social,
    RequestSignature signature, ILogger<QuizServices> logger, SignInThrottle signInThrottle, BotBattlePayout bots)
{
    /// <summary>The payout of battles against the computer opponent.</summary>
    public BotBattlePayout Bots { get; } = bots;

    public SignInThrottle SignInThrottle { get; } = signInThrottle;

    public IPelloraStore Store { get; } = store;

    public QuizSettings Settings { get; } = options.Quiz;

    public Matched.MatchedGameSettings MatchedGames { get; } = options.MatchedGames;

    public TimeProvider Clock { get; } = clock;

    public LoginTokens Tokens { get; } = tokens;

    public ISocialIdentityVerifier Social { get; } = social;

    public RequestSignature Signature { get; } = signature;

    public ILogger Logger { get; } = logger;

    /// <summary>
    /// The player the form's "token" names, and the refusal when there is none or when the form's
    /// "player_id" (if the operation has one) names somebody else.
    /// </summary>
    public async ValueTask<(string? PlayerId, QuizAnswer? Refusal)> AuthoriseAsync(SignedForm form, CancellationToken cancellationToken)
    {
        var player = await Tokens.FindPlayerAsync(form["token"], cancellationToken);
        if (player is null)
        {
            return (null, QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The login token is not valid; sign in again."));
        }

        if (form.TryGetValue("player_id", out var claimed) && claimed != player)
        {
            LogForeignPlayer(Logger);
            return (null, QuizAnswer.Refuse(StatusCodes.Status403Forbidden, "The login token belongs to another player."));
        }

        return (player, null);
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Warning, Message = "A login token was sent for another player's id")]
    private static partial void LogForeignPlayer(ILogger logger);
}
