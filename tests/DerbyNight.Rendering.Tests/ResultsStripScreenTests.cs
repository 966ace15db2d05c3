using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;
using static DerbyNight.Rendering.Tests.RaceNightScreensTests;

namespace DerbyNight.Rendering.Tests;

/// <summary>The results strip after several races in a real window, checked by its pixels (a class of its own, so it draws beside the other screens).</summary>
public sealed class ResultsStripScreenTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public ResultsStripScreenTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowFact]
    public void The_results_strip_after_three_races_shows_their_lanes_in_colour()
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "strip.png");
        var race = new[] { "tap 3_1", "key Space", "speed 8", "wait 30", "speed 1", "key N", "wait 0.5" };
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
