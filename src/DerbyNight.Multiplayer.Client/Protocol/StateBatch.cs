namespace DerbyNight.Multiplayer.Protocol;

/// <summary>One send tick of state streams: every owned view's values written this tick.</summary>
public sealed class StateBatch
{
    public int Sender { get; set; }
    public StateEntry[] Entries { get; set; } = [];
}
