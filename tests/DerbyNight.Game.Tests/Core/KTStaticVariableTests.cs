using DerbyNight.Engine.Logging;
using DerbyNight.Game.core;

namespace DerbyNight.Game.Tests.Core;

public sealed class KTStaticVariableTests
{
    private readonly List<string> lines = new();
    private readonly KTStaticVariable holder;
    private readonly KTStaticVariableMultiplayer multi = new();

    public KTStaticVariableTests()
    {
        var log = new EngineLog { EchoToConsole = false };
        log.AddSink((_, line) => lines.Add(line));
        holder = new KTStaticVariable(log);
    }

    /// <summary>
    /// Type 0 uses the difficulty code and ignores the ranking code: the second row passes 1 and
    /// still keeps maxEver. Type 1 leaves the difficulty at medium, although code 3 means insane in
    /// a match game. A code without a meaning leaves its field as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0, LevelType.match, LevelDifficulty.hard, LevelTypeNormal.maxEver)]
    [InlineData(0, 3, 1, LevelType.match, LevelDifficulty.insane, LevelTypeNormal.maxEver)]
    [InlineData(0, 4, 0, LevelType.match, LevelDifficulty.medium, LevelTypeNormal.maxEver)] // unknown difficulty: unchanged
    [InlineData(1, 3, 1, LevelType.normal, LevelDifficulty.medium, LevelTypeNormal.maxMatch)] // difficulty untouched
    [InlineData(1, 0, 7, LevelType.normal, LevelDifficulty.medium, LevelTypeNormal.maxMatch)] // unknown ranking kind: unchanged
    [InlineData(2, 0, 0, LevelType.match, LevelDifficulty.medium, LevelTypeNormal.maxMatch)] // unknown type: nothing changes
    public void Game_type_and_difficulty_follow_the_toggle_codes(int type, int difficulty, int normal, LevelType expectedType, LevelDifficulty expectedDifficulty, LevelTypeNormal expectedNormal)
    {
        // Start from a state that no case produces by accident.
        holder.currentlevelType = LevelType.match;
        holder.currentLevelDifficulty = LevelDifficulty.medium;
        // Types 1 and 2 start from maxMatch because a new holder has maxEver. The row with ranking
        // code 7 can then tell a value that was kept from one that was reset.
        holder.currentLevelTypeNormal = type == 1 || type == 2 ? LevelTypeNormal.maxMatch : LevelTypeNormal.maxEver;

        holder.setGameTypeAndDifficulty(type, difficulty, normal);

        Assert.Equal(expectedType, holder.currentlevelType);
        Assert.Equal(expectedDifficulty, holder.currentLevelDifficulty);
        Assert.Equal(expectedNormal, holder.currentLevelTypeNormal);
        // One line is written even when the type is unknown, and it shows the values as they stand
        // after the call.
        Assert.Equal(["[KTStaticVariable][setGameTypeAndDifficulty] gameType/Difficulty : " + expectedType + "/" + expectedDifficulty], lines);
    }

    [Fact]
    public void The_log_line_names_the_members_even_with_the_debug_log_off()
    {
        holder.setGameTypeAndDifficulty(0, 2, 0);
        // The wantKTLog switch holds back KTLog but not this line.
        Assert.False(holder.wantKTLog);
        Assert.Equal("[KTStaticVariable][setGameTypeAndDifficulty] gameType/Difficulty : match/hard", Assert.Single(lines));
    }

    /// <summary>
    /// The leading space in " scores_match_normal" is part of the name. Without it the normal
    /// game's table would have the same name as that of a medium match, "scores_match_normal". A
    /// normal game ignores the difficulty, a match ignores the ranking kind, and an undefined enum
    /// value gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(LevelType.normal, LevelDifficulty.insane, LevelTypeNormal.maxEver, " scores_match_normal")]
    [InlineData(LevelType.normal, LevelDifficulty.easy, LevelTypeNormal.maxMatch, "scores_match_maxnormalmatch")]
    [InlineData(LevelType.normal, LevelDifficulty.easy, (LevelTypeNormal)5, "")]
    [InlineData(LevelType.match, LevelDifficulty.easy, LevelTypeNormal.maxMatch, "scores_match_easy")]
    [InlineData(LevelType.match, LevelDifficulty.medium, LevelTypeNormal.maxEver, "scores_match_normal")]
    [InlineData(LevelType.match, LevelDifficulty.hard, LevelTypeNormal.maxEver, "scores_match_hard")]
    [InlineData(LevelType.match, LevelDifficulty.insane, LevelTypeNormal.maxEver, "scores_match_insane")]
    [InlineData(LevelType.match, (LevelDifficulty)9, LevelTypeNormal.maxEver, "")]
    [InlineData((LevelType)3, LevelDifficulty.easy, LevelTypeNormal.maxEver, "")]
    public void Score_table_names(LevelType type, LevelDifficulty difficulty, LevelTypeNormal normal, string expected)
    {
        Assert.Equal(expected, KTStaticVariable.getTablename(type, difficulty, normal));
    }

