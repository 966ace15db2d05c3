/*
 * Covers the stream of object states: when a client should send, how values travel from owner to
 * readers, and who may write. The timing test needs no service, as it drives a client with a
 * manual clock. The other tests fill a StateStream, send it with a view id, and read it back on
 * other clients from StateReceivedEvent. Values carry no names, so reader and writer must use the
 * same order and types.
 */
using System.Numerics;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Tests;

public sealed class StateStreamTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Frames of 16 ms do not divide the 100 ms interval of rate 10. Sending on every seventh frame
    /// would give about 89 sends in 10 seconds instead of 100, so the remainder must carry over.
    /// </summary>
    [Theory]
    [InlineData(10, 1000, 10)]
    [InlineData(10, 16, 10)]
    [InlineData(20, 16, 20)]
    [InlineData(5, 50, 5)]
    public void Sends_are_due_at_the_send_rate_whatever_the_frame_length(int rate, int frameMs, int expectedPerSecond)
    {
        var time = new ManualTime();
        var client = new MultiplayerClient(new MultiplayerClientOptions { Time = time, SendRate = rate });
        Assert.True(client.IsStateSendDue()); // the first frame sends at once
        var due = 0;
        for (var elapsed = 0; elapsed < 10_000; elapsed += frameMs)
        {
            time.Advance(TimeSpan.FromMilliseconds(frameMs));
            while (client.IsStateSendDue())
            {
                due++;
                // With a frame shorter than the interval, at most one send can fall due in it, so
                // a second question must be answered with no.
                if (frameMs < 1000 / rate)
                {
                    Assert.False(client.IsStateSendDue());
                }
            }
        }
        // A long frame does not make up for the sends it missed with a burst.
        var expected = frameMs >= 1000 ? 10_000 / frameMs : expectedPerSecond * 10;
        // At 1000 ms per frame, 10 frames give 10 sends although the rate alone would give 100.
        // One more or less is allowed for the edges of the run.
        Assert.InRange(due, expected - 1, expected + 1);
    }

    [Fact]
    public async Task The_owner_writes_and_the_other_copies_read_in_the_same_order()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await using var cid = await TestPlayer.InRoomAsync(service.Address, "Cid", name, create: false);
        var avatar = bob.Client.Instantiate("PlayerMP", Vector3.Zero, Quaternion.Identity);
        // Both readers must have their copy before states for it are sent.
        await ann.WaitFor<ObjectInstantiatedEvent>();
        await cid.WaitFor<ObjectInstantiatedEvent>();

        for (var tick = 0; tick < 5; tick++)
        {
            var stream = new StateStream();
            stream.Send(new Quaternion(tick, 0.5f, 1, 0));
            stream.Send(new Vector3(tick, 2, 3));
            stream.Send(Quaternion.Identity);
            stream.Send(tick * 0.5f);
            // The tick number is part of the values, so a lost, repeated or reordered update shows
            // up as a wrong value on the reader's side.
            Assert.True(bob.Client.SendStates([new(avatar, stream)]));
        }
        foreach (var reader in new[] { ann, cid })
        {
            for (var tick = 0; tick < 5; tick++)
            {
                var got = await reader.WaitFor<StateReceivedEvent>();
                Assert.Equal(avatar, got.ViewId);
                Assert.Equal(bob.Client.LocalPlayer.ActorNumber, got.Sender);
                Assert.True(got.Stream.IsReading);
                Assert.Equal(new Quaternion(tick, 0.5f, 1, 0), got.Stream.ReceiveNext<Quaternion>());
                Assert.Equal(new Vector3(tick, 2, 3), got.Stream.ReceiveNext<Vector3>());
                Assert.Equal(Quaternion.Identity, got.Stream.ReceiveNext<Quaternion>());
                Assert.Equal(tick * 0.5f, got.Stream.ReceiveNext<float>());
                // Four values were written, so a fifth read must throw instead of returning a
                // default.
                Assert.Throws<InvalidOperationException>(() => got.Stream.ReceiveNext());
            }
        }
        await bob.Settle(100);
        Assert.Empty(bob.All<StateReceivedEvent>()); // the writer does not read its own stream
    }

    [Fact]
    public async Task Only_the_owner_writes_a_stream()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        var annAvatar = ann.Client.Instantiate("PlayerMP", Vector3.Zero, Quaternion.Identity);
        await bob.WaitFor<ObjectInstantiatedEvent>();
        var forged = new StateStream();
        forged.Send(Vector3.One);
        bob.Client.SendStates([new(annAvatar, forged)]);
        // The result of SendStates is not checked; the refusal is awaited as an event.
        Assert.Equal(FailureCode.NotOwner, (await bob.WaitFor<OperationFailedEvent>()).Code);

        // The master writes the scene's own views.
        var table = new StateStream();
        table.Send(1f);
        // View 3 was not instantiated by anyone, so it belongs to the scene and Ann may write it
        // as master.
        ann.Client.SendStates([new(3, table)]);
        Assert.Equal(3, (await bob.WaitFor<StateReceivedEvent>()).ViewId);
        // Leaves time for a refusal to arrive before its absence is checked.
        await ann.Settle(50);
        Assert.Empty(ann.All<OperationFailedEvent>());
    }
}
