using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Tests;

namespace DerbyNight.Server.Tests;

/// <summary>What an operator reads from a running dedicated host: liveness, readiness and its Prometheus figures.</summary>
public sealed partial class OperationsTests
{
    [Fact]
    public async Task The_host_says_it_is_alive_and_ready_and_its_figures_follow_the_players()
    {
        await using var host = await HostProcess.StartAsync(ServiceProgram.DedicatedHost, 4096, 4096, new Dictionary<string, string>());
        using var http = new HttpClient { BaseAddress = host.ScoreServer, Timeout = TimeSpan.FromSeconds(30) };

        var alive = await http.GetAsync("healthz");
        var ready = await http.GetAsync("readyz");
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
        Assert.Equal("Healthy", (await alive.Content.ReadAsStringAsync()).Trim());
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        var readiness = await ready.Content.ReadAsStringAsync();
        Assert.Contains("score-database: Healthy", readiness);
        Assert.Contains("cluster-redis: Healthy (one node, no cluster)", readiness);

        var before = Parse(await http.GetStringAsync("metrics"));
        Assert.Equal(0, Value(before, "derbynight_multiplayer_rooms", "region=\"eu\""));

        // Two players share a room that holds seats and call each other; one score is posted and one refused.
        var room = "[0][LNX]Ops_" + Guid.NewGuid().ToString("N")[..8];
        await using var ann = await TestPlayer.InRoomAsync(host.Multiplayer, "Ann", room, create: true, seatHoldSeconds: 30);
        await using var bob = await TestPlayer.InRoomAsync(host.Multiplayer, "Bob", room, create: false);
        for (var i = 0; i < 10; i++)
        {
            var text = "call " + i;
            ann.Client.Rpc(1, "gotChatdata", text, "Ann");
            await bob.WaitFor<RpcReceivedEvent>(e => Equals(e.Args[0], text));
        }

        Assert.Equal(HttpStatusCode.OK, (await Post(http, "name=Ann&score=500&mytable=scores_match_easy&country=IT")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(http, "name=Ann&score=-1&mytable=scores_match_easy&country=IT")).StatusCode);

        var after = Parse(await http.GetStringAsync("metrics"));
        Assert.Equal(1, Value(after, "derbynight_multiplayer_rooms", "region=\"eu\""));
        Assert.Equal(2, Value(after, "derbynight_multiplayer_players", "region=\"eu\""));
        Assert.Equal(2, Value(after, "derbynight_multiplayer_connections", "region=\"eu\""));
        Assert.True(Value(after, "derbynight_multiplayer_resume_history_size_bytes", "region=\"eu\"") > 0, "a room that holds seats keeps its events");
        Assert.True(Value(after, "derbynight_multiplayer_call_duration_seconds_count", "method=\"Rpc\"") >= 10);
        Assert.Equal(1, Value(after, "derbynight_score_posts_total", "result=\"accepted\""));
        Assert.Equal(1, Value(after, "derbynight_score_posts_total", "result=\"refused\""));
        Assert.Equal(1, Value(after, "derbynight_score_refusals_total", "status=\"400\""));
        Assert.True(Value(after, "derbynight_connections_open", "") >= 3, "two players and this scrape");
        Assert.True(Value(after, "dotnet_process_memory_working_set_bytes", "") > 10_000_000);

        // Once both have left, the room and its players are gone from the figures.
        ann.Client.Disconnect();
        bob.Client.Disconnect();
        await WaitUntil(async () => Value(Parse(await http.GetStringAsync("metrics")), "derbynight_multiplayer_rooms", "region=\"eu\"") == 0,
            "the room to leave the figures");
        var left = Parse(await http.GetStringAsync("metrics"));
        Assert.Equal(0, Value(left, "derbynight_multiplayer_connections", "region=\"eu\""));
        Assert.Equal(0, Value(left, "derbynight_multiplayer_players", "region=\"eu\""));
    }

    [Fact]
    public async Task A_host_with_json_logs_writes_one_json_object_a_line()
    {
        await using var host = await HostProcess.StartAsync(ServiceProgram.DedicatedHost, 4096, 4096, new Dictionary<string, string>
        {
            ["LogFormat"] = "json",
        });

        var lines = host.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEmpty(lines);
        Assert.All(lines, line =>
        {
            using var document = System.Text.Json.JsonDocument.Parse(line);
            Assert.True(document.RootElement.TryGetProperty("Timestamp", out _), line);
            Assert.True(document.RootElement.TryGetProperty("LogLevel", out _), line);
        });
        Assert.Contains(lines, l => l.Contains("Now listening on", StringComparison.Ordinal));
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, string form) =>
        http.PostAsync("apps/derbynight/postScore_dinamic.php",
            new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

    private static async Task WaitUntil(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            await Task.Delay(100);
        }
    }

    /// <summary>Each sample line of a Prometheus text page: name with labels, and value.</summary>
    private static List<(string Name, string Labels, double Value)> Parse(string page)
    {
        var samples = new List<(string, string, double)>();
        foreach (var line in page.Split('\n'))
        {
            var match = SampleLine().Match(line);
            if (match.Success)
            {
                samples.Add((match.Groups[1].Value, match.Groups[2].Value, double.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture)));
            }
        }

        return samples;
    }

    /// <summary>The sum of a metric's samples whose labels hold <paramref name="label"/>; 0 when there is none.</summary>
    private static double Value(List<(string Name, string Labels, double Value)> samples, string name, string label) =>
        samples.Where(s => s.Name == name && s.Labels.Contains(label, StringComparison.Ordinal)).Sum(s => s.Value);

    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{[^}]*\})?\s+(\S+)")]
    private static partial Regex SampleLine();
}
