/*
 * Checks who may use a nickname once it is registered, through the HTTP scripts on the available
 * stores and directly on SqliteScoreStore for an older database. PostAs and Register build the
 * form fields, with or without a secret, and return status and body. A test registers a name
 * first, then tries it again with the right secret, a wrong one or none. A post with the wrong
 * secret is answered 403 and a repeated registration 409, while a malformed secret gets 400 in
 * both scripts.
 */
using System.Net;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ScoreServer.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>A nickname registered with a secret takes scores and registrations only from the game that holds it.</summary>
public sealed class NicknameOwnershipTests
{
    private const string Medium = "scores_match_normal";
    /// <summary>
    /// Two different well-formed secrets of 64 characters, so a refusal of the second is about
    /// ownership and not about its form.
    /// </summary>
    private static readonly string VictimSecret = new('a', 64);
    private static readonly string OtherSecret = new('b', 64);

    public static TheoryData<StoreKind> Stores => TestPostgres.Stores();

    private static Task<(HttpStatusCode Status, string Body)> PostAs(ScoreServerHarness server, string name, string? secret, string score = "100", string country = "IT")
    {
        var fields = new List<(string, string)> { ("name", name), ("score", score), ("country", country), ("mytable", Medium) };
        // Null leaves the field out altogether, as a game without secrets does, while an empty
        // string is still sent as an empty field. The refusal test uses both.
        if (secret is not null)
        {
            fields.Add(("secret", secret));
        }

        return server.PostAsync("postScore_dinamic.php", [.. fields]);
    }

    private static Task<(HttpStatusCode Status, string Body)> Register(ScoreServerHarness server, string name, string? secret)
    {
        var fields = new List<(string, string)> { ("name", name), ("country", "IT") };
        if (secret is not null)
        {
            fields.Add(("secret", secret));
        }

        return server.PostAsync("insert_nick.php", [.. fields]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Posting_under_someone_elses_registered_nickname_is_refused(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        Assert.Equal("done", (await Register(server, "victim", VictimSecret)).Body);

        // Four ways round the owner: other casing with no secret, an empty secret, a wrong secret,
        // and full-width letters that normalise to the same name.
        foreach (var (name, secret) in new[] { ("VICTIM", null), ("victim", ""), ("Victim", OtherSecret), ("ｖｉｃｔｉｍ", OtherSecret) })
        {
            var post = await PostAs(server, name, secret, "1e12", "KP");
            Assert.Equal(HttpStatusCode.Forbidden, post.Status);
            Assert.False(GameClientRules.PostSucceeded(post.Body));
        }

        // An empty best entry shows that no refused post was stored; a single 1e12 would have
        // topped the board.
        Assert.Equal("", await server.BestAsync(Medium));
        Assert.Equal("done", (await PostAs(server, "victim", VictimSecret, "500")).Body);
        Assert.Equal("500:victim:IT", await server.BestAsync(Medium));
        // The reply "0" means the name is free, in contrast to the "1" given for the shared names
        // further down.
        Assert.Equal("0", (await server.PostAsync("chech_for_nick.php", ("nickname", "free one"))).Body);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_registered_nickname_is_registered_again_only_with_its_secret(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        Assert.Equal("done", (await Register(server, "victim", VictimSecret)).Body);

        // Casing does not make a new name, and leaving the secret out is refused just like sending
        // a wrong one.
        Assert.Equal(HttpStatusCode.Conflict, (await Register(server, "Victim", OtherSecret)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Register(server, "victim", null)).Status);
        // The owner's game whose first reply was lost registers again.
        Assert.Equal("done", (await Register(server, "victim", VictimSecret)).Body);
        // The name rosa is unregistered here, so these refusals come from the form of the secret
        // alone.
        Assert.Equal(HttpStatusCode.BadRequest, (await Register(server, "rosa", "short")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAs(server, "rosa", "not a secret at all!")).Status);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Names_of_older_games_and_unregistered_names_post_as_before(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        // Registered without a secret, so the name is taken but has no holder to check, and a
        // later post without a secret goes through.
        Assert.Equal("done", (await Register(server, "oldie", null)).Body);
        // The name every player without a nickname posts under cannot become anyone's.
        foreach (var shared in new[] { "Anonymous", "anonymous", "xAnonymousx" })
        {
            Assert.Equal(HttpStatusCode.Conflict, (await Register(server, shared, OtherSecret)).Status);
            Assert.Equal("1", (await server.PostAsync("chech_for_nick.php", ("nickname", shared))).Body);
        }

        Assert.Equal("done", (await PostAs(server, "oldie", null, "300")).Body);
        // The unassigned country "zz" does not refuse the post; the row is stored with XX, as the
        // middle row below shows.
        Assert.Equal("done", (await PostAs(server, "Anonymous", null, "200", "zz")).Body);
        // A well-formed secret sent for an unregistered name is no obstacle to posting.
        Assert.Equal("done", (await PostAs(server, "newcomer", OtherSecret, "100")).Body);

        var rows = GameClientRules.LeaderboardRows(await server.HighscoreAsync(Medium));
        // Rows come highest score first: oldie with 300, Anonymous with 200, newcomer with 100.
        Assert.Equal(["IT", "XX", "IT"], rows.Select(r => r.Country));
    }

    [Fact]
    public async Task A_database_made_before_secrets_gains_them_and_keeps_its_names()
    {
        var folder = Directory.CreateTempSubdirectory("derbynight-old-scores-");
        var path = Path.Combine(folder.FullName, "scores.db");
        try
        {
            // Pooling is off so that disposing really closes the file before the store opens it.
            await using (var old = new SqliteConnection($"Data Source={path};Pooling=false"))
            {
                await old.OpenAsync();
                await using var create = old.CreateCommand();
                // The table has no column for a secret, so the store has to add one and keep the
                // existing row.
                create.CommandText = """
                    CREATE TABLE derbynight_nicknames (name_key TEXT NOT NULL PRIMARY KEY, nickname TEXT NOT NULL, country TEXT NOT NULL, registered_at INTEGER NOT NULL);
                    INSERT INTO derbynight_nicknames VALUES ('oldie', 'Oldie', 'IT', 1);
                    """;
                await create.ExecuteNonQueryAsync();
            }

            await using var store = new SqliteScoreStore(path, TimeProvider.System);
            await store.EnsureSchemaAsync(CancellationToken.None);
            // The second call must cope with a schema that is already upgraded, as happens at each
            // later start.
            await store.EnsureSchemaAsync(CancellationToken.None);

            // An owner holding null means the name is registered without a secret; a plain null,
            // as for "nobody" below, means it is not registered at all. The lookup finds Oldie by
            // its lower-case key.
            Assert.Equal(new NicknameOwner(null), await store.NickOwnerAsync("OLDIE", CancellationToken.None));
            Assert.True(await store.InsertNickAsync("newbie", "IT", "hash", CancellationToken.None));
            Assert.Equal(new NicknameOwner("hash"), await store.NickOwnerAsync("newbie", CancellationToken.None));
            Assert.Null(await store.NickOwnerAsync("nobody", CancellationToken.None));
        }
        finally
        {
            // Pooled connections keep the database file open, which can make deleting the folder
            // fail.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
