using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>
/// A real client whose "main thread" is the test: waiting pumps the client and records every event,
/// so a test can ask for the events in the order the client handed them out.
/// </summary>
internal sealed class TestPlayer : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private int cursor;

    public TestPlayer(Uri service, string name, Action<MultiplayerClientOptions>? configure = null)
    {
        var options = new MultiplayerClientOptions { ServiceAddress = service };
        configure?.Invoke(options);
        Client = new MultiplayerClient(options);
        Client.SetPlayerName(name);
    }

    public MultiplayerClient Client { get; }
    public List<MultiplayerEvent> Log { get; } = [];

    /// <summary>Automatic answer to scene loads, as the game's adaptor does after loading.</summary>
    public bool AutoCompleteSceneLoads { get; set; } = true;

    public static async Task<TestPlayer> ConnectAsync(Uri service, string name, string version = "1.0", string region = "eu",
        Action<MultiplayerClientOptions>? configure = null)
    {
        var player = new TestPlayer(service, name, configure);
        Assert.True(player.Client.ConnectToRegion(region, version));
        await player.WaitFor<ConnectedEvent>();
        if (player.Client.AutoJoinLobby)
        {
            await player.WaitFor<RoomListUpdatedEvent>();
        }
        return player;
    }

    public static async Task<TestPlayer> InRoomAsync(Uri service, string name, string room, bool create, string version = "1.0",
        int maxPlayers = 5, IReadOnlyDictionary<string, object?>? properties = null, int seatHoldSeconds = 0)
    {
        var player = await ConnectAsync(service, name, version);
        Assert.True(create
            ? player.Client.CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers, SeatHoldSeconds = seatHoldSeconds }, properties)
            : player.Client.JoinRoom(room));
        await player.WaitFor<JoinedRoomEvent>();
        return player;
    }

    public int Pump() => Client.Pump(e =>
    {
        Log.Add(e);
        if (e is LoadSceneEvent && AutoCompleteSceneLoads)
        {
            Client.NotifySceneLoaded();
        }
    });

    /// <summary>Pumps until an event of the kind (and match) arrives after the one the last wait returned.</summary>
    public async Task<T> WaitFor<T>(Func<T, bool>? match = null) where T : MultiplayerEvent
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            Pump();
            for (var i = cursor; i < Log.Count; i++)
            {
                if (Log[i] is T typed && (match is null || match(typed)))
                {
                    cursor = i + 1;
                    return typed;
                }
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{Client.LocalPlayer.Name}: no {typeof(T).Name}; events: {string.Join(", ", Log)}");
            }
            await Task.Delay(5);
        }
    }

    /// <summary>Pumps until the condition on the client's state holds.</summary>
    public async Task Until(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Timeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{Client.LocalPlayer.Name}: not {what}; events: {string.Join(", ", Log)}");
            }
            Pump();
            await Task.Delay(5);
        }
    }

    /// <summary>Pumps for a while to show that something does not happen.</summary>
    public async Task Settle(int milliseconds = 300)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Pump();
            await Task.Delay(10);
        }
    }

    public IEnumerable<T> All<T>() where T : MultiplayerEvent => Log.OfType<T>();

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
