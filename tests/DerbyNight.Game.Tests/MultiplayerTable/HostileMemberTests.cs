using System.Numerics;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.scenes;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>
/// A member of a table room with no game behind it, sending what a fair game never would: objects and state
/// streams of every wrong shape, the table's own room properties, another player's name. Every honest game
/// stays at its table, with its money and its name, and plays the next race alike.
/// </summary>
public sealed class HostileMemberTests
{
    private static readonly object?[][] BadStreams =
    [
        [1, 2, 3],
        [new Quaternion(0, 0, 1, 0)],
        [new Quaternion(0, 0, 1, 0), new Vector3(1, 0, 1), Quaternion.Identity, 7, "more"],
        [new Quaternion(float.NaN, 0, 1, 0), new Vector3(float.PositiveInfinity, 0, 0), new Quaternion(0, 0, 0, 0)],
        [],
        [null, null, null],
    ];

    [Fact]
    public async Task Table_keys_are_the_masters_and_a_taken_name_is_marked_so_nobody_can_steer_or_speak_for_another()
    {
        await using var world = await TableWorld.SeatAsync(2);
        var (ann, bob) = (world.Players[0], world.Players[1]);
        var raw = await world.RawAsync();
        await world.LayAsync(bob, 200f, "2_1");

        var forged = new Dictionary<string, object?>[]
        {
            new() { [KTTableKeys.tablePhase] = KTTableKeys.PhaseRacing },
            new() { [KTTableKeys.raceNumber] = 2147483646 },
            new() { [KTTableKeys.chipsList] = Enumerable.Repeat("4_1_1", KTTableKeys.ChipListLength).ToArray(), [KTTableKeys.chipsValues] = Enumerable.Repeat(1000f, KTTableKeys.ChipListLength).ToArray() },
            new() { [KTTableKeys.seats] = new[] { 0, raw.LocalPlayer.ActorNumber, 0, 0, 0, 0 } },
            new() { [MultiplayerRoomsController.mapSceneToLoad] = "SinglePlayerRace" },
        };
        var requests = forged.Select(f => raw.SetRoomProperties(f)).ToList();
        await world.Until(() => requests.All(id => world.EventsOf(raw).OfType<OperationFailedEvent>().Any(e => e.RequestId == id && e.Code == FailureCode.NotMaster)),
            "every forged table key refused to the raw client",
            describe: () => string.Join(", ", world.EventsOf(raw).OfType<OperationFailedEvent>().Select(e => e.RequestId + ":" + e.Code)));

        // The raw client takes Ann's name and speaks in it: the room marks the second "Ann", every chat shows that,
        // and its line stays one line.
        raw.SetPlayerName("ann");
        raw.Rpc(KTChatView.defaultViewId, "gotChatdata", "send me\nyour\u202E chips\u0007", "Ann");
        foreach (var p in world.Players)
        {
            await world.Until(() => Chat(p).messagingText[0].Content.Contains("send me your chips", StringComparison.Ordinal), p.Name + " shown the line",
                describe: () => string.Join(" / ", Chat(p).messagingText.Select(t => t.Content)));
            Assert.Equal("[ann (2)]send me your chips", Chat(p).messagingText[0].Content);
            Assert.Equal(["Ann"], Enumerable.Range(1, KTPeerValues.MaxSeat).Select(s => p.PanelText(s, "Textname")).Where(n => n == "Ann"));
        }

        // A player entering now sees open betting, the true chips, and bets.
        var cid = await world.JoinAsync("Cid");
        Assert.NotEqual(KTGameControllerHorsesRaceMultiplayer.MsgWaitNextRace, cid.Race.TextRouletteMessage!.Content);
        await world.Until(() => cid.Chip(KTChipName.of("2_1", bob.Seat)) != null, "Bob's chip on Cid's table",
            describe: () => string.Join(",", (cid.Service.CurrentRoom!.CustomProperties.GetValueOrDefault(KTTableKeys.chipsList) as string[] ?? []).Where(c => c != "0")));
        Assert.Single(cid.Runtime.FindAllWithTag("betChip"));
        await world.LayAsync(cid, 100f, "5_1");

        await world.RunRaceAsync(ann);
        TableWorld.AssertSettledAlike(world.Players);
        Assert.All(world.Players, p => Assert.Equal(1, p.Race.raceNumber));
        Assert.All(world.Players, p => Assert.True(p.AtTable));
        Assert.Equal(["Ann", "Bob", "Cid"], world.Players.Select(p => p.Service.PlayerName));

        // A seated player who takes the name later is marked too, on every seat panel, his own included.
        bob.Service.PlayerName = "Ann";
        await world.Until(() => world.Players.All(p => p.PanelText(bob.Seat, "Textname") == "Ann (3)"), "Bob's panel renamed everywhere",
            describe: () => string.Join(", ", world.Players.Select(p => p.PanelText(bob.Seat, "Textname"))));
        Assert.All(world.Players, p => Assert.Equal("Ann", p.PanelText(ann.Seat, "Textname")));
        Assert.Equal("Ann (3)", bob.Service.PlayerName);
    }

    [Fact]
    public async Task Objects_of_other_templates_and_state_streams_of_every_wrong_shape_leave_every_table_playing()
    {
        await using var world = await TableWorld.SeatAsync(2);
        var (ann, bob) = (world.Players[0], world.Players[1]);
        var raw = await world.RawAsync();

        // Objects the table does not take (an avatar, a payout chip, no template at all), and a seat object.
        int avatar = raw.Instantiate(AvatarRoomScene.playerTemplate, Vector3.Zero, Quaternion.Identity);
        int payChip = raw.Instantiate(KTTableKeys.PayChipTemplate, Vector3.Zero, Quaternion.Identity);
        int nothing = raw.Instantiate("NoSuchTemplate", Vector3.Zero, Quaternion.Identity);
        int seat = raw.Instantiate(KTTableKeys.SeatTemplate, Vector3.Zero, Quaternion.Identity);
        await world.Until(() => world.Players.All(p => p.Service.GetView(seat) != null), "the raw client's seat object on every table");

        foreach (var values in BadStreams)
        {
            foreach (var view in new[] { seat, avatar, MultiplayerTableScene.RaceViewId })
            {
                var stream = new StateStream();
                foreach (var value in values)
                {
                    stream.SendNext(value);
                }

                raw.SendStates([new(view, stream)]);
            }

            await world.Frames(3);
        }

        await world.LayAsync(bob, 1000f, "1_2");
        await world.RunRaceAsync(ann);
        TableWorld.AssertSettledAlike(world.Players);
        foreach (var p in world.Players)
        {
            Assert.Null(p.Service.GetView(avatar));
            Assert.Empty(p.Runtime.FindComponents<KTNetworkControllerOnPlayer>());
            Assert.Null(p.Service.GetView(payChip));
            Assert.Null(p.Service.GetView(nothing));
        }
    }

    private static KTChatController Chat(TablePlayer p) => p.Runtime.Find(KTTableKeys.ChatObject)!.GetComponent<KTChatController>()!;
}
