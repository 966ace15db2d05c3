namespace DerbyNight.Game.platform;

/// <summary>A banner of the alternative network.</summary>
public interface IAlternativeAdBanner
{
    bool IsShown { get; }

    void Show(AlternativeAdBannerPosition position);

    void Hide();
}
