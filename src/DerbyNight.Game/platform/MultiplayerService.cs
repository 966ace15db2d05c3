using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.platform;

/// <summary>
/// The game's multiplayer service over <see cref="MultiplayerClient"/>: pumps the client at the start of every
/// frame, turns its events into scene work (networked objects, remote calls, state streams, room scene loads)
/// and callbacks, and writes owned state streams at the send rate.
/// </summary>
public sealed class MultiplayerService : IMultiplayerService, IDisposable
{
    private readonly Runtime runtime;
    private readonly MultiplayerClient client;
    /// <summary>
    /// View id to view. Filled by CreateCopy and RegisterView; an id missing here makes incoming
    /// states be dropped and remote calls end in a warning.
    /// </summary>
    private readonly Dictionary<int, NetworkedView> views = [];
    private readonly MultiplayerServiceMapping map = new();
    /// <summary>
    /// True from a successful StartSceneLoad until the next SceneLoaded, which is when the client
    /// gets its NotifySceneLoaded.
    /// </summary>
    private bool awaitingSceneLoad;

    public MultiplayerService(Runtime runtime, MultiplayerClient client)
    {
        this.runtime = runtime;
        this.client = client;
        runtime.SetMultiplayerService(this);
        runtime.AddFrameStartHook(OnFrameStart);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public MultiplayerLogLevel LogLevel { get; set; } = MultiplayerLogLevel.ErrorsOnly;
    public bool AutomaticallySyncScene { get => client.AutomaticallySyncScene; set => client.AutomaticallySyncScene = value; }
    public bool AutoJoinLobby { get => client.AutoJoinLobby; set => client.AutoJoinLobby = value; }
    public string PreferredRegion { get; set; } = "eu";
    public bool IsConnected => client.IsConnected;
    public NetConnectionState State => MultiplayerServiceMapping.State(client.State);
    public bool IsConnecting => client.State == MultiplayerClientState.Connecting;
    public bool IsReconnecting => client.IsReconnecting;
    public bool IsConnectedAndReady => client.IsConnectedAndReady;
    public string? Region => client.Region;
    public bool InLobby => client.InLobby;
    public IReadOnlyList<NetRoomEntry> RoomList => map.RoomList(client.RoomList);
    public NetPlayer LocalPlayer => map.Player(client.LocalPlayer);
    public bool InRoom => client.InRoom;
    public NetRoom? CurrentRoom => map.Room(client.Room);
    public IReadOnlyList<NetPlayer> PlayerList => map.Players(client.Players);
    public NetPlayer? MasterClient => map.PlayerOrNull(client.MasterClient);
    public bool IsMasterClient => client.IsMasterClient;
    /// <summary>
    /// Set by RunRemoteCall just while the handlers of a call run, so a handler that needs the
    /// sender or seed later must copy them.
    /// </summary>
    public RemoteCallInfo? CurrentRemoteCall { get; private set; }

    public string PlayerName
    {
        get => client.LocalPlayer.Name;
        set => client.SetPlayerName(value);
    }

    public string? NameTicket { get => client.NameTicket; set => client.NameTicket = value; }

    public bool IsMessageQueueRunning
    {
        get => client.IsMessageQueueRunning;
        set => client.IsMessageQueueRunning = value;
    }

    public event Action<NetEvent>? EventReceived;

    public bool ConnectToPreferredRegion(string gameVersion) => ConnectToRegion(PreferredRegion, gameVersion);

    public bool ConnectToRegion(string region, string gameVersion) => client.ConnectToRegion(region, gameVersion);

    public void Disconnect() => client.Disconnect();

    public int GetPing() => client.Ping;

    public bool SendPing() => client.SendPing();

    public IReadOnlyList<int> PingSamples => client.PingSamples;

    public bool JoinLobby() => client.JoinLobby();

    public bool LeaveLobby() => client.LeaveLobby();

    /// <summary>
    /// The result is true whatever the properties are; the client's call gives nothing back here to
    /// judge by.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        client.SetLocalPlayerProperties(properties);
        return true;
    }

