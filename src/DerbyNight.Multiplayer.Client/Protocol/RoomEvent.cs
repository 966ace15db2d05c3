namespace DerbyNight.Multiplayer.Protocol;

/// <summary>
/// A change of a room, numbered in the room's one sequence: every member receives the room's events in
/// the same order, so calls and property changes are seen alike on every client.
/// </summary>
public sealed class RoomEvent
{
    public long Seq { get; set; }
    public RoomEventKind Kind { get; set; }
    /// <summary>The actor who caused the event (the service sets it; a client cannot claim another identity).</summary>
    public int Actor { get; set; }
    /// <summary>Target actor of a property change (0: the room), the master after an arrival or a departure, or a view id.</summary>
    public int Target { get; set; }
    public int RequestId { get; set; }
    /// <summary>Method name of a call, scene name, or new player name.</summary>
    public string? Text { get; set; }
    /// <summary>Call arguments or changed properties, in <see cref="ValueCodec"/> form.</summary>
    public byte[]? Data { get; set; }
    public PlayerInfo? Player { get; set; }
    public ObjectInfo? Object { get; set; }
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
    /// <summary>The seed the service drew for a call that asked for one; null otherwise. No client can choose it.</summary>
    public long? Seed { get; set; }
    /// <summary>
    /// The same seed as 16 upper-case hex digits of its 64 bits, for clients whose numbers cannot hold a
    /// 64-bit integer exactly (a JavaScript number keeps 53 bits); null with <see cref="Seed"/>.
    /// </summary>
    public string? SeedText { get; set; }

    /// <summary>A seed in the text form of <see cref="SeedText"/>.</summary>
    public static string SeedTextOf(long seed) => unchecked((ulong)seed).ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
}
