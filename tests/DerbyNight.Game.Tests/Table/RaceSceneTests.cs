using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

public class RaceSceneTests
{
    [Fact]
    public void Result_3_1_5_pays_the_example_bets_and_returns_the_winning_stakes()
    {
        using var t = new TableFixture();
        // The stored record equals the starting cash, so the later check on it passes only if this
        // race raises it.
        t.Runtime.Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, 5000f);
        t.Table.currentCash = 5000f;
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        t.Tap("3_1");
        t.Key(Key.Digit2);
        t.Tap("1_2");
        t.Key(Key.Digit1);
        t.Tap("5_1");
        t.Key(Key.Digit3);
        t.Tap("TRIS_BET");
        // The chips cost 100 + 200 + 100 + 1000 = 1400, and 5000 - 1400 = 3600: stakes leave the
        // cash when laid, not at the finish.
        Assert.Equal(3600f, t.Table.currentCash);
        // Dropdown options count from zero while lanes count from one, so option 2 is lane 3 and
        // options 2, 0, 4 give the choice 3-1-5.
        t.Select("DropdownTris_1", 2);
        t.Select("DropdownTris_2", 0);
        t.Select("DropdownTris_3", 4);
        Assert.Equal(new[] { 3, 1, 5 }, t.Table.trisChoice);

        t.RaceToEnd();

        Assert.Equal(new[] { 3, 1, 5 }, t.Table.trisResult);
        // First place pays 100 x 5, second 200 x 4 and TRIS 1000 x 50, which makes 500 + 800 +
        // 50000 = 51300. The only loss is the 100 on lane 5 for first, as that lane came third.
        Assert.Equal("51300", t.Text("TextMoneyWon"));
        Assert.Equal("100", t.Text("TextMoneyLost"));
        Assert.Equal("51200", t.Text("TextMoneyNet"));
        // The losing chip has left the table; the three winning chips stay, each matched by one
        // pay chip.
        Assert.Equal(3, t.Runtime.FindAllWithTag("betChip").Count);
        Assert.Equal(3, t.Runtime.FindAllWithTag("payChip").Count);
        // The 1300 is the winning stakes coming back (100 + 200 + 1000) on top of the winnings, so
        // the cash ends at 56200.
        Assert.Equal(3600f + 1300f + 51300f, t.Table.currentCash);
        Assert.Equal(t.Table.currentCash, t.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Equal(1, t.Runtime.Preferences.GetInt("won_1_H_Fiorella"));
        // A settlement that ran twice would book the money twice, so the count has to be one.
        Assert.Equal(1, t.Table.settlementCount);
    }

    [Fact]
    public void A_tris_in_the_wrong_order_is_lost()
    {
        using var t = new TableFixture();
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        t.Tap("3_1");
        t.Key(Key.Digit2);
        t.Tap("1_2");
        t.Key(Key.Digit1);
        t.Tap("5_1");
        t.Key(Key.Digit3);
        t.Tap("TRIS_BET");
        // The choice is 3-5-1 against a result of 3-1-5: the right lanes in the wrong order. The
        // TRIS chip joins the 100 on lane 5 as a loss, so 1300 won less 1100 lost leaves 200.
        t.Select("DropdownTris_1", 2);
        t.Select("DropdownTris_2", 4);
        t.Select("DropdownTris_3", 0);

        t.RaceToEnd();

        Assert.Equal("1300", t.Text("TextMoneyWon"));
        Assert.Equal("1100", t.Text("TextMoneyLost"));
        Assert.Equal("200", t.Text("TextMoneyNet"));
    }

    [Fact]
    public void Starting_without_a_chip_shows_the_red_message_and_taps_are_ignored_while_racing()
    {
        using var t = new TableFixture();
        t.Key(Key.Space);
        Assert.Equal("Please Bet Before Start Race...", t.Text("TextRouletteMessage"));
        Assert.False(t.Table.raceStarted);

        t.Tap("2_1");
        // Read after the first chip is paid for, so any change found later can only come from the
        // tap made during the race.
        double cash = t.Table.currentCash;
        t.Key(Key.Space);
        Assert.True(t.Table.raceStarted);
        t.Tap("4_1");
        Assert.Equal(cash, t.Table.currentCash);
        Assert.Single(t.Runtime.FindAllWithTag("betChip"));
    }

    [Fact]
    public void A_match_game_lost_below_100_shows_the_window_and_posts_nothing()
    {
        // The level has to be set before the scene starts, because the starting cash of 200 is
        // already in place when the constructor returns.
        using var t = new TableFixture(beforeStart: rt =>
        {
            KTStaticVariable.Of(rt).currentlevelType = LevelType.match;
            KTStaticVariable.Of(rt).currentLevelDifficulty = LevelDifficulty.insane;
        });
        Assert.Equal(200f, t.Table.currentCash);
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        // One chip of 200 takes the whole cash, and lane 6 finishes last, so the match ends with
        // 0.
        t.Key(Key.Digit2);
        t.Tap("6_1");
        t.RaceToEnd();

        Assert.True(t.Money.lastOutcome!.matchLost);
        Assert.Empty(t.Money.lastOutcome.posts);
        Assert.True(t.Runtime.Find("WindowMatchResult") != null);
        // A lost match leaves no trace in the records: nothing is posted and the best-money
        // preference is not even created.
        Assert.False(t.Runtime.Preferences.HasKey(KTPrefKeys.absoluteMaxMoneyWon));
    }

