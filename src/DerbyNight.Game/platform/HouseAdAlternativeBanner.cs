/*
 * Keeps at most one banner view on the host: Show creates it when none is alive and then pins it
 * to the wanted edge, and Hide closes it and drops the reference.
 */
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>A house banner of the alternative network.</summary>
public sealed class HouseAdAlternativeBanner : IAlternativeAdBanner
{
    private readonly GameObject host;
    private readonly HouseAdPromotion promotion;
    private HouseAdView? view;

    public HouseAdAlternativeBanner(GameObject host, HouseAdPromotion promotion)
    {
        this.host = host;
        this.promotion = promotion;
    }

    public bool IsShown => view != null && !view.IsDestroyed;

    public void Show(AlternativeAdBannerPosition position)
    {
        if (!IsShown)
        {
            view = HouseAdView.show(host, HouseAdKind.banner, promotion, HouseAdAlternativeNetwork.networkName, HouseAdAlternativeNetwork.accent);
        }

        // Runs for an existing view too, so calling Show again with the other position moves the
        // banner instead of building a second one.
        view!.pinBanner(position == AlternativeAdBannerPosition.top);
    }

    public void Hide()
    {
        if (IsShown)
        {
            view!.close();
        }

        view = null;
    }
}
