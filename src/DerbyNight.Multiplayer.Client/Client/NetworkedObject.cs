using System.Numerics;

namespace DerbyNight.Multiplayer.Client;

/// <summary>A networked object of the room: one copy per client, owned by the player who created it.</summary>
public sealed class NetworkedObject
{
    internal NetworkedObject(int viewId, int ownerActor, string template, Vector3 position, Quaternion rotation, int group, object?[] data)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        Template = template;
        Position = position;
        Rotation = rotation;
        Group = group;
        Data = data;
    }

    public int ViewId { get; }
    public int OwnerActor { get; }
    public string Template { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public int Group { get; }
    public IReadOnlyList<object?> Data { get; }
    public bool IsMine { get; internal set; }
}
