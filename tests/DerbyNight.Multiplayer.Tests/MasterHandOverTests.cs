using System.Collections.Concurrent;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>An away member is master only while nobody else is in the room.</summary>
public sealed class MasterHandOverTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static async Task<(RawConnection Raw, ConcurrentQueue<RoomEvent> Events)> ListeningAsync(Uri address)
    {
        var raw = await RawConnection.ConnectAsync(address);
        var events = new ConcurrentQueue<RoomEvent>();
        raw.Hub.On<RoomEvent>(ClientMethods.Room, events.Enqueue);
        return (raw, events);
    }

    private static async Task<RoomEvent> NextAsync(ConcurrentQueue<RoomEvent> events, Func<RoomEvent, bool> match, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (events.FirstOrDefault(match) is { } found)
            {
                return found;
            }
            await Task.Delay(5);
        }
        throw new TimeoutException("No " + what + ".");
    }

    [Fact]
    public async Task A_joiner_into_a_room_whose_only_member_is_away_is_master_at_once_and_keeps_it_when_the_other_returns()
    {
        var name = ServiceFixture.UniqueRoom();
        var (ann, _) = await ListeningAsync(service.Address);
        await ann.Hub.SendAsync(HubMethods.CreateRoom, new CreateRoomRequest { Name = name, MaxPlayers = 5, SeatHoldSeconds = 30 });
        var annSeat = await ann.Joined.Task.WaitAsync(TimeSpan.FromSeconds(15));
        await ann.Hub.StopAsync();

        // The room holds Ann's seat for 30 s; Bob, who joins meanwhile, must be able to run the table now.
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await bob.Until(() => bob.Client.IsMasterClient, "master", TimeSpan.FromSeconds(5));
        Assert.True(bob.Client.LoadScene("RaceTable"));
        bob.Client.NotifySceneLoaded();
        Assert.True(bob.Client.SetRoomFlags(isOpen: false));
        await bob.WaitFor<RoomFlagsChangedEvent>(e => !e.IsOpen);
        Assert.Empty(bob.All<OperationFailedEvent>());

        var (annAgain, annEvents) = await ListeningAsync(service.Address);
        await using (annAgain)
        {
            await annAgain.Hub.SendAsync(HubMethods.ResumeRoom, new ResumeRoomRequest { Room = name, Actor = annSeat.LocalActor, Token = annSeat.ResumeToken!, LastSeq = annSeat.Seq });
            var back = await NextAsync(annEvents, e => e.Kind == RoomEventKind.PlayerBack, "return of Ann");
            Assert.Equal(bob.Client.LocalPlayer.ActorNumber, back.Target);
            await bob.WaitFor<PlayerBackEvent>();
            Assert.True(bob.Client.IsMasterClient);
            Assert.Equal("Bob", bob.Client.Room!.Master?.Name);
        }
        await ann.DisposeAsync();
    }

    [Fact]
    public async Task When_everyone_is_away_the_first_member_to_return_is_master()
    {
        var name = ServiceFixture.UniqueRoom();
        var (ann, _) = await ListeningAsync(service.Address);
        await ann.Hub.SendAsync(HubMethods.CreateRoom, new CreateRoomRequest { Name = name, MaxPlayers = 5, SeatHoldSeconds = 30 });
        await ann.Joined.Task.WaitAsync(TimeSpan.FromSeconds(15));
        var (bob, bobEvents) = await ListeningAsync(service.Address);
        await bob.Hub.SendAsync(HubMethods.JoinRoom, new JoinRoomRequest { Name = name });
        var bobSeat = await bob.Joined.Task.WaitAsync(TimeSpan.FromSeconds(15));

        await ann.Hub.StopAsync();
        var annAway = await NextAsync(bobEvents, e => e.Kind == RoomEventKind.PlayerAway, "Ann away");
        Assert.Equal(bobSeat.LocalActor, annAway.Target);
        // Now Bob drops too: with nobody left, the held master seat goes back to the first member.
        await bob.Hub.StopAsync();

        var (bobAgain, events) = await ListeningAsync(service.Address);
        await using (bobAgain)
        {
            await bobAgain.Hub.SendAsync(HubMethods.ResumeRoom, new ResumeRoomRequest { Room = name, Actor = bobSeat.LocalActor, Token = bobSeat.ResumeToken!, LastSeq = bobSeat.Seq });
            var back = await NextAsync(events, e => e.Kind == RoomEventKind.PlayerBack, "return of Bob");
            Assert.Equal(bobSeat.LocalActor, back.Target);
            await bobAgain.Hub.SendAsync(HubMethods.SetRoomFlags, new RoomFlagsRequest { IsVisible = false });
            await NextAsync(events, e => e.Kind == RoomEventKind.RoomFlagsChanged && e.IsVisible == false, "the flags Bob set");
            Assert.Empty(bobAgain.Failures);
        }
        await ann.DisposeAsync();
        await bob.DisposeAsync();
    }
}
