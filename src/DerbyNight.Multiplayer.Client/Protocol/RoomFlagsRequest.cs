/*
 * Carries two nullable flags, keeping null distinct from an explicit false.
 */
namespace DerbyNight.Multiplayer.Protocol;

public sealed class RoomFlagsRequest
{
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
}
