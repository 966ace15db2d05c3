using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>The runners are shown by their names, without their family's code; what is stored keeps the full name.</summary>
public sealed class RunnerNamesShownTests
{
    [Theory]
    [InlineData("H_Gibson", "Gibson")]
    [InlineData("HU_B_Ultimus", "Ultimus")]
    [InlineData("B_Tradittore", "Tradittore")]
    [InlineData("Gibson", "Gibson")]
    [InlineData("Odd_", "Odd_")]
    [InlineData("", "")]
    public void A_name_is_shown_without_its_code(string stored, string shown) => Assert.Equal(shown, KTRunnerDisplayName.of(stored));

    [Theory]
    [InlineData(RunnerToExecuteInScene.horse, LevelType.normal)]
    [InlineData(RunnerToExecuteInScene.robot, LevelType.normal)]
    [InlineData(RunnerToExecuteInScene.dude, LevelType.match)]
    [InlineData(RunnerToExecuteInScene.teddybig, LevelType.match)]
    public void Board_wins_panel_and_result_show_plain_names_while_the_win_is_counted_under_the_full_one(RunnerToExecuteInScene family, LevelType game)
    {
        // A normal game counts the win with the race's money, a match game from the arrival board.
        using var t = new TableFixture(family, beforeStart: rt => KTStaticVariable.Of(rt).currentlevelType = game);
        string full = KTStaticVariable.Of(t.Runtime).line_4_runnerName;
        Assert.Contains('_', full);
        string plain = KTRunnerDisplayName.of(full);

        // Before the race: the lane's header on the board and its line in the WINS panel.
        Assert.Equal(plain, t.Text("PrintName_4"));
        Assert.Equal(plain, t.Runtime.FindIncludingInactive("TextWon_line_4")!.FindChild("TextName")!.GetComponent<Text>()!.Content);

        t.FixSpeeds(4, 1, 2, 3, 5, 6);
        t.Tap("4_1");
        t.RaceToEnd();

        Assert.Equal(plain, t.Text("TextRaceResult_1"));
        Assert.Equal(KTRunnerDisplayName.of(KTStaticVariable.Of(t.Runtime).line_1_runnerName), t.Text("TextRaceResult_2"));
        Assert.Equal(1, t.Runtime.Preferences.GetInt(KTPrefKeys.wonCounter(full)));
        Assert.DoesNotContain(t.Runtime.FindComponents<Text>(), l => l.GameObject.ActiveInHierarchy && l.Content.Contains(full, StringComparison.Ordinal));
    }
}
