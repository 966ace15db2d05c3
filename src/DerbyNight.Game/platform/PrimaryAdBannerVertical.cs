namespace DerbyNight.Game.platform;

/// <summary>Vertical placement code of the primary network's banner.</summary>
public enum PrimaryAdBannerVertical
{
    top = 0,
    bottom = 1,
}
