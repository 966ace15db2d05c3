namespace DerbyNight.Multiplayer.Protocol;

/// <summary>A member whose connection dropped takes its held seat back on a new connection.</summary>
public sealed class ResumeRoomRequest
{
    public string Room { get; set; } = "";
    public int Actor { get; set; }
    public string Token { get; set; } = "";
    /// <summary>The last room event the client applied; the service sends every later one again.</summary>
    public long LastSeq { get; set; }
}
