namespace Pellora.Backend.Store;

public enum CoinOutcome
{
    /// <summary>The balance changed and a ledger row was written.</summary>
    Done,

    /// <summary>The same change had already been made just before; nothing was changed again.</summary>
    Repeated,
    NoPlayer,
    NotEnoughCoins,
    NoOpenStake,
    TooEarly,
}
