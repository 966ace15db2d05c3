using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.Table;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>Two players at one shared table, each with a runtime and a client, against the embedded service.</summary>
public sealed class SharedTableSceneTests
{
    /// <summary>
    /// Runs once for each runner family. The catalogue and the lobby's maps are joined by mapIndex,
    /// so the family's entry is compared with the map it points to before a table is opened from
    /// that map.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunnerFamilyAssert.Families), MemberType = typeof(RunnerFamilyAssert))]
    public async Task Every_family_s_lobby_map_opens_a_listed_table_scene_where_every_player_sees_its_runners(RunnerToExecuteInScene key)
    {
        var family = KTRunnerCatalogue.of(key);
        var map = KTMultiplayerMaps.create()[family.mapIndex];
        Assert.Equal((family.mapName, family.mapInfo, family.mapScene, key, family.names), (map.mapName, map.mapInfo, map.mapSceneToLoad, map.runners, map.runnerType));

        // Bob's game never chose a runner set: the room's "runnerstype" decides on every client.
        await using var world = await TableWorld.SeatAsync(2, map: map);
        foreach (var p in world.Players)
        {
            Assert.Equal(key, KTStaticVariableMultiplayer.Of(p.Runtime).runnerToExecuteInScene);
            var runners = p.Runtime.FindAllWithTag("Player");
            // The sorted line codes must be exactly 1 to 6, so a missing lane fails as well as one
            // that is used twice.
            Assert.Equal(Enumerable.Range(1, 6), runners.Select(r => r.GetComponent<KTHorsesController>()!.lineCode).Order());
            foreach (var runner in runners)
            {
                RunnerFamilyAssert.WearsModelOf(family, runner, runner.GetComponent<KTHorsesController>()!.lineCode);
                RunnerFamilyAssert.ClipsFitItsRig(runner);
            }
        }
    }

    [Fact]
    public async Task Two_players_see_each_others_seats_bet_in_seat_colours_race_alike_and_settle_their_own_money()
    {
        await using var world = await TableWorld.SeatAsync([2000f, 8000f]);
        var (ann, bob) = (world.Players[0], world.Players[1]);
        var players = world.Players;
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
            await world.ClickAsync(bob, "ButtonBet_1000");
            for (int lane = 1; lane <= 6; lane++)
            {
                await world.TapAsync(bob, lane + "_1");
            }

            await world.Until(() => players.All(p => p.Runtime.FindAllWithTag("betChip").Count == 6), "six chips on both tables");
            await world.ClickAsync(bob, "ButtonBet_100");
            for (int lane = 1; lane <= 6; lane++)
            {
                await world.TapAsync(bob, lane + "_2");
            }

            await world.TapAsync(bob, "1_2"); // a second tap changes nothing
            await world.Until(() => players.All(p => p.Runtime.FindAllWithTag("betChip").Count == 12), "twelve chips on both tables");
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
            await world.Until(() => KTChipListEdit.read(ann.Service.CurrentRoom!.CustomProperties[KTTableKeys.chipsList]).Count(e => e != "0") == 12
                && KTChipListEdit.read(bob.Service.CurrentRoom!.CustomProperties[KTTableKeys.chipsList]).Count(e => e != "0") == 12, "twelve chips listed once each");

            // Bob's start does nothing; Ann's starts the countdown on both.
            bob.Race.gotButtonClick(bob.Runtime.Find("ButtonBet_100") ?? bob.Race.ButtonStartrace);
            Assert.Equal(0, bob.Race.countdownCount);
            await world.ClickAsync(ann, ann.Race.ButtonStartrace!.Name);
            await world.Until(() => players.All(p => p.Race.countdownCount == 1), "countdown on both");
            await world.Frames(400); // 8 s of the 10.5 s countdown
            Assert.All(players, p => Assert.False(p.Race.raceStarted));
            await world.Until(() => players.All(p => p.Race.raceStarted), "race on both");
            await world.Until(() => players.All(p => p.Runtime.FindComponents<KTHorsesController>().All(h => h.speed == ann.Race.raceSpeeds![h.lineCode - 1])), "the master's speeds on both");

            await world.Until(() => players.All(p => p.Race.settlementCount == 1), "the race finished on both", 120);
            Assert.Equal(ann.Race.trisResult, bob.Race.trisResult);
            await world.Until(() => players.All(p => KTStaticVariableMultiplayer.Of(p.Runtime).gameState == GameState.waitingForNewRace && p.Race.lastResult != null), "settled");
            await world.Until(() => ann.PanelText(2, "TextCash") == KTMoneyFormat.money(bob.Race.currentCash) && bob.Race.raceTable.isPaid(2), "Bob's new cash on Ann's table", 60);

            // Bob: 1000 on first place pays 5000 against 5000 lost; 100 on second place pays 400 against 500 lost.
            Assert.Equal(8000f - 100f, bob.Race.currentCash);
            Assert.Equal(-100f, bob.Race.lastResult!.net);
            Assert.Equal(0f, ann.Race.lastResult!.net);
            Assert.Equal(2, ann.Runtime.FindAllWithTag("payChip").Count); // Bob's winners are paid on Ann's table too
            Assert.Equal(bob.Race.currentCash, KTCashView.cashOf(bob.Service.LocalPlayer.CustomProperties));
            Assert.Equal(bob.Race.currentCash, bob.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
            Assert.Equal(2000f, ann.Race.currentCash); // Ann had no chips: her money is untouched

            // The same bets and the same finishing order at the single-player table give the same money.
            var order = bob.Race.raceTable.finishingOrder.ToArray();
            using (var single = new TableFixture(beforeStart: rt => rt.Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, 8000f)))
            {
                single.FixSpeeds(order);
                single.Key(Key.Digit3);
                for (int lane = 1; lane <= 6; lane++)
                {
                    single.Tap(lane + "_1");
                }

                single.Key(Key.Digit1);
                for (int lane = 1; lane <= 6; lane++)
                {
                    single.Tap(lane + "_2");
                }

                single.RaceToEnd();
                Assert.Equal(order, single.Table.raceTable.finishingOrder);
                Assert.Equal(bob.Race.currentCash, single.Table.currentCash);
                Assert.Equal(bob.Race.lastResult!.net, single.Table.raceTable.settlement!.of(1).net);
            }

            Assert.True(ann.Race.ButtonNewRace!.ActiveSelf);
            Assert.False(bob.Race.ButtonNewRace!.ActiveSelf);

            // The master leaves: Bob's table hands him the new-race control.
            ann.Service.Disconnect();
            await world.Until(() => bob.Race.TextMasterPlayerIndication!.Content == KTTableKeys.MasterPrefix + "Bob", "Bob named master");
            await world.Until(() => bob.Race.ButtonNewRace!.ActiveSelf, "Bob's new-race control");
            Assert.False(bob.Race.MasterCanStartRaceRoot!.ActiveSelf);
            Assert.False(bob.Seats.panel(1)!.ActiveSelf);
            await world.ClickAsync(bob, bob.Race.ButtonNewRace!.Name);
            await world.Until(() => KTStaticVariableMultiplayer.Of(bob.Runtime).gameState == GameState.waitingForBet && bob.Race.ButtonStartrace!.ActiveSelf, "a new race on Bob's table");
            Assert.Empty(bob.Runtime.FindAllWithTag("betChip"));

            // Bob, alone now, bets and leaves while the runners run: the race is run to its end and booked.
            double before = bob.Race.currentCash;
            await world.ClickAsync(bob, "ButtonBet_1000");
            await world.TapAsync(bob, "4_2");
            await world.ClickAsync(bob, "ButtonBet_100");
            await world.TapAsync(bob, "3_1");
            await world.Until(() => bob.Race.currentCashBetted == 1100, "Bob's two chips, each at the value selected when it was tapped");
            await world.ClickAsync(bob, bob.Race.ButtonStartrace!.Name);
            await world.Until(() => bob.Race.raceStarted, "Bob's race", 60);
            await world.Frames(50);
            var table = bob.Race.raceTable;
            Assert.Equal(KTRacePhase.racing, table.phase);
            await world.ClickAsync(bob, "Button_EXIT");
            Assert.Equal(KTRacePhase.racing, table.phase);
            await world.ClickAsync(bob, "ButtonLeaveConfirm");
            await world.Until(() => bob.Runtime.Scenes.ActiveSceneName == TableWorld.Lobby, "Bob back at the first scene");
            var result = table.settlement!.of(2);
            Assert.Equal(1100, result.staked);
            Assert.Equal(before - 1100 + result.score, bob.Runtime.Preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        }
    }

