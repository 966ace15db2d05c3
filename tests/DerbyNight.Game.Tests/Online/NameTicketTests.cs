using System.Net;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using DerbyNight.ScoreServer;
using DerbyNight.ScoreServer.Hosting;
using DerbyNight.ServiceHosting;

namespace DerbyNight.Game.Tests.Online;

/// <summary>
/// A registered nickname means its holder: the score server signs a ticket for it only to whoever sends its
/// secret, and a multiplayer service holding the same key shows a name as it is only with that ticket.
/// </summary>
public sealed class NameTicketTests
{
    private static readonly byte[] Key = Convert.FromBase64String(NameTicket.NewKey());
    private static readonly DateTimeOffset Now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string, string?> Forged()
    {
        var good = NameTicket.Sign(Key, "Alice", Now.AddHours(1));
        var parts = good.Split('.');
        return new()
        {
            { "expired", NameTicket.Sign(Key, "Alice", Now.AddSeconds(-1)) },
            { "other key", NameTicket.Sign(Convert.FromBase64String(NameTicket.NewKey()), "Alice", Now.AddHours(1)) },
            { "name swapped", string.Join('.', parts[0], "Qm9i", parts[2], parts[3]) },
            { "expiry stretched", string.Join('.', parts[0], parts[1], (long.Parse(parts[2]) + 86400).ToString(), parts[3]) },
            { "mac cut", good[..^4] },
            { "another version", "v2" + good[2..] },
            { "garbage", "not.a.ticket.at-all" },
            { "nothing", null },
        };
    }

    [Fact]
    public void A_ticket_names_its_nickname_until_it_expires()
    {
        var ticket = NameTicket.Sign(Key, "Ålice ✓", Now.AddHours(1));
        Assert.True(NameTicket.TryVerify(Key, ticket, Now, out var name));
        Assert.Equal("Ålice ✓", name);
        Assert.False(NameTicket.TryVerify(Key, ticket, Now.AddHours(1), out _));
        Assert.Null(NameTicket.ReadKey("c2hvcnQ="));
        Assert.Null(NameTicket.ReadKey(""));
    }

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_or_stale_ticket_vouches_for_nobody(string what, string? ticket)
    {
        Assert.False(NameTicket.TryVerify(Key, ticket, Now, out var name), what);
        Assert.Equal("", name);
    }

    [Fact]
    public async Task Only_the_holder_of_a_registered_nickname_gets_a_ticket_and_plays_under_it_unmarked()
    {
        string key = NameTicket.NewKey();
        string database = Path.Combine(Path.GetTempPath(), "derbynight-ticket-" + Guid.NewGuid().ToString("N") + ".db");
        await using var scores = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { Database = "sqlite:" + database, NameTicketKey = key, RateLimitBurst = 0 });
        await using var play = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions { NameTicketKey = key });
        using var http = new HttpClient { BaseAddress = new Uri(scores.BaseAddress, ScoreServerEndpointRouteBuilderExtensions.ScriptsPath) };
        async Task<(HttpStatusCode, string)> Post(string script, params (string, string)[] fields)
        {
            using var reply = await http.PostAsync(script, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        string secret = new('a', 64);
        Assert.Equal((HttpStatusCode.OK, "done"), await Post("insert_nick.php", ("name", "Alice"), ("country", "IT"), ("secret", secret)));
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ScoreServerEndpointRouteBuilderExtensions.NameTicketScript, ("name", "Alice"), ("secret", new string('b', 64)))).Item1);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ScoreServerEndpointRouteBuilderExtensions.NameTicketScript, ("name", "Nobody"), ("secret", secret))).Item1);
        var (status, body) = await Post(ScoreServerEndpointRouteBuilderExtensions.NameTicketScript, ("name", "alice"), ("secret", secret));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("ticket:", body, StringComparison.Ordinal);

        // Alice with her ticket, someone else under her name without one, and Bob who never registered.
        var room = "[0]Tickets_" + Guid.NewGuid().ToString("N")[..6];
        var alice = await InRoom(play, "[LNX]Alice", body["ticket:".Length..], room, create: true);
        var impostor = await InRoom(play, "[LNX]Alice", null, room, create: false);
        var bob = await InRoom(play, "Bob", NameTicket.Sign(Convert.FromBase64String(key), "Bob", DateTimeOffset.UtcNow.AddSeconds(-5)), room, create: false);
        try
        {
            await Until(() => { alice.Pump(_ => { }); return alice.Room!.PlayerCount == 3; });
            Assert.Equal(["[LNX]Alice", "[LNX]Alice" + NameMarks.Guest, "Bob" + NameMarks.Guest], alice.Room!.Players.Select(p => p.Name));
            Assert.Equal("[LNX]Alice" + NameMarks.Guest, impostor.LocalPlayer.Name);

            // Taking the name in the room changes nothing: the mark stays with the name.
            impostor.SetPlayerName("[AND]alice");
            await Until(() => { alice.Pump(_ => { }); return alice.Room!.GetPlayer(impostor.LocalPlayer.ActorNumber)!.Name != "[LNX]Alice" + NameMarks.Guest; });
            Assert.Equal("[AND]alice" + NameMarks.Guest, alice.Room!.GetPlayer(impostor.LocalPlayer.ActorNumber)!.Name);
        }
        finally
        {
            foreach (var client in new[] { alice, impostor, bob })
            {
                await client.DisposeAsync();
            }
        }
    }

    private static async Task<MultiplayerClient> InRoom(EmbeddedMultiplayerServer server, string name, string? ticket, string room, bool create)
    {
        var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = server.BaseAddress }) { NameTicket = ticket };
        client.SetPlayerName(name);
        Assert.True(client.ConnectToRegion(MultiplayerRegions.Europe, "ticket-tests"));
        await Until(() => { client.Pump(_ => { }); return client.IsConnectedAndReady; });
        Assert.True(create ? client.CreateRoom(room) : client.JoinRoom(room));
        await Until(() => { client.Pump(_ => { }); return client.InRoom; });
        return client;
    }

    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(5);
        }
    }
}
