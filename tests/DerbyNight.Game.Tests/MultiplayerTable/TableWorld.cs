using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.Harness;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>
/// Players at one shared table against the embedded service, each with a runtime and a client of their
/// own, stepped frame by frame together; and raw clients that join the room without a game to send what
/// a fair game never would.
/// </summary>
internal sealed class TableWorld : IAsyncDisposable
{
    public const string Lobby = "TestTableLobby";
    public static readonly string[] Names = ["Ann", "Bob", "Cid", "Dee", "Eve"];

    private readonly List<MultiplayerClient> rawClients = [];
    private readonly GameHarness harness = new(0.02, RealTimePace.PausePerFrame);
    private readonly Dictionary<MultiplayerClient, List<DerbyNight.Multiplayer.Client.Events.MultiplayerEvent>> rawEvents = [];
    private readonly EmbeddedMultiplayerServer server;

    private TableWorld(EmbeddedMultiplayerServer server, string room, AllMaps map, string gameVersion)
    {
        this.server = server;
        Room = room;
        Map = map;
        GameVersion = gameVersion;
    }

    /// <summary>The game version the world's clients connect with: rooms are listed to clients of that version only.</summary>
    public string GameVersion { get; }

    public string Room { get; }

    /// <summary>Where the world's multiplayer service listens.</summary>
    public Uri ServiceAddress => server.BaseAddress;

    /// <summary>The lobby's map the room was created for: its scene and runner set.</summary>
    public AllMaps Map { get; }

    public List<TablePlayer> Players { get; } = [];

    /// <summary>
    /// Every player in the room at the table, seated by the master and shown on every table; the room is
    /// made for the lobby's map (the horse track unless given).
    /// </summary>
    public static Task<TableWorld> SeatAsync(int count, int seatHoldSeconds = KTTableKeys.SeatHoldSeconds, AllMaps? map = null, string gameVersion = "table-tests") =>
        SeatAsync(Enumerable.Repeat(5000f, count).ToArray(), seatHoldSeconds, map, gameVersion);

    /// <summary>As <see cref="SeatAsync(int, int, AllMaps)"/>, one player per starting cash.</summary>
    public static async Task<TableWorld> SeatAsync(float[] cash, int seatHoldSeconds = KTTableKeys.SeatHoldSeconds, AllMaps? map = null, string gameVersion = "table-tests")
    {
        int count = cash.Length;
        map ??= KTMultiplayerMaps.create()[KTRunnerCatalogue.of(RunnerToExecuteInScene.horse).mapIndex];
        int mapIndex = KTMultiplayerMaps.create().FindIndex(m => m.mapSceneToLoad == map.mapSceneToLoad);
        var world = new TableWorld(await EmbeddedMultiplayerServer.StartAsync(), "[" + mapIndex + "][LNX]Room_" + Guid.NewGuid().ToString("N")[..6], map, gameVersion);
        var first = world.Add(Names[0], cash[0]);
        await world.Until(() => first.Service.IsConnectedAndReady, "connected");
        Assert.True(first.Service.CreateRoom(world.Room, new NetRoomOptions { MaxPlayers = 5, SeatHoldSeconds = seatHoldSeconds, MasterKeys = KTTableKeys.masterKeys }, new Dictionary<string, object?>
        {
            [KTTableKeys.runnerstype] = (int)map.runners,
            [KTTableKeys.chipsList] = KTTableKeys.emptyChipList(),
            [MultiplayerRoomsController.mapSceneToLoad] = map.mapSceneToLoad,
        }));
        await world.Until(() => first.Service.InRoom, "room created");
        first.Service.IsMessageQueueRunning = false;
        Assert.True(first.Service.LoadLevel(map.mapSceneToLoad));
        await world.Until(() => first.AtTable, "the master at the table");
        for (int i = 1; i < count; i++)
        {
            await world.JoinAsync(Names[i], cash[i]);
        }

        await world.Frames(10);
        return world;
    }

    /// <summary>A player enters the room and sits down; every table shows their seat.</summary>
    public async Task<TablePlayer> JoinAsync(string name, float cash = 5000f)
    {
        var p = Add(name, cash);
        await Until(() => p.Service.IsConnectedAndReady, name + " connected");
        Assert.True(p.Service.JoinRoom(Room));
        await Until(() => p.AtTable && p.Race.myPositionOnTable >= 1, name + " seated at the table");
        var seated = Players.Where(q => q.Service.InRoom).ToList();
        await Until(() => seated.All(q => seated.All(o => q.PanelText(o.Seat, "Textname") == o.Name)), "every seat named on every table",
            describe: () => string.Join(", ", seated.Select(q => string.Join("/", seated.Select(o => q.PanelText(o.Seat, "Textname"))))));
        return p;
    }