    /// <summary>
    /// A player that did not come from this service's mapping gives false. Otherwise a nonzero
    /// result from the client counts as success, and so does 0 for the local player outside a room.
    /// </summary>
    public bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        MultiplayerServiceMapping.ClientPlayerOf(player) is { } target
        && (client.SetPlayerProperties(target, properties, expected) != 0 || (!client.InRoom && target.IsLocal));

    public bool CreateRoom(string name, NetRoomOptions options, IReadOnlyDictionary<string, object?>? roomProperties = null) =>
        client.CreateRoom(name, MultiplayerServiceMapping.Options(options), roomProperties);

    public bool JoinRoom(string name) => client.JoinRoom(name);

    public bool LeaveRoom() => client.LeaveRoom();

    public int SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        client.SetRoomProperties(properties, expected);

    public bool LoadLevel(string sceneName)
    {
        // The client decides first, so a refused request leaves the current scene alone. True
        // means that the client took the request: a scene missing from this build is logged in
        // StartSceneLoad and still returns true.
        if (!client.LoadScene(sceneName))
        {
            runtime.Log.Error($"LoadLevel {sceneName}: only the master client in a room loads a scene for the room.");
            return false;
        }
        StartSceneLoad(sceneName);
        return true;
    }

    /// <summary>
    /// Null means either that the client gave view id 0 or that CreateCopy found no template of
    /// that name; the log tells which. The group goes to the client alone and has no effect on the
    /// local copy.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group = 0)
    {
        var viewId = client.Instantiate(templateName, position, rotation, group);
        if (viewId == 0)
        {
            runtime.Log.Error($"Instantiate {templateName}: not in a room.");
            return null;
        }
        // The own copy is made at once; the service's echo of it is then skipped.
        return CreateCopy(viewId, templateName, position, rotation, []);
    }

    /// <summary>
    /// Asks the client and leaves the scene object and its views entry in place; both are removed
    /// in Dispatch when an ObjectDestroyedEvent names the view. An object without a NetworkedView
    /// gives false.
    /// </summary>
    public bool Destroy(GameObject networkedObject)
    {
        var view = networkedObject.GetComponent<NetworkedView>();
        return view is not null && client.DestroyObject(view.ViewId);
    }

