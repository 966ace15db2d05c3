using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;
using static DerbyNight.Rendering.Tests.RaceNightScreensTests;

namespace DerbyNight.Rendering.Tests;

/// <summary>The photo finish in a real window, checked by its pixels (a class of its own, so it draws beside the other screens).</summary>
public sealed class PhotoFinishScreenTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public PhotoFinishScreenTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowTheory]
    [InlineData("1", true)]
    [InlineData("6", false)]
    public void A_close_finish_shows_the_photo_and_a_clear_one_does_not(string seed, bool close)
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "finish.png");
        var script = game.WriteScript("finish.txt", "wait 1.5", "tap 3_1", "key Space", "speed 8", "wait 11.5", "speed 1", $"screenshot {shot}", "print TextPhotoCaption");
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
}
