namespace DerbyNight.Game.core;

/// <summary>A region of the multiplayer service, named by the service's own short code.</summary>
public enum MPRegionCode
{
    eu = 0,
    us = 1,
    asia = 2,
    jp = 3,
    au = 4,
}
