using Pellora.Engine;

namespace Pellora;

/// <summary>The two banner placements.</summary>
public class ZUN_TDBanner : Component
{
    public const string banner_top = "banner_top";
    public const string banner_bottom = "banner_bottom";

    /// <summary>The provider the banners come from.</summary>
    public HouseAdService? service;

    /// <summary>Shows the placement's banner when one is ready; otherwise asks for one, which a later call shows.</summary>
    public void Show(string placement, bool atTop)
    {
        if (service is null)
        {
            return;
        }

        if (service.IsBannerReady(placement))
        {
            service.ShowBanner(placement, atTop);
        }
        else
        {
            service.RequestBanner(placement);
        }
    }

    public void Hide(string placement) => service?.HideBanner(placement);

    public void Request(string placement) => service?.RequestBanner(placement);
}
