/*
 * Checks how launch options, environment variables and a JSON settings file combine into the
 * settings of one run, and how that file is read. Most tests call ResolvedSettings.Resolve with a
 * lambda as the environment, so they can set a variable without touching the process. Resolve
 * returns the chosen values and hands back bad input as messages in its out list. The last test
 * writes real files to a temporary folder and collects the log lines through a sink.
 */
using DerbyNight.Cli;
using DerbyNight.Settings;

namespace DerbyNight.Game.Tests.Automation;

public sealed class LaunchSettingsTests
{
    /// <summary>
    /// In the third row a blank variable counts as not set, so the file is used. Addresses come
    /// back with a final slash, even after a path: when a relative address is joined to a base
    /// ending in "/game", Uri replaces that last segment, but after "/game/" it appends.
    /// </summary>
    [Theory]
    [InlineData("http://opt:1/", "http://env:2/", "http://file:3/", "http://opt:1/", "option --score-server")]
    [InlineData(null, "http://env:2/", "http://file:3/", "http://env:2/", "environment DERBYNIGHT_SCORE_SERVER")]
    [InlineData(null, "  ", "http://file:3", "http://file:3/", "settings file \"scoreServer\"")]
    [InlineData(null, null, null, null, "embedded")]
    [InlineData("https://scores.example.org/game", null, null, "https://scores.example.org/game/", "option --score-server")]
    public void Score_server_address_takes_option_then_environment_then_file_then_embedded(
        string? option, string? environment, string? file, string? expected, string source)
    {
        var resolved = ResolvedSettings.Resolve(
            new LaunchOptions { ScoreServer = option },
            name => name == ResolvedSettings.ScoreServerVariable ? environment : null,
            new GameSettings { ScoreServer = file },
            out var errors);

        Assert.Empty(errors);
        Assert.Equal(expected, resolved.ScoreServer.Value?.AbsoluteUri);
        Assert.Equal(source, resolved.ScoreServer.Source);
        // The two addresses are resolved separately, so a score server setting gives multiplayer
        // no value.
        Assert.Null(resolved.Multiplayer.Value);
    }

    [Fact]
    public void Multiplayer_address_has_its_own_variable_and_key()
    {
        // The lambda answers null for the score server's variable, so one call shows multiplayer
        // taken from the environment and the score server from the file.
        var fromEnvironment = ResolvedSettings.Resolve(
            new LaunchOptions(),
            name => name == ResolvedSettings.MultiplayerVariable ? "http://play:5/" : null,
            new GameSettings { Multiplayer = "http://file:6/", ScoreServer = "http://file:7/" },
            out _);
        // This lambda answers for whichever variable is asked, so the option has to win over an
        // environment value that is present.
        var fromOption = ResolvedSettings.Resolve(new LaunchOptions { Multiplayer = "http://opt:4/" }, _ => "http://env:9/", new GameSettings(), out _);

        Assert.Equal("http://play:5/", fromEnvironment.Multiplayer.Value!.AbsoluteUri);
        Assert.Equal("http://file:7/", fromEnvironment.ScoreServer.Value!.AbsoluteUri);
        Assert.Equal("http://opt:4/", fromOption.Multiplayer.Value!.AbsoluteUri);
    }

    [Fact]
    public void Ad_key_comes_from_the_environment_then_the_file()
    {
        var file = new GameSettings { AdsSdkKey = "FILE_KEY" };

        var fromEnvironment = ResolvedSettings.Resolve(new LaunchOptions(), name => name == ResolvedSettings.AdsSdkKeyVariable ? "ENV_KEY" : null, file, out _);
        var fromFile = ResolvedSettings.Resolve(new LaunchOptions(), _ => null, file, out _);
        var none = ResolvedSettings.Resolve(new LaunchOptions(), _ => null, new GameSettings(), out _);

        // With neither source set the key stays null.
        Assert.Equal(("ENV_KEY", "FILE_KEY", (string?)null), (fromEnvironment.AdsSdkKey, fromFile.AdsSdkKey, none.AdsSdkKey));
    }

