/*
 * Sends faulty and odd requests to a score server started anew for each test case, and reads the
 * replies as the game would. PostScoreAsync, HighscoreAsync and BestAsync cover the usual scripts,
 * PostAsync and SendAsync the rest, and GameClientRules decides whether a body counts as success.
 * A refusal is therefore checked twice over in most places: in the reply itself, and by a
 * leaderboard that is still empty afterwards. Theories fed by Stores repeat this for each kind of
 * store, while the others use Sqlite alone.
 */
using System.Net;
using System.Text;
using DerbyNight.ScoreServer.Tests.Support;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>What the scripts refuse, and that every refusal reads as a failure to the game.</summary>
public sealed class BadInputTests
{
    private const string Medium = "scores_match_normal";

    /// <summary>
    /// Mostly near misses of real names: spaces or a line break added, other capitals, SQL behind a
    /// valid name. They catch a server that trims or folds a name before looking it up.
    /// </summary>
    private static readonly string[] UnknownTables =
    [
        "", "scores_match_normal ", "  scores_match_normal", "SCORES_MATCH_EASY", "scores_match_medium", "mytable",
        "scores_match_easy; DROP TABLE derbynight_scores", "derbynight_scores", "scores_match_easy\n",
    ];

    /// <summary>
    /// A reply puts score, name and country in one line with colons between them, so a colon or
    /// line break in a name would shift the fields. The last name has 21 letters, one more than the
    /// longest accepted.
    /// </summary>
    private static readonly string[] BadNames =
    [
        "", "   ", "Ro:sa", ":", "Ro\nsa", "Rosa\r", "Ro\r\nsa", "Ro\tsa", "Ro\u2028sa", "abcdefghijklmnopqrstu",
    ];

    /// <summary>
    /// Covers signs, words for non-finite values, padding, grouping and hex. 1e400 is beyond the
    /// range of a double, and 1e13 is a proper number that only the limit set in the test rules
    /// out.
    /// </summary>
    private static readonly string[] BadScores =
    [
        "", "-1", "-0.5", "abc", "NaN", "Infinity", "-Infinity", "1e400", " 5", "5 ", "0x10", "1,000,000", "1.000,5", "1e13",
        "5; DROP TABLE derbynight_scores", "1\n2",
    ];

