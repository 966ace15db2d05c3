/*
 * Counts open rooms by connecting to one region at a time. ExecuteStart, run as a sequence,
 * allocates the results and connects to asia; from there network callbacks drive the walk. A room
 * list update leads to recording ping and room count, advancing Current_KTRegion and
 * disconnecting, and the disconnect callback connects to the region now current. Once that is
 * none, the total is sent to the object's own components.
 */
using System.Collections;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The census without a display: visits the five regions and sends "gotRoomsCheckResult" with the total
/// number of rooms found to its own object.
/// </summary>
public sealed class KTLookForMultiplayerRoom : MultiplayerBehaviour
{
    public MultiplayerLogLevel _logLevel = MultiplayerLogLevel.ErrorsOnly;
    public KTRegionList Current_KTRegion = KTRegionList.asia;
    public int[]? pingList;
    public int[]? roomsList;

    private bool running;
    /// <summary>
    /// Set by the first room list of a connection so that later updates do not start a second
    /// count; cleared on disconnect.
    /// </summary>
    private bool measuringRegion;

    public IEnumerator ExecuteStart()
    {
        yield return Engine.Timing.Wait.Seconds(0.0001f);
        Runtime.Log.Info("====================== > start < ======================= : " + KTStaticVariable.Of(Runtime).timeProvider.GetLocalNow().DateTime);
        pingList = new int[5];
        roomsList = new int[5];
        Multiplayer.LogLevel = _logLevel;
        Multiplayer.AutomaticallySyncScene = true;
        Multiplayer.PreferredRegion = KTLobbyRules.regions[(int)KTRegionList.asia].serviceRegion;
        Multiplayer.ConnectToPreferredRegion(KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion);
        Current_KTRegion = KTRegionList.asia;
        running = true;
        measuringRegion = false;
    }

    public override void OnRoomListUpdate(IReadOnlyList<NetRoomEntry> rooms)
    {
        if (running && !measuringRegion)
        {
            measuringRegion = true;
            StartSequence(countRooms());
        }
    }

    private IEnumerator countRooms()
    {
        yield return null;
        // The count comes from the client's list one step after the callback, not from the
        // callback's argument.
        StartSequence(getRoomInRegionAfterGotRoomsNumber(Multiplayer.RoomList.Count));
    }

    public IEnumerator getRoomInRegionAfterGotRoomsNumber(int roomNumber)
    {
        int ping = Multiplayer.GetPing();
        yield return null;
        if (Current_KTRegion == KTRegionList.none)
        {
            yield break;
        }

        pingList![(int)Current_KTRegion] = ping;
        roomsList![(int)Current_KTRegion] = roomNumber;
        // Must advance before Disconnect, because afterDisconnected picks its target from this
        // field: after eu is stored, it connects to jp.
        Current_KTRegion = KTLobbyRules.next(Current_KTRegion);
        Multiplayer.Disconnect();
    }

    public override void OnDisconnected(NetDisconnectCause cause, string message)
    {
        if (running)
        {
            measuringRegion = false;
            StartSequence(afterDisconnected());
        }
    }

    private IEnumerator afterDisconnected()
    {
        yield return null;
        switch (Current_KTRegion)
        {
            case KTRegionList.asia:
                break;
            case KTRegionList.none:
                gotSearchEnds();
                break;
            // A connection lost before its region was recorded leaves Current_KTRegion unchanged,
            // so this retries the same region.
            default:
                Multiplayer.PreferredRegion = KTLobbyRules.regions[(int)Current_KTRegion].serviceRegion;
                Multiplayer.ConnectToPreferredRegion(KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion);
                break;
        }
    }

    public void gotSearchEnds()
    {
        // Cleared first, so later disconnects cannot report again.
        running = false;
        GameObject.SendMessage("gotRoomsCheckResult", KTLobbyRules.totalRooms(roomsList ?? []), false);
    }
}
