using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Logging;
using DerbyNight.Game.core;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>A fresh profile has its first-start bankroll stored from the first scene on, so every screen reads the same amount.</summary>
[Collection("GlobalGameState")]
public sealed class FirstStartTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-first-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void A_fresh_profile_stores_100000_before_any_screen_reads_it()
    {
        using var session = GameSession.StartHeadless(new GameSessionOptions
        {
            PrefsFolder = Path.Combine(folder.FullName, "prefs"),
            EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
            Seed = 1,
            Log = new EngineLog { EchoToConsole = false },
        });
        var driver = new AutomationDriver(session.Headless!, TextWriter.Null);
        var prefs = session.Runtime.Preferences;

        // Stored with the first scene, before the menu: the lobby and the shared table read this amount too.
        Assert.Equal(KTStaticVariable.playerInitialMoney, prefs.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        driver.SetPreference(KTPrefKeys.PlayerNickName, "Ann");
        driver.Wait(2.1);
        driver.ExpectScene("GameMainMenu");
        Assert.Equal(table.KTMoneyFormat.money(100000), driver.TextOf("TextAbsoluteMoneyWon"));
        Assert.Equal(100000, KTBankroll.load(prefs, session.Runtime.Log, whenMissing: 0));
        Assert.False(driver.IsShown("TextLastRace"));
    }
}