    [Fact]
    public void A_match_game_at_exactly_100_goes_on_and_posts_to_its_table()
    {
        using var t = new TableFixture(beforeStart: rt =>
        {
            KTStaticVariable.Of(rt).currentlevelType = LevelType.match;
            KTStaticVariable.Of(rt).currentLevelDifficulty = LevelDifficulty.insane;
        });
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        // The default chip of 100 loses, and 200 - 100 lands exactly on the limit. Together with
        // the test above this pins the rule as strictly below 100.
        t.Tap("6_1");
        t.RaceToEnd();

        Assert.Equal(100f, t.Table.currentCash);
        Assert.False(t.Money.lastOutcome!.matchLost);
        Assert.Equal("scores_match_insane", Assert.Single(t.Money.lastOutcome.posts).table);
        Assert.Null(t.Runtime.Find("WindowMatchResult"));
    }

    [Fact]
    public void A_social_casino_table_skips_the_money_step()
    {
        // The flag sits on a component of the scene, which can be found only once the scene has
        // loaded, hence the event handler rather than a direct assignment.
        using var t = new TableFixture(beforeStart: rt => rt.Scenes.SceneLoaded += _ =>
            rt.Find("GameController")!.GetComponent<table.KTGameControllerHorsesRace>()!.isSocialCasinoGame = true);
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        double before = t.Table.currentCash;
        t.Tap("1_1");
        t.RaceToEnd();

        // Lane 1 wins and the label shows 100 x 5 = 500, yet the cash only loses the stake: with
        // the money step skipped, neither the winnings nor the stake are booked.
        Assert.Equal(before - 100f, t.Table.currentCash);
        Assert.Null(t.Money.lastOutcome);
        Assert.Equal("500", t.Text("TextMoneyWon"));
    }

    [Fact]
    public void New_race_resets_the_table()
    {
        using var t = new TableFixture();
        t.FixSpeeds(2, 4, 6, 1, 3, 5);
        t.Tap("2_1");
        t.RaceToEnd();
        t.Key(Key.N);

        Assert.Equal("?", t.Text("TextRaceResult_1"));
        Assert.Null(t.Runtime.Find("ResultIndicator_2"));
        // Options 0 to 5 stand for lanes 1 to 6, so value 6 is the entry after the last lane and
        // means no choice.
        Assert.Equal(6, t.Runtime.Find("DropdownTris_1")!.GetComponent<Dropdown>()!.Value);
        Assert.Empty(t.Runtime.FindAllWithTag("betChip"));
        Assert.All(t.Runtime.FindAllWithTag("Player"), r => Assert.Equal(r.GetComponent<table.KTHorsesController>()!.horseStartingPos, r.Position));
        // The win count of lane 2 must outlive the reset, unlike the results, chips and positions
        // checked above.
        Assert.Equal("1", t.Text("TextWon_line_2"));
    }

    [Theory]
    [MemberData(nameof(RunnerFamilyAssert.Families), MemberType = typeof(RunnerFamilyAssert))]
    public void Every_family_of_the_catalogue_lines_up_in_its_own_models_and_runs_a_whole_race(RunnerToExecuteInScene key)
    {
        var family = KTRunnerCatalogue.of(key);
        using var t = new TableFixture(key);
        var runners = t.Runtime.FindAllWithTag("Player");
        int Lane(GameObject runner) => runner.GetComponent<KTHorsesController>()!.lineCode;
        // Sorting makes the check independent of the order in which the runners are found; it
        // proves that lanes 1 to 6 are each taken once.
        Assert.Equal(Enumerable.Range(1, 6), runners.Select(Lane).Order());
        foreach (var runner in runners)
        {
            RunnerFamilyAssert.WearsModelOf(family, runner, Lane(runner));
            RunnerFamilyAssert.ClipsFitItsRig(runner);
            // The two sides must agree both ways: a family has an Animator exactly when its
            // catalogue entry says so.
            Assert.Equal(family.stateAnimator, runner.GetComponent<Animator>() != null);
        }

        t.Tap("1_1");
        t.Key(Key.Space);
        t.Run(1f);

        // Running, the body bobs with each stride, well beyond the gentle breathing of a standing runner.
        var body = runners[0].FindChild("model/" + RunnerRig.Body)!;
        var heights = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            t.Run(TableFixture.Frame);
            heights.Add(body.LocalPosition.Y);
        }

        // The lower bound fails for a body that stands still or merely breathes, the upper one for
        // a body thrown about by a badly fitting clip.
        Assert.InRange(heights.Max() - heights.Min(), 0.06f, 0.3f);
        t.RunUntil(() => t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!.Interactable, 40f);
        Assert.Equal(6, t.Table.horsesArriveCounter);
        // Speeds are not pinned here, so the order is open; the range still shows that all three
        // places were filled with real lanes.
        Assert.All(t.Table.trisResult, lane => Assert.InRange(lane, 1, 6));
    }

    [Fact]
    public void The_same_seed_gives_the_same_race()
    {
        int[] Race(int seed)
        {
            using var t = new TableFixture(seed: seed);
            t.Tap("1_1");
            t.RaceToEnd();
            // The copy keeps the result independent of the table, whose fixture is disposed as
            // this function returns.
            return (int[])t.Table.trisResult.Clone();
        }

        Assert.Equal(Race(42), Race(42));
    }
}
