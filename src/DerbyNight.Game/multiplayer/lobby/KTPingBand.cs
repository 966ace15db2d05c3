namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>The colour band of a measured ping.</summary>
public enum KTPingBand
{
    green,
    yellow,
    grey,
    red,
}
