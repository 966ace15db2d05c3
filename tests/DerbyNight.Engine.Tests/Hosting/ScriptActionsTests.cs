using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.Hosting;

public sealed class ScriptActionsTests
{
    /// <summary>
    /// The toggle case repeats "off" to show that the verb sets a state and does not flip it:
    /// starting from on, three flips would end at off and leave Checkmark hidden. The drop-down
    /// case counts entries from 0 and also demands that the opened list has gone again after a
    /// choice.
    /// </summary>
    [Theory]
    [InlineData("click ButtonGo\nexpect-text TextStatus clicked")]
    [InlineData("toggle ToggleSound off\nexpect-hidden Checkmark\ntoggle ToggleSound off\ntoggle ToggleSound on\nexpect-shown Checkmark")]
    [InlineData("select DropdownLevel 2\nexpect-text DropdownLevel hard\nexpect-hidden \"Dropdown List\"\nselect DropdownLevel 0\nexpect-text DropdownLevel easy")]
    [InlineData("type InputName Derby Jo\nexpect-text InputName Derby Jo\ntype InputName \"\"\nexpect-text InputName \"\"")]
    [InlineData("tap CubeBet\nexpect-text TextStatus tapped CubeBet\ntap CubeOther\nexpect-text TextStatus tapped CubeOther")]
    [InlineData("key Escape\nexpect-scene Table\nexpect-text TextTable Table")]
    [InlineData("load-scene Table\nexpect-scene Table\nload-scene Menu\nexpect-text TextStatus idle")]
    public void Actions_act_as_a_player_would(string script)
    {
        using var fixture = new AutomationFixture();
        var result = fixture.Run(script);

        // The script's output is the assertion message, so a failure shows which script line went
        // wrong.
        Assert.True(result.Passed, fixture.Output.ToString());
    }