    public NetworkedView? GetView(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// The named stampSeed argument selects the private overload, as this one has no such
    /// parameter; args is passed on as the array itself, not wrapped in another.
    /// </summary>
    public bool Rpc(NetworkedView view, string method, params object?[] args) => Rpc(view, method, args, stampSeed: false);

    public bool RpcWithServiceSeed(NetworkedView view, string method, params object?[] args) => Rpc(view, method, args, stampSeed: true);

    private bool Rpc(NetworkedView view, string method, object?[] args, bool stampSeed)
    {
        if (!client.Rpc(view.ViewId, method, args, stampSeed))
        {
            runtime.Log.Error($"RPC {method} through view {view.ViewId}: not in a room.");
            return false;
        }
        return true;
    }

    public bool IsMine(int viewId) => client.IsMine(viewId);

    public int? OwnerOf(int viewId) => client.OwnerOf(viewId);

    public void RegisterView(NetworkedView view)
    {
        // Id 0 stands for a view that has no id yet, and storing it would let such views overwrite
        // one another. For other ids the latest registration wins.
        if (view.ViewId != 0)
        {
            views[view.ViewId] = view;
        }
    }

    public void UnregisterView(NetworkedView view)
    {
        // The entry goes only if it still holds this very view. If another view has since
        // registered under the same id, unregistering the old one must not cut the new one off
        // from its calls and states.
        if (views.TryGetValue(view.ViewId, out var current) && current == view)
        {
            views.Remove(view.ViewId);
        }
    }

    public void Dispose()
    {
        runtime.RemoveFrameStartHook(OnFrameStart);
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnFrameStart()
    {
        // Events come before sending, so the checks below and the IsMine tests in WriteStates see
        // what this frame's events changed, such as having left the room.
        client.Pump(Dispatch);
        if (client.InRoom && client.IsMessageQueueRunning && client.IsStateSendDue())
        {
            WriteStates();
        }
    }

    private void WriteStates()
    {
        var batch = new List<KeyValuePair<int, StateStream>>();
        // Iterates over a copy because observers run game code, which may register a view; adding
        // to the dictionary while enumerating it would throw.
        foreach (var view in views.Values.ToArray())
        {
            if (!view.IsMine || !view.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            // The view's observers share one stream and write one after another. If the first
            // writes 2 values and the second 1, the stream holds 3, and the receiver's second
            // observer starts at index 2. Observers must therefore have the same order and read as
            // many values as were written on both sides.
            var stream = new NetStateStream();
            foreach (var observer in view.Observers)
            {
                observer.OnSerializeView(stream, true);
            }
            // A view whose observers wrote nothing is left out of the batch, and an empty batch is
            // not sent at all.
            if (stream.Count > 0)
            {
                var written = new StateStream();
                foreach (var value in stream.Values)
                {
                    written.SendNext(value);
                }
                batch.Add(new(view.ViewId, written));
            }
        }
        if (batch.Count > 0)
        {
            client.SendStates(batch);
        }
    }

    /// <summary>
    /// Copies the client's stream into a plain list, from which Dispatch builds the game's own
    /// reading stream. The loop needs Count to stay the total while values are read.
    /// </summary>
    private static List<object?> ReadAll(StateStream stream)
    {
        var values = new List<object?>(stream.Count);
        for (int i = 0; i < stream.Count; i++)
        {
            values.Add(stream.ReceiveNext());
        }
        return values;
    }

    private void Dispatch(MultiplayerEvent e)
    {
        if (LogLevel == MultiplayerLogLevel.Full || (LogLevel == MultiplayerLogLevel.Informational && e is not (StateReceivedEvent or RpcReceivedEvent)))
        {
            runtime.Log.Info("Multiplayer: " + e);
        }
        switch (e)
        {
            case ObjectInstantiatedEvent created when !views.ContainsKey(created.Object.ViewId):
                CreatePeerCopy(created.Object);
                break;
            case ObjectDestroyedEvent destroyed when views.TryGetValue(destroyed.ViewId, out var gone):
                views.Remove(destroyed.ViewId);
                runtime.Destroy(gone.GameObject);
                break;
            case RpcReceivedEvent call:
                RunRemoteCall(call);
                break;
            case StateReceivedEvent state when views.TryGetValue(state.ViewId, out var view):
                ReadState(view, state);
                break;
            case LoadSceneEvent load when KTPeerValues.roomScene(runtime, CurrentRoom, load.Scene, load.Actor):
                StartSceneLoad(load.Scene);
                break;
            case LoadSceneEvent:
                // Refused: the player stays where they are, and the room's messages flow on.
                client.NotifySceneLoaded();
                break;
            case LeftRoomEvent or DisconnectedEvent:
                DestroyRoomObjects();
                break;
            case OperationFailedEvent or CreateRoomFailedEvent or JoinRoomFailedEvent or ConnectFailedEvent:
                runtime.Log.Error("Multiplayer: " + e);
                break;
            case ReconnectingEvent or ReconnectedEvent:
                runtime.Log.Info("Multiplayer: " + e);
                break;
        }
        if (map.Event(e) is not { } delivered)
        {
            return;
        }
        foreach (var behaviour in runtime.FindComponents<MultiplayerBehaviour>())
        {
            if (!behaviour.IsDestroyed && !behaviour.HasFaulted)
            {
                runtime.RunGuarded(behaviour, "its multiplayer callback for " + e.GetType().Name, () => behaviour.Deliver(delivered));
            }
        }
        try
        {
            EventReceived?.Invoke(delivered);
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"A listener of the multiplayer events failed on {delivered.GetType().Name}: {ex}");
        }
    }

    /// <summary>
    /// Hands a peer's state entry to the components of its view in order. An entry from anyone but the view's
    /// owner is dropped; a component that throws on it is switched off (the others and the game go on), and
    /// values left over that no component read are logged once.
    /// </summary>
    private void ReadState(NetworkedView view, StateReceivedEvent state)
    {
        if (view.IsDestroyed || client.OwnerOf(state.ViewId) != state.Sender || client.IsMine(state.ViewId))
        {
            KTPeerValues.reject(runtime, "state stream for a view its sender does not own", state.ViewId);
            return;
        }
        var received = new NetStateStream(ReadAll(state.Stream));
        foreach (var observer in view.Observers.ToArray())
        {
            if (observer is Component { IsDestroyed: false, HasFaulted: false } component)
            {
                runtime.RunGuarded(component, "its state stream of view " + state.ViewId, () => observer.OnSerializeView(received, false));
            }
        }
        if (received.Remaining > 0)
        {
            KTPeerValues.reject(runtime, "state stream of view " + state.ViewId + " with values no component reads", received.Count);
        }
    }

    /// <summary>
    /// Makes the copy of a peer's networked object, when the active scene takes objects of that template;
    /// anything else is logged once and not made.
    /// </summary>
    private void CreatePeerCopy(NetworkedObject info)
    {
        if (!NetworkedTemplates.Accepts(runtime, info.Template))
        {
            KTPeerValues.reject(runtime, "networked object of a template this scene does not take", info.Template);
            return;
        }
        CreateCopy(info.ViewId, info.Template, info.Position, info.Rotation, info.Data);
    }

    /// <summary>Out of the room, the copies of its networked objects have no owner any more; the scene's own views stay.</summary>
    private void DestroyRoomObjects()
    {
        // The array is needed because the loop removes entries from the table that it walks.
        foreach (var view in views.Values.Where(v => !ViewIds.IsSceneView(v.ViewId)).ToArray())
        {
            views.Remove(view.ViewId);
            runtime.Destroy(view.GameObject);
        }
    }

    private void RunRemoteCall(RpcReceivedEvent call)
    {
        if (!views.TryGetValue(call.ViewId, out var view) || view.IsDestroyed)
        {
            runtime.Log.Warning($"RPC {call.Method} for view {call.ViewId}, which this client does not have.");
            return;
        }
        // The sender may have left by the time the call runs: the player is then null, while the
        // actor number from the event is still given.
        CurrentRemoteCall = new RemoteCallInfo(map.PlayerOrNull(client.Room?.GetPlayer(call.Sender)), call.Sender, view, call.Seed);
        try
        {
            if (RemoteCallDispatcher.Dispatch(runtime, view.GameObject, call.Method, call.Args) == 0)
            {
                runtime.Log.Warning($"RPC {call.Method} found no handler on '{view.GameObject.Name}'.");
            }
        }
        finally
        {
            // Cleared even when a handler throws, so code outside a remote call does not see an
            // old sender.
            CurrentRemoteCall = null;
        }
    }

    /// <summary>
    /// Shared by local Instantiate, which passes no data, and by ObjectInstantiatedEvent. The
    /// deferred action has run by the time Defer returns, which is why made can be tested right
    /// after it; null means that the template is unknown.
    /// </summary>
    private GameObject? CreateCopy(int viewId, string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?> data)
    {
        GameObject? made = null;
        // The view gets its id before any component of the copy runs its created step.
        runtime.Lifecycle.Defer(() =>
        {
            made = runtime.Instantiate(template, position, rotation);
            if (made is null)
            {
                return;
            }
            // A template may bring its own view, which is then reused; otherwise one is added, so
            // that every copy can be found by id.
            var view = made.GetComponent<NetworkedView>() ?? made.AddComponent<NetworkedView>();
            view.ViewId = viewId;
            view.InstantiationData = data;
            views[viewId] = view;
        });
        if (made is null)
        {
            runtime.Log.Error($"Instantiate: no template named '{template}'.");
        }
        return made;
    }

    private void StartSceneLoad(string sceneName)
    {
        try
        {
            runtime.Scenes.LoadScene(sceneName);
            // Set after LoadScene returns, so a load that throws leaves the flag as it was. This
            // relies on SceneLoaded being raised later, not from within LoadScene.
            awaitingSceneLoad = true;
        }
        catch (ArgumentException e)
        {
            // A scene this build does not have: stay in the current scene rather than stall the room's messages.
            runtime.Log.Error($"The room's scene '{sceneName}' cannot be loaded: {e.Message}");
            client.NotifySceneLoaded();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Scenes that the game loads by itself also raise this event; without the flag the client
        // would be told of a room load that never took place.
        if (awaitingSceneLoad)
        {
            awaitingSceneLoad = false;
            client.NotifySceneLoaded();
        }
    }
}
