using System.Net;
using System.Net.Sockets;
using DerbyNight.Engine.Hosting;
using DerbyNight.Game.core;
using DerbyNight.Game.online;

namespace DerbyNight.Game.Tests.Table;

/// <summary>The table against a score server that accepts connections and never answers.</summary>
public sealed class SilentScoreServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number can be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holds on to accepted connections so that they stay open and silent. The accept loop and
    /// Dispose use the list from different threads, hence the lock.
    /// </summary>
    private readonly List<TcpClient> held = new();
    private readonly CancellationTokenSource stop = new();

    public SilentScoreServerTests()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                lock (held)
                {
                    held.Add(client);
                }
            }
        });
    }

    private string Prefix => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/apps/derbynight/";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void The_table_takes_a_chip_and_runs_a_race_at_once_and_its_requests_give_up_after_five_seconds()
    {
        var log = new List<string>();

        // The server never answers, so the host does not sit out its usual real-time wait for a reply: game
        // time runs on soon, and the game's own five seconds end each request.
        var host = new HeadlessHostOptions { FrameStep = TableFixture.Frame, RequestWaitLimit = TimeSpan.FromMilliseconds(200) };
        using var t = new TableFixture(hostOptions: host, beforeStart: rt =>
        {
            KTStaticVariable.Of(rt).globalPhpScriptsPrefixPath = Prefix;
            KTStaticVariable.Of(rt).wantKTLog = true;
            rt.Log.AddSink((_, line) => log.Add(line));
            rt.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
        });

        // Ready from its first frames, with the labels bound.
        Assert.True(t.Runtime.Clock.TimeAsDouble < 0.5);
        Assert.Equal("Make Your Bet Then Start Race...", t.Text("TextRouletteMessage"));
        t.Tap("2_1");
        Assert.Equal("100 $", t.Text("TextCurrentMoneyBeted"));
        t.RaceToEnd();
        Assert.Equal(1, t.Table.settlementCount);
        Assert.Contains(log, l => l.Contains("getBestScore error: no answer within " + KTScoreController.RequestTimeout, StringComparison.Ordinal));

        t.Run(KTScoreController.RequestTimeout + 0.5f);
        Assert.Equal(2, log.Count(l => l.Contains("posting the high score: no answer within", StringComparison.Ordinal)));

        // The abandoned requests are cancelled, not left hanging until the client's own minute runs out; the
        // cancellation ends on the thread pool, in real time.
        Assert.True(t.Hosted.Host.WaitForIdle(TimeSpan.FromSeconds(20)), "the abandoned requests still in flight");
    }
}
