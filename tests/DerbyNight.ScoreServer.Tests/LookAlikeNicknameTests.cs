using System.Data.Common;
using System.Net;
using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ScoreServer.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>A name that looks like a registered one, letter for letter, is that name.</summary>
public sealed class LookAlikeNicknameTests
{
    private const string Medium = "scores_match_normal";
    private static readonly string AliceSecret = new('a', 64);
    private static readonly string OtherSecret = new('b', 64);

    public static TheoryData<StoreKind> Stores => TestPostgres.Stores();

    /// <summary>"Alice" in other scripts' letters, each written out so the test shows what it holds.</summary>
    public static TheoryData<string, string> AliceLookAlikes => new()
    {
        { "\u0410lice", "Cyrillic capital A" },
        { "Al\u0456ce", "Cyrillic i" },
        { "Alic\u0435", "Cyrillic e" },
        { "\u0391lice", "Greek capital alpha" },
        { "A\u029Fice", "Latin small capital L" },
        { "AIice", "capital I for l" },
        { "\u0410LICE", "Cyrillic capital A, the rest in capitals" },
        { "A\u217Cice", "Roman numeral fifty" },
    };

    [Theory]
    [MemberData(nameof(AliceLookAlikes))]
    public void Look_alikes_share_a_skeleton(string name, string what)
    {
        Assert.True(NicknameSkeleton.Of(name).LooksLike(NicknameSkeleton.Of("Alice")), what);
        Assert.NotEqual(NicknameRules.Key("Alice"), NicknameRules.Key(name));
    }

    [Theory]
    [InlineData("Alicia")]
    [InlineData("Alíce")]
    [InlineData("Alce")]
    [InlineData("Bob")]
    [InlineData("アリス")]
    public void Names_that_differ_to_the_eye_keep_apart(string name) =>
        Assert.False(NicknameSkeleton.Of(name).LooksLike(NicknameSkeleton.Of("Alice")));

    [Theory]
    [InlineData("An\u043Enymous", true)] // Cyrillic o
    [InlineData("\u0391NONYMOUS", true)] // Greek capital alpha
    [InlineData("xAn\u043Enym\u043Eusx", true)]
    [InlineData("anonymous", true)]
    [InlineData("Anonym", false)]
    [InlineData("Autonomous", false)]
    public void Anonymous_in_look_alike_letters_is_the_shared_name(string name, bool shared) =>
        Assert.Equal(shared, NicknameRules.IsShared(name));

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Look_alikes_of_a_registered_name_are_neither_registered_nor_posted(StoreKind store)
    {
        await using var server = await ScoreServerHarness.StartAsync(store);
        Assert.Equal("done", (await Register(server, "Alice", AliceSecret)).Body);
        Assert.Equal("done", (await PostAs(server, "Alice", AliceSecret, "500")).Body);

        foreach (var name in AliceLookAlikes.Select(row => (string)row[0]))
        {
            Assert.Equal("1", (await server.PostAsync("chech_for_nick.php", ("nickname", name))).Body);
            Assert.Equal(HttpStatusCode.Conflict, (await Register(server, name, OtherSecret)).Status);
            var post = await PostAs(server, name, OtherSecret, "1e9");
            Assert.Equal(HttpStatusCode.Forbidden, post.Status);
            Assert.False(GameClientRules.PostSucceeded(post.Body));
        }

        Assert.Equal("500:Alice:IT", await server.BestAsync(Medium));
        // The owner still registers again and posts; a look-alike of a name nobody registered posts as before.
        Assert.Equal("done", (await Register(server, "Alice", AliceSecret)).Body);
        Assert.Equal("done", (await PostAs(server, "B\u043Eb", OtherSecret, "10")).Body);
        Assert.Equal(HttpStatusCode.Conflict, (await Register(server, "An\u043Enymous", OtherSecret)).Status);
        Assert.Equal("1", (await server.PostAsync("chech_for_nick.php", ("nickname", "An\u043Enymous"))).Body);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_database_made_before_skeletons_keeps_both_of_two_look_alike_names(StoreKind kind)
    {
        string? folder = null;
        string database;
        if (kind == StoreKind.Sqlite)
        {
            folder = Directory.CreateTempSubdirectory("derbynight-old-scores-").FullName;
            database = "sqlite:" + Path.Combine(folder, "scores.db");
        }
        else
        {
            database = await TestPostgres.CreateSchemaAsync();
        }

        try
        {
            await using (var old = kind == StoreKind.Sqlite
                ? (DbConnection)new SqliteConnection($"Data Source={database["sqlite:".Length..]};Pooling=false")
                : new NpgsqlConnection(database))
            {
                await old.OpenAsync();
                await using var create = old.CreateCommand();
                create.CommandText = """
                    CREATE TABLE derbynight_nicknames (name_key TEXT NOT NULL PRIMARY KEY, nickname TEXT NOT NULL, country TEXT NOT NULL, registered_at BIGINT NOT NULL, secret_hash TEXT);
                    INSERT INTO derbynight_nicknames VALUES ('alice', 'Alice', 'IT', 1, 'hash-a');
                    INSERT INTO derbynight_nicknames VALUES ('аlice', 'аlice', 'RU', 2, 'hash-b');
                    """;
                await create.ExecuteNonQueryAsync();
            }

            await using var store = ScoreStoreFactory.Create(database, TimeProvider.System);
            await store.EnsureSchemaAsync(CancellationToken.None);
            await store.EnsureSchemaAsync(CancellationToken.None);

            Assert.Equal(new NicknameOwner("hash-a"), await store.NickOwnerAsync("Alice", CancellationToken.None));
            Assert.Equal(new NicknameOwner("hash-b"), await store.NickOwnerAsync("\u0430lice", CancellationToken.None));
            Assert.True(await store.NickExistsAsync("Alic\u0435", CancellationToken.None));
            Assert.False(await store.InsertNickAsync("Alic\u0435", "IT", "hash-c", CancellationToken.None));
            Assert.True(await store.InsertNickAsync("Bob", "IT", null, CancellationToken.None));
            Assert.False(await store.InsertNickAsync("B\u043Eb", "IT", null, CancellationToken.None));
        }
        finally
        {
            if (folder is not null)
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
            else
            {
                await TestPostgres.DropSchemaAsync(database);
            }
        }
    }

    private static Task<(HttpStatusCode Status, string Body)> PostAs(ScoreServerHarness server, string name, string secret, string score) =>
        server.PostAsync("postScore_dinamic.php", ("name", name), ("score", score), ("country", "IT"), ("mytable", Medium), ("secret", secret));

    private static Task<(HttpStatusCode Status, string Body)> Register(ScoreServerHarness server, string name, string secret) =>
        server.PostAsync("insert_nick.php", ("name", name), ("country", "IT"), ("secret", secret));
}
