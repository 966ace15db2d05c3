using System.Globalization;
using System.Text.RegularExpressions;
using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>The table in a real window: runners, stacks, taps, the photo finish and the results strip, checked by their pixels.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class RaceNightScreensTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public RaceNightScreensTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [GeneratedRegex(@"^(?<name>\S+): screen (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)", RegexOptions.Multiline)]
    private static partial Regex BoundsLine();

    private static Dictionary<string, (int X, int Y, int W, int H)> Bounds(string text) =>
        BoundsLine().Matches(text).ToDictionary(
            m => m.Groups["name"].Value,
            m => (Int(m, "x"), Int(m, "y"), Int(m, "w"), Int(m, "h")));

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static bool IsTrack((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.R > p.G + 25 && p.G > p.B + 15;

    private static bool IsFelt((byte R, byte G, byte B, byte A) p) => p.G > p.R + 25 && p.G > p.B + 10;

    private static double Share(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> test, int x0, int y0, int x1, int y1)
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

    private (int exit, string text) Play(GameProcess game, string seed, string[] lines)
    {
        var script = game.WriteScript("night.txt", lines);
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--seed", seed, "--window", "1280x720", "--fixed-step", "--script", script);
        output.WriteLine(text);
        return (exit, text);
    }

    [Theory]
    [InlineData("ButtonPlayHorses", "H_")]
    [InlineData("ButtonPlayBot", "B_")]
    [InlineData("ButtonHumanHorses", "HU_")]
    [InlineData("ButtonTeddyHorses", "HU_")]
    public void Runners_stand_at_least_40_pixels_tall_in_the_table_view_at_1280x720(string playButton, string prefix)
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "runners.png");
        string[] lanes = { "Biscuit", "Fiorella", "Tradittore", "Hetrugo", "Gibson" };
        var (exit, text) = Play(game, "5", new[] { "wait 1.5", "click ButtonAdClose", "wait 0.5", $"click {playButton}", "wait 1.5", $"screenshot {shot}" }
            .Concat(lanes.Select(l => $"print {prefix}{l}")).ToArray());
        Assert.Equal(0, exit);

        var bounds = Bounds(text);
        Assert.Equal(lanes.Length, bounds.Count);
        var image = PngImage.Load(shot);
        foreach (var (name, (x, y, w, h)) in bounds)
        {
            Assert.True(h >= 40, $"{name} is {h} px tall");

            // The runner is really drawn there: its box is not just track and felt.
            double other = 1 - Share(image, p => IsTrack(p) || IsFelt(p), x, y, x + w, y + h);
            Assert.True(other > 0.25, $"{name}: only {other:P0} of its box is runner");
        }
    }

    [Fact]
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
        Assert.True(Share(single, Red, x, y, x + w, y + h) < 0.002 && Share(single, Blue, x, y, x + w, y + h) < 0.002, "and nothing else");
        foreach (var (colour, test) in new (string, Func<(byte R, byte G, byte B, byte A), bool>)[] { ("white", White), ("red", Red), ("blue", Blue) })
        {
            Assert.True(Share(stack, test, x, y, x + w, y + h) > 0.01, $"the {colour} chip of the stack shows");
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("5", false)]
    public void A_close_finish_shows_the_photo_and_a_clear_one_does_not(string seed, bool close)
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "finish.png");
        var script = game.WriteScript("finish.txt", "wait 1.5", "tap 3_1", "key Space", "wait 11.5", $"screenshot {shot}", "print TextPhotoCaption");
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "SinglePlayerRace", "--seed", seed, "--window", "1280x720", "--fixed-step", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var image = PngImage.Load(shot);

        // The picture's frame is gold and its inside is the finish-line camera's pale sky and track.
        bool IsFrameGold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 170 && p.B < 130;
        double frame = Enumerable.Range(260, 760).Count(x => Enumerable.Range(136, 14).Any(y => IsFrameGold(image[x, y]))) / 760.0;
        if (close)
        {
            Assert.Matches(@"TextPhotoCaption: 1st Lane \d   2nd Lane \d   3rd Lane \d   by 0\.\d\d s", text);
            Assert.True(frame > 0.6, $"the photo's frame: {frame:P0} gold");
            Assert.True(Share(image, IsTrack, 256, 150, 1024, 515) > 0.15, "the track at the finish line fills the picture");
        }
        else
        {
            Assert.Contains("TextPhotoCaption: (it not active)", text);
            Assert.True(frame < 0.2, "no photo frame");
        }
    }

    [Fact]
    public void The_results_strip_after_three_races_shows_their_lanes_in_colour()
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "strip.png");
        var race = new[] { "tap 3_1", "key Space", "wait 30", "key N", "wait 0.5" };
        var lines = new[] { "wait 1.5" }.Concat(race).Concat(race).Concat(race)
            .Append($"screenshot {shot}")
            .ToArray();
        var script = game.WriteScript("strip.txt", lines);
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "SinglePlayerRace", "--seed", "4", "--window", "1280x720", "--fixed-step", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var image = PngImage.Load(shot);

        // The strip sits under the top bar from x 107 (160 of 1920), its results from x 180: three
        // filled results of three lane-coloured squares, then empty slots.
        static bool Saturated((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 90;
        double filled = Share(image, Saturated, 180, 64, 180 + 145, 82);
        double empty = Share(image, Saturated, 180 + 160, 64, 180 + 440, 82);
        Assert.True(filled > 0.35, $"the three newest results are in lane colours ({filled:P0})");
        Assert.True(empty < 0.05, $"the other slots are still empty ({empty:P0})");
    }
}
