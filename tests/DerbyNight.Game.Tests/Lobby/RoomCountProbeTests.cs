/*
 * Runs the room-count probe against a live test lobby and checks both its total and its per-region
 * counts; a recorder on the same object catches the result the probe sends by message name.
 */
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;

namespace DerbyNight.Game.Tests.Lobby;

public sealed class RoomCountProbeTests
{
    [Fact]
    public async Task The_display_less_probe_reports_the_rooms_of_all_five_regions()
    {
        await using var world = await LobbyWorld.StartAsync();
        await world.OpenRoomAsync("asia", "[0][DEV]A");
        await world.OpenRoomAsync("us", "[0][DEV]B");
        await world.OpenRoomAsync("us", "[1][DEV]C");
        var ann = world.AddPlayer("Ann");
        await world.Frames(1);
        var probeObject = ann.Runtime.Create("RoomCountProbe", null, o =>
        {
            o.AddComponent<KTLookForMultiplayerRoom>();
            o.AddComponent<RoomsCheckResultRecorder>();
        });
        var probe = probeObject.GetComponent<KTLookForMultiplayerRoom>()!;
        var recorder = probeObject.GetComponent<RoomsCheckResultRecorder>()!;

        probe.StartSequence(probe.ExecuteStart());
        await world.Until(() => recorder.Results.Count > 0, "the probe's result");
        // The extra frames would let a second delivery arrive, so the check below also proves the
        // total is reported once.
        await world.Frames(10);
        Assert.Equal([3], recorder.Results);
        // One slot per region: the asia room is counted in the first, the two us rooms in the
        // last, and 1 + 2 gives the total of 3.
        Assert.Equal([1, 0, 0, 0, 2], probe.roomsList!);
        Assert.Equal(KTRegionList.none, probe.Current_KTRegion);
        Assert.False(ann.Service.IsConnected);
    }
}

/// <summary>Keeps what "gotRoomsCheckResult" delivered.</summary>
internal sealed class RoomsCheckResultRecorder : Component
{
    public List<int> Results { get; } = [];

    public void gotRoomsCheckResult(int total) => Results.Add(total);
}
