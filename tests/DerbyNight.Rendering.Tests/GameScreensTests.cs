using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>The game's own screens in a real window: what a player sees, checked by its pixels.</summary>
public sealed class GameScreensTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public GameScreensTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    internal static bool IsGold((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G > 140 && p.B < 110 && p.R >= p.G;

    internal static bool IsFelt((byte R, byte G, byte B, byte A) p) => p.G > p.R + 25 && p.G > p.B + 10;

    internal static bool IsTrack((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.R > p.G + 25 && p.G > p.B + 15;

    internal static double Share(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> test, int x0, int y0, int x1, int y1)
    {
        int hits = 0;
        int total = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                total++;
                if (test(image[x, y]))
                {
                    hits++;
                }
            }
        }

        return hits / (double)total;
    }

    internal static double Changed(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        int changed = 0;
        int total = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                total++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                {
                    changed++;
                }
            }
        }

        return changed / (double)total;
    }

    // The start-up splash ad of the ad network opens over the first menu of every run; the player closes it.
    [WindowFact]
    public void Main_menu_shows_the_felt_the_gold_title_and_the_bankroll()
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        // The path is absolute because the game runs with the test program's folder as its working
        // directory, not with game.Folder.
        var shot = Path.Combine(game.Folder, "menu.png");
        var script = game.WriteScript("menu.txt", "wait 1.5", "click ButtonAdClose", "wait 0.5", "expect-text TextAbsoluteMoneyWon \"100,000 $\"", $"screenshot {shot}");
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--window", "1280x720", "--script", script);
        // Logged before the exit code is checked, so that a failing run still shows what the game
        // printed.
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var image = PngImage.Load(shot);
        // The regions below are fixed pixel coordinates, so they only hold at this exact window
        // size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(Share(image, IsFelt, 0, 0, 1280, 720) > 0.5, "most of the screen is casino felt");
        // The rectangle gives 210 x 35 = 7,350 samples, so more than 588 of them must be gold. The
        // share is small because letters cover only part of their box.
        Assert.True(Share(image, IsGold, 430, 25, 850, 95) > 0.08, "the title is drawn in gold");
        Assert.True(Share(image, IsGold, 930, 60, 1230, 110) > 0.03, "the bankroll figure is drawn in gold");
    }

    [WindowFact(PrivateDisplay = true)]
    public void Window_size_chosen_in_settings_applies_at_once_and_on_the_next_start()
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var changed = Path.Combine(game.Folder, "changed.png");
        var choose = game.WriteScript("choose.txt", "wait 1.5", "click ButtonAdClose", "wait 0.3", "click ButtonSettings", "select DropDownWindowSize 1", "wait 1", $"screenshot {changed}");
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--script", choose);
        output.WriteLine(text);
        Assert.Equal(0, exit);
        var first = PngImage.Load(changed);
        Assert.Equal((1600, 900), (first.Width, first.Height));

        var again = Path.Combine(game.Folder, "again.png");
        (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "GameMainMenu", "--script", game.WriteScript("again.txt", "wait 1", $"screenshot {again}"));
        output.WriteLine(text);
        Assert.Equal(0, exit);
        var second = PngImage.Load(again);
        Assert.Equal((1600, 900), (second.Width, second.Height));
    }

    [WindowFact(PrivateDisplay = true)]
    public void A_window_option_wins_over_the_stored_window_size_for_its_run()
    {
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var stored = game.WriteScript("stored.txt", "pref settings.windowSize int 2");
        Assert.Equal(0, game.Run(null, "--headless", "--prefs", game.Prefs, "--script", stored).ExitCode);

        var shot = Path.Combine(game.Folder, "option.png");
        // The splash opens the menu after two seconds; the menu must keep the option's window.
        var script = game.WriteScript("option.txt", "wait 2.8", "expect-scene GameMainMenu", "click ButtonAdClose", "wait 0.5", $"screenshot {shot}");
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", "Splash", "--window", "1600x900", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);
        var image = PngImage.Load(shot);
        Assert.Equal((1600, 900), (image.Width, image.Height));
    }
}