    [Fact]
    public void The_normal_game_gets_a_fresh_pair_of_tables_each_time()
    {
        var first = KTStaticVariable.getTablenameForNormalTypeGame();
        Assert.Equal([" scores_match_normal", "scores_match_maxnormalmatch"], first);
        // Writing to the returned array must not reach later callers, so the method cannot hand
        // out one shared array.
        first[0] = "changed";
        Assert.Equal(" scores_match_normal", KTStaticVariable.getTablenameForNormalTypeGame()[0]);
    }

    [Theory]
    [InlineData(1, RunnerType.human, "HU_B_Ultimus")]
    [InlineData(2, RunnerType.human, "HU_Biscuit")]
    [InlineData(6, RunnerType.horse, "H_Gibson")]
    [InlineData(4, RunnerType.bot, "B_Tradittore")]
    [InlineData(5, RunnerType.horse, "H_Hetrugo")]
    [InlineData(3, RunnerType.bot, "B_Fiorella")]
    public void Runner_names_are_returned_and_kept_per_lane(int lane, RunnerType type, string expected)
    {
        // The lookup has a side effect: it also stores the name in the field of that lane.
        Assert.Equal(expected, holder.getRunnerName(lane, type));
        Assert.Equal(expected, LaneField(lane));
        // The other five lanes must still be empty, which shows that a lookup writes to its own
        // lane alone.
        for (int other = 1; other <= 6; other++)
        {
            if (other != lane)
            {
                Assert.Equal("", LaneField(other));
            }
        }
    }

    [Theory]
    [InlineData(0, RunnerType.horse)]
    [InlineData(7, RunnerType.horse)]
    [InlineData(-1, RunnerType.bot)]
    [InlineData(1, (RunnerType)3)]
    public void A_lane_or_family_outside_the_table_gives_nothing_and_keeps_nothing(int lane, RunnerType type)
    {
        // Lane 1 is filled first so that a failed lookup has something to damage. In the last row
        // the lane is valid and only the family is unknown, and the name stored for that same lane
        // must survive.
        holder.getRunnerName(1, RunnerType.bot);
        Assert.Equal("", holder.getRunnerName(lane, type));
        Assert.Equal("B_Ultimus", holder.line_1_runnerName);
        // Range takes a start and a count, so this covers lanes 2 to 6.
        Assert.All(Enumerable.Range(2, 5), l => Assert.Equal("", LaneField(l)));
    }

    [Fact]
    public void The_debug_log_writes_only_when_switched_on_with_local_time_first()
    {
        holder.KTLog("hidden");
        Assert.Empty(lines);

        var at = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
        holder.timeProvider = new FixedTime(at);
        holder.wantKTLog = true;
        holder.KTLog("shown");
        // The expected text goes through the same local time conversion and the same culture's
        // date format as the logged one, so the test does not depend on the machine's time zone or
        // language.
        Assert.Equal(new FixedTime(at).GetLocalNow().DateTime + " : shown", Assert.Single(lines));
    }

    /// <summary>
    /// The results are in lowest terms and keep the order of the arguments. Dividing 2560 and 1080
    /// by 40 gives 64 and 27, dividing 1280 and 800 by 160 gives 8 and 5, and the upright 720 by
    /// 1280 gives 9 and 16.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 16f, 9f)]
    [InlineData(1280, 720, 16f, 9f)]
    [InlineData(1024, 768, 4f, 3f)]
    [InlineData(1280, 800, 8f, 5f)]
    [InlineData(2560, 1080, 64f, 27f)]
    [InlineData(1000, 1000, 1f, 1f)]
    [InlineData(720, 1280, 9f, 16f)]
    public void Aspect_ratios(int x, int y, float width, float height)
    {
        Assert.Equal((width, height), KTStaticVariable.GetAspectRatio(x, y));
    }

    [Fact]
    public void An_aspect_ratio_of_nothing_ends()
    {
        // Zero divided by zero is NaN, which no multiplier turns into a whole number. The call has
        // to return with NaN and 1 and not go on searching.
        var (ratio, multiplier) = KTStaticVariable.GetAspectRatio(0, 0);
        Assert.True(float.IsNaN(ratio));
        Assert.Equal(1f, multiplier);
    }

