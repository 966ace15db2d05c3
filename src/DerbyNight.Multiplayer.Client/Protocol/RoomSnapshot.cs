namespace DerbyNight.Multiplayer.Protocol;

/// <summary>Everything a player learns on entering a room; later changes arrive as sequenced messages.</summary>
public sealed class RoomSnapshot
{
    public long Seq { get; set; }
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public byte[]? Properties { get; set; }
    public PlayerInfo[] Players { get; set; } = [];
    public int LocalActor { get; set; }
    public int MasterActor { get; set; }
    /// <summary>The scene the room's master loaded for the room, or null before the first load.</summary>
    public string? Scene { get; set; }
    public ObjectInfo[] Objects { get; set; } = [];
    public bool Created { get; set; }
    /// <summary>Seconds a dropped member's seat is held (0: none).</summary>
    public int SeatHoldSeconds { get; set; }
    /// <summary>Secret of this member's seat, to resume it after a dropped connection; only this member receives it.</summary>
    public string? ResumeToken { get; set; }
}
