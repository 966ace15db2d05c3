namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>One process holds the whole region: its lobbies already know every room, and nothing is shared.</summary>
internal sealed class SingleNodeDirectory : IRoomDirectory
{
    public void Attach(Lobby lobby)
    {
    }

    public void Detach(Lobby lobby)
    {
    }

    public ValueTask<string?> ClaimAsync(Lobby lobby, string name, int maxPlayers, bool isOpen, bool isVisible) => ValueTask.FromResult<string?>("");

    public void Release(Lobby lobby, string name, string token)
    {
    }

    public void RoomRemoved(Lobby lobby, string name)
    {
    }

    public void RoomChanged(Lobby lobby, Room room)
    {
    }

    public ValueTask<Uri?> FindElsewhereAsync(Lobby lobby, string name) => ValueTask.FromResult<Uri?>(null);
}
