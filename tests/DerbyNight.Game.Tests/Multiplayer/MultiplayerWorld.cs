using DerbyNight.Multiplayer.Protocol;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.platform;
using DerbyNight.Game.Tests.Harness;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.Multiplayer;

/// <summary>
/// Headless game runtimes, each with its own multiplayer service, against one embedded service on loopback.
/// Frames advance with a fixed step while real time passes for the network.
/// </summary>
internal sealed class MultiplayerWorld : IAsyncDisposable
{
    private readonly List<(Runtime Runtime, MultiplayerService Service, MultiplayerClient Client)> games = [];
    private readonly GameHarness harness = new(0.02, RealTimePace.PausePerFrame, TimeSpan.FromMilliseconds(5));
    private readonly List<(MultiplayerClient Client, List<DerbyNight.Multiplayer.Client.Events.MultiplayerEvent> Events)> raws = [];
    private EmbeddedMultiplayerServer? server;

    public static async Task<MultiplayerWorld> StartAsync()
    {
        var world = new MultiplayerWorld { server = await EmbeddedMultiplayerServer.StartAsync() };
        return world;
    }

    public (Runtime Runtime, MultiplayerService Service) AddGame(string playerName)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        TestScenes.Register(runtime);
        var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = server!.BaseAddress });
        var service = new MultiplayerService(runtime, client) { PlayerName = playerName };
        runtime.Start(TestScenes.Lobby);
        games.Add((runtime, service, client));
        harness.Add(runtime);
        return (runtime, service);
    }

    /// <summary>Runs frames of every game until the condition holds.</summary>
    public Task Until(Func<bool> condition, string what) => harness.UntilAsync(condition, what, TimeSpan.FromSeconds(15));

    /// <summary>Runs a number of frames of every game, 20 ms of game time and a few ms of real time each.</summary>
    public Task Frames(int count) => harness.FramesAsync(count);

    /// <summary>A check that something does not happen before <paramref name="sentinel"/> shows its moment has passed.</summary>
    public Task NotBefore(Func<bool> sentinel, Func<bool> forbidden, string what) =>
        harness.NotBeforeAsync(sentinel, forbidden, what, TimeSpan.FromSeconds(15));

    /// <summary>Connects and enters the room; a room made here names its map scene as the lobby's rooms do.</summary>
    public async Task InRoomAsync(MultiplayerService service, string room, bool create, string mapScene = TestScenes.Map)
    {
        Assert.True(service.ConnectToRegion(MultiplayerRegions.Europe, "game-tests"));
        await Until(() => service.IsConnectedAndReady, "connected");
        var properties = new Dictionary<string, object?> { [Game.multiplayer.lobby.MultiplayerRoomsController.mapSceneToLoad] = mapScene };
        Assert.True(create ? service.CreateRoom(room, new NetRoomOptions { MaxPlayers = 5 }, properties) : service.JoinRoom(room));
        await Until(() => service.InRoom, "in the room");
    }

    /// <summary>
    /// A client with no game behind it, in the room (made by it when <paramref name="create"/>, naming its map
    /// scene), to send what a fair game never would. Its events are kept in <paramref name="events"/>.
    /// </summary>
    public async Task<MultiplayerClient> RawAsync(string room, bool create, List<DerbyNight.Multiplayer.Client.Events.MultiplayerEvent> events, string mapScene = TestScenes.Map)
    {
        var raw = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = server!.BaseAddress, AutomaticallySyncScene = false });
        raws.Add((raw, events));
        harness.AddPump(() => raw.Pump(events.Add));
        raw.SetPlayerName("Raw");
        Assert.True(raw.ConnectToRegion(MultiplayerRegions.Europe, "game-tests"));
        await Until(() => raw.IsConnectedAndReady, "the raw client connected");
        var properties = new Dictionary<string, object?> { [Game.multiplayer.lobby.MultiplayerRoomsController.mapSceneToLoad] = mapScene };
        Assert.True(create ? raw.CreateRoom(room, new RoomOptions { MaxPlayers = 5 }, properties) : raw.JoinRoom(room));
        await Until(() => raw.InRoom, "the raw client in the room");
        return raw;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (client, _) in raws)
        {
            await client.DisposeAsync();
        }
        foreach (var game in games)
        {
            game.Service.Dispose();
            await game.Client.DisposeAsync();
            game.Runtime.Dispose();
        }
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }
}

