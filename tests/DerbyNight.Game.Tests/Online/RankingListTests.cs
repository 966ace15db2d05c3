using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Online;

public class RankingRowsTests
{
    /// <summary>
    /// Only two characters after the first colon count as a code. "IT\r" has three and gives
    /// "NULL", as does "1. A:B:CD", where "B:CD" follows the first colon. Nothing after the colon
    /// gives an empty name, while "XX" maps to "NULL".
    /// </summary>
    [Theory]
    [InlineData("1. Ann  500:IT", "IT")]
    [InlineData("1. Ann  500:", "")]
    [InlineData("1. Ann  500:ITA", "NULL")]
    [InlineData("1. Ann  500:IT\r", "NULL")]
    [InlineData("no colon here", "NULL")]
    [InlineData("1. Ann  500:XX", "NULL")]
    [InlineData("1. A:B:CD", "NULL")]
    public void A_rows_flag_comes_from_the_text_after_its_first_colon(string line, string flag) =>
        Assert.Equal(flag, KTRankingRows.parse(line).Single().flagName);

    /// <summary>
    /// The colour alternates over the rows kept, not over the lines read. Bob stands on the fifth
    /// line but is the second row, so he is green; counting lines would give him the same colour as
    /// Ann.
    /// </summary>
    [Fact]
    public void Short_lines_are_skipped_without_breaking_the_colour_alternation()
    {
        var rows = KTRankingRows.parse("1. Ann  900:IT\n\nok\n12345\n2. Bob  800:US\n3. Cy  700:FR");

        Assert.Equal(["1. Ann  900:IT", "2. Bob  800:US", "3. Cy  700:FR"], rows.Select(r => r.text));
        Assert.Equal([false, true, false], rows.Select(r => r.green));
    }
}

