using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Harness;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.Lobby;

/// <summary>
/// Players on headless runtimes with the real lobby scene, each with its own multiplayer service, against one
/// embedded service. The scene list is a plain first scene, the lobby, and a stand-in for the horse map only,
/// so the other maps count as missing.
/// </summary>
internal sealed class LobbyWorld : IAsyncDisposable
{
    private readonly List<LobbyPlayer> players = [];
    private readonly List<MultiplayerClient> extraClients = [];
    private EmbeddedMultiplayerServer server = null!;

    // The game clock never runs ahead of the real one: the lobby's time limits count game time, the service answers in real time.
    private readonly GameHarness harness = new(0.02, RealTimePace.NotAheadOfRealTime);

    public static async Task<LobbyWorld> StartAsync(MultiplayerOptions? options = null)
    {
        return new LobbyWorld { server = await EmbeddedMultiplayerServer.StartAsync(options) };
    }

    public Uri Address => server.BaseAddress;

    /// <summary>Stops the service, as when the host goes away; the players' runtimes go on.</summary>
    public async Task StopServiceAsync()
    {
        if (!serverStopped)
        {
            serverStopped = true;
            await server.DisposeAsync();
        }
    }

    private bool serverStopped;

    public LobbyPlayer AddPlayer(string nickname, Action<MultiplayerClientOptions>? configure = null)
    {
        var player = new LobbyPlayer(nickname, server.BaseAddress, configure);
        players.Add(player);
        harness.Add(player.Runtime);
        return player;
    }

    /// <summary>A bare client that opens a room in a region, so a region has rooms to count.</summary>
    public async Task OpenRoomAsync(string region, string roomName, int maxPlayers = 5)
    {
        var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = server.BaseAddress });
        extraClients.Add(client);
        harness.AddPump(() => client.Pump(_ => { }));
        client.SetPlayerName("[DEV]Host");
        Assert.True(client.ConnectToRegion(region, KTStaticVariableMultiplayer.gameVersion));
        await PumpUntil(client, () => client.IsConnectedAndReady, "bare client connected");
        Assert.True(client.CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayers }));
        await PumpUntil(client, () => client.InRoom, "bare client in its room");
    }

    private async Task PumpUntil(MultiplayerClient client, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not " + what);
            client.Pump(_ => { });
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Runs frames of every player until the condition holds (20 ms of game time a frame). The limit is real
    /// time, and game time never runs ahead of it here: a wait that spans the lobby's own delays (eight seconds
    /// before it gives up on the regions) needs that much real time at least, and more on a busy machine.
    /// </summary>
    public Task Until(Func<bool> condition, string what, double seconds = 60) =>
        harness.UntilAsync(condition, what, TimeSpan.FromSeconds(seconds));

    public Task Frames(int count) => harness.FramesAsync(count);

    /// <summary>A check that something does not happen before <paramref name="sentinel"/> shows its moment has passed.</summary>
    public Task NotBefore(Func<bool> sentinel, Func<bool> forbidden, string what, double seconds = 60) =>
        harness.NotBeforeAsync(sentinel, forbidden, what, TimeSpan.FromSeconds(seconds));

    /// <summary>The players' frame loop.</summary>
    public GameHarness Harness => harness;

    /// <summary>A press and release on a shown control, checked to be the topmost there.</summary>
    public async Task Click(LobbyPlayer player, string name)
    {
        var target = player.Runtime.Find(name) ?? throw new InvalidOperationException("no active object " + name);
        player.Runtime.Ui.UpdateLayout();
        var at = player.Runtime.Ui.ScreenCenterOf(target);
        var hit = player.Runtime.Ui.ObjectAt(at);
        Assert.True(hit != null && (hit == target || hit.Descendants().Contains(target) || target.Descendants().Contains(hit)), $"{name} is covered by {hit?.Name ?? "nothing"}");
        player.Input.Click(at);
        await Frames(3);
    }

    /// <summary>Presses and releases a key for one frame.</summary>
    public async Task Key(LobbyPlayer player, DerbyNight.Engine.Input.Key key)
    {
        player.Input.TapKey(key);
        await Frames(3);
    }

    /// <summary>Opens the multiplayer windows and waits for the census to end.</summary>
    public async Task CensusDone(LobbyPlayer player)
    {
        await Click(player, "BUTTON_PLAY_MULTIPLAYER");
        await Until(() => player.Lobby.canClick, player.Nickname + "'s census");
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players)
        {
            await player.DisposeAsync();
        }

        foreach (var client in extraClients)
        {
            await client.DisposeAsync();
        }

        await StopServiceAsync();
    }
}

/// <summary>One player's game: the lobby scene on a headless runtime with its own profile and service.</summary>
internal sealed class LobbyPlayer : IAsyncDisposable
{
    public static readonly string MapSceneStandIn = MultiplayerTableScene.sceneNameOf(RunnerToExecuteInScene.horse);

    private readonly MultiplayerClient client;

    public LobbyPlayer(string nickname, Uri address, Action<MultiplayerClientOptions>? configure = null)
    {
        Nickname = nickname;
        Input = new SimulatedInput();
        Log = new EngineLog { EchoToConsole = false };
        Log.AddSink((_, line) =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        });
        Preferences = new MemoryPreferenceStore();
        Preferences.SetString(KTPrefKeys.PlayerNickName, nickname);
        Preferences.SetString(KTPrefKeys.countryCode, "IT");
        Preferences.SetInt(KTPrefKeys.MyAvatarCode, 3);
        Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, 12500f);
        Runtime = new Runtime(new RuntimeOptions { Input = Input, Log = Log, Seed = 3, Preferences = Preferences });
        Runtime.Scenes.Register(new SceneDefinition("Splash", _ => { }));
        Runtime.Scenes.Register(MultiplayerMainMenuScene.definition);
        Runtime.Scenes.Register(new SceneDefinition(MapSceneStandIn, r => r.Create("MapSceneMarker", null)));
        var clientOptions = new MultiplayerClientOptions { ServiceAddress = address };
        configure?.Invoke(clientOptions);
        client = new MultiplayerClient(clientOptions);
        Service = new MultiplayerService(Runtime, client);
        Runtime.Start(MultiplayerMainMenuScene.name);
    }

    public string Nickname { get; }

    public Runtime Runtime { get; }

    public SimulatedInput Input { get; }

    public EngineLog Log { get; }

    public MemoryPreferenceStore Preferences { get; }

    public MultiplayerService Service { get; }

    public List<string> Lines { get; } = [];

    public CheckForMultiplayerRooms Lobby => Runtime.FindIncludingInactive("CheckForMultiplayerRooms")!.GetComponent<CheckForMultiplayerRooms>()!;

    public GameObject Object(string name) => Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    public string TextOf(string name) => UiSystem.TextOf(Object(name)) ?? string.Empty;

    public Text Label(string name) => Object(name).GetComponent<Text>()!;

    public bool Shown(string name) => Runtime.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    public async ValueTask DisposeAsync()
    {
        Service.Dispose();
        await client.DisposeAsync();
        Runtime.Dispose();
    }
}
