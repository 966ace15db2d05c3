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

    // Seed 2's race is decided by less than a hundredth of a second; seed 6's is clear.
    [WindowTheory]
    [InlineData("1", 1280, 720, true)]
    [InlineData("2", 1024, 576, true)]
    [InlineData("6", 1280, 720, false)]
    public void A_close_finish_shows_the_photo_and_a_clear_one_does_not(string seed, int width, int height, bool close)
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shot = Path.Combine(game.Folder, "finish.png");
        var script = game.WriteScript("finish.txt", "wait 1.5", "tap 3_1", "key Space", "speed 8", "wait 11.5", "speed 1", $"screenshot {shot}", "print TextPhotoCaption");
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "SinglePlayerRace", "--seed", seed, "--window", $"{width}x{height}", "--fixed-step", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var image = PngImage.Load(shot);
        int X(float share) => (int)(share * width);
        int Y(float share) => (int)(share * height);

        // The picture's frame is gold above its title; inside, between the title and the caption, the strips.
        bool IsFrameGold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 170 && p.B < 130;
        int frameTop = Y(0.135f);
        double frame = Enumerable.Range(X(0.17f), X(0.66f)).Count(x => Enumerable.Range(frameTop - 5, 4).Any(y => IsFrameGold(image[x, y]))) / (double)X(0.66f);
        if (close)
        {
            Assert.Matches(@"TextPhotoCaption: 1st Lane \d   2nd Lane \d   3rd Lane \d   by 0\.\d\d s", text);
            Assert.True(frame > 0.9, $"the photo's frame: {frame:P0} gold");

            // The strips are track from end to end, past the line too (its chequer aside): no empty felt beside the runners.
            int top = frameTop + (int)(height * 0.08), bottom = Y(0.885f) - (int)(height * 0.07);
            foreach (var (x0, x1) in new[] { (0.17f, 0.38f), (0.62f, 0.83f) })
            {
                double track = Share(image, IsTrack, X(x0), top, X(x1), bottom);
                double felt = Share(image, IsFelt, X(x0), top, X(x1), bottom);
                Assert.True(track > 0.3 && felt < 0.3, $"{x0:0.00}-{x1:0.00} across the picture: {track:P0} track, {felt:P0} felt");
            }
        }
        else
        {
            Assert.Contains("TextPhotoCaption: (it not active)", text);
            Assert.True(frame < 0.2, "no photo frame");
        }
    }
}
