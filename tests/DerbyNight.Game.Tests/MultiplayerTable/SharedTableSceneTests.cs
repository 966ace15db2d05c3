using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>Two players at one shared table, each with a runtime and a client, against the embedded service.</summary>
public sealed class SharedTableSceneTests
{
    private sealed class Player(Runtime runtime, MultiplayerService service, MultiplayerClient client)
    {
        public Runtime Runtime { get; } = runtime;
        public MultiplayerService Service { get; } = service;
        public MultiplayerClient Client { get; } = client;
        public KTGameControllerHorsesRaceMultiplayer Race => Runtime.FindWithTag("GameController")!.GetComponent<KTGameControllerHorsesRaceMultiplayer>()!;
        public KTGameControllerMultiplayer Seats => Runtime.Find(KTTableKeys.SeatControllerObject)!.GetComponent<KTGameControllerMultiplayer>()!;
        public bool AtTable => Runtime.Scenes.ActiveSceneName == MultiplayerTableSceneHorses.Name && Service.IsMessageQueueRunning && Runtime.FindWithTag("GameController")?.GetComponent<KTGameControllerHorsesRaceMultiplayer>() is { isReady: true };
        public string PanelText(int seat, string child) => Seats.panel(seat)!.FindChild(child)!.GetComponent<Text>()!.Content;
    }

    private const string Lobby = "TestTableLobby";
    private readonly List<Player> players = [];

