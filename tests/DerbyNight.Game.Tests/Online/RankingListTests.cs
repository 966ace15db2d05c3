using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Online;

public class RankingRowsTests
{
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

    [Fact]
    public void Short_lines_are_skipped_without_breaking_the_colour_alternation()
    {
        var rows = KTRankingRows.parse("1. Ann  900:IT\n\nok\n12345\n2. Bob  800:US\n3. Cy  700:FR");

        Assert.Equal(["1. Ann  900:IT", "2. Bob  800:US", "3. Cy  700:FR"], rows.Select(r => r.text));
        Assert.Equal([false, true, false], rows.Select(r => r.green));
    }
}

[Collection(MenuCollection.Name)]
public sealed class RankingListSceneTests : IAsyncLifetime
{
    private ScoreServer.EmbeddedScoreServer server = null!;
    private string folder = "";

    public async Task InitializeAsync() => (server, folder) = await MenuTestGame.StartScoreServerAsync();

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
        await PostAsync("Alice", "5000", "IT", " scores_match_normal");
        await PostAsync("Bob", "3000", "US", " scores_match_normal");
        await PostAsync("Carol", "1000", "", " scores_match_normal");
        await PostAsync("Dave", "9999", "IT", "scores_match_normal");

        using var game = OpenRanking(server.ScriptsPrefix);
        Assert.Equal("Your Nick : Ann", game.TextOf("LabelYourNickName"));
        Assert.False(game.Shown("LabelLoading"));

        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 3, "three rows");

        var rows = Rows(game);
        Assert.Equal(["1. Alice  5000:IT", "2. Bob  3000:US", "3. Carol  1000:XX"], rows.Select(r => r.Text));
        Assert.Equal([Color.White, Color.Green, Color.White], rows.Select(r => r.Color));
        Assert.Equal("IT", rows[0].Flag?.Name);
        Assert.Null(rows[1].Flag);
        Assert.Equal("NULL", rows[2].Flag?.Name);
        Assert.Equal(LevelType.normal, KTStaticVariable.Of(game.Runtime).currentlevelType);
        Assert.Equal(LevelTypeNormal.maxEver, KTStaticVariable.Of(game.Runtime).currentLevelTypeNormal);
        Assert.False(game.Shown("LabelLoading"));
    }

    [Fact]
    public async Task The_match_toggles_choose_the_difficulty_board_and_a_second_show_replaces_the_list()
    {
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
        game.Until(() => Rows(game).Count == 1 && Rows(game)[0].Text.Contains("Hardy"), "the hard board alone");
        Assert.Equal(LevelType.match, KTStaticVariable.Of(game.Runtime).currentlevelType);
        Assert.Equal(LevelDifficulty.hard, KTStaticVariable.Of(game.Runtime).currentLevelDifficulty);
    }

    [Fact]
    public void An_unreachable_server_leaves_one_red_no_data_row_without_a_flag()
    {
        using var game = OpenRanking(MenuTestGame.DeadScriptsPrefix());
        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 1, "the failure row");

        var row = Rows(game)[0];
        Assert.Equal("No Data Found...", row.Text);
        Assert.Equal(Color.Red, row.Color);
        Assert.False(row.FlagEnabled);
        Assert.False(game.Shown("LabelLoading"));
    }

    [Fact]
    public void An_empty_board_is_a_failure_row_too_and_close_and_back_return_to_the_first_scene()
    {
        using var game = OpenRanking(server.ScriptsPrefix);
        game.Click("BUTTON_SHOW_SELECTOR");
        game.Until(() => Rows(game).Count == 1, "the failure row");
        Assert.Equal("No Data Found...", Rows(game)[0].Text);

        game.Click("Button_CLOSE");
        Assert.Equal("Splash", game.Runtime.Scenes.ActiveSceneName);

        game.Runtime.Scenes.LoadScene(ShowRankingScene.name);
        game.Frames(2);
        game.Input.TapKey(Engine.Input.Key.Escape);
        game.Frames(4);
        Assert.Equal("Splash", game.Runtime.Scenes.ActiveSceneName);
    }

    private static MenuTestGame OpenRanking(string prefix)
    {
        var game = new MenuTestGame().WithScenes(ShowRankingScene.definition);
        game.Runtime.Resources.Register("IT", new Texture2D("IT", 2, 2, new byte[16]));
        game.Runtime.Resources.Register("NULL", new Texture2D("NULL", 2, 2, new byte[16]));
        game.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        KTStaticVariable.Of(game.Runtime).globalPhpScriptsPrefixPath = prefix;
        game.Runtime.Start(ShowRankingScene.name);
        game.Frames(2);
        return game;
    }

    private static List<(string Text, Color Color, Texture2D? Flag, bool FlagEnabled)> Rows(MenuTestGame game) =>
        game.Object("PanelScrollRoot").Children
            .Where(c => !c.IsDestroyed && c.GetComponent<LayoutElement>() != null)
            .Select(c =>
            {
                var text = c.GetComponentInChildren<Text>(true)!;
                var flag = c.GetComponentInChildren<RawImage>(true)!;
                return (text.Content, text.Color, flag.Enabled ? flag.Texture : null, flag.Enabled);
            })
            .ToList();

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
