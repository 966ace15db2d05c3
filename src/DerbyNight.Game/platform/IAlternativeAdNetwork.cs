namespace DerbyNight.Game.platform;

/// <summary>The alternative ad network: a start-up splash ad, ad objects made per request, banner objects.</summary>
public interface IAlternativeAdNetwork
{
    /// <summary>Shows the network's start-up splash ad with its default settings.</summary>
    void ShowSplashAd();

    /// <summary>A new interstitial/rewarded ad object; nothing is loaded yet.</summary>
    IAlternativeAd CreateAd();

    /// <summary>A new banner object, hidden until shown.</summary>
    IAlternativeAdBanner CreateBanner();
}
