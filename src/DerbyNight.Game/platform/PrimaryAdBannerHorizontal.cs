namespace DerbyNight.Game.platform;

/// <summary>Horizontal placement code of the primary network's banner.</summary>
public enum PrimaryAdBannerHorizontal
{
    left = 0,
    center = 1,
    right = 2,
}
