using System.Diagnostics;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>
/// The stock JavaScript SignalR client with its MessagePack protocol (tests/interop, run with node) against
/// the service while two games play at a table: it connects, says hello, lists the lobby, joins the room,
/// watches one race and checks its seed with the README's recipe.
/// </summary>
public sealed class StockClientInteropTests
{
    [NodeFact]
    public async Task A_stock_javascript_client_watches_a_race_and_checks_it_from_the_seed_text()
    {
        await using var world = await TableWorld.SeatAsync(2);
        using var node = Process.Start(new ProcessStartInfo("node")
        {
            ArgumentList = { Path.Combine(NodeFactAttribute.InteropFolder!, "watch-race.mjs"), world.ServiceAddress.ToString(), MultiplayerRegions.Europe, "table-tests", world.Room, "120" },
            WorkingDirectory = NodeFactAttribute.InteropFolder!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var lines = new List<string>();
        var errors = node.StandardError.ReadToEndAsync();
        _ = Task.Run(async () =>
        {
            while (await node.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        });
        string[] Seen()
        {
            lock (lines)
            {
                return [.. lines];
            }
        }

        // The stock client is a member of the room like any other: the master seats it.
        var (ann, bob) = (world.Players[0], world.Players[1]);
        await world.Until(() => Seen().Any(l => l.StartsWith("joined ", StringComparison.Ordinal)) || node.HasExited, "the stock client in the room",
            describe: () => string.Join(" | ", Seen()));
        await world.Until(() => ann.Service.PlayerList.Count == 3, "the stock client among the players");
        await world.LayAsync(bob, 200f, "3_1");
        await world.RunRaceAsync(ann, [ann, bob]);
        await world.Until(() => node.HasExited, "the stock client done", describe: () => string.Join(" | ", Seen()));

        string all = string.Join(" | ", Seen()) + " | " + await errors;
        Assert.True(node.ExitCode == 0, all);
        var race = Seen().Single(l => l.StartsWith("race ", StringComparison.Ordinal));
        string expected = "race seed " + KTRaceDraw.seedText(ann.Race.raceSeed!.Value) + " order " + string.Join(",", ann.Race.raceTable.finishingOrder) + " number-close true";
        Assert.Equal(expected, race);
        Assert.Contains(Seen(), l => l.StartsWith("listed ", StringComparison.Ordinal) && l.EndsWith("with the room", StringComparison.Ordinal));
        TableWorld.AssertSettledAlike([ann, bob]);
    }
}

/// <summary>
/// Runs where node and the interop check's packages are there (scripts/test.sh installs both); shows up as
/// skipped elsewhere, except under CI=true, where a missing node is a failure.
/// </summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        bool required = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!required && (InteropFolder is not { } folder || !Directory.Exists(Path.Combine(folder, "node_modules", "@microsoft", "signalr-protocol-msgpack")) || !HasNode()))
        {
            Skip = "node or the interop check's npm packages are missing (scripts/test.sh installs them): the stock-client check is left out.";
        }
    }

    /// <summary>tests/interop of the repository this test was built from.</summary>
    public static string? InteropFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "interop");
                if (File.Exists(Path.Combine(candidate, "watch-race.mjs")))
                {
                    return candidate;
                }
            }

            return null;
        }
    }

    private static bool HasNode()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            return probe != null && probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
