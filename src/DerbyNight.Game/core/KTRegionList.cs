namespace DerbyNight.Game.core;

/// <summary>The probed multiplayer service regions, in census order; none means every region has been visited.</summary>
public enum KTRegionList
{
    asia = 0,
    au = 1,
    eu = 2,
    jp = 3,
    us = 4,
    none = 5,
}
