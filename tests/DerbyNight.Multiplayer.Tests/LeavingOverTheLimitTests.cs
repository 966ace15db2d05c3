using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.SignalR.Client;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>Leaving is carried out even from a sender over its allowance of messages: it only frees what the sender holds.</summary>
public sealed class LeavingOverTheLimitTests
{
    [Fact]
    public async Task A_sender_over_its_allowance_is_refused_other_calls_but_leaves_its_room_at_once()
    {
        // The service's clock stands still, so the second in which the allowance is counted never ends.
        await using var server = await EmbeddedMultiplayerServer.StartAsync(null, 0, new StoppedClock());
        var address = server.BaseAddress;

        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(address, "Ann", name, create: true);
        await using var raw = await RawConnection.ConnectAsync(address);
        await raw.Hub.SendAsync(HubMethods.JoinRoom, new JoinRoomRequest { Name = name, PlayerName = "Raw" });
        await raw.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await ann.WaitFor<PlayerEnteredEvent>(e => e.Player.Name == "Raw");

        // Past the allowance, a few calls over: they are refused, not yet enough to be dropped.
        int allowance = ann.Client.Limits!.MaxMessagesPerSecond;
        for (var i = 0; i < allowance + 5; i++)
        {
            await raw.Hub.SendAsync(HubMethods.SetPlayerName, "Raw");
        }
        Assert.Equal(FailureCode.RateLimited, (await raw.NextFailureAsync()).Code);

        await raw.Hub.SendAsync(HubMethods.LeaveRoom);
        await ann.WaitFor<PlayerLeftEvent>(e => e.Player.Name == "Raw");
        Assert.False(raw.Closed.Task.IsCompleted);
        Assert.DoesNotContain(raw.Failures, f => f.Operation == HubMethods.LeaveRoom);
    }

    private sealed class StoppedClock : TimeProvider
    {
        private readonly long now = System.GetTimestamp();

        public override long GetTimestamp() => now;
    }
}
