using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Table;

/// <summary>
/// The real game, headless, played from the main menu as a player would: the ways a player could
/// try to game the table's money or lose a race's result, and the bankrolls a profile can hold.
/// </summary>
public sealed class MoneySafetyScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases don't see each
    /// other's profiles, while sessions opened within one case share this folder.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-money-");
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Runs after the test body, when the using blocks have already closed their sessions; the
    /// preferences and score database under the folder are deleted with it.
    /// </summary>
    public void Dispose() => folder.Delete(true);

    [Fact]
    public void A_tris_chosen_after_the_start_is_refused_and_never_paid()
    {
        using var game = Open(bankroll: 5000);
        game.Driver.Tap("TRIS_BET");
        game.Driver.Click("ButtonStartrace");
        game.Driver.WaitUntil(() => game.Table.raceTable.laneAt(3) != 0, 30, "the first three across the line");

        // The lists are locked: a player cannot open them, and a change forced on them is undone.
        int[] podium = game.Table.raceTable.podium;
        Assert.Throws<AutomationException>(() => game.Driver.Select("DropdownTris_1", podium[0] - 1));
        var lists = KTTableScene.trisLists(game.Runtime);
        for (int k = 0; k < 3; k++)
        {
            lists[k].Value = podium[k] - 1;
        }

        Assert.All(lists, l => Assert.Equal(KTTrisChoiceRule.NoChoiceEntry, l.Value));
        game.Driver.WaitUntil(() => game.Table.raceTable.phase == KTRacePhase.settled, 40, "the money step");
        Assert.Equal(100, game.Table.raceTable.settlement!.of(1).lost);
        Assert.Equal(4900, game.StoredBankroll);
    }

    [Fact]
    public void Escape_after_a_visible_loss_stores_the_loss()
    {
        using var game = Open(bankroll: 5000);
        game.Driver.Tap("TRIS_BET"); // no TRIS choice: a sure loss
        game.Driver.Click("ButtonStartrace");
        game.Driver.WaitUntil(() => game.Driver.TextOf("TextMoneyLost") == "100", 40, "the loss on the board");
        // Pins down the moment that matters: the board already shows the loss, but the phase is
        // not yet settled. Leaving now must not bring the stake back.
        Assert.Equal(KTRacePhase.settling, game.Table.raceTable.phase);

        game.Driver.PressKey(Key.Escape);
        game.Driver.WaitUntil(() => game.Driver.SceneName != "SinglePlayerRace", 5, "leaving the table");
        Assert.Equal(4900, game.StoredBankroll);
    }

    [Fact]
    public void Escape_mid_race_runs_the_race_to_its_end_and_stores_the_settled_result()
    {
        using var game = Open(bankroll: 5000);
        game.Driver.Tap("TRIS_BET");
        foreach (var bet in new[] { "1_1", "2_1", "3_2", "4_3" })
        {
            game.Driver.Tap(bet);
        }

        game.Driver.Click("ButtonStartrace");
        game.Driver.Wait(3);
        var table = game.Table.raceTable;
        Assert.Equal(KTRacePhase.racing, table.phase);

        // Leaving mid-race asks first; the race is run out only once the player says LEAVE.
        game.Driver.PressKey(Key.Escape);
        game.Driver.ExpectShown("ButtonLeaveConfirm");
        Assert.Equal(KTRacePhase.racing, table.phase);
        game.Driver.Click("ButtonLeaveConfirm");
        Assert.Equal(6, table.finishingOrder.Distinct().Count());
        var result = table.settlement!.of(1);
        Assert.Equal(500, result.staked);
        Assert.Equal(KTRacePhase.settled, table.phase);
        game.Driver.WaitUntil(() => game.Driver.SceneName == "GameMainMenu", 10, "the menu");
        game.Driver.RunFrames(2);
        Assert.Equal(4500 + result.score, game.StoredBankroll);
        Assert.Equal(KTMoneyFormat.money(4500 + result.score), game.Driver.TextOf("TextAbsoluteMoneyWon"));
    }

    [Theory]
    [InlineData("float", "NaN", 100000)]
    [InlineData("float", "-5000", 0)]
    [InlineData("float", "1e300", 1e12)]
    [InlineData("float", "Infinity", 1e12)]
    [InlineData("text", "lots", 100000)]
    [InlineData("int", "7000", 7000)]
    public void A_bankroll_no_table_could_have_stored_is_repaired_and_the_table_takes_a_chip(string type, string stored, double expected)
    {
        using var game = Open(prefs: d => d.Runtime.Preferences.Let(type, stored));

        Assert.Equal(KTMoneyFormat.money(expected), game.Driver.TextOf("TextMyCash"));
        // Read before any chip is placed, so the repaired value must have been written back and
        // not just shown.
        Assert.Equal(expected, game.StoredBankroll);
        // A chip costs 100, so the profile repaired to 0 has to take the free refill before it can
        // bet.
        if (expected < 100)
        {
            game.Driver.Click("ButtonFreeRefill");
        }

        game.Driver.Tap("1_1");
        Assert.Equal("100 $", game.Driver.TextOf("TextCurrentMoneyBeted"));
    }

    [Fact]
    public void Two_billion_less_three_100_chips_is_exact_to_the_dollar()
    {
        // The size is chosen to expose single precision: near two billion neighbouring float
        // values lie 128 apart, so 1,999,999,700 could not be held exactly. The cash has to stay a
        // double all the way.
        using var game = Open(bankroll: 2_000_000_000);
        for (int i = 0; i < 3; i++)
        {
            game.Driver.Tap(new[] { "1_1", "2_2", "3_3" }[i]);
        }

        Assert.Equal(KTMoneyFormat.money(1_999_999_700), game.Driver.TextOf("TextMyCash"));
        Assert.Equal(1_999_999_700, game.Table.currentCash);
        Assert.Equal("300 $", game.Driver.TextOf("TextCurrentMoneyBeted"));
    }

    [Fact]
    public void New_race_on_an_empty_table_shows_nothing_on_the_table()
    {
        using var game = Open(bankroll: 5000);
        game.Driver.Tap("TRIS_BET");
        game.Driver.Click("ButtonStartrace");
        game.Driver.WaitUntil(() => game.Table.raceTable.phase == KTRacePhase.settled, 40, "the money step");

        // The race is paid: its stake is no longer on the table.
        Assert.Equal(KTMoneyFormat.money(0), game.Driver.TextOf("TextCurrentMoneyBeted"));

        game.Driver.Click("ButtonNewRace");
        Assert.Equal(KTMoneyFormat.money(0), game.Driver.TextOf("TextCurrentMoneyBeted"));
    }

    [Fact]
    public void A_broke_player_is_offered_one_free_refill_per_hour_even_across_restarts()
    {
        // 50 is less than the cheapest chip used here, so the player counts as broke and gets the
        // offer on arrival.
        using (var game = Open(bankroll: 50))
        {
            Assert.Equal("FREE REFILL: 1,000 $", game.Driver.TextOf("ButtonFreeRefill"));
            game.Driver.Click("ButtonFreeRefill");
            Assert.Equal(KTMoneyFormat.money(1000), game.Driver.TextOf("TextMyCash"));
            Assert.Equal(1000, game.StoredBankroll);
            game.Driver.RunFrames(2);
            Assert.False(game.Driver.IsShown("ButtonFreeRefill"));

            // Lose it all on a TRIS without a choice: broke again within the hour.
            game.Driver.PressKey(Key.Digit3);
            game.Driver.Tap("TRIS_BET");
            game.Driver.Click("ButtonStartrace");
            game.Driver.WaitUntil(() => game.Table.raceTable.phase == KTRacePhase.settled, 40, "the money step");
            clock.Advance(TimeSpan.FromMinutes(20));
            game.Driver.Click("ButtonNewRace");
            // The label is refreshed as the game runs, not by the clock change itself, so a little
            // over a second is played before it is read.
            game.Driver.Wait(1.1);
            Assert.Equal("FREE REFILL IN 40 MIN", game.Driver.TextOf("ButtonFreeRefill"));
            // A click during the waiting time must give nothing, so the cash stays at 0.
            game.Driver.Click("ButtonFreeRefill");
            Assert.Equal(0, game.Table.currentCash);
        }

        // Quitting and coming back does not start the hour again; the menu makes the same offer.
        clock.Advance(TimeSpan.FromMinutes(30));
        // No bankroll is passed, so the stored 0 carries over. On the clock 20 + 30 = 50 minutes
        // have passed since the refill, which leaves 10.
        using (var game = Open())
        {
            game.Driver.ExpectScene("SinglePlayerRace");
            Assert.Equal("FREE REFILL IN 10 MIN", game.Driver.TextOf("ButtonFreeRefill"));
            clock.Advance(TimeSpan.FromMinutes(10));
            game.Driver.Wait(1.1);
            game.Driver.Click("ButtonFreeRefill");
            Assert.Equal(1000, game.StoredBankroll);
        }

        using (var menu = Open(toTable: false))
        {
            // Empties the profile that was just refilled. The clock has not moved since that
            // refill, so the menu, once loaded again, must ask for the full 60 minutes.
            menu.Runtime.Preferences.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, 0);
            menu.Driver.LoadScene("GameMainMenu");
            menu.Driver.Wait(1.1);
            Assert.Equal("FREE REFILL IN 60 MIN", menu.Driver.TextOf("ButtonFreeRefill"));
            clock.Advance(TimeSpan.FromHours(1));
            menu.Driver.Wait(1.1);
            menu.Driver.Click("ButtonFreeRefill");
            Assert.Equal(KTMoneyFormat.money(1000), menu.Driver.TextOf("TextAbsoluteMoneyWon"));
        }
    }

    /// <summary>The game from its first scene to the horse table (or the menu), with the profile of this test.</summary>
    private Game Open(double? bankroll = null, Action<AutomationDriver>? prefs = null, bool toTable = true)
    {
        // The clock is installed in BeforeStart so that the first scene already reads it, and the
        // fixed seed makes races repeatable.
        var session = GameSession.StartHeadless(new GameSessionOptions
        {
            PrefsFolder = Path.Combine(folder.FullName, "prefs"),
            EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
            Seed = 3,
            Log = new EngineLog { EchoToConsole = false },
            BeforeStart = runtime => KTStaticVariable.Of(runtime).timeProvider = clock,
        });
        var driver = new AutomationDriver(session.Headless!, TextWriter.Null);
        driver.SetPreference(KTPrefKeys.PlayerNickName, "Ann");
        if (bankroll is { } cash)
        {
            // A null bankroll leaves the stored one alone, which the restart steps depend on. The
            // prefs callback runs afterwards and so has the last word.
            driver.SetPreference(KTPrefKeys.absoluteMaxMoneyWon, cash);
        }

        prefs?.Invoke(driver);
        // The profile is written before this wait, because the menu that appears during it reads
        // the bankroll. The advert may or may not show, so it is closed just when present.
        driver.Wait(2.1);
        driver.ExpectScene("GameMainMenu");
        if (driver.IsShown("ButtonAdClose"))
        {
            driver.Click("ButtonAdClose");
        }

        if (toTable)
        {
            driver.Click("ButtonPlayHorses");
            // The controller may not exist in the first frames after the click, so a missing
            // object or component counts as not ready instead of throwing.
            driver.WaitUntil(() => session.Runtime.Find("GameController")?.GetComponent<KTGameControllerHorsesRace>()?.isReady == true, 5, "the table");
            driver.Wait(0.1);
        }

        return new Game(session, driver);
    }

    private sealed record Game(GameSession Session, AutomationDriver Driver) : IDisposable
    {
        public Engine.Runtime Runtime => Session.Runtime;

        /// <summary>
        /// Looked up anew on each use, so it works across scene changes but fails in a scene
        /// without a "GameController".
        /// </summary>
        public KTGameControllerHorsesRace Table => Runtime.Find("GameController")!.GetComponent<KTGameControllerHorsesRace>()!;

        /// <summary>
        /// Reads the saved profile and not the table's cash, so a test can tell whether a result
        /// was really stored.
        /// </summary>
        public double StoredBankroll => Runtime.Preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon);

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// Replaces just the wall-clock reading of TimeProvider; the time stands still until Advance is
    /// called, however many frames run.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        public void Advance(TimeSpan by) => now += by;

        public override DateTimeOffset GetUtcNow() => now;
    }
}

internal static class PreferenceStoreTestExtensions
{
    /// <summary>Stores a bankroll entry of the given type from its text.</summary>
    public static void Let(this IPreferenceStore prefs, string type, string value)
    {
        switch (type)
        {
            case "float":
                // The invariant culture accepts "NaN", "Infinity" and "1e300" whatever the
                // machine's language, and the unusual values reach the store unchanged.
                prefs.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, double.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "int":
                prefs.SetInt(KTPrefKeys.absoluteMaxMoneyWon, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                // Any other type name stores the text as it is, which gives the game an entry of
                // the wrong kind under the bankroll key.
                prefs.SetString(KTPrefKeys.absoluteMaxMoneyWon, value);
                break;
        }
    }
}