    /// <summary>A client in the room with no game behind it, seated like any player.</summary>
    public async Task<MultiplayerClient> RawAsync(string name = "Raw")
    {
        var raw = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = server.BaseAddress, AutomaticallySyncScene = false });
        rawClients.Add(raw);
        rawEvents[raw] = [];
        harness.AddPump(() => raw.Pump(rawEvents[raw].Add));
        raw.SetPlayerName(name);
        Assert.True(raw.ConnectToRegion(MultiplayerRegions.Europe, GameVersion));
        await Until(() => raw.IsConnectedAndReady, "the raw client connected");
        Assert.True(raw.JoinRoom(Room));
        await Until(() => raw.InRoom && Players[0].Seats.seatOfActor(raw.LocalPlayer.ActorNumber) >= 1, "the raw client seated");
        return raw;
    }

    /// <summary>What a raw client was told so far, in order.</summary>
    public IReadOnlyList<DerbyNight.Multiplayer.Client.Events.MultiplayerEvent> EventsOf(MultiplayerClient raw) => rawEvents[raw];

    public TablePlayer Add(string name, float cash)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 7 + Players.Count, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        runtime.Scenes.Register(new SceneDefinition(Lobby, _ => { }));
        SoundBank.registerAll(runtime.Resources);
        runtime.Scenes.Register(GameScenes.sceneList.Select(scene => scene()).Single(scene => scene.Name == Map.mapSceneToLoad));
        runtime.Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, cash);
        var options = new MultiplayerClientOptions { ServiceAddress = server.BaseAddress };
        var client = new MultiplayerClient(options);
        var service = new MultiplayerService(runtime, client) { PlayerName = name, AutomaticallySyncScene = true };
        service.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            [KTTableKeys.pcountry] = "IT", [KTTableKeys.avatarCode] = 2, [KTTableKeys.playerCash] = cash,
        });
        runtime.Start(Lobby);
        var p = new TablePlayer(name, runtime, service, client, cash) { Options = options, Scene = Map.mapSceneToLoad };
        Players.Add(p);
        p.Hosted = harness.Add(runtime);
        Assert.True(service.ConnectToRegion(MultiplayerRegions.Europe, GameVersion));

        return p;
    }

    /// <summary>The players' frame loop.</summary>
    public GameHarness Harness => harness;

    public Task Frames(int count) => harness.FramesAsync(count);

    public Task Until(Func<bool> condition, string what, int seconds = 90, Func<string>? describe = null) =>
        harness.UntilAsync(condition, what, TimeSpan.FromSeconds(seconds), describe);

    /// <summary>A check that something does not happen before <paramref name="sentinel"/> shows its moment has passed.</summary>
    public Task NotBefore(Func<bool> sentinel, Func<bool> forbidden, string what, int seconds = 90) =>
        harness.NotBeforeAsync(sentinel, forbidden, what, TimeSpan.FromSeconds(seconds));

    /// <summary>A player's press and release on a shown control, checked to be the topmost there; every table runs on meanwhile.</summary>
    public async Task ClickAsync(TablePlayer p, string name)
    {
        var target = p.Runtime.Find(name) ?? throw new InvalidOperationException("no active object " + name);
        p.Runtime.Ui.UpdateLayout();
        var at = p.Runtime.Ui.ScreenCenterOf(target);
        var hit = p.Runtime.Ui.ObjectAt(at);
        Assert.True(hit != null && (hit == target || hit.Descendants().Contains(target) || target.Descendants().Contains(hit)), $"{name} is covered by {hit?.Name ?? "nothing"}");
        p.Hosted.Input.Click(at);
        await SettleAsync(p);
    }

    /// <summary>
    /// A player's press and release on a bet position, where the table's camera shows it; as a player would,
    /// it waits until the position holds still on the screen (the camera may still be moving to the board).
    /// </summary>
    public async Task TapAsync(TablePlayer p, string betPosition)
    {
        var target = p.Runtime.FindAllWithTag("betObject").First(b => b.Name == betPosition);
        System.Numerics.Vector2? Where() => p.Hosted.Driver.ScreenPointOfWorldObject(target);
        var at = Where();
        for (int still = 0; still < 2;)
        {
            await Frames(1);
            var now = Where();
            still = at is { } a && now is { } n && System.Numerics.Vector2.Distance(a, n) < 0.5f ? still + 1 : 0;
            at = now;
        }

        p.Hosted.Input.Click(at ?? throw new InvalidOperationException(betPosition + " is not in view"));
        await SettleAsync(p);
    }

    /// <summary>The master presses START; the race runs and settles on every table at the table.</summary>
    public async Task RunRaceAsync(TablePlayer master, IReadOnlyList<TablePlayer>? at = null)
    {
        var table = at ?? Players.Where(p => p.Service.InRoom).ToList();
        int settled = table.Max(p => p.Race.settlementCount);
        await ClickAsync(master, master.Race.ButtonStartrace!.Name);
        await Until(() => table.All(p => p.Race.settlementCount > settled && p.Race.raceTable.isPaid(p.Seat)), "the race settled on every table", 180);
    }

    /// <summary>A player lays chips of a value on bet positions and waits until every table shows them.</summary>
    public async Task LayAsync(TablePlayer p, float value, params string[] betPositions)
    {
        await ClickAsync(p, "ButtonBet_" + ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var position in betPositions)
        {
            await TapAsync(p, position);
            p.Bets[position] = value;
        }

        var names = betPositions.Select(b => KTChipName.of(b, p.Seat)).ToList();
        var table = Players.Where(q => q.Service.InRoom).ToList();
        await Until(() => table.All(q => names.All(n => q.Chip(n) != null)), p.Name + "'s chips on every table");
    }

    /// <summary>
    /// Every table ran the race of the seed the service drew, and each player's cash is what a table model
    /// computes from that race for the player's own chips.
    /// </summary>
    public static void AssertSettledAlike(IReadOnlyList<TablePlayer> table)
    {
        var seed = table[0].Race.raceSeed;
        Assert.NotNull(seed);
        var order = KTRaceDraw.finishingOrder(KTRaceDraw.speeds(seed!.Value));
        foreach (var p in table)
        {
            Assert.Empty(p.Runtime.ComponentFaults);
            Assert.Equal(seed, p.Race.raceSeed);
            Assert.Equal(order, p.Race.raceTable.finishingOrder);
            Assert.Equal(p.ExpectedCash(order), p.Race.currentCash);
            p.Settled();
        }
    }

    /// <summary>Runs every table until the player's queued input has been taken, and one frame more so that it is seen.</summary>
    private async Task SettleAsync(TablePlayer p)
    {
        while (p.Hosted.Input.Busy)
        {
            await Frames(1);
        }

        await Frames(1);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Players)
        {
            p.Service.Dispose();
            await p.Client.DisposeAsync();
            p.Runtime.Dispose();
        }

        foreach (var raw in rawClients)
        {
            await raw.DisposeAsync();
        }

        await server.DisposeAsync();
    }
}

