/*
 * Carries an object's state as plain arrays; the defaults place it at the origin with the identity
 * rotation (0, 0, 0, 1).
 */
namespace DerbyNight.Multiplayer.Protocol;

/// <summary>A live networked object of a room.</summary>
public sealed class ObjectInfo
{
    public int ViewId { get; set; }
    public int Owner { get; set; }
    public string Template { get; set; } = "";
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
    public int Group { get; set; }
    public byte[]? Data { get; set; }
}
