/*
 * Drives the score server's scripts over HTTP and checks the plain-text replies a game client has
 * to parse. Each test starts its own ScoreServerHarness on a fresh database, so tables begin empty
 * and the await using removes the data again. Scores go in through PostScoreAsync, come back
 * through HighscoreAsync and BestAsync, and are compared both as exact text and through
 * GameClientRules. Nicknames are claimed by a separate script, and posting a score doesn't depend
 * on that claim.
 */
using System.Net;
using DerbyNight.ScoreServer.Tests.Support;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>The six scripts over real HTTP, on every store.</summary>
public sealed class ScoreScriptsTests
{
    /// <summary>
    /// The leading blank is part of the table name and is all that separates this table from
    /// Medium. Trimming the name anywhere on its way to the store would merge the two.
    /// </summary>
    private const string Bankroll = " scores_match_normal";
    private const string Medium = "scores_match_normal";

    public static TheoryData<StoreKind> Stores => TestPostgres.Stores();

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Posted_scores_come_back_as_rows_and_best_entry_the_game_reads(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        // A table without scores answers with an empty body, which BestEntry reads as null and
        // LeaderboardRows as no rows.
        Assert.Equal("", await server.HighscoreAsync(Bankroll));
        Assert.Equal("", await server.BestAsync(Bankroll));

        // The score arrives in exponent form and the country in lower case; the replies below must
        // show 15000000 and IT.
        var post = await server.PostScoreAsync("Rosa", "1.5E+07", Bankroll, "it");
        Assert.Equal((HttpStatusCode.OK, "done"), post);
        // PostSucceeded compares the whole body with "done", so even a trailing line break would
        // count as failure.
        Assert.True(GameClientRules.PostSucceeded((await server.PostScoreAsync("Ugo", "1500000", Bankroll, "DE")).Body));

        var body = await server.HighscoreAsync(Bankroll);
        // A row is rank, dot, blank, nickname, two blanks, score, colon and country. Rows are
        // joined by a line feed, with none after the last.
        Assert.Equal("1. Rosa  15000000:IT\n2. Ugo  1500000:DE", body);
        Assert.Equal([("1. Rosa  15000000:IT", "IT"), ("2. Ugo  1500000:DE", "DE")], GameClientRules.LeaderboardRows(body));

        var best = await server.BestAsync(Bankroll);
        // The best entry puts the score before the nickname, unlike a leaderboard row, because
        // BestEntry takes the parts by position.
        Assert.Equal("15000000:Rosa:IT", best);
        Assert.Equal(["15000000", "Rosa", "IT"], GameClientRules.BestEntry(best)!);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Bankroll_table_with_leading_blank_and_medium_match_table_are_separate(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        await server.PostScoreAsync("Rosa", "250000", Bankroll);
        await server.PostScoreAsync("Rosa", "900", Medium);
        await server.PostScoreAsync("Ugo", "700", Medium);

        Assert.Equal("250000:Rosa:IT", await server.BestAsync(Bankroll));
        Assert.Equal("900:Rosa:IT", await server.BestAsync(Medium));
        Assert.Single(GameClientRules.LeaderboardRows(await server.HighscoreAsync(Bankroll)));
        Assert.Equal(2, GameClientRules.LeaderboardRows(await server.HighscoreAsync(Medium)).Count);
        // Tables nobody posted to must stay empty, so a post can't spill over into a neighbour.
        foreach (var other in new[] { "scores_match_maxnormalmatch", "scores_match_easy", "scores_match_hard", "scores_match_insane" })
        {
            Assert.Equal("", await server.BestAsync(other));
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_nickname_keeps_one_row_with_its_best_score_and_that_posts_country(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        await server.PostScoreAsync("Rosa", "5000", Medium, "IT");
        Assert.Equal("done", (await server.PostScoreAsync("Rosa", "300", Medium, "FR")).Body); // stored, just not a best
        await server.PostScoreAsync("ROSA", "8000", Medium, "ES");                             // same nickname in other letters

        // Spelling, score and country all come from the 8000 post. The 300 post from FR was
        // answered with "done" but left no trace in the row.
        Assert.Equal("1. ROSA  8000:ES", await server.HighscoreAsync(Medium));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Rows_run_best_first_with_ties_to_the_earlier_post_and_stop_at_the_limit(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        await server.PostScoreAsync("First", "500", Medium);
        await server.PostScoreAsync("Top", "900", Medium);
        await server.PostScoreAsync("Second", "500", Medium);
        await server.PostScoreAsync("First", "500", Medium); // an equal score keeps its earlier place
        await server.PostScoreAsync("Low", "0", Medium);

        // Equal scores still get ranks of their own, 2 and 3, and a score of 0 earns a row like
        // the others.
        Assert.Equal("1. Top  900:IT\n2. First  500:IT\n3. Second  500:IT\n4. Low  0:IT", await server.HighscoreAsync(Medium));
        // The limit cuts the list after sorting, so the two best rows remain, not the first two
        // posted.
        Assert.Equal("1. Top  900:IT\n2. First  500:IT", await server.HighscoreAsync(Medium, "2"));
        // A carriage return would stick to the country: "IT\r" has three characters, and
        // LeaderboardRows turns codes that long into XX.
        Assert.DoesNotContain('\r', await server.HighscoreAsync(Medium));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task No_more_than_300_rows_whatever_the_limit_asks(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        // Players p0 to p304 get distinct scores from 0 to 3040, so there are no ties and the
        // order in which the parallel posts arrive can't change the ranking.
        await Parallel.ForAsync(0, 305, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            Assert.Equal("done", (await server.PostScoreAsync("p" + i, (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture), Medium)).Body));

        var rows = GameClientRules.LeaderboardRows(await server.HighscoreAsync(Medium, "100000"));

        Assert.Equal(300, rows.Count);
        Assert.StartsWith("1. p304  3040:", rows[0].Line);
        // With 305 players and 300 rows, the five lowest, p0 to p4, drop out, which leaves p5 with
        // 50 points in last place.
        Assert.StartsWith("300. p5  50:", rows[^1].Line);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Concurrent_posts_for_one_nickname_never_lose_the_best(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        // 7919 and 1000 share no factor, so these are 200 different scores in scrambled order,
        // starting 919, 838. The highest, 987, comes at i = 173, so later and lower posts get the
        // chance to overwrite it.
        var scores = Enumerable.Range(1, 200).Select(i => (i * 7919) % 1000).ToArray();
        var best = scores.Max();

        // Even scores post as Rosa and odd ones as rosa, so both spellings race for the same row.
        await Parallel.ForEachAsync(scores, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (score, _) =>
            Assert.Equal("done", (await server.PostScoreAsync(score % 2 == 0 ? "Rosa" : "rosa", score.ToString(System.Globalization.CultureInfo.InvariantCulture), Medium)).Body));

        var rows = GameClientRules.LeaderboardRows(await server.HighscoreAsync(Medium));
        Assert.Single(rows);
        // The two blanks pin the start of the number. The spelling of the nickname is left open,
        // since only the score is under test.
        Assert.EndsWith($"  {best}:IT", rows[0].Line);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Nicknames_are_unique_without_regard_to_letter_case(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);

        // The reply "0" means the nickname is free; NicknameFree looks for that digit anywhere in
        // the body.
        Assert.Equal("0", (await server.PostAsync("chech_for_nick.php", ("nickname", "Rosa"))).Body);
        Assert.Equal((HttpStatusCode.OK, "done"), await server.PostAsync("insert_nick.php", ("name", "Rosa"), ("country", "IT")));

        foreach (var spelling in new[] { "Rosa", "ROSA", "rosa" })
        {
            var check = (await server.PostAsync("chech_for_nick.php", ("nickname", spelling))).Body;
            Assert.Equal("1", check);
            Assert.False(GameClientRules.NicknameFree(check));
        }

        // A taken nickname is refused in any letter case, even from another country, and the reply
        // carries status 409 as well as an error text.
        var again = await server.PostAsync("insert_nick.php", ("name", "rOSA"), ("country", "FR"));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.StartsWith("error:", again.Body);
        // Rosalind starts with the taken name Rosa and is still free, so the check must compare
        // whole names and not prefixes.
        Assert.True(GameClientRules.NicknameFree((await server.PostAsync("chech_for_nick.php", ("nickname", "Rosalind"))).Body));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Scores_and_nicknames_survive_a_restart(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        await server.PostScoreAsync("Rosa", "1200", Bankroll);
        await server.PostAsync("insert_nick.php", ("name", "Rosa"), ("country", "IT"));

        // The restart keeps the database but replaces the server and the client, so what is read
        // afterwards must come from the store and not from memory.
        await server.RestartAsync();

        Assert.Equal("1200:Rosa:IT", await server.BestAsync(Bankroll));
        Assert.Equal("1", (await server.PostAsync("chech_for_nick.php", ("nickname", "rosa"))).Body);
        // Posting again shows that the reopened store still accepts writes and raises the row it
        // already had.
        Assert.Equal("done", (await server.PostScoreAsync("Rosa", "1300", Bankroll)).Body);
        Assert.Equal("1300:Rosa:IT", await server.BestAsync(Bankroll));
    }
}
