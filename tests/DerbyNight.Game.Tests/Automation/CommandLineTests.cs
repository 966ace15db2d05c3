using DerbyNight.Cli;

namespace DerbyNight.Game.Tests.Automation;

public sealed class CommandLineTests
{
    private static (LaunchOptions? Options, IReadOnlyList<string> Errors) Parse(params string[] args)
    {
        LaunchOptions? seen = null;
        var root = Cli.CommandLine.Create(options =>
        {
            seen = options;
            return 0;
        });
        var result = root.Parse(args);
        if (result.Errors.Count == 0)
        {
            // Only this call reaches the handler that fills seen.
            result.Invoke();
        }

        return (seen, result.Errors.Select(e => e.Message).ToList());
    }

    [Fact]
    public void Reads_every_option()
    {
        var (options, errors) = Parse(
            "--headless", "--prefs", "/tmp/p", "--seed", "42", "--score-server", "http://s:1/", "--multiplayer", "http://m:2/",
            "--scene", "GameMainMenu", "--fullscreen", "--window", "1600x900", "--no-vsync", "--real-time", "--frames", "300", "--seconds", "12.5");

        Assert.Empty(errors);
        Assert.Equal(
            new LaunchOptions
            {
                Headless = true,
                PrefsFolder = "/tmp/p",
                Seed = 42,
                ScoreServer = "http://s:1/",
                Multiplayer = "http://m:2/",
                Scene = "GameMainMenu",
                Fullscreen = true,
                Window = new WindowSize(1600, 900),
                NoVSync = true,
                RealTime = true,
                Frames = 300,
                Seconds = 12.5,
            },
            options);
    }

    [Fact]
    public void Nothing_given_is_a_plain_windowed_run()
    {
        var (options, errors) = Parse();

        Assert.Empty(errors);
        Assert.Equal(new LaunchOptions(), options);
    }

    [Theory]
    [InlineData("--window 12x", "--window: expected WIDTHxHEIGHT such as 1280x720, found \"12x\"")]
    [InlineData("--window 100x100", "--window: each side must be between 320 and 16384 pixels, found 100x100")]
    [InlineData("--frames -5", "--frames: expected 0 or more frames")]
    [InlineData("--seconds -1", "--seconds: expected 0 or more seconds")]
    [InlineData("--script s.txt --frames 10", "--frames and --seconds are for runs without a script")]
    [InlineData("--score-server ftp://host/", "--score-server: expected an http:// or https:// address, found \"ftp://host/\"")]
    [InlineData("--multiplayer http://host/?room=1", "--multiplayer: a base address has no query or fragment")]
    [InlineData("--real-time", "--real-time is for headless runs")]
    [InlineData("--seed many", "many")]
    [InlineData("--speed 3", "--speed")]
    public void Refuses_bad_options_with_a_reason(string line, string reason)
    {
        // Splitting at single spaces makes each piece one argument, so a row cannot hold a value
        // that contains a space.
        var (options, errors) = Parse(line.Split(' '));

        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }
}
