namespace DerbyNight.Multiplayer.Protocol;

public sealed class WelcomeMessage
{
    public string Region { get; set; } = "";
    /// <summary>The stamp of the hello, echoed so that the client measures its first round trip.</summary>
    public long ClientStamp { get; set; }
    public MultiplayerLimitsInfo Limits { get; set; } = new();
}