    private Player Add(string name, float cash)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 7 + players.Count, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        runtime.Scenes.Register(new SceneDefinition(Lobby, _ => { }));
        SoundBank.registerAll(runtime.Resources);
        runtime.Scenes.Register(MultiplayerTableSceneHorses.definition());
        runtime.Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, cash);
        var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = server!.BaseAddress });
        var service = new MultiplayerService(runtime, client) { PlayerName = name, AutomaticallySyncScene = true };
        service.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            [KTTableKeys.pcountry] = "IT", [KTTableKeys.avatarCode] = 2, [KTTableKeys.playerCash] = cash,
        });
        runtime.Start(Lobby);
        var p = new Player(runtime, service, client);
        players.Add(p);
        return p;
    }

    private EmbeddedMultiplayerServer? server;

    private async Task Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            foreach (var p in players)
            {
                p.Runtime.RunFrame(0.02f);
            }

            await Task.Delay(1);
        }
    }

    private async Task Until(Func<bool> condition, string what, int seconds = 60, Func<string>? describe = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Not " + what + (describe == null ? string.Empty : ": " + describe()));
            }

            await Frames(1);
        }
    }

    private async Task<(Player ann, Player bob)> SeatTwo()
    {
        KTStaticVariableMultiplayer.ResetForTests();
        server = await EmbeddedMultiplayerServer.StartAsync();
        var ann = Add("Ann", 2000f);
        var bob = Add("Bob", 8000f);
        string room = "[0][LNX]Room_" + Guid.NewGuid().ToString("N")[..6];
        foreach (var p in new[] { ann, bob })
        {
            Assert.True(p.Service.ConnectToRegion(MultiplayerRegions.Europe, "table-tests"));
        }

        await Until(() => ann.Service.IsConnectedAndReady && bob.Service.IsConnectedAndReady, "connected");
        Assert.True(ann.Service.CreateRoom(room, new RoomOptions { MaxPlayers = 5 }, new Dictionary<string, object?>
        {
            [KTTableKeys.runnerstype] = (int)RunnerToExecuteInScene.horse,
            [KTTableKeys.chipsList] = KTTableKeys.emptyChipList(),
        }));
        await Until(() => ann.Service.InRoom, "room created");
        ann.Service.IsMessageQueueRunning = false;
        Assert.True(ann.Service.LoadLevel(MultiplayerTableSceneHorses.Name));
        await Until(() => ann.AtTable, "Ann at the table");
        Assert.True(bob.Service.JoinRoom(room));
        await Until(() => bob.AtTable, "Bob at the table");
        await Until(() => players.All(p => p.Runtime.FindComponents<KTNewNetworkControlOnPlayer>().Count() == 2), "two seat objects everywhere");

        // Seat numbers and names arrive as properties after the seat objects; on a loaded machine that takes a while.
        string SeatNames(Player p) => string.Join("/", Enumerable.Range(1, 2).Select(seat => p.Seats.panel(seat)?.FindChild("Textname")?.GetComponent<Text>()?.Content ?? "-"));
        await Until(() => players.All(p => SeatNames(p) == "Ann/Bob"), "both seats named everywhere", describe: () => string.Join(", ", players.Select(SeatNames)));
        await Frames(10);
        return (ann, bob);
    }

    private async Task Teardown()
    {
        foreach (var p in players)
        {
            p.Service.Dispose();
            await p.Client.DisposeAsync();
            p.Runtime.Dispose();
        }

        if (server != null)
        {
            await server.DisposeAsync();
        }

        KTStaticVariableMultiplayer.ResetForTests();
    }

    [Fact]
    public async Task Two_players_see_each_others_seats_bet_in_seat_colours_race_alike_and_settle_their_own_money()
    {
        var (ann, bob) = await SeatTwo();
        try
        {
            Assert.Equal(1, ann.Race.myPositionOnTable);
            Assert.Equal(2, bob.Race.myPositionOnTable);
            foreach (var p in players)
            {
                Assert.Equal("Ann", p.PanelText(1, "Textname"));
                Assert.Equal("Bob", p.PanelText(2, "Textname"));
                Assert.Equal(KTMoneyFormat.money(8000f), p.PanelText(2, "TextCash"));
                Assert.Equal(KTTableKeys.MasterPrefix + "Ann", p.Race.TextMasterPlayerIndication!.Content);
                Assert.Equal(6, p.Runtime.FindAllWithTag("Player").Count);
            }

            // Only the master has the start control.
            Assert.True(ann.Race.ButtonStartrace!.ActiveSelf);
            Assert.False(bob.Race.ButtonStartrace!.ActiveSelf);
            Assert.True(bob.Race.MasterCanStartRaceRoot!.ActiveSelf);

            // Bob bets 1000 on every first place and 100 on every second place: one of each wins.
            bob.Race.gotBetSelection(bob.Runtime.Find("ButtonBet_1000")!);
            for (int lane = 1; lane <= 6; lane++)
            {
                bob.Race.tapOn(bob.Runtime.FindAllWithTag("betObject").First(b => b.Name == lane + "_1"));
            }

            await Until(() => players.All(p => p.Runtime.FindAllWithTag("betChip").Count == 6), "six chips on both tables");
            bob.Race.gotBetSelection(bob.Runtime.Find("ButtonBet_100")!);
            for (int lane = 1; lane <= 6; lane++)
            {
                bob.Race.tapOn(bob.Runtime.FindAllWithTag("betObject").First(b => b.Name == lane + "_2"));
            }

            bob.Race.tapOn(bob.Runtime.FindAllWithTag("betObject").First(b => b.Name == "1_2")); // a second tap changes nothing
            await Until(() => players.All(p => p.Runtime.FindAllWithTag("betChip").Count == 12), "twelve chips on both tables");
            foreach (var p in players)
            {
                var chip = p.Runtime.FindAllWithTag("betChip").First(c => c.Name == "4_1_2");
                var data = chip.GetComponent<KTChipData>()!;
                Assert.Equal(2, data.relatedPlayerPositition);
                Assert.Equal(MultiplayerTableScene.seatColors[2], data.meshRend!.Material.Color);
                Assert.Equal(p.Runtime.FindAllWithTag("payPos").First(m => m.Name == "4_1_2").Position, chip.Position);
            }

            Assert.Equal(6600f, bob.Race.currentCashBetted);
            Assert.Equal(8000f - 6600f, bob.Race.currentCash); // the stakes leave the cash as the chips are laid
            Assert.Equal(KTMoneyFormat.money(1400f), bob.Race.TextMyCash!.Content);
            Assert.Equal(0f, ann.Race.currentCashBetted); // other seats' stakes are not this player's bet
            await Until(() => KTChipListEdit.read(ann.Service.CurrentRoom!.CustomProperties[KTTableKeys.chipsList]).Count(e => e != "0") == 12
                && KTChipListEdit.read(bob.Service.CurrentRoom!.CustomProperties[KTTableKeys.chipsList]).Count(e => e != "0") == 12, "twelve chips listed once each");

            // Bob's start does nothing; Ann's starts the countdown on both.
            bob.Race.gotButtonClick(bob.Runtime.Find("ButtonBet_100") ?? bob.Race.ButtonStartrace);
            Assert.Equal(0, bob.Race.countdownCount);
            ann.Race.gotButtonClick(ann.Race.ButtonStartrace);
            await Until(() => players.All(p => p.Race.countdownCount == 1), "countdown on both");
            await Frames(400); // 8 s of the 10.5 s countdown
            Assert.All(players, p => Assert.False(p.Race.raceStarted));
            await Until(() => players.All(p => p.Race.raceStarted), "race on both");
            await Until(() => players.All(p => p.Runtime.FindComponents<KTHorsesController>().All(h => h.speed == ann.Race.currentRaceRandData![h.lineCode - 1])), "the master's speeds on both");

            await Until(() => players.All(p => p.Race.settlementCount == 1), "the race finished on both", 120);
            Assert.Equal(ann.Race.trisResult, bob.Race.trisResult);
            await Until(() => players.All(p => KTStaticVariableMultiplayer.gameState == GameState.waitingForNewRace && p.Race.lastResult != null), "settled");
            await Until(() => ann.PanelText(2, "TextCash") == KTMoneyFormat.money(bob.Race.currentCash) && bob.Race.raceTable.isPaid(2), "Bob's new cash on Ann's table", 60);

            // Bob: 1000 on first place pays 5000 against 5000 lost; 100 on second place pays 400 against 500 lost.
            Assert.Equal(8000f - 100f, bob.Race.currentCash);
            Assert.Equal(-100f, bob.Race.lastResult!.net);
            Assert.Equal(0f, ann.Race.lastResult!.net);
            Assert.Equal(2, ann.Runtime.FindAllWithTag("payChip").Count); // Bob's winners are paid on Ann's table too
            Assert.Equal(bob.Race.currentCash, KTCashView.cashOf(bob.Service.LocalPlayer.CustomProperties));
            Assert.Equal(bob.Race.currentCash, bob.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
            Assert.Equal(2000f, ann.Race.currentCash); // Ann had no chips: her money is untouched
            Assert.True(ann.Race.ButtonNewRace!.ActiveSelf);
            Assert.False(bob.Race.ButtonNewRace!.ActiveSelf);

            // The master leaves: Bob's table hands him the new-race control.
            ann.Service.Disconnect();
            await Until(() => bob.Race.TextMasterPlayerIndication!.Content == KTTableKeys.MasterPrefix + "Bob", "Bob named master");
            await Until(() => bob.Race.ButtonNewRace!.ActiveSelf, "Bob's new-race control");
            Assert.False(bob.Race.MasterCanStartRaceRoot!.ActiveSelf);
            Assert.False(bob.Seats.panel(1)!.ActiveSelf);
            bob.Race.gotButtonClick(bob.Race.ButtonNewRace);
            await Until(() => KTStaticVariableMultiplayer.gameState == GameState.waitingForBet && bob.Race.ButtonStartrace!.ActiveSelf, "a new race on Bob's table");
            Assert.Empty(bob.Runtime.FindAllWithTag("betChip"));
        }
        finally
        {
            await Teardown();
        }
    }
}