    [Fact]
    public void Holders_start_with_their_documented_values()
    {
        Assert.False(holder.wantKTLog);
        Assert.Equal(LevelType.normal, holder.currentlevelType);
        Assert.Equal(LevelDifficulty.easy, holder.currentLevelDifficulty);
        Assert.Equal(LevelTypeNormal.maxEver, holder.currentLevelTypeNormal);
        Assert.Equal(RunnerType.horse, holder.currentRunnerType);
        Assert.Equal(RunnerToExecuteInScene.robot, holder.runnerToExecuteInScene);
        Assert.Equal(100000f, KTStaticVariable.playerInitialMoney);
        // The amounts fall from 1000 to 200 as the difficulty rises.
        Assert.Equal([1000f, 600f, 400f, 200f], new[] { KTStaticVariable.cashOnMatchEASY, KTStaticVariable.cashOnMatchNORMAL, KTStaticVariable.cashOnMatchHARD, KTStaticVariable.cashOnMatchINSANE });

        Assert.Equal(RunnerToExecuteInScene.robot, multi.runnerToExecuteInScene);
        Assert.Equal(GameState.waitingForBet, multi.gameState);
        Assert.Equal(MPRegionCode.eu, multi.selectedRegionCode);
        // Zero is also what an unassigned enum field holds, so a region that was not set reads as
        // eu.
        Assert.Equal(0, (int)multi.selectedRegionCode);
        Assert.Equal(2, multi.currentMPmaxPlayerNumber);
        Assert.Equal("10.5", multi.netConnectionVersion);
    }

    [Fact]
    public void Each_runtime_has_holders_of_its_own()
    {
        using var first = new Engine.Runtime();
        using var second = new Engine.Runtime();
        // These writes go to the holders of the first runtime; the second must still show its
        // start values, so the state cannot be static.
        KTStaticVariable.Of(first).currentlevelType = LevelType.match;
        KTStaticVariable.Of(first).getRunnerName(2, RunnerType.bot);
        KTStaticVariableMultiplayer.Of(first).gameState = GameState.raceOnGoing;

        // Repeated calls have to return one instance, or the writes above would be lost at the
        // next call.
        Assert.Same(KTStaticVariable.Of(first), KTStaticVariable.Of(first));
        Assert.Equal(LevelType.normal, KTStaticVariable.Of(second).currentlevelType);
        Assert.Equal("", KTStaticVariable.Of(second).line_2_runnerName);
        Assert.Equal(GameState.waitingForBet, KTStaticVariableMultiplayer.Of(second).gameState);
        // The holder writes to its own runtime's log, which keeps the output of two runtimes
        // apart.
        Assert.Same(first.Log, KTStaticVariable.Of(first).engineLog);
    }

    /// <summary>
    /// GetNames and GetValues sort by numeric value, so adding, removing or reordering members
    /// fails here. In KTRegionList eu comes third while MPRegionCode.eu is 0, so a number from one
    /// enum must not be cast to the other.
    /// </summary>
    [Fact]
    public void Enumeration_values_are_the_numbers_other_parts_compare()
    {
        Assert.Equal([0, 1], Enum.GetValues<LevelType>().Select(v => (int)v));
        Assert.Equal(["easy", "medium", "hard", "insane"], Enum.GetNames<LevelDifficulty>());
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<RunnerToExecuteInScene>().Select(v => (int)v));
        Assert.Equal(["robot", "dude", "horse", "teddybig", "none"], Enum.GetNames<RunnerToExecuteInScene>());
        Assert.Equal(["asia", "au", "eu", "jp", "us", "none"], Enum.GetNames<KTRegionList>());
        Assert.Equal(["waitingForBet", "raceOnGoing", "waitingForNewRace"], Enum.GetNames<GameState>());
        Assert.Equal([0, 1, 2], Enum.GetValues<_EventType>().Select(v => (int)v));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/apps/derbynight/")]
    [InlineData("https://scores.example/", "https://scores.example/apps/derbynight/")]
    public void The_score_server_prefix_is_the_base_address_and_the_scripts_path(string baseAddress, string expected) =>
        Assert.Equal(expected, DerbyNight.Hosting.GameSession.ScriptsPrefix(new Uri(baseAddress)));

    /// <summary>
    /// The last arm serves lane 6 but would also answer for a number outside the range, so callers
    /// pass 1 to 6 only.
    /// </summary>
    private string LaneField(int lane) => lane switch
    {
        1 => holder.line_1_runnerName,
        2 => holder.line_2_runnerName,
        3 => holder.line_3_runnerName,
        4 => holder.line_4_runnerName,
        5 => holder.line_5_runnerName,
        _ => holder.line_6_runnerName,
    };

    /// <summary>
    /// Overriding GetUtcNow is enough, because TimeProvider.GetLocalNow takes its time from it and
    /// then applies the local time zone.
    /// </summary>
    private sealed class FixedTime : TimeProvider
    {
        private readonly DateTimeOffset now;

        public FixedTime(DateTimeOffset now)
        {
            this.now = now;
        }

        public override DateTimeOffset GetUtcNow() => now;
    }
}
