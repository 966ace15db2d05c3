using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>
/// The networked identity of a scene object: the same view id on every client names the copies of one object.
/// A scene's own views get fixed ids from 1 to 9999 in the scene builder and belong to the room's master;
/// objects made through <see cref="IMultiplayerService.Instantiate"/> get theirs from the service.
/// </summary>
public sealed class NetworkedView : Component
{
    private IMultiplayerService? service;

    public int ViewId { get; set; }

    /// <summary>Components whose state travels on this view's stream; empty: every <see cref="INetworkedStateObserver"/> of the object.</summary>
    public List<Component> ObservedComponents { get; } = [];

    /// <summary>Data given when the object was instantiated.</summary>
    public IReadOnlyList<object?> InstantiationData { get; internal set; } = [];

    /// <summary>The owner's actor number; 0 while unknown (in no room).</summary>
    public int OwnerActorNumber => Service?.OwnerOf(ViewId) ?? 0;

    public NetPlayer? Owner => Service?.OwnerOf(ViewId) is { } actor ? Service.CurrentRoom?.GetPlayer(actor) : null;

    /// <summary>Whether this copy is the local player's: its own objects, and the scene's views on the master. Outside a room every view is the local one.</summary>
    public bool IsMine => Service is not { InRoom: true } s || s.IsMine(ViewId);

    /// <summary>A remote call through this view to every player in the room, this one included.</summary>
    public bool Rpc(string method, params object?[] args) => Service?.Rpc(this, method, args) ?? false;

    internal IEnumerable<INetworkedStateObserver> Observers =>
        ObservedComponents.Count > 0
            ? ObservedComponents.OfType<INetworkedStateObserver>()
            : GameObject.Components.OfType<INetworkedStateObserver>();

    private IMultiplayerService? Service => service ??= Runtime.MultiplayerService();

    protected override void OnCreated() => Service?.RegisterView(this);

    protected override void OnDestroyed() => Service?.UnregisterView(this);
}
