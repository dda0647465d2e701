using Pellora.Backend.Rooms;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>
/// The payout of a battle against the computer opponent. That battle runs on the player's device after
/// the player has left the room, so no room record says who won: the claim is paid only against the
/// player's open stake that no room battle accounts for, never above the pot of the player's stake and
/// the computer's equal one, once, and not before the shortest such battle could have ended.
/// </summary>
public sealed class BotBattlePayout(RoomSessions rooms, BattleRecorder recorder, TimeProvider clock)
{
    /// <summary>
    /// The shortest time from the stake to the end of a battle against the computer: the 6 s of the stake
    /// step, then five turns of at least the computer's earliest answer (5 s) and the shortest reveal (1.5 s).
    /// </summary>
    public static readonly TimeSpan ShortestBattle = TimeSpan.FromSeconds(35);

    /// <summary>A claim sooner than this after the stake is refused (and retried by the result screen).</summary>
    public TimeSpan MinimumBattle { get; set; } = ShortestBattle;

    /// <summary>Whether a room battle of the player is over and its record not written yet: no claim of it can be judged.</summary>
    public bool AwaitsRecord(string playerId) => recorder.AwaitsRecord(playerId);

    /// <summary>
    /// Settles a claim as a battle against the computer, or answers none when the claim is the room
    /// service's to judge: the player still sits in a room, a battle record is on its way to the store,
    /// the open stake belongs to a room battle, or it is younger than the shortest battle against the
    /// computer (a late claim of the room battle before it; a battle against the computer is asked again).
    /// </summary>
    public async Task<QuizAnswer?> TrySettleAsync(QuizServices services, string playerId, int payout, CancellationToken cancellationToken)
    {
        if (rooms.Find(playerId)?.Room is not null || recorder.Pending > 0 || services.Store is not IBotStakeStore stakes)
        {
            return null;
        }

        var open = await stakes.FindOpenStakeAsync(playerId, TimeSpan.FromSeconds(services.Settings.BattleStakeLeadSeconds), cancellationToken);
        if (open is { OfRoomBattle: true }
            || (open is not null && clock.GetUtcNow().ToUnixTimeMilliseconds() - open.OpenedAt < (long)MinimumBattle.TotalMilliseconds))
        {
            return null;
        }

        // Without an open stake this is a retry of a payout already made, or no claim of this kind at all.
        var win = payout == services.Settings.StakeCoins * 2;
        var result = await services.Store.SettleStakeAsync(playerId, payout, win, TimeSpan.FromSeconds(services.Settings.PayoutRepeatSeconds), cancellationToken);
        return result.Outcome switch
        {
            CoinOutcome.Done or CoinOutcome.Repeated => QuizAnswer.Ok(),
            CoinOutcome.NoOpenStake when open is null => null,
            CoinOutcome.NoOpenStake => QuizAnswer.Refuse(StatusCodes.Status409Conflict, $"A stake of {open.Amount} pays {open.Amount * 2} for a win and {open.Amount} for a draw."),
            _ => QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The login token's account no longer exists."),
        };
    }
}
