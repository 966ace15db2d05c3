namespace DerbyNight.Multiplayer.Protocol;

public sealed class InstantiateRequest
{
    /// <summary>Chosen by the creator from its own range (<see cref="ViewIds"/>).</summary>
    public int ViewId { get; set; }
    public string Template { get; set; } = "";
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
    public int Group { get; set; }
    public byte[]? Data { get; set; }
}
