using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;
using static DerbyNight.Rendering.Tests.GameScreensTests;

namespace DerbyNight.Rendering.Tests;

/// <summary>The table of every runner family before, during and after a race in a real window (a class of its own, so it draws beside the other screens).</summary>
public sealed class TableScreensTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public TableScreensTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowTheory]
    [InlineData("ButtonPlayHorses")]
    [InlineData("ButtonPlayBot")]
    [InlineData("ButtonHumanHorses")]
    [InlineData("ButtonTeddyHorses")]
    public void Table_before_during_and_after_a_race(string playButton)
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        string Shot(string name) => Path.Combine(game.Folder, $"{playButton}-{name}.png");
        var script = game.WriteScript(
            "race.txt",
            "wait 1.5",
            "click ButtonAdClose",
            "wait 0.5",
            $"click {playButton}",
            "wait 1.5",
            "expect-scene SinglePlayerRace",
            "tap 3_1",
            "tap 1_2",
            "wait 0.3",
            $"screenshot {Shot("before")}",
            "click ButtonStartrace",
            "wait 3",
            $"screenshot {Shot("during")}",
            "speed 8",
            "wait 16",
            "speed 1",
            $"screenshot {Shot("after")}",
            "print TextMoneyNet");
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--seed", "11", "--window", "1280x720", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var before = PngImage.Load(Shot("before"));
        var during = PngImage.Load(Shot("during"));
        var after = PngImage.Load(Shot("after"));

        Assert.True(Share(before, IsTrack, 0, 0, 1280, 720) > 0.05, "the track is in view before the race");
        Assert.True(Share(before, IsFelt, 0, 0, 1280, 720) > 0.2, "the felt of the betting board is in view");
        Assert.True(Changed(before, during, 0, 0, 1280, 720) > 0.01, "the picture changes once the race runs");
        Assert.True(Changed(during, after, 0, 0, 1280, 720) > 0.01, "the settled table differs from the race");
        Assert.Contains("TextMoneyNet:", text);
    }
}
