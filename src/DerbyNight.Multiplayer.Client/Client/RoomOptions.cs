namespace DerbyNight.Multiplayer.Client;

public sealed class RoomOptions
{
    /// <summary>0: the service's own maximum.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
}
