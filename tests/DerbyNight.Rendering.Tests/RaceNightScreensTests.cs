using System.Globalization;
using System.Text.RegularExpressions;
using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>The table in a real window: runners, stacks, taps, the photo finish and the results strip, checked by their pixels.</summary>
public sealed partial class RaceNightScreensTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public RaceNightScreensTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    /// <summary>
    /// Reads lines such as "H_Biscuit: screen 100,200 30x45" into a name, a corner and a size.
    /// Multiline lets ^ match at each line of the output; the corner may be negative, the size may
    /// not. Lines of another form are passed over.
    /// </summary>
    [GeneratedRegex(@"^(?<name>\S+): screen (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)", RegexOptions.Multiline)]
    private static partial Regex BoundsLine();

    /// <summary>
    /// Keyed by object name, so ToDictionary throws if the output holds two bounds lines for one
    /// name: a script must print the bounds of an object once.
    /// </summary>
    private static Dictionary<string, (int X, int Y, int W, int H)> Bounds(string text) =>
        BoundsLine().Matches(text).ToDictionary(
            m => m.Groups["name"].Value,
            m => (Int(m, "x"), Int(m, "y"), Int(m, "w"), Int(m, "h")));

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    internal static bool IsTrack((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.R > p.G + 25 && p.G > p.B + 15;

    internal static bool IsFelt((byte R, byte G, byte B, byte A) p) => p.G > p.R + 25 && p.G > p.B + 10;

    internal static double Share(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> test, int x0, int y0, int x1, int y1)
    {
        int hits = 0, total = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                total++;
                hits += test(image[x, y]) ? 1 : 0;
            }
        }

        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>
    /// Runs a script from the main menu. The output is logged before it is returned, so it is in
    /// the test log even when the caller's check of the exit code fails.
    /// </summary>
    private (int exit, string text) Play(GameProcess game, string seed, string[] lines)
    {
        var script = game.WriteScript("night.txt", lines);
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--seed", seed, "--window", "1280x720", "--fixed-step", "--script", script);
        output.WriteLine(text);
        return (exit, text);
    }

    [WindowTheory]
    [InlineData("ButtonPlayHorses", "H_", "1280x720")]
    [InlineData("ButtonPlayBot", "B_", "1280x720")]
    [InlineData("ButtonHumanHorses", "HU_", "1024x576")]
    [InlineData("ButtonTeddyHorses", "HU_", "1920x1080")]
    [InlineData("ButtonPlayHorses", "H_", "2560x1440")]
    public void Runners_fit_their_lanes_in_the_table_view_and_stand_in_lane_order_in_the_race_view(string playButton, string prefix, string window)
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "runners.png");
        var race = Path.Combine(game.Folder, "race.png");

        // Lanes 2 to 6: every family names them alike.
        string[] lanes = { "Biscuit", "Fiorella", "Tradittore", "Hetrugo", "Gibson" };
        var lines = new[] { "wait 1.5", "click ButtonAdClose", "wait 0.5", $"click {playButton}", "wait 1.5", $"screenshot {shot}" }
            .Concat(lanes.Select(l => $"print {prefix}{l}"))
            .Concat(new[] { "tap 3_1", "key Space", "wait 2.5", "key C", "wait 0.5", $"screenshot {race}" })
            .Concat(lanes.Select(l => $"print {prefix}{l}"))
            .ToArray();
        var script = game.WriteScript("night.txt", lines);
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--seed", "5", "--window", window, "--fixed-step", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var all = BoundsLine().Matches(text).Select(m => (name: m.Groups["name"].Value, box: (X: Int(m, "x"), Y: Int(m, "y"), W: Int(m, "w"), H: Int(m, "h")))).ToList();
        var table = all.Take(lanes.Length).Select(b => b.box).ToList();
        var raceView = all.Skip(lanes.Length).Where(b => b.name.StartsWith(prefix, StringComparison.Ordinal)).Select(b => b.box).ToList();
        Assert.Equal(lanes.Length, table.Count);
        Assert.Equal(lanes.Length, raceView.Count);
        int height = int.Parse(window.Split('x')[1], CultureInfo.InvariantCulture);

        // Table view: the lane pitch on screen is the step between neighbouring runners (they stand on
        // one line, one per lane); each runner is no taller than its lane and clear of its neighbours.
        var pitches = table.Zip(table.Skip(1), (a, b) => (b.Y + (b.H / 2.0)) - (a.Y + (a.H / 2.0))).ToList();
        double pitch = pitches.Min();
        Assert.True(pitch > height * 0.03, $"lanes {pitch:0} px apart");
        var image = PngImage.Load(shot);
        for (int i = 0; i < table.Count; i++)
        {
            var (x, y, w, h) = table[i];
            Assert.True(h <= pitch + 1, $"lane {i + 2}: the runner is {h} px across a lane of {pitch:0} px");
            Assert.True(h >= pitch * 0.6, $"lane {i + 2}: the runner is only {h} px across a lane of {pitch:0} px");
            if (i > 0)
            {
                Assert.True(table[i - 1].Y + table[i - 1].H <= y + 1, $"lanes {i + 1} and {i + 2}: the runners overlap");
            }

            // The runner is really drawn there: its box is not just track and felt.
            double other = 1 - Share(image, p => IsTrack(p) || IsFelt(p), x, y, x + w, y + h);
            Assert.True(other > 0.2, $"lane {i + 2}: only {other:P0} of its box is runner");
        }

        // Race view: close enough to read (a runner stands a tenth of the window tall) and the field
        // seen lane by lane: each runner's feet stand lower on the screen than those of the lane beyond,
        // by more than a runner's own depth across its lane.
        foreach (var (x, y, w, h) in raceView)
        {
            Assert.True(h >= height / 10, $"the race view shows a runner {h} px tall");
        }

        var feet = raceView.Select(b => b.Y + b.H).ToList();
        for (int i = 1; i < feet.Count; i++)
        {
            Assert.True(feet[i] - feet[i - 1] >= height / 60, $"lane {i + 2}'s feet at {feet[i]} px, lane {i + 1}'s at {feet[i - 1]} px");
        }
    }

    [WindowFact]
    public void Three_chips_on_one_position_stand_as_a_stack_with_their_total_and_taps_land_zoomed_in()
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var one = Path.Combine(game.Folder, "one.png");
        var three = Path.Combine(game.Folder, "three.png");
        // Each tap is off the centre of 3_1 by a different offset. No digit key comes before the
        // first tap or the last one: the first lays 100, and the one after the zoom still lays the
        // 1,000 chosen with Digit3, so 100 + 200 + 1,000 = 1,300 grows to 2,300.
        var (exit, text) = Play(game, "5", new[]
        {
            "wait 1.5", "click ButtonAdClose", "wait 0.5", "click ButtonPlayHorses", "wait 1.5",
            "tap 3_1 -3 1.5", "wait 0.3", $"screenshot {one}", "print 3_1",
            "key Digit2", "tap 3_1 3 -1.5", "key Digit3", "tap 3_1 -3 -1.5", "wait 0.3", $"screenshot {three}",
            "print ResultValue", "expect-text TextCurrentMoneyBeted \"1,300 $\"",
            "click ButtonRouletteZoom", "wait 0.3", "tap 4_2", "expect-text TextCurrentMoneyBeted \"2,300 $\"",
        });
        Assert.Equal(0, exit);
        Assert.Contains("ResultValue: 1300", text);

        // Three discs: the white 100 beneath, the red 200 and the blue 1,000 on top, side by side enough to see.
        var (x, y, w, h) = Bounds(text)["3_1"];
        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 190;
        static bool Red((byte R, byte G, byte B, byte A) p) => p.R > p.G + 80 && p.R > 140;
        static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > p.R + 60 && p.B > 120;
        var single = PngImage.Load(one);
        var stack = PngImage.Load(three);
        Assert.True(Share(single, White, x, y, x + w, y + h) > 0.02, "one white chip");
        // With one chip down, red and blue may cover less than 0.2% of the box. The 1% asked of
        // them below must therefore come from the chips added later, not from the table's own
        // print.
        Assert.True(Share(single, Red, x, y, x + w, y + h) < 0.002 && Share(single, Blue, x, y, x + w, y + h) < 0.002, "and nothing else");
        foreach (var (colour, test) in new (string, Func<(byte R, byte G, byte B, byte A), bool>)[] { ("white", White), ("red", Red), ("blue", Blue) })
        {
            Assert.True(Share(stack, test, x, y, x + w, y + h) > 0.01, $"the {colour} chip of the stack shows");
        }
    }
}
