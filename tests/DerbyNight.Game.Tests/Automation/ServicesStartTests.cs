using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.platform;
using DerbyNight.Multiplayer.Server;
using DerbyNight.Game.Tests.Menus;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Automation;

/// <summary>The real game, headless: its embedded services start beside the first frames, not before them.</summary>
[Collection(MenuCollection.Name)]
public sealed class ServicesStartTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-start-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void The_menu_works_while_the_services_start_and_offers_multiplayer_once_they_answer()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        using var session = GameSession.StartHeadless(new GameSessionOptions
        {
            Preferences = prefs,
            Scene = GameMainMenuScene.name,
            EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
            Log = new EngineLog { EchoToConsole = false },
        });
        var host = session.Headless!;
        var runtime = session.Runtime;
        var multiplayer = runtime.Find("ButtonMultiplayer")!;

        // The first frame is the menu's, drawn before either service was even asked to start.
        host.RunFrame();
        Assert.Equal(KTMainMenu.connectingCaption, UiSystem.TextOf(multiplayer));
        Assert.False(multiplayer.GetComponent<Button>()!.IsInteractable());
        var early = runtime.Http.PostForm(KTStaticVariable.Of(runtime).globalPhpScriptsPrefixPath + "getHighscore.php",
            ("limit", "10"), ("mytable", KTStaticVariable.scoreTableName_EASY), ("ascordesc", "D"));

        // The rest of the menu is the player's at once.
        var driver = new AutomationDriver(host, new StringWriter());
        if (runtime.Find("ButtonAdClose") != null)
        {
            driver.Click("ButtonAdClose");
        }

        driver.Click("ButtonSettings");
        driver.ExpectShown("PanelSettings");
        driver.Click("ButtonSettingsExit");

        Assert.True(host.RunUntil(() => multiplayer.GetComponent<Button>()!.IsInteractable(), 30), "the multiplayer service never answered");
        Assert.Equal(KTMainMenu.multiplayerCaption, UiSystem.TextOf(multiplayer));
        Assert.NotNull(session.MultiplayerAddress);

        // A request sent before the score server was up waited for it instead of failing.
        Assert.True(host.RunUntil(() => early.IsDone, 30), "the early request never ended");
        Assert.Equal((string.Empty, 200), (early.Error, early.StatusCode));
    }

    [Fact]
    public async Task A_session_with_both_services_elsewhere_keeps_their_addresses_once_its_frames_run()
    {
        await using var remote = await EmbeddedMultiplayerServer.StartAsync();
        var noScores = new Uri("http://127.0.0.1:9/");
        using var session = GameSession.StartHeadless(new GameSessionOptions
        {
            Preferences = new MemoryPreferenceStore(),
            ScoreServer = noScores,
            Multiplayer = remote.BaseAddress,
            Log = new EngineLog { EchoToConsole = false },
        });
        var host = session.Headless!;
        host.RunFrames(3);
        Assert.True(session.ServicesStarted.IsCompleted);
        Assert.Equal((noScores, remote.BaseAddress), (session.ScoreServerAddress, session.MultiplayerAddress));

        var multiplayer = session.Runtime.MultiplayerService()!;
        Assert.True(multiplayer.ConnectToRegion("eu", KTStaticVariableMultiplayer.gameVersion));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!multiplayer.IsConnectedAndReady && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.RunFrame();
            Thread.Sleep(5);
        }

        Assert.True(multiplayer.IsConnectedAndReady, "the configured service was not reached");
    }

    [Fact]
    public void A_session_closed_before_its_first_frame_starts_no_service()
    {
        var session = GameSession.StartHeadless(new GameSessionOptions
        {
            Preferences = new MemoryPreferenceStore(),
            EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, "never.db"),
            Log = new EngineLog { EchoToConsole = false },
        });

        session.Dispose();

        Assert.True(session.ServicesStarted.IsCompleted);
        Assert.Null(session.ScoreServerAddress);
        Assert.False(File.Exists(Path.Combine(folder.FullName, "never.db")));
    }
}
