namespace DerbyNight.Game.platform;

/// <summary>Where the alternative network places a banner.</summary>
public enum AlternativeAdBannerPosition
{
    top = 1,
    bottom = 2,
}