public sealed class RankingListSceneTests : IAsyncLifetime
{
    private ScoreServer.EmbeddedScoreServer server = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        (server, folder) = await MenuTestGame.StartScoreServerAsync();
    }

    /// <summary>
    /// The server is disposed before its folder is deleted, so that it no longer uses the files
    /// there. A folder that still can't be removed is left behind and doesn't fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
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
    public async Task Show_lists_the_normal_bankroll_board_with_flags_and_alternating_colours()
    {
        // The leading space is part of the board's name. Dave is posted without it and so lands on
        // another board; his 9999 would otherwise put him first in this list.
        await PostAsync("Alice", "5000", "IT", " scores_match_normal");
        await PostAsync("Bob", "3000", "US", " scores_match_normal");
        await PostAsync("Carol", "1000", "", " scores_match_normal");
        await PostAsync("Dave", "9999", "IT", "scores_match_normal");

        using var game = OpenRanking(server.ScriptsPrefix);
        Assert.Equal("Your Nick : Ann", game.TextOf("LabelYourNickName"));

        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 3, "three rows");

        var rows = Rows(game);
        // Carol was posted without a country and comes back as "XX", which is why her row carries
        // the "NULL" flag below.
        Assert.Equal(["1. Alice  5000:IT", "2. Bob  3000:US", "3. Carol  1000:XX"], rows.Select(r => r.Text));
        Assert.Equal([("1", "Alice", "5,000 $"), ("2", "Bob", "3,000 $"), ("3", "Carol", "1,000 $")], rows.Select(r => (r.Rank, r.Nick, r.Score)));
        Assert.Equal([rankingListUpdate.rowTint, rankingListUpdate.rowTintAlternate, rankingListUpdate.rowTint], rows.Select(r => r.Tint));
        Assert.All(rows, r => Assert.Equal(Color.White, r.Color));
        Assert.Equal("IT", rows[0].Flag?.Name);
        // OpenRanking registers textures for "IT" and "NULL" only, so the US row has no flag to
        // show.
        Assert.Null(rows[1].Flag);
        Assert.Equal("NULL", rows[2].Flag?.Name);
        Assert.Equal(LevelType.normal, KTStaticVariable.Of(game.Runtime).currentlevelType);
        Assert.Equal(LevelTypeNormal.maxEver, KTStaticVariable.Of(game.Runtime).currentLevelTypeNormal);
        Assert.False(game.Shown("LabelLoading"));
    }

    [Fact]
    public async Task The_board_of_the_game_played_loads_as_the_screen_opens_with_the_players_own_row_marked()
    {
        await PostAsync("Zed", "15000000", "DE", "scores_match_hard");
        await PostAsync("Ann", "0", "IT", "scores_match_hard");
        // The game type and difficulty are set before the scene starts, and the hard board then
        // loads without a press of the show button.
        using var game = OpenRanking(server.ScriptsPrefix, state => state.setGameTypeAndDifficulty(0, 2, 0));
        game.Until(() => Rows(game).Count == 2, "the hard board without a press");

        var rows = Rows(game);
        Assert.Equal([("1", "Zed", "15,000,000 $"), ("2", "Ann", "0 $")], rows.Select(r => (r.Rank, r.Nick, r.Score)));
        // Ann is the nickname OpenRanking stores, so her row gets the gold text and its own tint
        // in place of the alternating one.
        Assert.Equal(Game.art.Theme.gold, rows[1].Color);
        Assert.Equal(rankingListUpdate.ownRowTint, rows[1].Tint);
        Assert.True(game.Object("ToggleDifficultyHard").GetComponent<Toggle>()!.IsOn);
    }

    /// <summary>
    /// The score is read as a number, so "1.5E+07" shows as 15,000,000 $. A nickname may contain a
    /// space. A line that doesn't have the row layout goes whole into the nickname column, up to
    /// the colon, with rank and score left empty.
    /// </summary>
    [Theory]
    [InlineData("1. Racer  101300:IT", "1", "Racer", "101,300 $")]
    [InlineData("12. Two Words  0:", "12", "Two Words", "0 $")]
    [InlineData("3. Big  1.5E+07:FR", "3", "Big", "15,000,000 $")]
    [InlineData("not a row at all:XX", "", "not a row at all", "")]
    public void A_reply_line_shows_as_rank_nickname_and_score_columns(string line, string rank, string nick, string score)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // The expected scores group digits with commas, so the culture is fixed for the call and
        // put back afterwards, even when the assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal((rank, nick, score), KTRankingRows.columns(line));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task The_match_toggles_choose_the_difficulty_board_and_a_second_show_replaces_the_list()
    {
        // The boards differ in size, one hard row against two easy ones, so the row count alone
        // shows which board is on screen.
        await PostAsync("Hardy", "700", "FR", "scores_match_hard");
        await PostAsync("Easy1", "100", "IT", "scores_match_easy");
        await PostAsync("Easy2", "90", "IT", "scores_match_easy");

        using var game = OpenRanking(server.ScriptsPrefix);
        game.Click("ToggleGameMatch");
        Assert.True(game.Shown("PanelMatchToggles"));
        Assert.False(game.Shown("PanelNormalToggles"));

        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 2, "the easy board");

        game.Click("ToggleDifficultyHard");
        game.Click("BUTTON_SHOW_SELECTOR");
        // If the second show added to the list there would be three rows; a count of one proves
        // that the easy rows were removed.
        game.Until(() => Rows(game).Count == 1 && Rows(game)[0].Text.Contains("Hardy"), "the hard board alone");
        Assert.Equal(LevelType.match, KTStaticVariable.Of(game.Runtime).currentlevelType);
        Assert.Equal(LevelDifficulty.hard, KTStaticVariable.Of(game.Runtime).currentLevelDifficulty);
    }

    [Fact]
    public async Task Each_change_of_a_toggle_loads_its_board_without_the_show_button()
    {
        await PostAsync("Hardy", "700", "FR", "scores_match_hard");
        await PostAsync("Easy1", "100", "IT", "scores_match_easy");

        using var game = OpenRanking(server.ScriptsPrefix);
        game.Click("ToggleGameMatch");
        game.Click("ToggleDifficultyEasy");
        game.Until(() => Rows(game).Count == 1 && Rows(game)[0].Text.Contains("Easy1"), "the easy board");
        game.Click("ToggleDifficultyHard");
        game.Until(() => Rows(game).Count == 1 && Rows(game)[0].Text.Contains("Hardy"), "the hard board");
    }

    [Fact]
    public void An_unreachable_server_leaves_one_red_offline_row_without_a_flag()
    {
        using var game = OpenRanking(MenuTestGame.DeadScriptsPrefix());
        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 1, "the failure row");

        var row = Rows(game)[0];
        Assert.Equal(rankingListUpdate.offlineText, row.Text);
        Assert.Equal(Color.Red, row.Color);
        Assert.False(row.FlagEnabled);
        Assert.False(game.Shown("LabelLoading"));
    }

    [Fact]
    public void An_empty_board_is_a_failure_row_too_and_close_and_back_return_to_the_first_scene()
    {
        // Nothing is posted in this test, so the server answers but has no rows to list. The
        // screen treats that like a failed request.
        using var game = OpenRanking(server.ScriptsPrefix);
        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 1, "the failure row");
        Assert.Equal("No Data Found...", Rows(game)[0].Text);

        game.Click("Button_CLOSE");
        Assert.Equal("Splash", game.Runtime.Scenes.ActiveSceneName);

        // The close button has already left the screen, so it is loaded again to try the Escape
        // key from the same starting point.
        game.Runtime.Scenes.LoadScene(ShowRankingScene.name);
        game.Frames(2);
        game.Input.TapKey(Engine.Input.Key.Escape);
        game.Frames(4);
        Assert.Equal("Splash", game.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>The leaderboard screen, opened on a runtime whose game state <paramref name="before"/> may set first.</summary>
    private static MenuTestGame OpenRanking(string prefix, Action<KTStaticVariable>? before = null)
    {
        var game = new MenuTestGame().WithScenes(ShowRankingScene.definition);
        game.Runtime.Resources.Register("IT", new Texture2D("IT", 2, 2, new byte[16]));
        game.Runtime.Resources.Register("NULL", new Texture2D("NULL", 2, 2, new byte[16]));
        game.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        KTStaticVariable.Of(game.Runtime).globalPhpScriptsPrefixPath = prefix;
        // Runs after the defaults and before the scene starts, so a test can override them and the
        // screen sees the changed state when it opens.
        before?.Invoke(KTStaticVariable.Of(game.Runtime));
        game.Runtime.Start(ShowRankingScene.name);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Destroyed children are skipped so that rows of a replaced list are not counted. The line is
    /// the raw reply text kept on the row, while rank, nickname and score come from the visible
    /// columns. The flag is null whenever its image is disabled, even if a texture is still set.
    /// </summary>
    private static List<(string Text, Color Color, Texture2D? Flag, bool FlagEnabled, string Rank, string Nick, string Score, Color Tint)> Rows(MenuTestGame game) =>
        game.Object("PanelScrollRoot").Children
            .Where(c => !c.IsDestroyed && c.GetComponent<LayoutElement>() != null)
            .Select(c =>
            {
                string Column(string name) => c.FindChild(name)!.GetComponent<Text>()!.Content;
                var nick = c.FindChild("TextRow")!.GetComponent<Text>()!;
                var flag = c.GetComponentInChildren<RawImage>(true)!;
                return (c.GetComponent<KTRankingRowLine>()!.line, nick.Color, flag.Enabled ? flag.Texture : null, flag.Enabled,
                    Column("TextRank"), nick.Content, Column("TextScore"), c.GetComponent<Image>()!.Color);
            })
            .ToList();

    /// <summary>
    /// Posts one score as a form, like a game would. Checking for "done" makes a refused post fail
    /// here and not later as a row that never appears.
    /// </summary>
    private async Task PostAsync(string name, string score, string country, string table)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsync(server.ScriptsPrefix + "postScore_dinamic.php", new FormUrlEncodedContent(
        [
            new("name", name), new("score", score), new("country", country), new("mytable", table),
        ]));
        Assert.Equal("done", await reply.Content.ReadAsStringAsync());
    }
}