    [Fact]
    public async Task A_close_finish_stops_the_shared_table_on_the_photo_with_the_places_the_table_gave()
    {
        await using var world = await TableWorld.SeatAsync(1);
        var ann = world.Players[0];
        await world.LayAsync(ann, 100f, "1_1");
        await world.ClickAsync(ann, ann.Race.ButtonStartrace!.Name);
        var runners = ann.Runtime.FindAllWithTag("Player").Select(r => r.GetComponent<KTHorsesController>()!).ToList();
        await world.Until(() => ann.Race.raceSpeeds != null && runners.All(r => r.canGo), "the runners off");

        // The seed's second runs a shade faster than its first here (as on a table whose runners ran a moment on old
        // speeds) and its nose crosses first; the seed's order places them, and the photo names them alike, level.
        // The service draws the seed, so the others are held clearly behind in the seed's order: a third that
        // happened to be drawn within a tenth of a second of the first would be in the photo as well.
        var order = KTRaceDraw.finishingOrder(ann.Race.raceSpeeds!);
        float first = runners.Single(r => r.lineCode == order[0]).speed;
        runners.Single(r => r.lineCode == order[1]).speed = first + 0.03f;
        for (int place = 3; place <= order.Length; place++)
        {
            runners.Single(r => r.lineCode == order[place - 1]).speed = first - (0.5f * (place - 2));
        }

        var photo = ann.Runtime.FindWithTag("GameController")!.GetComponent<KTPhotoFinish>()!;
        await world.Until(() => photo.showing, "the photo finish");
        string margin(int place) => ann.Runtime.Find("PanelPhotoPlace_" + place)!.FindChild("TextPhotoMargin")!.GetComponent<Text>()!.Content;
        Assert.Equal($"1st Lane {order[0]}   2nd Lane {order[1]}   3rd Lane {order[2]}   by 0.00 s", ann.Runtime.Find("TextPhotoCaption")!.GetComponent<Text>()!.Content);
        Assert.Equal(($"Lane {order[0]}  winner", $"Lane {order[1]}  by 0.00 s"), (margin(1), margin(2)));
        Assert.Equal(order.Take(3).Order().ToArray(), photo.stripLanes);
        await world.Until(() => !photo.showing && ann.Race.raceTable.finishingOrder.Count == 6, "the race over");
        Assert.Equal(order, ann.Race.raceTable.finishingOrder.ToArray());
    }
}
