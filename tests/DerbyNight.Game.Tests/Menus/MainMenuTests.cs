using System.Globalization;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.Tests.Table;

namespace DerbyNight.Game.Tests.Menus;

public sealed class MainMenuTests : IAsyncLifetime
{
    /// <summary>
    /// Captured when the test object is built, before InitializeAsync changes the culture, so
    /// DisposeAsync can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private ScoreServer.EmbeddedScoreServer server = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        (server, folder) = await MenuTestGame.StartScoreServerAsync();
    }

    public async Task DisposeAsync()
    {
        CultureInfo.CurrentCulture = culture;
        // The server must stop before its folder is deleted, since its database file lies inside.
        // A file still in use raises an IOException, which is ignored so that cleanup cannot fail
        // a test.
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_first_start_stores_and_shows_100000_and_asks_for_a_nickname_instead_of_the_menu()
    {
        using var game = OpenMenu(new MemoryPreferenceStore(), MenuTestGame.DeadScriptsPrefix());

        Assert.Equal(100000f, game.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Equal("100,000 $", game.TextOf("TextAbsoluteMoneyWon"));
        Assert.True(game.Shown("NickINPUTField"));
        Assert.False(game.Shown("PanelMainMenu"));
        // With no country stored beforehand, a failed lookup stores "XX"; a country already stored
        // survives the failure, as the ranking test shows.
        game.Until(() => game.Preferences.GetString(KTPrefKeys.countryCode) == "XX", "the failed country lookup");
    }

    /// <summary>
    /// The format pads a single digit to two places, so 5 gives "05 $", yet leaves 0 as "0 $". The
    /// float nearest 1234567.6 is 1234567.625, which rounds up to 1,234,568.
    /// </summary>
    [Theory]
    [InlineData(5f, "05 $")]
    [InlineData(1234567.6f, "1,234,568 $")]
    [InlineData(0f, "0 $")]
    public void The_stored_money_shows_in_the_money_format(float stored, string shown)
    {
        var prefs = Registered();
        prefs.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, stored);
        using var game = OpenMenu(prefs, server.ScriptsPrefix);
        Assert.Equal(shown, game.TextOf("TextAbsoluteMoneyWon"));
        Assert.True(game.Shown("PanelMainMenu"));
        Assert.False(game.Shown("PanelGetNick"));
    }

    [Fact]
    public void A_free_nickname_is_cleaned_registered_with_the_country_and_stored()
    {
        using var game = OpenMenu(new MemoryPreferenceStore(), server.ScriptsPrefix);
        // The country has to be known before the name is saved, because the registration sends it
        // along.
        game.Until(() => game.Preferences.HasKey(KTPrefKeys.countryCode), "the country lookup");
        // The colons are stripped before the name is sent and stored, so "A:n:n" becomes "Ann".
        Type(game, "A:n:n");
        game.Click("ButtonSaveNick");
        game.Until(() => game.Preferences.GetString(KTPrefKeys.PlayerNickName) == "Ann", "the registered nickname");

        Assert.True(game.Shown("PanelMainMenu"));
        Assert.False(game.Shown("PanelNickName"));
        // The script answers "1" for a name the server already holds, so this asks the server
        // itself whether the registration arrived.
        Assert.Equal("1", Post("chech_for_nick.php", ("nickname", "Ann")));
    }

    [Fact]
    public void A_taken_nickname_shows_the_alert_until_it_is_dismissed_and_leaves_the_empty_nickname()
    {
        // Puts the name on the server directly, so the menu meets it as another player's.
        Post("insert_nick.php", ("name", "Bob"), ("country", "IT"));
        Assert.Equal("1", Post("chech_for_nick.php", ("nickname", "Bob")));
        var prefs = new MemoryPreferenceStore();
        using (var game = OpenMenu(prefs, server.ScriptsPrefix))
        {
            Type(game, "Bob");
            game.Click("ButtonSaveNick");
            game.Until(() => game.Shown("ChildMessageInGetNickName"), "the taken alert");
            // The key exists but holds an empty text. That counts as answered: the menu opens
            // behind the alert, and the later start no longer asks for a nickname.
            Assert.True(prefs.HasKey(KTPrefKeys.PlayerNickName));
            Assert.Equal(string.Empty, prefs.GetString(KTPrefKeys.PlayerNickName));
            Assert.True(game.Shown("PanelMainMenu"));
            // 600 frames are 12 seconds of game time, enough to show that the alert waits for its
            // button and does not time out.
            game.Frames(600);
            Assert.True(game.Shown("ChildMessageInGetNickName"));
            game.Click("ButtonAlertOk");
            Assert.False(game.Shown("ChildMessageInGetNickName"));
            Assert.True(game.Shown("ButtonProfile"));
        }

        // The first game is disposed by now; only the preference store carries over, as it would
        // between two runs of the program.
        using var again = OpenMenu(prefs, server.ScriptsPrefix);
        Assert.False(again.Shown("PanelGetNick"));
        Assert.True(again.Shown("PanelMainMenu"));
    }

    [Fact]
    public void An_unreachable_server_shows_the_connection_window_and_leaves_the_empty_nickname()
    {
        using var game = OpenMenu(new MemoryPreferenceStore(), MenuTestGame.DeadScriptsPrefix());
        Type(game, "Carol");
        game.Click("ButtonSaveNick");
        game.Until(() => game.Shown("PanelInternetError"), "the connection window");
        // The fallback "absent" tells a missing key from a stored empty text, which is what the
        // failed registration must leave.
        Assert.Equal(string.Empty, game.Preferences.GetString(KTPrefKeys.PlayerNickName, "absent"));
        Assert.False(game.Shown("PanelNickName"));

        game.Click("ButtonInternetErrorOk");
        Assert.False(game.Shown("PanelInternetError"));
        Assert.True(game.Shown("PanelMainMenu"));
    }

    /// <summary>
    /// A lone colon is empty once cleaned: the alert appears, the menu stays closed and nothing is
    /// stored. A name containing "Anonymous" is accepted without registration, so the menu opens
    /// with an empty nickname stored.
    /// </summary>
    [Theory]
    [InlineData(":", false, null)]
    [InlineData("Anonymous", true, "")]
    [InlineData("TheAnonymous1", true, "")]
    public void An_empty_or_anonymous_nickname_never_reaches_the_server(string typed, bool menuShown, string? stored)
    {
        using var game = OpenMenu(new MemoryPreferenceStore(), MenuTestGame.DeadScriptsPrefix());
        Type(game, typed);
        game.Click("ButtonSaveNick");
        game.Frames(5);

        Assert.Equal(!menuShown, game.Shown("ChildMessageInGetNickName"));
        Assert.Equal(menuShown, game.Shown("PanelMainMenu"));
        // HasKey is asked first so that null means no key at all, distinct from the empty text the
        // anonymous cases store.
        Assert.Equal(stored, game.Preferences.HasKey(KTPrefKeys.PlayerNickName) ? game.Preferences.GetString(KTPrefKeys.PlayerNickName) : null);
        Assert.False(game.Shown("PanelInternetError"));
    }

    /// <summary>
    /// The models and the name family are set separately: the teddy button picks its own models but
    /// shares the human runner type with the dude button.
    /// </summary>
    [Theory]
    [InlineData("ButtonPlayHorses", RunnerToExecuteInScene.horse, RunnerType.horse)]
    [InlineData("ButtonPlayBot", RunnerToExecuteInScene.robot, RunnerType.bot)]
    [InlineData("ButtonHumanHorses", RunnerToExecuteInScene.dude, RunnerType.human)]
    [InlineData("ButtonTeddyHorses", RunnerToExecuteInScene.teddybig, RunnerType.human)]
    public void A_play_button_sets_the_runners_and_the_chosen_match_then_opens_the_table(string button, RunnerToExecuteInScene models, RunnerType names)
    {
        // Starts from a game type other than match, so the difficulty panel is hidden at first and
        // the toggles have something to change.
        using var game = OpenMenu(Registered(), server.ScriptsPrefix, holder => holder.setGameTypeAndDifficulty(1, 0, 0));
        var state = KTStaticVariable.Of(game.Runtime);
        Assert.False(game.Shown("PanelDifficulty"));

        game.Click("ToggleMatchGame");
        // The panel must be open before ToggleHard is clicked, because Click accepts only active
        // objects.
        Assert.True(game.Shown("PanelDifficulty"));
        game.Click("ToggleHard");
        game.Click(button);

        Assert.Equal("SinglePlayerRace", game.Runtime.Scenes.ActiveSceneName);
        Assert.Equal((models, names), (state.runnerToExecuteInScene, state.currentRunnerType));
        Assert.Equal((LevelType.match, LevelDifficulty.hard), (state.currentlevelType, state.currentLevelDifficulty));
        // The score table follows from the type and difficulty just chosen, so a wrong toggle
        // would also send scores to another table.
        Assert.Equal(KTStaticVariable.scoreTableName_HARD, KTStaticVariable.getTablename(state.currentlevelType, state.currentLevelDifficulty, state.currentLevelTypeNormal));
    }

    /// <summary>
    /// Runs once for each family the shared assertion class lists, so a family added there is
    /// checked without a new test.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunnerFamilyAssert.Families), MemberType = typeof(RunnerFamilyAssert))]
    public void Every_family_of_the_catalogue_has_a_play_card_showing_its_runners_that_opens_its_table(RunnerToExecuteInScene key)
    {
        var family = KTRunnerCatalogue.of(key);
        using var game = OpenMenu(Registered(), server.ScriptsPrefix);
        var card = game.Object(family.menuButton);
        Assert.Equal("PLAY " + family.menuCaption, card.FindChild("Text")!.GetComponent<Text>()!.Content);

        // The card's picture is drawn from a stage where the family's own runners run.
        var picture = card.FindChild("ImageRunners")!.GetComponent<RawImage>()!.Texture;
        // The card shows a camera's render target. Finding the one camera that draws into this
        // texture leads to its parent, the stage holding the runners.
        var stage = game.Runtime.FindComponents<Camera>().Single(c => c.TargetTexture == picture).GameObject.Parent!;
        var runners = stage.Children.Where(c => c.Name.StartsWith("stageRunner_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(runners);
        foreach (var runner in runners)
        {
            // The number after the prefix is the runner's index: "stageRunner_3" is checked
            // against the family's model for 3.
            RunnerFamilyAssert.WearsModelOf(family, runner, int.Parse(runner.Name["stageRunner_".Length..], CultureInfo.InvariantCulture));
            RunnerFamilyAssert.ClipsFitItsRig(runner);
        }

        game.Click(family.menuButton);
        Assert.Equal("SinglePlayerRace", game.Runtime.Scenes.ActiveSceneName);
        var state = KTStaticVariable.Of(game.Runtime);
        Assert.Equal((key, family.names), (state.runnerToExecuteInScene, state.currentRunnerType));
    }

    /// <summary>
    /// Tests the layout function alone, without a game. The counts go past the current families, so
    /// the grid must keep cards of at least 300 by 150 even for nine.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void Play_cards_for_any_number_of_families_share_the_card_area_without_overlapping(int count)
    {
        var area = GameMainMenuScene.playCardArea;
        var cards = Enumerable.Range(0, count).Select(i => GameMainMenuScene.playCardRect(i, count)).ToList();
        foreach (var card in cards)
        {
            Assert.True(card.X >= area.X && card.Y >= area.Y && card.Right <= area.Right + 0.01f && card.Bottom <= area.Bottom + 0.01f, $"{card} leaves {area}");
            Assert.True(card.Width >= 300f && card.Height >= 150f, $"{card} is too small to show its runners");
            // Two rectangles overlap when each starts before the other ends on both axes. The
            // comparisons are strict, so cards that merely touch are accepted.
            Assert.DoesNotContain(cards, other => other != card && other.X < card.Right && card.X < other.Right && other.Y < card.Bottom && card.Y < other.Bottom);
        }
    }

    [Theory]
    [InlineData(0, 1920, 1080)]
    [InlineData(2, 1920, 1080)]
    [InlineData(3, 1280, 720)]
    [InlineData(4, 1280, 720)]
    [InlineData(5, 1920, 1080)]
    [InlineData(5, 2560, 1440)]
    public void A_play_cards_caption_stands_under_its_picture_at_every_scale_with_no_empty_band_between(int uiScale, int width, int height)
    {
        var prefs = Registered();
        new KTGameSettings { uiScale = uiScale }.save(prefs);
        var device = new HeadlessDevice(new System.Numerics.Vector2(width, height));
        using var game = OpenMenu(prefs, server.ScriptsPrefix, device: device);
        game.Runtime.Ui.UpdateLayout();
        foreach (var family in KTRunnerCatalogue.families)
        {
            var card = game.Object(family.menuButton);
            var at = game.Runtime.Ui.ScreenRectOf(card);
            var picture = game.Runtime.Ui.ScreenRectOf(card.FindChild("ImageRunners")!);
            var caption = game.Runtime.Ui.ScreenRectOf(card.FindChild("Text")!);
            float scale = at.Height / GameMainMenuScene.playCardRect(0, KTRunnerCatalogue.families.Count, uiScale > 2 ? GameMainMenuScene.compactPlayCardArea : GameMainMenuScene.playCardArea).Height;
            Assert.True(picture.Y >= at.Y && caption.Bottom <= at.Bottom + 0.5f, $"{family.menuButton}: picture {picture} or caption {caption} leaves the card {at}");
            Assert.InRange((caption.Y - picture.Bottom) / scale, 0f, 30.5f);
        }
    }

    [Fact]
    public void The_normal_game_keeps_the_difficulty_but_plays_with_the_bankroll()
    {
        // Difficulty 3 is insane. It is set up front because the normal game hides the panel on
        // which it could be chosen.
        using var game = OpenMenu(Registered(), server.ScriptsPrefix, holder => holder.setGameTypeAndDifficulty(0, 3, 0));
        var state = KTStaticVariable.Of(game.Runtime);
        game.Click("ToggleNormalGame");
        Assert.False(game.Shown("PanelDifficulty"));
        game.Click("ButtonPlayHorses");
        // Switching to the normal game leaves the difficulty at insane, and the bankroll mode
        // shows as maxEver.
        Assert.Equal((LevelType.normal, LevelDifficulty.insane, LevelTypeNormal.maxEver), (state.currentlevelType, state.currentLevelDifficulty, state.currentLevelTypeNormal));
    }

    [Fact]
    public void The_avatar_choice_is_stored_and_restored_with_its_picture()
    {
        var prefs = Registered();
        using (var game = OpenMenu(prefs, server.ScriptsPrefix))
        {
            // Setting the value raises the dropdown's change handling, which stores the index and
            // swaps the picture to the sprite of the same number.
            game.Object("DropDownAvatar").GetComponent<Dropdown>()!.Value = 3;
            game.Frames(2);
            Assert.Equal(3, prefs.GetInt(KTPrefKeys.MyAvatarCode));
            Assert.Equal("playerAvatar_3", game.Object("ImageAvatar").GetComponent<Image>()!.Sprite?.Name);
        }

        using var again = OpenMenu(prefs, server.ScriptsPrefix);
        Assert.Equal(3, again.Object("DropDownAvatar").GetComponent<Dropdown>()!.Value);
        Assert.Equal("playerAvatar_3", again.Object("ImageAvatar").GetComponent<Image>()!.Sprite?.Name);
        // Each of the eight options needs a sprite numbered 0 to 7, since the picture name is
        // built from the option's index.
        Assert.Equal(8, again.Object("DropDownAvatar").GetComponent<Dropdown>()!.Options.Count);
        for (int i = 0; i < 8; i++)
        {
            Assert.NotNull(again.Runtime.Resources.Load<Sprite>("playerAvatar_" + i));
        }
    }

    [Fact]
    public void Guide_and_settings_open_over_the_menu_and_the_settings_are_stored_and_applied()
    {
        var prefs = Registered();
        using (var game = OpenMenu(prefs, server.ScriptsPrefix))
        {
            game.Click("ButtonGuide");
            Assert.True(game.Shown("PanelGuide"));
            Assert.False(game.Shown("PanelMainMenu"));
            // The guide is spread over several objects with the same name, so their texts are
            // joined before searching.
            Assert.Contains("50 times", string.Join("\n", game.Runtime.AllObjects().Where(o => o.Name == "TextGuide").Select(o => o.GetComponent<Text>()!.Content)));
            game.Click("ButtonGuideExit");
            Assert.True(game.Shown("PanelMainMenu"));

            game.Click("ButtonSettings");
            Assert.True(game.Shown("PanelSettings"));
            game.Object("SliderMusicVolume").GetComponent<Slider>()!.Value = 0.25f;
            game.Click("ToggleShowFps");
            game.Object("DropDownUiScale").GetComponent<Dropdown>()!.Value = 4;
            // Checked while the panel is still open: changes take effect at once and do not wait
            // for the exit button.
            Assert.Equal(0.25f, game.Runtime.Audio.MusicVolume);
            Assert.Equal(1.25f, game.Runtime.Ui.UiScale);
            Assert.True(game.Shown("TextFps"));
            game.Click("ButtonSettingsExit");
            Assert.True(game.Shown("PanelMainMenu"));
        }

        // Read from the store after the game is gone, which proves the values were saved and not
        // just applied. The scale is stored as index 4, whose factor is the 1.25 seen above.
        var stored = KTGameSettings.load(prefs);
        Assert.Equal((0.25f, true, 4), (stored.musicVolume, stored.showFps, stored.uiScale));
    }

    [Theory]
    [InlineData(1, false, 1f)]
    [InlineData(2, false, 0.5f)]
    [InlineData(0, true, 1f)]
    public void The_graphics_picked_in_settings_reach_the_renderer_at_once_and_at_the_next_start(int choice, bool effects, float resolution)
    {
        var prefs = Registered();
        new KTGameSettings { graphics = choice == 0 ? 2 : 0 }.save(prefs);
        using (var game = OpenMenu(prefs, server.ScriptsPrefix))
        {
            game.Click("ButtonSettings");
            game.Object("DropDownGraphics").GetComponent<Dropdown>()!.Value = choice;
            Assert.Equal((effects, resolution), (game.Runtime.RenderQuality.Effects, game.Runtime.RenderQuality.ResolutionScale));
        }

        Assert.Equal(choice, KTGameSettings.load(prefs).graphics);
        using var again = OpenMenu(prefs, server.ScriptsPrefix);
        Assert.Equal(KTGameSettings.graphicsQualities[choice].quality, again.Runtime.RenderQuality);
    }

    [Fact]
    public void Opening_the_menu_leaves_the_window_to_the_host_and_a_size_picked_in_settings_asks_for_it()
    {
        var prefs = Registered();
        new KTGameSettings { windowSize = 2, uiScale = 4 }.save(prefs);
        using var game = OpenMenu(prefs, server.ScriptsPrefix);
        var device = (HeadlessDevice)game.Runtime.Device;
        Assert.Empty(device.DisplayRequests);

        // 125 % fits 1280 x 720 (the menu rearranges into its compact page): no note.
        game.Click("ButtonSettings");
        game.Frames(2);
        var menuCanvas = game.Object("CanvasMainMenu").GetComponent<Canvas>()!;
        Assert.Equal(string.Empty, game.TextOf("LabelUiScaleNote"));
        Assert.Equal(1.25f, menuCanvas.EffectiveUiScale, 3);

        // On a 4:3 window 150 % leaves less than the compact page's width: the settings say so, and the menu stays whole.
        device.ScreenSize = new System.Numerics.Vector2(1024, 768);
        game.Object("DropDownUiScale").GetComponent<Dropdown>()!.Value = 5;
        game.Frames(2);
        Assert.InRange(menuCanvas.EffectiveUiScale, 1.25f, 1.49f);
        Assert.Equal(KTUiScaleNote.noteFor(menuCanvas.EffectiveUiScale), game.TextOf("LabelUiScaleNote"));
        device.ScreenSize = new System.Numerics.Vector2(1280, 720);
        game.Object("DropDownUiScale").GetComponent<Dropdown>()!.Value = 1;
        game.Frames(2);
        Assert.Equal(string.Empty, game.TextOf("LabelUiScaleNote"));

        game.Object("DropDownWindowSize").GetComponent<Dropdown>()!.Value = 1;
        Assert.Equal([new DisplayMode(false, 1600, 900)], device.DisplayRequests);
    }

    [Theory]
    [InlineData(1920, 1080, 2, "1920 x 1080")]
    [InlineData(1024, 576, 4, "1024 x 576 (now)")]
    public void Settings_show_the_size_the_window_really_has_and_escape_goes_back_to_the_menu(int width, int height, int index, string shown)
    {
        var prefs = Registered();
        prefs.SetInt(KTGameSettings.windowSizeKey, 0);
        using var game = OpenMenu(prefs, MenuTestGame.DeadScriptsPrefix(), device: new Engine.Platform.HeadlessDevice(new System.Numerics.Vector2(width, height)));
        game.Click("ButtonSettings");
        game.Frames(2);
        var list = game.Object("DropDownWindowSize").GetComponent<Dropdown>()!;
        Assert.Equal(index, list.Value);
        Assert.Equal(shown, list.Options[list.Value].Text);

        game.Input.TapKey(Engine.Input.Key.Escape);
        game.Frames(2);
        Assert.False(game.Shown("PanelSettings"));
        Assert.True(game.Shown("PanelMainMenu"));
        game.Click("ButtonGuide");
        game.Input.TapKey(Engine.Input.Key.Escape);
        game.Frames(2);
        Assert.False(game.Shown("PanelGuide"));
        Assert.True(game.Shown("PanelMainMenu"));
    }

    [Fact]
    public void Ranking_opens_the_leaderboard_and_each_visit_repeats_the_country_lookup()
    {
        var prefs = Registered();
        prefs.SetString(KTPrefKeys.countryCode, "IT");
        using var game = OpenMenu(prefs, MenuTestGame.DeadScriptsPrefix());
        // The log line is the only trace of this lookup, as the stored country must stay unchanged
        // when it fails.
        game.Until(() => game.Logged("CountryCode lookup failed, keeping IT"), "the repeated lookup");
        Assert.Equal("IT", prefs.GetString(KTPrefKeys.countryCode));
        game.Click("ButtonRanking");
        game.Frames(2);
        Assert.Equal("ShowRanking", game.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A stored nickname makes the menu open directly instead of asking for one.
    /// </summary>
    private static MemoryPreferenceStore Registered()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        return prefs;
    }

    private static MenuTestGame OpenMenu(IPreferenceStore prefs, string prefix, Action<KTStaticVariable>? before = null, Engine.Platform.IDevice? device = null)
    {
        var game = new MenuTestGame(prefs, device).WithScenes(
            GameMainMenuScene.definition,
            new SceneDefinition("SinglePlayerRace", _ => { }),
            new SceneDefinition("ShowRanking", _ => { }),
            new SceneDefinition("MultiplayerMainMenu", _ => { }));
        KTStaticVariable.Of(game.Runtime).globalPhpScriptsPrefixPath = prefix;
        before?.Invoke(KTStaticVariable.Of(game.Runtime));
        game.Runtime.Start(GameMainMenuScene.name);

        // The start-up splash ad closes itself after three seconds.
        game.Frames(170);
        return game;
    }

    /// <summary>
    /// Sets the field's text directly, without key presses, so the game sees the whole name at
    /// once.
    /// </summary>
    private static void Type(MenuTestGame game, string text) => game.Object("NickINPUTField").GetComponent<InputField>()!.Text = text;

    /// <summary>
    /// Sends a form to the embedded server and blocks until the reply body is read. No game frames
    /// run meanwhile, so the tests can prepare or inspect server data apart from the menu.
    /// </summary>
    private string Post(string script, params (string Name, string Value)[] fields)
    {
        using var http = new HttpClient();
        var reply = http.PostAsync(server.ScriptsPrefix + script, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)))).GetAwaiter().GetResult();
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }
}
