using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>
/// The alternative ad network as the game's own house ads in a second style (cream accent): a start-up
/// splash ad, full-screen and rewarded ad objects, and banners at the top or bottom.
/// </summary>
public sealed class HouseAdAlternativeNetwork : IAlternativeAdNetwork
{
    internal const string networkName = "Derby Night extra";
    internal static readonly Color accent = Color.FromHex("#F5EBD0");

    private readonly GameObject host;
    private int nextPromotion;

    public HouseAdAlternativeNetwork(GameObject host)
    {
        this.host = host;
    }

    public HouseAdView? SplashAd { get; private set; }

    public void ShowSplashAd()
    {
        if (SplashAd == null || SplashAd.IsDestroyed)
        {
            SplashAd = HouseAdView.show(host, HouseAdKind.splash, nextOne(), networkName, accent);
        }
    }

    public IAlternativeAd CreateAd() => new HouseAdAlternativeAd(host, nextOne());

    public IAlternativeAdBanner CreateBanner() => new HouseAdAlternativeBanner(host, nextOne());

    private HouseAdPromotion nextOne() => HouseAdPromotion.all[nextPromotion++ % HouseAdPromotion.all.Count];
}
