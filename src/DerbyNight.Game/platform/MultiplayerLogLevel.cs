namespace DerbyNight.Game.platform;

/// <summary>How much of the multiplayer traffic the service adaptor writes to the engine log.</summary>
public enum MultiplayerLogLevel
{
    ErrorsOnly,
    Informational,
    Full,
}
