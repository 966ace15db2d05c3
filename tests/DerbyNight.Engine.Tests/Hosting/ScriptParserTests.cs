using DerbyNight.Engine.Automation;

namespace DerbyNight.Engine.Tests.Hosting;

public sealed class ScriptParserTests
{
    [Fact]
    public void Reads_every_verb_with_quotes_comments_and_rest_of_line_text()
    {
        var script = ScriptParser.Parse("""
            # a comment line

            wait 2.5
            click ButtonGo   # trailing comment
            tap "Bet 4_2"
            type InputName Hello there  world
            type InputName ""
            select DropdownLevel 3
            toggle ToggleSound OFF
            key esc
            key 7
            pref PlayerNickName text "Jo \"the\" #1"
            pref absoluteMaxMoneyWon float 1500.5
            pref once int -3
            load-scene Table
            expect-scene Table
            expect-text TextMyCash 1,000 $
            expect-shown PanelBets
            expect-hidden PanelBets
            print TextMyCash
            screenshot out/shot one.png
            print-rect PanelBets
            wait-for "[LNX]Room 1" 30
            wait-for LabelLOADING 2.5 Done....
            hold 0.5
            """);

        Assert.True(script.IsValid, string.Join("; ", script.Errors));
        var args = script.Commands.Select(c => (c.Line, c.Kind, string.Join("|", c.Arguments))).ToList();
        Assert.Equal(
            new (int, ScriptCommandKind, string)[]
            {
                (3, ScriptCommandKind.Wait, "2.5"),
                (4, ScriptCommandKind.Click, "ButtonGo"),
                (5, ScriptCommandKind.Tap, "Bet 4_2"),
                (6, ScriptCommandKind.Type, "InputName|Hello there  world"),
                (7, ScriptCommandKind.Type, "InputName|"),
                (8, ScriptCommandKind.Select, "DropdownLevel|3"),
                (9, ScriptCommandKind.Toggle, "ToggleSound|off"),
                (10, ScriptCommandKind.Key, "Escape"),
                (11, ScriptCommandKind.Key, "Digit7"),
                (12, ScriptCommandKind.Pref, "PlayerNickName|text|Jo \"the\" #1"),
                (13, ScriptCommandKind.Pref, "absoluteMaxMoneyWon|float|1500.5"),
                (14, ScriptCommandKind.Pref, "once|int|-3"),
                (15, ScriptCommandKind.LoadScene, "Table"),
                (16, ScriptCommandKind.ExpectScene, "Table"),
                (17, ScriptCommandKind.ExpectText, "TextMyCash|1,000 $"),
                (18, ScriptCommandKind.ExpectShown, "PanelBets"),
                (19, ScriptCommandKind.ExpectHidden, "PanelBets"),
                (20, ScriptCommandKind.Print, "TextMyCash"),
                (21, ScriptCommandKind.Screenshot, "out/shot one.png"),
                (22, ScriptCommandKind.PrintRect, "PanelBets"),
                (23, ScriptCommandKind.WaitFor, "[LNX]Room 1|30"),
                (24, ScriptCommandKind.WaitFor, "LabelLOADING|2.5|Done...."),
                (25, ScriptCommandKind.Hold, "0.5"),
            },
            args);
    }

    [Theory]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("Wait 3", "unknown command \"Wait\"")]
    [InlineData("wait", "wait: expected one argument")]
    [InlineData("wait soon", "expected a number of seconds (0 or more), found \"soon\"")]
    [InlineData("wait -1", "found \"-1\"")]
    [InlineData("wait 1,5", "found \"1,5\"")]
    [InlineData("wait-for LabelLOADING", "expected NAME and the most seconds to wait")]
    [InlineData("wait-for LabelLOADING soon", "expected a number of seconds (0 or more), found \"soon\"")]
    [InlineData("hold -1", "hold: expected a number of seconds (0 or more), found \"-1\"")]
    [InlineData("speed 9", "expected a whole number from 1 to 8, found \"9\"")]
    [InlineData("speed 0", "found \"0\"")]
    [InlineData("speed 2.5", "found \"2.5\"")]
    [InlineData("click", "click: missing NAME")]
    [InlineData("click Button Go", "expected one argument (NAME), found 2")]
    [InlineData("click \"\"", "NAME is empty")]
    [InlineData("expect-text TextMyCash", "missing TEXT")]
    [InlineData("expect-text TextMyCash \"1 $\" extra", "unexpected \"extra\" after the quoted TEXT")]
    [InlineData("expect-text TextMyCash say \"hi\"", "quote the whole TEXT")]
    [InlineData("type InputName \"unclosed", "a quoted argument is not closed")]
    [InlineData("type InputName \"a\"b", "a quoted argument must be followed by a blank")]
    [InlineData("select DropdownLevel", "expected NAME and an entry number")]
    [InlineData("select DropdownLevel -1", "expected an entry number (0 or more), found \"-1\"")]
    [InlineData("toggle ToggleSound maybe", "expected on or off, found \"maybe\"")]
    [InlineData("key Hyper", "unknown key \"Hyper\"")]
    [InlineData("key 12", "unknown key \"12\"")]
    [InlineData("pref once bool 1", "expected int, float or text, found \"bool\"")]
    [InlineData("pref once int 1.5", "expected a whole number, found \"1.5\"")]
    [InlineData("pref once float NaN", "expected a number, found \"NaN\"")]
    [InlineData("pref once int", "expected a whole number, found \"\"")]
    [InlineData("pref once", "expected KEY, a type (int, float or text) and VALUE")]
    [InlineData("screenshot", "missing FILE")]
    public void Rejects_bad_lines_with_the_reason(string line, string reason)
    {
        var script = ScriptParser.Parse("wait 1\n" + line + "\n");

        var error = Assert.Single(script.Errors);
        Assert.Equal(2, error.Line);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reports_every_bad_line_and_runs_none_of_the_script()
    {
        using var fixture = new AutomationFixture();
        var result = fixture.Run("click ButtonGo\nwait x\nexpect-scene\nbogus\n");

        Assert.False(result.Passed);
        // Code 2 marks a script refused before it started, as opposed to 1 for a failed run.
        Assert.Equal(2, result.ExitCode);
        Assert.Equal(new[] { 2, 3, 4 }, ScriptParser.Parse("click ButtonGo\nwait x\nexpect-scene\nbogus\n").Errors.Select(e => e.Line));
        Assert.Equal("idle", fixture.Driver.TextOf("TextStatus"));
        Assert.Contains("test.txt:3: expect-scene: missing NAME", fixture.Output.ToString(), StringComparison.Ordinal);
    }
}
