using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The rewarded placement ("default") and its bookkeeping: the reward is due only when the provider
/// validated it before the video closed, so a video closed early reports false.
/// </summary>
public class ZUN_TDRewarded : Component
{
    public const string PLACEMENT = "default";

    public HouseAdService? service;
    public bool _shouldGiveReward;

    public void Load() => service?.LoadRewarded();

    public bool IsReady() => service?.IsRewardedReady() ?? false;

    public bool Show()
    {
        if (!IsReady())
        {
            return false;
        }

        _shouldGiveReward = false;
        return service!.ShowRewarded();
    }

    protected override void OnEnable()
    {
        if (service is not null)
        {
            service.RewardValidated += OnValidated;
            service.AdClosed += OnClosed;
        }
    }

    protected override void OnDisable()
    {
        if (service is not null)
        {
            service.RewardValidated -= OnValidated;
            service.AdClosed -= OnClosed;
        }
    }

    private void OnValidated(bool valid) => _shouldGiveReward = valid;

    private void OnClosed(AdFormat format)
    {
        if (format == AdFormat.Rewarded)
        {
            ZUN_TDEvent.Raise(_shouldGiveReward);
        }
    }
}
