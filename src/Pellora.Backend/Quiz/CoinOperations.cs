using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>
/// The coin operations. The client names the amounts, but the server only accepts the ones its own
/// rules allow: the stake, the fixed top-up, and for a battle's payout what the room service's record
/// of the player's latest battle gives (twice the stake for a win, the stake for a draw).
/// </summary>
internal static class CoinOperations
{
    public static IEnumerable<QuizOperation> All { get; } =
    [
        new("update-coins", ["player_id", "token"], RefillAsync),
        new("add-coins", ["player_id", "coin_to_add", "token"], PayoutAsync),
        new("minus-coins", ["player_id", "coin_to_minus", "token"], StakeAsync),
    ];

    private static async Task<QuizAnswer> StakeAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        var stake = services.Settings.StakeCoins;
        if (!QuizFields.TryInt(form["coin_to_minus"], stake, stake, out _))
        {
            return QuizFields.Invalid($"A battle's stake is {stake} coins.");
        }

        var result = await services.Store.OpenStakeAsync(playerId!, stake, StakeRepeatWindow(services), cancellationToken);
        return result.Outcome switch
        {
            CoinOutcome.Done or CoinOutcome.Repeated => QuizAnswer.Ok(),
            CoinOutcome.NotEnoughCoins => QuizAnswer.Refuse(StatusCodes.Status409Conflict, $"Not enough coins: the stake is {stake}."),
            _ => Gone(),
        };
    }

    private static async Task<QuizAnswer> PayoutAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        var stake = services.Settings.StakeCoins;
        if (!QuizFields.TryInt(form["coin_to_add"], 0, int.MaxValue, out var payout) || (payout != stake * 2 && payout != stake))
        {
            return QuizFields.Invalid($"A payout is {stake * 2} coins (a win) or {stake} (a draw).");
        }

        // Until the record of a battle that just ended is written, the latest record is the battle before it,
        // and a battle against the computer must not be assumed either: the result screen asks again.
        if (services.Bots.AwaitsRecord(playerId!))
        {
            return QuizAnswer.Refuse(StatusCodes.Status409Conflict, "Your battle's result is not recorded yet; ask again in a moment.");
        }

        // A battle against the computer leaves no room record; its claim is judged against the open stake alone.
        if (await services.Bots.TrySettleAsync(services, playerId!, payout, cancellationToken) is { } botBattle)
        {
            return botBattle;
        }

        // What a battle was worth is the room service's record of it, not the claim: the claim only has to agree.
        if (services.Store is not IBattleSettlementStore battles)
        {
            return QuizAnswer.Refuse(StatusCodes.Status503ServiceUnavailable, "Battles cannot be paid out by this store.");
        }

        var result = await battles.SettleBattleAsync(playerId!, payout, stake, TimeSpan.FromSeconds(services.Settings.BattleStakeLeadSeconds), cancellationToken);
        return result.Outcome switch
        {
            BattlePayoutOutcome.Paid or BattlePayoutOutcome.AlreadyPaid => QuizAnswer.Ok(),
            BattlePayoutOutcome.NoBattle => QuizAnswer.Refuse(StatusCodes.Status409Conflict, "There is no finished battle of yours to pay out."),
            BattlePayoutOutcome.NotWon => QuizAnswer.Refuse(StatusCodes.Status409Conflict, "Your last battle was not won or drawn."),
            _ => QuizAnswer.Refuse(StatusCodes.Status409Conflict, $"Your last battle pays {stake * 2} coins for a win and {stake} for a draw."),
        };
    }

    private static async Task<QuizAnswer> RefillAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        var interval = TimeSpan.FromSeconds(services.Settings.RefillIntervalSeconds);
        var result = await services.Store.RefillCoinsAsync(playerId!, services.Settings.RefillCoins, interval, cancellationToken);
        return result.Outcome switch
        {
            CoinOutcome.Done => QuizAnswer.Ok(),
            CoinOutcome.TooEarly => QuizAnswer.Refuse(StatusCodes.Status409Conflict, $"Coins are topped up at most once every {interval.TotalSeconds:0} s."),
            _ => Gone(),
        };
    }

    /// <summary>
    /// How recent an open stake must be for a second "minus-coins" to be its retry rather than the next
    /// battle's stake: no battle against the computer is shorter than <see cref="BotBattlePayout.ShortestBattle"/>,
    /// so a longer window would let a lost battle's stake pay for the next battle as well.
    /// </summary>
    private static TimeSpan StakeRepeatWindow(QuizServices services) =>
        TimeSpan.FromSeconds(Math.Min(services.Settings.StakeRepeatSeconds, BotBattlePayout.ShortestBattle.TotalSeconds));

    private static QuizAnswer Gone() => QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The login token's account no longer exists.");
}
