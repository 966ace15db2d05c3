using System.Diagnostics;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Logging;
using DerbyNight.Game.Tests.Menus;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Automation;

/// <summary>The real game, headless, with its embedded services: the splash opens the main menu after two seconds.</summary>
public sealed class SplashScriptTests : IDisposable
{
    /// <summary>
    /// The wait is 2.1 and not 2 seconds, so the second check falls just after the scene change and
    /// not on it.
    /// </summary>
    private const string SplashScript = "expect-scene Splash\nwait 2.1\nexpect-scene GameMainMenu\n";

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-splash-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void Splash_opens_the_main_menu_after_two_seconds_through_the_driver()
    {
        // The session is disposed when the method ends, before xUnit calls Dispose, so the folder
        // is not deleted under a running game.
        using var session = StartGame();
        var driver = new AutomationDriver(session.Headless!, new StringWriter());

        driver.ExpectScene("Splash");
        driver.Wait(2.1);
        driver.ExpectScene("GameMainMenu");
    }

    [Fact]
    public void A_wrong_expectation_fails_the_script_with_what_it_expected_and_found()
    {
        using var session = StartGame();
        var output = new StringWriter();
        var driver = new AutomationDriver(session.Headless!, output);

        var check = Assert.Throws<AutomationCheckException>(() => driver.ExpectScene("GameMainMenu"));
        var result = new ScriptRunner(driver).Run(ScriptParser.Parse("wait 1\nexpect-scene GameMainMenu\n", "s.txt"));

        Assert.Equal("expect-scene GameMainMenu: expected scene \"GameMainMenu\", found scene \"Splash\"", check.Message);
        Assert.Equal((false, 1, 2), (result.Passed, result.ExitCode, result.FailedLine));
        Assert.Contains("s.txt:2: FAILED expect-scene GameMainMenu: expected scene \"GameMainMenu\", found scene \"Splash\"", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The passed line counts wait as a command but not as a check, hence 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(SplashScript, 0, "s.txt: passed (3 command(s), 2 check(s))")]
    [InlineData("expect-scene Splash\nwait 2.1\nexpect-scene Splash\n", 1, "s.txt:3: FAILED expect-scene Splash: expected scene \"Splash\", found scene \"GameMainMenu\"")]
    [InlineData("expect-scene Splash\nwiat 2\n", 2, "s.txt:2: unknown command \"wiat\"")]
    public void The_program_runs_a_script_headless_and_exits_with_its_result(string script, int exitCode, string expectedLine)
    {
        var scriptFile = Path.Combine(folder.FullName, "s.txt");
        File.WriteAllText(scriptFile, script);

        var (code, output) = RunProgram("--headless", "--script", scriptFile, "--prefs", Path.Combine(folder.FullName, "prefs"), "--seed", "3");

        // Assert.True takes a message, so a wrong exit code is reported together with what the
        // program printed.
        Assert.True(code == exitCode, $"exit {code}, output:\n{output}");
        Assert.Contains(expectedLine, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The caller owns the session and has to dispose it.
    /// </summary>
    private GameSession StartGame() => GameSession.StartHeadless(new GameSessionOptions
    {
        PrefsFolder = Path.Combine(folder.FullName, "prefs"),
        EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
        Seed = 3,
        Log = new EngineLog { EchoToConsole = false },
    });

    private (int ExitCode, string Output) RunProgram(params string[] args)
    {
        // The program is expected beside the test assembly, in the test's output folder.
        var program = Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll");
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            // ArgumentList does the quoting, so a folder path with spaces stays one argument.
            start.ArgumentList.Add(arg);
        }

        // The program's settings file and the embedded score database live in these folders: keep them in the test's own.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder.FullName, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder.FullName, "data");
        // The child inherits this process's environment, and a server address set there would take
        // the place of the embedded service.
        start.Environment.Remove("DERBYNIGHT_SCORE_SERVER");
        start.Environment.Remove("DERBYNIGHT_MULTIPLAYER");

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write and would then run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Passing true also ends processes that the program itself has started.
            process.Kill(true);
            throw new TimeoutException("the program did not exit within two minutes");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
