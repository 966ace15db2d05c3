namespace DerbyNight.Multiplayer.Protocol;

/// <summary>One entry of a lobby's room list.</summary>
public sealed class RoomInfo
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
}