    public static TheoryData<StoreKind> Stores => TestPostgres.Stores();

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Unknown_tables_are_refused_by_every_table_script_and_nothing_is_stored(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        foreach (var table in UnknownTables)
        {
            var post = await server.PostScoreAsync("Rosa", "100", table);
            Assert.Equal(HttpStatusCode.BadRequest, post.Status);
            Assert.False(GameClientRules.PostSucceeded(post.Body), table);
            Assert.Equal("", await server.HighscoreAsync(table));
            Assert.Null(GameClientRules.BestEntry(await server.BestAsync(table)));
        }

        // A trimmed or lower-cased name from the list would have landed in one of these tables, so
        // they are read again after all the posts.
        foreach (var table in new[] { " scores_match_normal", Medium, "scores_match_easy" })
        {
            Assert.Equal("", await server.HighscoreAsync(table));
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Names_that_would_break_the_reply_format_are_refused(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        foreach (var name in BadNames)
        {
            Assert.False(GameClientRules.PostSucceeded((await server.PostScoreAsync(name, "100", Medium)).Body), name);

            var check = await server.PostAsync("chech_for_nick.php", ("nickname", name));
            // The check for a nickname must not answer "free" for a name it refuses, or the game
            // would go on to register it.
            Assert.False(GameClientRules.NicknameFree(check.Body), name);

            var insert = await server.PostAsync("insert_nick.php", ("name", name), ("country", "IT"));
            Assert.NotEqual(HttpStatusCode.OK, insert.Status);
        }

        Assert.Equal("", await server.HighscoreAsync(Medium));
        // Twenty characters are still accepted. This post stores a row, so it has to follow the
        // check for an empty table.
        Assert.Equal("done", (await server.PostScoreAsync(new string('x', 20), "100", Medium)).Body);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Scores_that_are_not_finite_numbers_in_range_are_refused(StoreKind store)
    {
        // The limit is set here so that 1e13 lies above it and the case doesn't hang on the
        // server's default.
        await using var server = await ScoreServerHarness.StartAsync(store, o => o.MaxScore = 1e12);

        foreach (var score in BadScores)
        {
            var post = await server.PostScoreAsync("Rosa", score, Medium);
            Assert.Equal(HttpStatusCode.BadRequest, post.Status);
            Assert.StartsWith("error:", post.Body);
        }

        Assert.Equal("", await server.HighscoreAsync(Medium));
    }

    /// <summary>
    /// A comma may stand for the decimal point, and "1.5E 07" is what form decoding makes of an
    /// unescaped plus sign. Whatever the spelling, the score is shown in plain digits: 1.5E+07
    /// becomes 15000000, and -0 loses its sign.
    /// </summary>
    [Theory]
    [InlineData("1500000", "1500000")]
    [InlineData("1.5E+07", "15000000")]
    [InlineData("1,5E+07", "15000000")]
    [InlineData("1.5E 07", "15000000")]
    [InlineData("0", "0")]
    [InlineData("-0", "0")]
    [InlineData("1E+12", "1000000000000")]
    public async Task Scores_are_read_as_the_game_writes_them(string sent, string shown)
    {
        await using var server = await ScoreServerHarness.StartAsync(StoreKind.Sqlite);

        Assert.Equal("done", (await server.PostScoreAsync("Rosa", sent, Medium)).Body);

        Assert.Equal($"{shown}:Rosa:IT", await server.BestAsync(Medium));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Injection_strings_are_stored_and_shown_as_plain_text(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        string[] names = ["x' OR '1'='1", "a');DROP TABLE x;--", "%s%n{0}\\\"<b>", "Robert\"; --", "é'ü😀"];

        foreach (var name in names)
        {
            Assert.Equal("done", (await server.PostScoreAsync(name, "100", Medium, "IT' OR 1=1")).Body);
            Assert.Equal("done", (await server.PostAsync("insert_nick.php", ("name", name), ("country", "';--"))).Body);
            // The name has just been inserted, so it must be found by its exact text: "1" here
            // means known.
            Assert.Equal("1", (await server.PostAsync("chech_for_nick.php", ("nickname", name))).Body);
        }

        // This name was never inserted. It differs from a stored one only in its last digit, and
        // "0" shows that the lookup compares the whole text.
        Assert.Equal("0", (await server.PostAsync("chech_for_nick.php", ("nickname", "x' OR '1'='2"))).Body);
        var rows = GameClientRules.LeaderboardRows(await server.HighscoreAsync(Medium));
        // Cuts the name out of a row such as "1. Rosa  100": from after the first ". " up to the
        // last double space. Both sides are sorted because the scores are all equal and the order
        // of the rows is not under test.
        Assert.Equal(names.Order(StringComparer.Ordinal), rows.Select(r => r.Line[(r.Line.IndexOf(". ", StringComparison.Ordinal) + 2)..r.Line.LastIndexOf("  ", StringComparison.Ordinal)]).Order(StringComparer.Ordinal));
        Assert.All(rows, r => Assert.Equal("XX", r.Country)); // a garbled country is kept as unknown
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Huge_and_malformed_bodies_are_refused_in_each_scripts_failure_form(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        // 1 << 20 is 1,048,576 characters, over a million bytes once sent.
        var huge = new string('a', 1 << 20);

        // The server answers before reading an oversized body and closes the connection, so the client may
        // see the 413 reply or only a broken upload: to the game both are failures.
        var post = await TryAsync(server.PostScoreAsync(huge, "100", Medium));
        Assert.True(post is null || (post.Value.Status == HttpStatusCode.RequestEntityTooLarge && !GameClientRules.PostSucceeded(post.Value.Body)));

        var check = await TryAsync(server.PostAsync("chech_for_nick.php", ("nickname", huge)));
        Assert.True(check is null || !GameClientRules.NicknameFree(check.Value.Body));
        var rows = await TryAsync(server.PostAsync("getHighscore.php", ("limit", "300"), ("mytable", Medium), ("pad", huge)));
        // The two reading scripts report failure by an empty body, unlike the posting ones, so
        // that is what counts here.
        Assert.True(rows is null || rows.Value.Body == "");
        var best = await TryAsync(server.PostAsync("getBestScore.php", ("mytable", Medium), ("pad", huge)));
        Assert.True(best is null || best.Value.Body == "");

        // Chunked, so no length announces the size up front.
        using var streamed = new HttpRequestMessage(HttpMethod.Post, "apps/derbynight/postScore_dinamic.php")
        {
            Content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("name=Rosa&score=1&country=IT&mytable=" + Medium + "&pad=" + huge))),
        };
        // StreamContent sets no content type of its own. Without this line the request could be
        // refused for its type, and the size would go untested.
        streamed.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        streamed.Headers.TransferEncodingChunked = true;
        var chunked = await TryAsync(server.SendAsync(streamed));
        Assert.True(chunked is null || !GameClientRules.PostSucceeded(chunked.Value.Body));

        using var json = new HttpRequestMessage(HttpMethod.Post, "apps/derbynight/postScore_dinamic.php")
        {
            Content = new StringContent("{\"name\":\"Rosa\",\"score\":1}", Encoding.UTF8, "application/json"),
        };
        var notForm = await server.SendAsync(json);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, notForm.Status);
        Assert.False(GameClientRules.PostSucceeded(notForm.Body));

        // Two values for one field leave no single name to store, so the post must not read as a
        // success.
        var twice = await server.PostAsync("postScore_dinamic.php", ("name", "Rosa"), ("name", "Ugo"), ("score", "5"), ("country", "IT"), ("mytable", Medium));
        Assert.False(GameClientRules.PostSucceeded(twice.Body));

        foreach (var limit in new[] { "", "0", "-5", "abc", "1e3", "99999999999999999999" })
        {
            Assert.Equal("", await server.HighscoreAsync(Medium, limit));
        }

        // None of the requests above, the cut-off uploads included, may have left a row behind.
        Assert.Equal("", await server.HighscoreAsync(Medium));
    }

    /// <summary>
    /// Pairs each of the five scripts with each of the five bodies, 25 cases in all, so every
    /// script meets the same faults.
    /// </summary>
    public static TheoryData<string, string, string> MalformedBodies()
    {
        var scripts = new[] { "postScore_dinamic.php", "insert_nick.php", "chech_for_nick.php", "getHighscore.php", "getBestScore.php" };
        var bodies = new (string Type, string Body)[]
        {
            // Cut off in the middle of a part.
            ("multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nRo"),
            // Headers of a part that never end.
            ("multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"name\""),
            ("multipart/form-data; boundary=XyZ", "no boundary anywhere"),
            ("multipart/form-data", "--XyZ\r\n\r\n--XyZ--"),
            ("multipart/form-data; boundary=" + new string('b', 200), "--b\r\n"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var script in scripts)
        {
            foreach (var (type, body) in bodies)
            {
                data.Add(script, type, body);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_bodies_of_any_content_type_get_the_scripts_refusal_never_a_500(string script, string type, string body)
    {
        await using var server = await ScoreServerHarness.StartAsync(StoreKind.Sqlite);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adds the header text without parsing it, so a multipart type with no boundary or an
        // overlong one reaches the server as written.
        content.Headers.TryAddWithoutValidation("Content-Type", type);

        var (status, reply) = await server.SendAsync(new HttpRequestMessage(HttpMethod.Post, "apps/derbynight/" + script) { Content = content });

        // Both ends count, so any 4xx status will do, while a 500 from an unhandled parsing error
        // fails the test.
        Assert.InRange((int)status, 400, 499);
        if (script is "getHighscore.php" or "getBestScore.php")
        {
            Assert.Equal("", reply);
        }
        else
        {
            Assert.StartsWith("error: ", reply);
            Assert.False(GameClientRules.NicknameFree(reply));
        }
    }

    /// <summary>
    /// Awaits a request already under way and turns a broken connection into null, which callers
    /// accept as a failure seen by the game. Only HttpRequestException is caught; anything else,
    /// such as a timeout's cancellation, still fails the test.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)?> TryAsync(Task<(HttpStatusCode Status, string Body)> request)
    {
        try
        {
            return await request;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }
}
