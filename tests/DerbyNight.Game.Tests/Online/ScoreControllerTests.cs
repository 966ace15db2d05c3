using System.Globalization;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.Tests.Menus;
using DerbyNight.ScoreServer;

namespace DerbyNight.Game.Tests.Online;

/// <summary>Score posts and best-entry fetches against the real score server.</summary>
public sealed class ScoreControllerServerTests : IAsyncLifetime
{
    private ScoreServer.EmbeddedScoreServer server = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        // The folder must exist before the server starts, since the database path points into it.
        // A new folder per test case means that every board starts empty.
        folder = Directory.CreateTempSubdirectory("dn-score-").FullName;
        server = await ScoreServer.EmbeddedScoreServer.StartAsync(new ScoreServerOptions { Database = "sqlite:" + Path.Combine(folder, "scores.db"), RateLimitBurst = 0 });
    }

    public async Task DisposeAsync()
    {
        // The server goes down before the folder is deleted, because its database file lies inside
        // and an open file can make the recursive delete fail on Windows.
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_all_time_table_with_its_blank_and_the_match_table_without_it_are_two_boards()
    {
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        game.Runtime.Preferences.SetString(KTPrefKeys.countryCode, "IT");

        // The two table names differ only in the leading blank. If it were trimmed anywhere on the
        // way, both scores would land on one board and one of the two best entries below would be
        // wrong.
        game.Run(KTScoreController.executePostScore(game.Runtime, 15000000f, " scores_match_normal"));
        game.Run(KTScoreController.executePostScore(game.Runtime, 700f, "scores_match_normal"));

        Assert.Equal(["15000000", "Ann", "IT"], Best(game, " scores_match_normal"));
        Assert.Equal(["700", "Ann", "IT"], Best(game, "scores_match_normal"));
        // Logged searches all captured lines, so this holds as soon as one of the two posts was
        // accepted; the board checks above cover each post separately.
        Assert.True(game.Logged("post score OK"));
    }

    [Fact]
    public void An_empty_nickname_posts_as_Anonymous_without_country_as_XX_and_an_Anonymous_one_posts_nothing()
    {
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        // The country code is left unset in a fresh preference store, which is what leads to XX on
        // the board.
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "");
        game.Run(KTScoreController.executePostScore(game.Runtime, 300f, "scores_match_easy"));
        Assert.Equal(["300", "Anonymous", "XX"], Best(game, "scores_match_easy"));

        // The suffix shows that more than the exact name Anonymous is held back. The 900 would
        // beat the 300 on the easy board, and the hard board has no entry yet, so a post that
        // slipped through would show on either.
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Anonymous_12");
        game.Run(KTScoreController.executePostScore(game.Runtime, 900f, "scores_match_easy"));
        game.Run(KTScoreController.executePostScore(game.Runtime, 900f, "scores_match_hard"));

        Assert.Equal(["300", "Anonymous", "XX"], Best(game, "scores_match_easy"));
        Assert.Null(Best(game, "scores_match_hard"));
    }

    /// <summary>
    /// Returns what the callback received, or null when it was not called, which is how a board
    /// without an entry shows up here.
    /// </summary>
    private static List<string>? Best(ScoreOnlineRuntime game, string table)
    {
        List<string>? entry = null;
        game.Run(KTScoreController.getBestScore(game.Runtime, table, e => entry = e));
        return entry;
    }
}

/// <summary>The client's side of the wire: exact fields, score texts and reply rules, against a scripted server.</summary>
public sealed class ScoreControllerWireTests : IAsyncLifetime
{
    private ScoreScriptServer server = null!;

    public async Task InitializeAsync() => server = await ScoreScriptServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Near two billion a float moves in steps of 128, so 1999999700 would turn into 1999999744;
    /// that row passes only if the score stays a double all the way. The 1e12 row requires
    /// written-out digits instead of an exponent.
    /// </summary>
    [Theory]
    [InlineData(15000000.0, "15000000")]
    [InlineData(1999999700.0, "1999999700")] // exact to the dollar
    [InlineData(1e12, "1000000000000")]
    [InlineData(0.0, "0")]
    [InlineData(51300.0, "51300")]
    public void Scores_go_out_as_whole_dollars_with_the_fields_in_order(double score, string text)
    {
        server.Reply(KTScoreController.PostScoreScript, "done");
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        game.Runtime.Preferences.SetString(KTPrefKeys.countryCode, "FR");

        // The culture is pinned while the sequence formats the score, and restored in the finally
        // block so that a failing Run cannot leave it changed for later tests.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            game.Run(KTScoreController.executePostScore(game.Runtime, score, " scores_match_normal"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", ""), (request.Method, request.Query));
        // A profile that never registered with a secret sends the field empty.
        Assert.Equal([("name", "Ann"), ("score", text), ("country", "FR"), ("mytable", " scores_match_normal"), ("secret", "")], request.Fields);
    }