/// <summary>A lobby scene, a map scene with a scene view, and a networked seat template.</summary>
internal static class TestScenes
{
    public const string Lobby = "TestLobby";
    public const string Map = "TestMap";
    public const string Seat = "TestSeat";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(new SceneDefinition(Lobby, r => r.Create("LobbyController", null, o =>
        {
            o.AddComponent<CallbackRecorder>();
            o.AddComponent<NetworkedTemplates>().Names.Add(Seat);
        })));
        runtime.Scenes.Register(new SceneDefinition(Map, r =>
        {
            r.Create("GameController", null, o =>
            {
                o.AddComponent<NetworkedView>().ViewId = 1;
                o.AddComponent<TableProbe>();
                o.AddComponent<CallbackRecorder>();
                o.AddComponent<NetworkedTemplates>().Names.Add(Seat);
            });
        }));
        runtime.Resources.Register(Seat, new ObjectTemplate(Seat, o =>
        {
            o.AddComponent<NetworkedView>();
            o.AddComponent<SeatProbe>();
            o.AddComponent<NetworkedTransformSync>();
        }));
    }
}

/// <summary>Records the service callbacks its scene receives.</summary>
internal sealed class CallbackRecorder : MultiplayerBehaviour
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Reads the room from the service, so the current room must be set by the time this callback
    /// is raised.
    /// </summary>
    public override void OnJoinedRoom() => Calls.Add("joined " + Multiplayer.CurrentRoom!.Name);
    public override void OnPlayerEnteredRoom(NetPlayer player) => Calls.Add("entered " + player.Name);
    public override void OnPlayerLeftRoom(NetPlayer player) => Calls.Add("left " + player.Name);
    public override void OnMasterClientSwitched(NetPlayer newMaster) => Calls.Add("master " + newMaster.Name);
}

/// <summary>The table's remote-call handlers, in the shapes the game's handlers have.</summary>
internal sealed class TableProbe : Engine.Scenes.Component
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Remote calls find these handlers by the text of their names, so renaming one means changing
    /// the string in the Rpc call as well. The sender is taken from the service's current call,
    /// which is there only while a remote call is being run.
    /// </summary>
    public void executeCountDownStart() => Calls.Add("countdown by " + Runtime.MultiplayerService()!.CurrentRemoteCall!.Sender!.Name);
    public void startRace(float[] speeds) => Calls.Add("race " + string.Join(",", speeds));
    public void instantiateBetChip(string betPosition, int seat) => Calls.Add($"chip {betPosition} seat {seat}");
    public void gotChatdata(string[] val) => Calls.Add($"chat [{val[1]}]{val[0]}");
}

/// <summary>A seat that notes, at creation, what its view says, and streams one counter.</summary>
internal sealed class SeatProbe : Engine.Scenes.Component, INetworkedStateObserver
{
    /// <summary>
    /// Copied once in OnCreated and never updated, so a test can tell what the view said at
    /// creation from what it says later.
    /// </summary>
    public bool MineAtCreation { get; private set; }
    public int ViewIdAtCreation { get; private set; }
    public int Written { get; private set; }
    public List<int> Read { get; } = [];

    public void OnSerializeView(NetStateStream stream, bool isWriting)
    {
        if (isWriting)
        {
            // Raised before sending, so the first state carries 1. Each pass writes one int and
            // the reading branch takes one int; the two must stay matched in number, order and
            // type.
            stream.SendNext(++Written);
        }
        else
        {
            Read.Add(stream.ReceiveNext<int>());
        }
    }

    protected override void OnCreated()
    {
        var view = GetComponent<NetworkedView>()!;
        MineAtCreation = view.IsMine;
        ViewIdAtCreation = view.ViewId;
    }

    public void Move(Vector3 to) => GameObject.Position = to;
}