    [Fact]
    public void Bad_values_are_errors_that_name_where_they_came_from()
    {
        ResolvedSettings.Resolve(
            new LaunchOptions(),
            name => name == ResolvedSettings.MultiplayerVariable ? "ftp://play" : null,
            new GameSettings { ScoreServer = "not an address", Window = "big" },
            out var errors);

        // One call collects the three errors, so a bad value does not stop the later checks. The
        // order counts as well: score server, multiplayer, then window.
        Assert.Equal(
            new[]
            {
                "settings file \"scoreServer\": expected an http:// or https:// address, found \"not an address\"",
                "environment DERBYNIGHT_MULTIPLAYER: expected an http:// or https:// address, found \"ftp://play\"",
                "settings file \"window\": expected WIDTHxHEIGHT such as 1280x720, found \"big\"",
            },
            errors);
    }

    [Fact]
    public void Window_options_win_over_the_file_and_the_file_over_defaults()
    {
        // Fullscreen and VSync are the opposite of their defaults, false and true, so the fromFile
        // result cannot come from a fallback.
        var file = new GameSettings { Window = "1600x900", Fullscreen = true, VSync = false };

        var fromFile = ResolvedSettings.Resolve(new LaunchOptions(), _ => null, file, out _);
        var fromOptions = ResolvedSettings.Resolve(new LaunchOptions { Window = new WindowSize(800, 600) }, _ => null, file, out _);
        var defaults = ResolvedSettings.Resolve(new LaunchOptions(), _ => null, new GameSettings(), out _);
        var noVsync = ResolvedSettings.Resolve(new LaunchOptions { NoVSync = true, Fullscreen = true }, _ => null, new GameSettings(), out _);

        Assert.Equal((new WindowSize(1600, 900), true, false), (fromFile.Window, fromFile.Fullscreen, fromFile.VSync));
        Assert.Equal(new WindowSize(800, 600), fromOptions.Window);
        Assert.Equal((WindowSize.Default, false, true), (defaults.Window, defaults.Fullscreen, defaults.VSync));
        Assert.Equal((true, false), (noVsync.Fullscreen, noVsync.VSync));
        // Chosen by an option or the file: the stored settings of the game do not override them for the run.
        Assert.Equal((true, true, false, true), (fromFile.WindowChosen, fromOptions.WindowChosen, defaults.WindowChosen, noVsync.WindowChosen));
        // NoVSync alone does not count as choosing the window; noVsync above has WindowChosen true
        // because it also asks for fullscreen.
        Assert.False(ResolvedSettings.Resolve(new LaunchOptions { NoVSync = true }, _ => null, new GameSettings(), out _).WindowChosen);
    }

    [Fact]
    public void A_settings_file_is_read_with_comments_and_any_case_and_a_broken_one_is_ignored()
    {
        var folder = Directory.CreateTempSubdirectory("derbynight-settings-");
        try
        {
            var good = Path.Combine(folder.FullName, "good.json");
            // The text has a // comment and a trailing comma, which strict JSON forbids, and
            // starts one key with a capital and the other without. A stricter reader would reject
            // the file or lose a value.
            File.WriteAllText(good, "{ // the shared test server\n \"ScoreServer\": \"http://10.0.0.5:5080/\", \"window\": \"1024x768\", }");
            var broken = Path.Combine(folder.FullName, "broken.json");
            File.WriteAllText(broken, "{ \"scoreServer\": ");
            var log = new Engine.Logging.EngineLog { EchoToConsole = false };
            var warnings = new List<string>();
            log.AddSink((_, line) => warnings.Add(line));

            var read = SettingsFile.Load(good, log);
            var ignored = SettingsFile.Load(broken, log);
            var missing = SettingsFile.Load(Path.Combine(folder.FullName, "none.json"), log);

            Assert.Equal(("http://10.0.0.5:5080/", "1024x768"), (read.ScoreServer, read.Window));
            Assert.Null(ignored.ScoreServer);
            Assert.Null(missing.ScoreServer);
            // The sink takes lines of each level, so finding a single one also shows that the good
            // file and the missing file log nothing.
            Assert.StartsWith("settings: ignoring " + broken, Assert.Single(warnings), StringComparison.Ordinal);
        }
        finally
        {
            // The folder goes even when an assertion throws, and true removes the files in it too.
            folder.Delete(true);
        }
    }
}
