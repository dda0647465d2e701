namespace Pellora;

/// <summary>Holder of the rewarded-video result event.</summary>
public static class ZUN_TDEvent
{
    private static readonly EngineLocal<Action<bool>?> Rewarded = new();

    /// <summary>Raised once per closed rewarded video: whether the reward is due.</summary>
    public static event Action<bool> onRewarded
    {
        add => Rewarded.Value += value;
        remove => Rewarded.Value -= value;
    }

    /// <summary>Whether anyone listens.</summary>
    public static bool HasListeners => Rewarded.Value is not null;

    internal static void Raise(bool shouldGiveReward) => Rewarded.Value?.Invoke(shouldGiveReward);
}
