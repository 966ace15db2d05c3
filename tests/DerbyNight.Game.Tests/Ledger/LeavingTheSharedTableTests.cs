using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.MultiplayerTable;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The shared table: four players with chips leave one race at staggered moments, each a different way —
/// the back key, EXIT, the window closing, the connection lost for good. Whenever it happens, from the
/// master's START through the countdown, the race and its money step, each leaver's stored bankroll is
/// what the race of the service's seed pays their chips, or the cash from before the chips when their
/// table never started the race. Sixteen races (the even ones here, the odd ones in
/// <see cref="LeavingTheSharedTableInBetweenTests"/>, so the two halves run side by side) cover the cycle
/// 0 … 35 s at 64 moments about 0.55 s apart, and every way of leaving at moments of every phase.
/// </summary>
public sealed class LeavingTheSharedTableTests
{
    public static TheoryData<float[], string[]> Races() => SharedTableLeaving.races(even: true);

    [Theory]
    [MemberData(nameof(Races))]
    public Task Leaving_at_any_moment_stores_what_the_race_of_the_seed_pays_or_the_stakes_back(float[] moments, string[] ways) =>
        SharedTableLeaving.run(moments, ways);
}

/// <summary>The odd races of <see cref="LeavingTheSharedTableTests"/>: the moments between its own.</summary>
public sealed class LeavingTheSharedTableInBetweenTests
{
    public static TheoryData<float[], string[]> Races() => SharedTableLeaving.races(even: false);

    [Theory]
    [MemberData(nameof(Races))]
    public Task Leaving_at_any_moment_stores_what_the_race_of_the_seed_pays_or_the_stakes_back(float[] moments, string[] ways) =>
        SharedTableLeaving.run(moments, ways);
}

internal static class SharedTableLeaving
{
    private static readonly string[] Ways = ["Escape", "EXIT", "close", "drop"];

    private const int RaceCount = 16;

    /// <summary>The seconds after START at which the four leavers of each race leave, and the way each leaves.</summary>
    public static TheoryData<float[], string[]> races(bool even)
    {
        var data = new TheoryData<float[], string[]>();
        for (int race = even ? 0 : 1; race < RaceCount; race += 2)
        {
            // Leaver k of race r leaves at 0.55·r + 8.75·k seconds (0 … 34.5 s); the ways turn with the race,
            // so each way is tried in every quarter of the cycle.
            float[] moments = Enumerable.Range(0, 4).Select(k => MathF.Round((race * 0.55f) + (k * 8.75f), 2)).ToArray();
            string[] ways = Enumerable.Range(0, 4).Select(k => Ways[(k + race) % Ways.Length]).ToArray();
            data.Add(moments, ways);
        }

        return data;
    }

    public static async Task run(float[] moments, string[] ways)
    {
        await using var world = await TableWorld.SeatAsync(5, seatHoldSeconds: 2);
        var ann = world.Players[0];
        var leavers = world.Players.Skip(1).ToList();
        for (int k = 0; k < leavers.Count; k++)
        {
            await world.LayAsync(leavers[k], 200f, (k + 1) + "_1", (k + 2) + "_2", (k + 3) + "_3");
        }

        await world.LayAsync(ann, 100f, "6_1");
        var tables = leavers.Select(p => p.Race).ToList();
        ann.Race.gotButtonClick(ann.Race.ButtonStartrace!);
        var gone = new bool[leavers.Count];
        float elapsed = 0;
        while (!gone.All(g => g))
        {
            for (int k = 0; k < leavers.Count; k++)
            {
                if (!gone[k] && elapsed >= moments[k])
                {
                    gone[k] = true;
                    await leave(world, leavers[k], ways[k]);
                }
            }

            await world.Frames(1);
            elapsed += 0.02f;
        }

        // A leaver whose connection is gone for good reads the lost-connection message and presses OK.
        await world.Until(() =>
        {
            foreach (var p in leavers.Where(world.Players.Contains))
            {
                if (p.Runtime.Find(KTConnectionNotice.okName)?.GetComponent<Button>() is { } ok && p.Runtime.Ui.IsShown(ok.GameObject))
                {
                    p.Runtime.Ui.Press(ok);
                }
            }

            return leavers.All(p => !world.Players.Contains(p) || p.Runtime.Scenes.ActiveSceneName == TableWorld.Lobby);
        }, "every leaver off the table", 120);
        for (int k = 0; k < leavers.Count; k++)
        {
            var p = leavers[k];
            double expected = tables[k].raceSeed is { } seed ? p.ExpectedCash(KTRaceDraw.finishingOrder(KTRaceDraw.speeds(seed))) : p.StartCash;
            Assert.True(expected == p.Runtime.Preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon),
                $"{p.Name} left by {ways[k]} at {moments[k]} s (race {(tables[k].raceSeed == null ? "not started" : "started")}, phase {tables[k].raceTable.phase}): stored {p.Runtime.Preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon)}, expected {expected}");
            Assert.False(p.Runtime.Preferences.HasKey(KTPrefKeys.raceOnTable), p.Name + " left a race unsettled");
        }
    }

    private static async Task leave(TableWorld world, TablePlayer p, string way)
    {
        switch (way)
        {
            case "Escape":
                p.Seats.leaveTable();
                break;
            case "EXIT":
                p.Race.gotButtonClick(p.Runtime.Find("Button_EXIT")!);
                await world.Frames(2);
                // With chips down or a race running the table asks first; the player answers LEAVE.
                if (p.Runtime.Find("ButtonLeaveConfirm")?.GetComponent<Button>() is { } confirm && p.Runtime.Ui.IsShown(confirm.GameObject))
                {
                    p.Runtime.Ui.Press(confirm);
                }
                break;
            case "close":
                // As the program ends when its window closes: the service goes, then the runtime.
                world.Players.Remove(p);
                p.Service.Dispose();
                await p.Client.DisposeAsync();
                p.Runtime.Dispose();
                break;
            default:
                // The network goes down for longer than the room holds the seat.
                p.Options.RegionAddresses[MultiplayerRegions.Europe] = new Uri("http://127.0.0.1:9/");
                p.Client.DropConnection();
                break;
        }
    }
}