    [Fact]
    public void A_post_carries_the_profiles_nickname_secret()
    {
        server.Reply(KTScoreController.PostScoreScript, "done");
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        // Asking for the secret before posting puts it into the profile; without this call the
        // field goes out empty, as in the test above.
        var secret = KTNickSecret.forRegistration(game.Runtime.Preferences);

        game.Run(KTScoreController.executePostScore(game.Runtime, 100f, "scores_match_easy"));

        Assert.Equal(64, secret.Length);
        Assert.Equal(("secret", secret), Assert.Single(server.Requests).Fields[^1]);
        // A second call has to return the same text, which shows that the secret is read back from
        // the profile and not made anew each time.
        Assert.Equal(secret, KTNickSecret.forRegistration(game.Runtime.Preferences));
    }

    /// <summary>
    /// The comparison is exact: no trimming, so a trailing newline fails, and no case folding, so a
    /// capital D fails.
    /// </summary>
    [Theory]
    [InlineData("done", true)]
    [InlineData("done\n", false)]
    [InlineData("Done", false)]
    [InlineData("", false)]
    public void Only_a_body_of_exactly_done_counts_as_posted(string body, bool ok)
    {
        server.Reply(KTScoreController.PostScoreScript, body);
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");

        game.Run(KTScoreController.executePostScore(game.Runtime, 100f, "scores_match_easy"));

        Assert.Equal(ok, game.Logged("post score OK"));
        // Logged matches the end of a line, so the error line must close with the unchanged body.
        // For the empty body it ends right after the colon and blank.
        Assert.Equal(!ok, game.Logged("There was an error posting the high score: " + body));
    }

    /// <summary>
    /// Two conditions have to hold together. "500:Ann" is long enough but splits into only two
    /// parts, so there is no entry. "1:B:" has four characters and splits into "1", "B" and "", so
    /// an empty country is accepted.
    /// </summary>
    [Theory]
    [InlineData("500:Ann:IT", new[] { "500", "Ann", "IT" })]
    [InlineData("500:Ann:IT:more", new[] { "500", "Ann", "IT" })]
    [InlineData("5::", null)] // three parts, but a three-character body means no best entry
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("500:Ann", null)]
    [InlineData("1:B:", new[] { "1", "B", "" })]
    public void The_best_entry_is_the_first_three_parts_of_a_body_that_is_neither_empty_nor_three_long(string body, string[]? expected)
    {
        server.Reply(KTScoreController.BestScoreScript, body);
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        List<string>? entry = null;
        // The count separates a callback that received null from one that was not called: rows
        // without an entry expect zero calls, the others exactly one.
        int calls = 0;

        game.Run(KTScoreController.getBestScore(game.Runtime, "scores_match_hard", e =>
        {
            entry = e;
            calls++;
        }));

        Assert.Equal(expected, entry?.ToArray());
        Assert.Equal(expected == null ? 0 : 1, calls);
        Assert.Equal([("mytable", "scores_match_hard")], Assert.Single(server.Requests).Fields);
    }

    [Fact]
    public void A_transport_error_is_only_logged_and_the_callback_is_not_called()
    {
        using var game = new ScoreOnlineRuntime(MenuTestGame.DeadScriptsPrefix());
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        bool called = false;

        game.Run(KTScoreController.getBestScore(game.Runtime, "scores_match_hard", _ => called = true));
        // Run fails after 20 seconds of real time, so both sequences also have to end by
        // themselves when no connection can be made.
        game.Run(KTScoreController.executePostScore(game.Runtime, 100f, "scores_match_hard"));

        Assert.False(called);
        // Only the fixed start of the message is compared, because the text after it comes from
        // the failed connection and varies by platform.
        Assert.Contains(game.Lines, l => l.Contains("There was an error posting the high score: ", StringComparison.Ordinal));
        Assert.Equal("Ann", game.Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName));
    }
}
