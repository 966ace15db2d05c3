using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Game.core;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.Menus;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Automation;

/// <summary>The real game, headless, played with the keyboard alone: the menu's views and back, then a whole race.</summary>
[Collection(MenuCollection.Name)]
public sealed class KeyboardOnlyPlayTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-keys-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void A_player_with_only_a_keyboard_visits_the_menu_s_views_and_plays_a_whole_race()
    {
        using var session = GameSession.StartHeadless(new GameSessionOptions
        {
            PrefsFolder = Path.Combine(folder.FullName, "prefs"),
            EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
            Seed = 5,
            Log = new EngineLog { EchoToConsole = false },
        });
        var driver = new AutomationDriver(session.Headless!, TextWriter.Null);
        var runtime = session.Runtime;
        driver.SetPreference(KTPrefKeys.PlayerNickName, "Ann");
        driver.SetPreference(KTPrefKeys.absoluteMaxMoneyWon, 5000.0);
        driver.Wait(2.1);
        driver.ExpectScene("GameMainMenu");
        if (driver.IsShown("ButtonAdClose"))
        {
            driver.PressKey(Key.Escape);
            driver.ExpectHidden("ButtonAdClose");
        }

        // The settings and back with Escape; the guide and back with its own button.
        TabTo(driver, "ButtonSettings");
        driver.PressKey(Key.Enter);
        driver.ExpectShown("ButtonSettingsExit");
        driver.PressKey(Key.Escape);
        driver.ExpectShown("ButtonSettings");
        TabTo(driver, "ButtonGuide");
        driver.PressKey(Key.Enter);
        driver.ExpectShown("ButtonGuideExit");
        TabTo(driver, "ButtonGuideExit");
        driver.PressKey(Key.Enter);
        driver.ExpectShown("ButtonGuide");

        // To the horse table.
        TabTo(driver, "ButtonPlayHorses");
        driver.PressKey(Key.Enter);
        driver.WaitUntil(() => runtime.Find("GameController")?.GetComponent<KTGameControllerHorsesRace>()?.isReady == true, 5, "the table");
        var table = runtime.Find("GameController")!.GetComponent<KTGameControllerHorsesRace>()!;
        var cursor = runtime.Find("GameController")!.GetComponent<KTBetCursor>()!;

        // A 200 chip laid with the cursor, taken back, and laid one place to the right.
        driver.PressKey(Key.Digit2);
        driver.PressKey(Key.Down);
        var first = cursor.at!;
        driver.PressKey(Key.Enter);
        Assert.Equal(4800, table.currentCash);
        driver.PressKey(Key.Backspace);
        Assert.Equal(5000, table.currentCash);
        driver.PressKey(Key.Right);
        Assert.NotSame(first, cursor.at);
        driver.PressKey(Key.Enter);
        Assert.Equal(4800, table.currentCash);
        Assert.Single(runtime.FindAllWithTag("betChip"));

        // Space starts the race, P pauses and resumes it, and it runs to its settlement.
        driver.PressKey(Key.Space);
        Assert.Equal(KTRacePhase.racing, table.raceTable.phase);
        driver.PressKey(Key.P);
        Assert.Equal(0f, runtime.Clock.TimeScale);
        driver.PressKey(Key.P);
        driver.WaitUntil(() => table.raceTable.phase == KTRacePhase.settled, 60, "the race settled");
        driver.WaitUntil(() => driver.IsShown("ButtonNewRace") && runtime.Find("ButtonNewRace")!.GetComponent<Engine.UI.Button>()!.Interactable, 30, "a new race offered");
        driver.PressKey(Key.N);
        Assert.Equal(KTRacePhase.betting, table.raceTable.phase);

        // Nothing on the table: Escape leaves at once.
        driver.PressKey(Key.Escape);
        driver.WaitUntil(() => driver.SceneName == "GameMainMenu", 5, "the menu");
    }

    /// <summary>Tab until the control has the focus, as a player watches the focus frame move.</summary>
    private static void TabTo(AutomationDriver driver, string name)
    {
        for (int i = 0; i < 60; i++)
        {
            if (driver.Runtime.Ui.FocusedControl?.GameObject.Name == name)
            {
                return;
            }

            driver.PressKey(Key.Tab);
        }

        Assert.Fail($"Tab never reached \"{name}\" (focus on \"{driver.Runtime.Ui.FocusedControl?.GameObject.Name}\")");
    }
}
