using System.Runtime.CompilerServices;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Logging;
using DerbyNight.Game.core;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Table;

/// <summary>The real game, headless, with its embedded score server: the normal-game script played from the main menu.</summary>
public sealed class NormalGameScriptTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-normal-game-");

    /// <summary>
    /// xunit calls this after the test method, when the session's using has already closed it, so
    /// the folder is deleted only after the game has ended. The delete is recursive because
    /// preferences and database lie inside.
    /// </summary>
    public void Dispose()
    {
        folder.Delete(true);
    }

    [Fact]
    public void The_normal_game_script_plays_a_race_from_the_menu_and_prints_the_money()
    {
        using var session = GameSession.StartHeadless(new GameSessionOptions
        {
            PrefsFolder = Path.Combine(folder.FullName, "prefs"),
            EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
            Seed = 3,
            Log = new EngineLog { EchoToConsole = false },
        });
        var output = new StringWriter();
        var driver = new AutomationDriver(session.Headless!, output);
        var script = ScriptParser.Parse(File.ReadAllText(ScriptPath()), "normal-game.txt");

        var result = new ScriptRunner(driver).Run(script);

        Assert.True(result.Passed, output.ToString());
        var printed = output.ToString().ReplaceLineEndings("\n").Split('\n');
        var cash = printed.Where(l => l.StartsWith("TextMyCash: ", StringComparison.Ordinal)).Select(Money).ToList();
        Assert.Equal([5000f, 4700f], cash.Take(2));
        float won = Money(printed.Single(l => l.StartsWith("TextMoneyWon: ", StringComparison.Ordinal)));
        float lost = Money(printed.Single(l => l.StartsWith("TextMoneyLost: ", StringComparison.Ordinal)));
        float net = Money(printed.Single(l => l.StartsWith("TextMoneyNet: ", StringComparison.Ordinal)));
        Assert.Equal(won - lost, net);

        // The chips lay where the script tapped: 100 on lane 3 for first, 200 on lane 4 for second.
        string Place(int k) => printed.Single(l => l.StartsWith($"TextRaceResult_{k}: ", StringComparison.Ordinal))[$"TextRaceResult_{k}: ".Length..];
        float expectedWon = (Place(1) == KTRunnerDisplayName.of(new KTStaticVariable().getRunnerName(3, RunnerType.horse)) ? 500f : 0f)
            + (Place(2) == KTRunnerDisplayName.of(new KTStaticVariable().getRunnerName(4, RunnerType.horse)) ? 800f : 0f);
        Assert.Equal(expectedWon, won);

        // The cash after the race is what was left plus the stakes of the winning chips and the payments.
        float returnedStakes = 300f - lost;
        Assert.Equal(4700f + returnedStakes + won, cash[2]);
        Assert.Equal(cash[2], session.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
    }

    private static float Money(string line)
    {
        // Only digits and minus signs after the first colon are kept, so "5,000 $" would read as
        // 5000. A decimal point would be dropped too, so amounts must be whole; a line with no
        // digits makes Parse throw.
        var digits = new string(line[(line.IndexOf(':') + 1)..].Where(c => char.IsDigit(c) || c == '-').ToArray());
        return float.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the script is read from the source
    /// tree and needs no copying to the output folder.
    /// </summary>
    private static string ScriptPath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "scripts", "normal-game.txt");
}
