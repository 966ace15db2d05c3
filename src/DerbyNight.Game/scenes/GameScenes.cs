using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.online;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.scenes;

/// <summary>The game's scene list and what a runtime needs before its first scene loads.</summary>
public static class GameScenes
{
    /// <summary>
    /// The scene list in build order; index 0 is the first scene. Adding a scene is one line here; the
    /// shared table has one scene per runner family of the catalogue, in the lobby's map order.
    /// </summary>
    public static IReadOnlyList<Func<SceneDefinition>> sceneList { get; } =
    [
        () => SplashScene.definition,
        () => GameMainMenuScene.definition,
        SinglePlayerRaceScene.definition,
        () => MultiplayerMainMenuScene.definition,
        () => ShowRankingScene.definition,
        .. KTRunnerCatalogue.inMapOrder.Select(f => (Func<SceneDefinition>)(() => MultiplayerTableScene.definitionOf(f.key))),
        () => AvatarRoomScene.definition,
    ];

    /// <summary>
    /// Prepares a runtime for the game: sets the text floor, registers the synthesised sounds and the shipped flag pictures, and registers every scene of <see cref="sceneList"/> in order.
    /// Call once per runtime before <see cref="Runtime.Start"/>.
    /// </summary>
    public static void RegisterAll(Runtime runtime)
    {
        // No label of the game reads smaller than this, whatever the window and the interface scale.
        runtime.Ui.MinimumTextPixels = KTGameSettings.minimumTextPixels;
        runtime.Ui.SmallestTextSize = KTGameSettings.smallestTextSize;
        SoundBank.registerAll(runtime.Resources);
        MusicTrack.register(runtime.Resources);
        GameAssets.RegisterFlags(runtime.Resources);
        foreach (var scene in sceneList)
        {
            var definition = scene();
            runtime.Scenes.Register(new SceneDefinition(definition.Name, rt =>
            {
                definition.Build(rt);
                addToEveryScene(rt);
            }));
        }
    }

    /// <summary>
    /// Before any scene reads the bankroll: a profile without one gets the first-start amount (so the menu,
    /// the lobby and both tables read the same), and a race an earlier run left with stakes out is settled.
    /// </summary>
    public static void settleStoredRace(Runtime runtime)
    {
        var prefs = runtime.Preferences;
        if (!prefs.HasKey(KTPrefKeys.absoluteMaxMoneyWon))
        {
            KTBankroll.store(prefs, KTStaticVariable.playerInitialMoney);
        }

        var state = KTStaticVariable.Of(runtime);
        if (KTStoredRace.settle(prefs, runtime.Log, state.sessionId) is { } settled)
        {
            state.lastRaceSettledLine = settled.line;

            // A single-player race of a normal game is ranked as its money step would have ranked it,
            // and joins the table's kept results as if it had been watched to the end.
            if (settled.race.table == KTStoredRace.SingleTable && settled.race.started)
            {
                var history = new KTRaceHistoryLog();
                KTRaceHistoryStore.load(prefs, runtime.Log, KTPrefKeys.raceHistory, "", history);
                if (history.add(settled.race.finishingOrder()))
                {
                    KTRaceHistoryStore.store(prefs, KTPrefKeys.raceHistory, "", history);
                }

                var tables = KTStaticVariable.getTablenameForNormalTypeGame();
                runtime.Sequences.Start(KTScoreController.executePostScore(runtime, settled.bankroll, tables[0]));
                runtime.Sequences.Start(KTScoreController.executePostScore(runtime, settled.score, tables[1]));
            }
        }
    }

    /// <summary>
    /// What every scene of the game has besides its own content: the player's stored settings in effect
    /// (whichever scene a run starts in), the music and the sound switch (M), the developer screenshot
    /// tools (J; F, I, O), the profile's score outbox, which sends waiting results from the first scene of a
    /// run on, and Escape as the back button of the menus' views.
    /// </summary>
    public static void addToEveryScene(Runtime runtime)
    {
        settleStoredRace(runtime);
        KTGameSettings.load(runtime.Preferences).apply(runtime);
        KTSoundControl.ensure(runtime);
        runtime.Create("ScreenshotTools", null, o =>
        {
            o.AddComponent<KTGetScreenShoot>();
            o.AddComponent<ScreenShotScript>();
        });
        KTScoreOutbox.of(runtime);
        runtime.Create("BackKey", null, o => o.AddComponent<KTBackKey>());
    }
}
