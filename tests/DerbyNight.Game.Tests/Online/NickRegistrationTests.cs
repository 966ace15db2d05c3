using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.online;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Online;

/// <summary>A nickname the player sends is never lost: registration outlives the menu, and the menu offers it again.</summary>
public sealed class NickRegistrationTests : IAsyncLifetime
{
    private ScoreScriptServer server = null!;

    /// <summary>
    /// Sets the replies of a registration that succeeds: the country is FR, "0" marks the nickname
    /// as free, and the insertion is accepted. A test overrides only the step it wants to change.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await ScoreScriptServer.StartAsync();
        server.Reply(KTStaticVariable.CountryScript, "countryCode ISO: FR");
        server.Reply(KTGetNickController.checkScript, "0");
        server.Reply(KTGetNickController.insertScript, "inserted");
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
    }

    [Fact]
    public void A_nickname_saved_during_a_slow_check_is_registered_even_after_the_player_goes_to_the_table()
    {
        server.Hold(KTGetNickController.checkScript);
        using var game = OpenMenu(new MemoryPreferenceStore());
        Type(game, "Zed");
        game.Click("ButtonSaveNick");
        game.Frames(3);
        Assert.Equal("Checking \"Zed\" ...", game.TextOf("TextProfileNick"));
        Assert.False(game.Shown("ButtonProfile"));

        // The check is still held here, so the scene changes in the middle of the registration and
        // the rest has to finish without the menu.
        game.Click("ButtonPlayHorses");
        Assert.Equal("SinglePlayerRace", game.Runtime.Scenes.ActiveSceneName);
        server.Release(KTGetNickController.checkScript);
        game.Until(() => game.Preferences.GetString(KTPrefKeys.PlayerNickName) == "Zed", "the registration finished at the table");
        Assert.Contains(server.Requests, r => r.Script == KTGetNickController.insertScript
            && r.Body == "name=Zed&country=FR&secret=" + game.Preferences.GetString(KTPrefKeys.PlayerNickSecret));
    }

    [Fact]
    public void A_failure_that_ends_at_the_table_is_reported_on_the_menu_which_offers_registration_again()
    {
        server.Hold(KTGetNickController.checkScript);
        var prefs = new MemoryPreferenceStore();
        using var game = OpenMenu(prefs);
        Type(game, "Max");
        game.Click("ButtonSaveNick");
        game.Click("ButtonPlayBot");
        // The failure is set while the check is still held, so that the release delivers a 503 and
        // not the "0" set up for every test.
        server.Fail(KTGetNickController.checkScript, 503);
        server.Release(KTGetNickController.checkScript);
        // The pattern needs a registration object that exists and has finished; a null result
        // keeps the wait going.
        game.Until(() => KTNickRegistration.find(game.Runtime) is { inProgress: false }, "the failed check");
        // The fallback "absent" would come back for a missing key, so this expects the key to be
        // present and to hold an empty string.
        Assert.Equal(string.Empty, prefs.GetString(KTPrefKeys.PlayerNickName, "absent"));

        // The failure ended while another scene was active, so the error panel can only be seen
        // once the menu is loaded again.
        game.Runtime.Scenes.LoadScene(GameMainMenuScene.name);
        game.Frames(170);
        Assert.True(game.Shown("PanelInternetError"));
        game.Click("ButtonInternetErrorOk");
        Assert.True(game.Shown("PanelMainMenu"));

        // "Register later": the profile offers it, and this time the server answers.
        server.Reply(KTGetNickController.checkScript, "0");
        game.Click("ButtonProfile");
        Assert.True(game.Shown("PanelNickName"));
        Assert.False(game.Shown("PanelMainMenu"));
        Type(game, "Max");
        game.Click("ButtonSaveNick");
        game.Until(() => prefs.GetString(KTPrefKeys.PlayerNickName) == "Max", "the registration");
        game.Frames(2);
        Assert.Equal("Max", game.TextOf("TextProfileNick"));
        Assert.False(game.Shown("ButtonProfile"));
        Assert.False(game.Shown("PanelInternetError"));
    }

    /// <summary>
    /// The other two scenes are empty, as the tests only need somewhere for the menu's buttons to
    /// lead. The wait for "FR" matters: a nickname saved earlier could be sent with another
    /// country.
    /// </summary>
    private MenuTestGame OpenMenu(IPreferenceStore prefs)
    {
        var game = new MenuTestGame(prefs, scriptsPrefix: server.ScriptsPrefix).WithScenes(
            GameMainMenuScene.definition,
            new SceneDefinition("SinglePlayerRace", _ => { }),
            new SceneDefinition("ShowRanking", _ => { }));
        game.Runtime.Start(GameMainMenuScene.name);
        game.Frames(170);
        game.Until(() => prefs.GetString(KTPrefKeys.countryCode) == "FR", "the country lookup");
        return game;
    }

    private static void Type(MenuTestGame game, string text) => game.Object("NickINPUTField").GetComponent<InputField>()!.Text = text;
}
