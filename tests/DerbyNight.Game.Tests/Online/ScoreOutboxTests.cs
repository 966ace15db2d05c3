using DerbyNight.Engine;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Menus;
using DerbyNight.Game.Tests.Table;
using DerbyNight.ScoreServer;

namespace DerbyNight.Game.Tests.Online;

/// <summary>Results made while the score server is away are kept in the profile and arrive later, in order, once each.</summary>
public sealed class ScoreOutboxTests
{
    [Fact]
    public async Task A_race_played_with_the_server_down_reaches_it_after_it_is_back_and_the_game_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("dn-outbox-").FullName;
        try
        {
            // Play one race of the normal game while nothing answers at the score server's address.
            var prefs = new FilePreferenceStore(folder);
            prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
            prefs.SetString(KTPrefKeys.countryCode, "DE");
            prefs.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, 5000f);
            // The dead address is set before the game starts, so no request of this session can
            // reach a server.
            using (var table = new TableFixture(prefs: prefs, beforeStart: rt => KTStaticVariable.Of(rt).globalPhpScriptsPrefixPath = MenuTestGame.DeadScriptsPrefix()))
            {
                table.Tap("1_1");
                table.RaceToEnd();
                // One race leaves two posts, one per table, so the wait needs both of them and the
                // on-screen notice before the contents are compared.
                table.RunUntil(() => KTScoreOutbox.of(table.Runtime).pending == 2 && table.Runtime.Find("TextScoreNotice") != null, 30f);
                Assert.Equal(KTScoreOutbox.noticeText, table.Text("TextScoreNotice"));
                var waiting = KTScoreOutbox.of(table.Runtime).waiting.Select(p => p.field("mytable")).ToList();
                Assert.Equal([" scores_match_normal", "scores_match_maxnormalmatch"], waiting);
            }

            // The server is back; the player starts the game again.
            var dbFolder = Directory.CreateTempSubdirectory("dn-outbox-db-").FullName;
            await using var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { Database = "sqlite:" + Path.Combine(dbFolder, "scores.db"), RateLimitBurst = 0 });
            // A new store over the same folder reads what the first session left on disk, so a
            // non-empty value proves that the posts outlive the process state and not just the
            // runtime.
            var again = new FilePreferenceStore(folder);
            Assert.NotEqual(string.Empty, again.GetString(KTScoreOutbox.prefKey));
            var game = new MenuTestGame(again, scriptsPrefix: server.ScriptsPrefix);
            GameScenes.RegisterAll(game.Runtime);
            game.Runtime.Start(SplashScene.name);
            // The test does not trigger a retry itself; starting the game from the splash scene
            // has to be enough to empty the outbox.
            game.Until(() => KTScoreOutbox.of(game.Runtime).pending == 0, "the kept results sent");
            game.Frames(2);
            game.Dispose();

            // Another fresh store confirms that the emptied outbox was written to disk too;
            // otherwise the next start would send the same results again.
            Assert.Equal(string.Empty, new FilePreferenceStore(folder).GetString(KTScoreOutbox.prefKey));
            using var http = new HttpClient();
            string best = await (await http.PostAsync(server.ScriptsPrefix + "getBestScore.php", new FormUrlEncodedContent([new("mytable", " scores_match_normal")]))).Content.ReadAsStringAsync();
            // The board is read with a plain HTTP client, apart from the game's own parsing. The
            // expected score comes from the profile because the race may have raised the 5000 set
            // above; G7 writes that value as "5000", giving "5000:Ann:DE".
            Assert.StartsWith(prefs.GetFloat(KTPrefKeys.absoluteMaxMoneyWon).ToString("G7", System.Globalization.CultureInfo.CurrentCulture) + ":Ann:DE", best);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Kept_posts_wait_longer_after_each_failure_then_go_in_order_once_each_and_a_refused_one_is_not_sent_again()
    {
        await using var server = await ScoreScriptServer.StartAsync();
        server.Fail(KTScoreController.PostScoreScript, 503);
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        game.Runtime.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        var outbox = KTScoreOutbox.of(game.Runtime);

        foreach (float score in new[] { 100f, 200f, 300f })
        {
            game.Run(KTScoreController.executePostScore(game.Runtime, score, "scores_match_easy"));
        }

        Assert.Equal(3, outbox.pending);
        Assert.True(game.Logged("There was an error posting the high score: HTTP/1.1 503 Service Unavailable"));
        Assert.Single(server.Requests);

        // Each failed try waits longer than the last: 5 s, then 10 s, then 20 s.
        var tries = new List<double> { outbox.nextTryTime };
        while (tries.Count < 4)
        {
            game.RunFor(0.05);
            if (outbox.nextTryTime != tries[^1])
            {
                tries.Add(outbox.nextTryTime);
            }
        }

        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(gaps[0], 9.5, 11);
        Assert.InRange(gaps[1], 19.5, 21);
        Assert.InRange(gaps[2], 39.5, 41);
        Assert.All(server.Requests, r => Assert.Equal("score=100", r.Body.Split('&')[1]));

        // Back: a menu visit tries at once, and the three go out in the order they were made, each once.
        server.Reply(KTScoreController.PostScoreScript, "done");
        int before = server.Requests.Count;
        outbox.retryNow();
        while (outbox.pending > 0)
        {
            game.RunFor(0.05);
        }

        game.RunFor(30);
        Assert.Equal(["100", "200", "300"], server.Requests.Skip(before).Select(r => r.Fields[1].Value));
        Assert.Equal(string.Empty, game.Runtime.Preferences.GetString(KTScoreOutbox.prefKey));

        // A post the server answers and refuses would be refused again: it is dropped, not resent, and
        // the line that says so keeps the nickname's secret out of the log.
        var secret = KTNickSecret.forRegistration(game.Runtime.Preferences);
        server.Reply(KTScoreController.PostScoreScript, "unknown table");
        game.Run(KTScoreController.executePostScore(game.Runtime, 400f, "scores_match_easy"));
        game.RunFor(30);
        Assert.Equal(0, outbox.pending);
        Assert.Single(server.Requests, r => r.Body.Contains("score=400", StringComparison.Ordinal) && r.Body.EndsWith("&secret=" + secret, StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("score post refused by the server", StringComparison.Ordinal) && l.Contains("secret=(hidden)", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_outbox_in_the_profile_is_logged_and_ignored()
    {
        using var game = new ScoreOnlineRuntime(MenuTestGame.DeadScriptsPrefix());
        // Three stored posts, of which only the middle one is usable: the first names a script
        // with a path in it, and the third has a form pair without a value. Bad entries are
        // dropped one by one, so the good one survives.
        game.Runtime.Preferences.SetString(KTScoreOutbox.prefKey, "[{\"script\":\"../x\",\"form\":[[\"a\",\"b\"]]},{\"script\":\"postScore_dinamic.php\",\"form\":[[\"name\",\"Ann\"],[\"score\",\"5\"]]},{\"script\":\"postScore_dinamic.php\",\"form\":[[\"x\"]]}]");
        var outbox = KTScoreOutbox.of(game.Runtime);
        Assert.Equal(1, outbox.pending);
        Assert.Equal("5", outbox.waiting[0].field("score"));
        Assert.True(game.Logged("score outbox: a stored post is malformed and is ignored"));

        using var broken = new ScoreOnlineRuntime(MenuTestGame.DeadScriptsPrefix());
        // Text that cannot be parsed at all must give an empty outbox instead of an exception.
        broken.Runtime.Preferences.SetString(KTScoreOutbox.prefKey, "{not json");
        Assert.Equal(0, KTScoreOutbox.of(broken.Runtime).pending);
    }
}