    [Fact]
    public void Toggle_change_reaches_its_listeners_and_type_replaces_the_old_text()
    {
        using var fixture = new AutomationFixture();
        var changes = new List<bool>();
        // The listener is added before the driver acts, and the list must then hold exactly one
        // false: the toggle starts on and reports the change once.
        fixture.Runtime.Find("ToggleSound")!.GetComponent<Toggle>()!.OnValueChanged.AddListener(changes.Add);

        fixture.Driver.SetToggle("ToggleSound", false);
        fixture.Driver.Type("InputName", "Ann");

        Assert.Equal(new[] { false }, changes);
        // The field starts with "old", so text that was appended would give "oldAnn".
        Assert.Equal("Ann", fixture.Runtime.Find("InputName")!.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void Wait_advances_game_time_in_whole_frames()
    {
        using var fixture = new AutomationFixture();
        // Counted after set-up, so that just the frames of the two waits are measured.
        long before = fixture.Host.FramesRun;
        fixture.Run("wait 2.1\nwait 0");

        // 2.1 seconds at 60 frames a second is 126 frames, and "wait 0" adds none.
        Assert.Equal(126, fixture.Host.FramesRun - before);
    }

    [Theory]
    [InlineData("speed 8\nwait 2.1", 16)] // 15 frames of 8 steps, the last of 6
    [InlineData("speed 5\nwait 2.1\nspeed 1\nwait 0.5", 56)]
    [InlineData("speed 3\nwait 0.05", 1)]
    public void Fast_forward_takes_the_same_steps_in_fewer_frames_and_a_wait_ends_where_it_would(string script, int frames)
    {
        using var normal = new AutomationFixture();
        using var fast = new AutomationFixture();
        normal.Run(script.Replace("speed", "# speed", StringComparison.Ordinal));
        long before = fast.Host.FramesRun;
        var result = fast.Run(script);

        Assert.True(result.Passed, fast.Output.ToString());
        Assert.Equal(frames, fast.Host.FramesRun - before);
        Assert.Equal(normal.Runtime.Clock.FrameCount, fast.Runtime.Clock.FrameCount);
        Assert.Equal(normal.Runtime.Clock.TimeAsDouble, fast.Runtime.Clock.TimeAsDouble, 9);
    }

    [Fact]
    public void Pref_writes_the_store()
    {
        using var fixture = new AutomationFixture();
        // The text value runs to the end of the line, so the blank in the name needs no quotes.
        // Each value is read back below through the getter of the type the script named.
        var result = fixture.Run("pref once int 2\npref absoluteMaxMoneyWon float 1500.5\npref PlayerNickName text Jo Bloggs");

        Assert.True(result.Passed, fixture.Output.ToString());
        var prefs = fixture.Runtime.Preferences;
        Assert.Equal(2, prefs.GetInt("once"));
        Assert.Equal(1500.5f, prefs.GetFloat("absoluteMaxMoneyWon"));
        Assert.Equal("Jo Bloggs", prefs.GetString("PlayerNickName"));
    }

    /// <summary>
    /// Each message tells apart one reason for refusal: missing, inactive, wrong kind, not shown,
    /// covered or out of view. Entry 4 is the first one out of range, because four entries are
    /// numbered 0 to 3.
    /// </summary>
    [Theory]
    [InlineData("click NoSuchButton", "no object named \"NoSuchButton\" in scene \"Menu\"")]
    [InlineData("click PanelHidden", "\"PanelHidden\" exists but is not active in scene \"Menu\"")]
    [InlineData("click CubeBet", "\"CubeBet\" is not a UI control (use tap for world objects)")]
    [InlineData("click PanelFaded", "\"PanelFaded\" is not shown on screen")]
    [InlineData("click ButtonCovered", "\"ButtonCovered\" is covered by \"PanelCover\"")]
    [InlineData("tap CubeBehind", "\"CubeBehind\" is not in view of any active camera")]
    [InlineData("type TextTitle hi", "\"TextTitle\" is not an input field")]
    [InlineData("select DropdownLevel 4", "\"DropdownLevel\" has 4 entries; there is no entry 4")]
    [InlineData("select ButtonGo 0", "\"ButtonGo\" is not a drop-down")]
    [InlineData("toggle ButtonGo on", "\"ButtonGo\" is not a toggle")]
    [InlineData("load-scene Lobby", "no scene \"Lobby\" in the scene list (Menu, Table)")]
    public void Actions_that_cannot_be_done_fail_the_run(string line, string message)
    {
        using var fixture = new AutomationFixture();
        // The bad line stands between two clicks that work, so FailedLine must be 2; a failure of
        // the first click would give 1.
        var result = fixture.Run("click ButtonGo\n" + line + "\nclick ButtonGo\n");

        Assert.False(result.Passed);
        // Code 1 means a script that ran and failed. A script that does not parse gives 2, as
        // ScriptParserTests shows.
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(2, result.FailedLine);
        Assert.Contains($"test.txt:2: FAILED {message}", fixture.Output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Screenshot_is_skipped_without_a_window_and_the_run_goes_on()
    {
        using var fixture = new AutomationFixture();
        var result = fixture.Run("screenshot shots/menu.png\nexpect-scene Menu");

        Assert.True(result.Passed);
        Assert.Contains("screenshot shots/menu.png: skipped, no window in a headless run", fixture.Output.ToString(), StringComparison.Ordinal);
        // The path is relative to the working directory, so a file left there by anything else
        // would also fail this check.
        Assert.False(File.Exists("shots/menu.png"));
    }

    [Fact]
    public void Actions_after_the_game_quit_fail()
    {
        using var fixture = new AutomationFixture();
        fixture.Runtime.Device.Quit();
        var result = fixture.Run("expect-scene Menu\nwait 1");

        Assert.False(result.Passed);
        Assert.Contains("test.txt:2: FAILED the game has quit", fixture.Output.ToString(), StringComparison.Ordinal);
    }
}
