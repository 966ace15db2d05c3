using DerbyNight.Engine.Hosting;

namespace DerbyNight.Engine.Tests.Hosting;

public sealed class ScriptChecksTests
{
    /// <summary>
    /// A missing object counts as hidden, just like an inactive or a faded one, so expect-hidden
    /// with a misspelt name passes. expect-text reads a label, an input field, the chosen drop-down
    /// entry or a button's caption.
    /// </summary>
    [Theory]
    [InlineData("expect-scene Menu")]
    [InlineData("expect-text TextTitle Welcome to the table")]
    [InlineData("expect-text InputName old")]
    [InlineData("expect-text DropdownLevel easy")]
    [InlineData("expect-text ButtonGo Go")]
    [InlineData("expect-shown ButtonGo")]
    [InlineData("expect-shown CubeBet")]
    [InlineData("expect-hidden PanelHidden")]
    [InlineData("expect-hidden PanelFaded")]
    [InlineData("expect-hidden NoSuchPanel")]
    public void Checks_that_hold_pass(string line)
    {
        using var fixture = new AutomationFixture();
        var result = fixture.Run(line);

        Assert.True(result.Passed, fixture.Output.ToString());
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(1, result.ChecksPassed);
    }

    /// <summary>
    /// expect-text compares the whole text: "Welcome" does not match "Welcome to the table". The
    /// shorter messages are fragments, since the output is searched with Contains.
    /// </summary>
    [Theory]
    [InlineData("expect-scene Table", "expect-scene Table: expected scene \"Table\", found scene \"Menu\"")]
    [InlineData("expect-text TextTitle Welcome", "expect-text TextTitle: expected \"Welcome\", found \"Welcome to the table\"")]
    [InlineData("expect-text TextMissing x", "expect-text TextMissing: expected \"x\", found no object named \"TextMissing\" in scene \"Menu\"")]
    [InlineData("expect-text PanelHidden x", "expected \"x\", found it not active")]
    [InlineData("expect-text PanelCover x", "expected \"x\", found an object without text")]
    [InlineData("expect-shown PanelHidden", "expect-shown PanelHidden: expected it shown, found it not active")]
    [InlineData("expect-shown PanelFaded", "expect-shown PanelFaded: expected it shown, found it active but not on screen")]
    [InlineData("expect-shown Nothing", "expected it shown, found no object named \"Nothing\"")]
    [InlineData("expect-hidden ButtonGo", "expect-hidden ButtonGo: expected it hidden, found it shown")]
    public void Checks_that_fail_say_what_they_expected_and_found_with_the_line(string line, string message)
    {
        using var fixture = new AutomationFixture();
        // The blank second line still counts, which puts the tested line at 3. The closing check
        // would hold if it were reached, so ChecksPassed staying at 1 shows that the run stops at
        // the first failure.
        var result = fixture.Run("expect-scene Menu\n\n" + line + "\nexpect-scene Menu\n");

        Assert.False(result.Passed);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(3, result.FailedLine);
        Assert.Equal(1, result.ChecksPassed);
        var output = fixture.Output.ToString();
        Assert.Contains("test.txt:3: FAILED ", output, StringComparison.Ordinal);
        Assert.Contains(message, output, StringComparison.Ordinal);
        Assert.Contains("at: " + line, output, StringComparison.Ordinal);
    }

    /// <summary>wait-for runs the game until the object shows (with the text, when given), for at most its seconds of game time.</summary>
    [Theory]
    [InlineData("click ButtonGo\nwait-for TextStatus 1 clicked", true, 0.0)]
    [InlineData("wait-for ButtonGo 1", true, 0.0)]
    [InlineData("wait-for TextStatus 0.5 clicked", false, 0.5)]
    [InlineData("wait-for PanelHidden 0.5", false, 0.5)]
    [InlineData("wait-for PanelFaded 0.25", false, 0.25)]
    public void Wait_for_ends_when_the_object_shows_or_fails_after_its_seconds(string script, bool passes, double gameSeconds)
    {
        using var fixture = new AutomationFixture();
        double start = fixture.Host.Time;
        var result = fixture.Run(script);

        Assert.True(passes == result.Passed, fixture.Output.ToString());
        Assert.InRange(fixture.Host.Time - start, gameSeconds, gameSeconds + 0.05);
        if (!passes)
        {
            Assert.Contains("timed out after " + gameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s waiting for", fixture.Output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Hold_runs_no_frame()
    {
        using var fixture = new AutomationFixture();
        long frames = fixture.Host.FramesRun;
        var result = fixture.Run("hold 0.05\nwait 0.1\n");

        Assert.True(result.Passed, fixture.Output.ToString());
        Assert.Equal(frames + HeadlessHost.FramesFor(0.1, fixture.Host.FrameStep), fixture.Host.FramesRun);
    }

    [Fact]
    public void Print_writes_one_line_per_object()
    {
        using var fixture = new AutomationFixture();
        // Printing an unknown object writes a note in place of its text and does not fail the run.
        var result = fixture.Run("print TextTitle\nprint InputName\nprint Nowhere\n");

        Assert.True(result.Passed);
        // Line ends are made uniform first, so the split works whichever newline the writer uses.
        var lines = fixture.Output.ToString().ReplaceLineEndings("\n").Split('\n');
        Assert.Equal("TextTitle: Welcome to the table", lines[0]);
        Assert.Equal("InputName: old", lines[1]);
        Assert.Equal("Nowhere: (no object named \"Nowhere\" in scene \"Menu\")", lines[2]);
    }
}