/// <summary>One player of a <see cref="TableWorld"/>, with the bets the test made for them.</summary>
internal sealed class TablePlayer(string name, Runtime runtime, MultiplayerService service, MultiplayerClient client, float cash)
{
    public string Name { get; } = name;
    public Runtime Runtime { get; } = runtime;
    public MultiplayerService Service { get; } = service;
    public MultiplayerClient Client { get; } = client;

    /// <summary>This player's game on the world's harness: its headless host and its driver.</summary>
    public HarnessGame Hosted { get; set; } = null!;

    /// <summary>The client's settings (a test can point the client at an address where nothing answers).</summary>
    public MultiplayerClientOptions Options { get; init; } = new();

    /// <summary>The cash at the start of the race the test is following.</summary>
    public double StartCash { get; private set; } = cash;

    /// <summary>The player's own stakes laid in the race the test is following.</summary>
    public Dictionary<string, float> Bets { get; } = [];

    public KTGameControllerHorsesRaceMultiplayer Race => Runtime.FindWithTag("GameController")!.GetComponent<KTGameControllerHorsesRaceMultiplayer>()!;
    public KTGameControllerMultiplayer Seats => Runtime.Find(KTTableKeys.SeatControllerObject)!.GetComponent<KTGameControllerMultiplayer>()!;
    public int Seat => Seats.seatOfActor(Service.LocalPlayer.ActorNumber);

    /// <summary>The table's scene.</summary>
    public string Scene { get; init; } = "";

    public bool AtTable => Runtime.Scenes.ActiveSceneName == Scene && Service.IsMessageQueueRunning
        && Runtime.FindWithTag("GameController")?.GetComponent<KTGameControllerHorsesRaceMultiplayer>() is { isReady: true };

    public string PanelText(int seat, string child) => Seats.panel(seat)?.FindChild(child)?.GetComponent<Text>()?.Content ?? "-";

    public GameObject? Chip(string name) => Runtime.FindAllWithTag("betChip").FirstOrDefault(c => c.Name == name);

    /// <summary>The cash a fresh table model gives this player's own chips for a race finishing in that order.</summary>
    public double ExpectedCash(IReadOnlyList<int> order)
    {
        var model = new KTRaceTable(1);
        model.setCash(StartCash);
        foreach (var (betId, stake) in Bets)
        {
            Assert.Equal(KTLayResult.laid, model.lay(1, betId, stake));
        }

        model.startRace(evenWithoutBets: true);
        foreach (int lane in order)
        {
            model.arrive(lane);
        }

        model.payOut(1);
        return model.local.cash;
    }

    /// <summary>The race the test followed is over: the next one starts from the cash the player has now.</summary>
    public void Settled()
    {
        StartCash = Race.currentCash;
        Bets.Clear();
    }
}
