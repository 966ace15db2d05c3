using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The seats of the shared table: the master's client seats every player by actor number in the room
/// property "seats" (check-and-set, so no seat is ever given twice); every client takes its own player's
/// seat from there, mirrors it in "p_pos" for display, makes its seat object, lays the chips already on
/// the table for a player who enters, and handles players leaving, dropping out and coming back.
/// </summary>
public sealed class KTGameControllerMultiplayer : MultiplayerBehaviour
{
    public ObjectTemplate? playerTemplate;
    public List<GameObject?> spawnPointList = new();
    public List<GameObject?> playersDataOnTable = new();
    public NetworkedView? pv;
    public KTGameControllerHorsesRaceMultiplayer? _KTGameControllerHorsesRaceMultiplayer;

    private GameObject? mySeatObject;
    private int[] seatMap = KTSeatMap.empty();
    private int seatRequest;
    private bool chipsRestored;

    /// <summary>The seats as the master last wrote them: element s is the actor at seat s.</summary>
    public IReadOnlyList<int> seats => seatMap;

    /// <summary>The seat of a player of the room, 0 while the master has not seated them.</summary>
    public int seatOfActor(int actor) => KTSeatMap.seatOf(seatMap, actor);

    /// <summary>The local player's seat object, once made.</summary>
    public GameObject? seatObject => mySeatObject;

    protected override void OnCreated()
    {
        _KTGameControllerHorsesRaceMultiplayer = Runtime.FindWithTag("GameController")?.GetComponent<KTGameControllerHorsesRaceMultiplayer>();
    }

    protected override void OnFirstFrame()
    {
        // A client entering a running room was told of the join while its lobby was still loaded, so every
        // client seats itself here; the joined-room callback covers a table that was open before the join.
        if (Multiplayer.InRoom)
        {
            CreatePlayerObject();
        }

        if (!Multiplayer.IsMasterClient && _KTGameControllerHorsesRaceMultiplayer is { } race)
        {
            race.ButtonStartrace?.SetActive(false);
            race.ButtonNewRace?.SetActive(false);
        }
    }

    public override void OnJoinedRoom()
    {
        if (mySeatObject == null)
        {
            CreatePlayerObject();
        }
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.BackKeyDown && !KTLeaveConfirm.holdsLeave(Runtime, leaveTable))
        {
            leaveTable();
        }
    }

    /// <summary>The player leaves on purpose: the money of the own chips is settled and stored, then the room is left.</summary>
    public void leaveTable()
    {
        _KTGameControllerHorsesRaceMultiplayer?.settleBeforeLeaving();
        Multiplayer.Disconnect();
    }

    public void gotButtonClick(GameObject _go)
    {
        if (_go.Name != "ButtonSTART_RACE")
        {
            return;
        }

        if ((Multiplayer.CurrentRoom?.PlayerCount ?? 0) > 1)
        {
            _go.SetActive(false);
        }
        else
        {
            Runtime.Find(KTTableKeys.ChatObject)?.SendMessage("sendExternalmessage", KTTableKeys.NeedTwoPlayers, false);
        }
    }

    /// <summary>The host reports the application paused or resumed; a paused table leaves the room.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            leaveTable();
        }
    }

    public override void OnDisconnected(NetDisconnectCause cause, string message)
    {
        Runtime.Log.Info("Multiplayer table disconnected: " + cause + " " + message);

        // Every way off the table ends here: the race's money is booked before the table goes.
        _KTGameControllerHorsesRaceMultiplayer?.settleBeforeLeaving();

        // A connection lost without the player asking is said so in plain words; OK then leaves the table.
        if (cause != NetDisconnectCause.ClientRequest && Runtime.FindComponents<KTConnectionNotice>().FirstOrDefault() is { } notice)
        {
            notice.showLost(message);
            return;
        }

        Runtime.Scenes.LoadScene(0);
    }

    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        int seat = seatOfActor(player.ActorNumber);
        if (seat >= 1)
        {
            panel(seat)?.SetActive(false);
            removeChipsPlayerRelated(seat);
            if (Multiplayer.IsMasterClient)
            {
                _KTGameControllerHorsesRaceMultiplayer?.unlistSeat(seat);
            }
        }

        assignSeats();

        foreach (var p in Multiplayer.PlayerList)
        {
            KTStaticVariable.Of(Runtime).KTLog("player " + p.Name + " master " + p.IsMaster);
        }

        var race = _KTGameControllerHorsesRaceMultiplayer;
        if (race == null)
        {
            return;
        }

        race.showMasterName();
        race.showStartControlsForRole();
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        _KTGameControllerHorsesRaceMultiplayer?.showMasterName();
        _KTGameControllerHorsesRaceMultiplayer?.showStartControlsForRole();
        if (newMaster.IsLocal)
        {
            // The new master frees the seats of players who left in between and seats anyone still waiting.
            for (int s = 1; s < seatMap.Length; s++)
            {
                if (seatMap[s] != 0 && Multiplayer.CurrentRoom?.GetPlayer(seatMap[s]) == null)
                {
                    _KTGameControllerHorsesRaceMultiplayer?.unlistSeat(s);
                }
            }

            seatRequest = 0;
            assignSeats();
        }
    }

    public override void OnPlayerEnteredRoom(NetPlayer player) => assignSeats();

    public override void OnPlayerAway(NetPlayer player) => showAway(player, true);

    public override void OnPlayerBack(NetPlayer player) => showAway(player, false);

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes, int byActor)
    {
        if (!changes.TryGetValue(KTTableKeys.seats, out var raw))
        {
            return;
        }

        // Only the master seats players; a map written by anyone else is put right by the master's client.
        if (Multiplayer.CurrentRoom?.Master?.ActorNumber != byActor)
        {
            KTPeerValues.reject(Runtime, "seat map written by a player who is not the master", raw);
            assignSeats(force: true);
            return;
        }

        seatMap = KTSeatMap.read(Runtime, raw);
        seatsChanged();
    }

    public override void OnPropertiesRefused(int requestId, int targetActor, IReadOnlyDictionary<string, object?> current)
    {
        if (requestId != 0 && requestId == seatRequest)
        {
            seatRequest = 0;
            seatMap = KTSeatMap.read(Runtime, Multiplayer.CurrentRoom?.CustomProperties.GetValueOrDefault(KTTableKeys.seats));
            assignSeats();
        }
    }

    public override void OnOperationFailed(NetOperation operation, NetFailureCode code, string message)
    {
        // A seat write the service turned down (its rate limit) never comes back as a refusal: try again shortly.
        if (operation == NetOperation.SetProperties && seatRequest != 0)
        {
            seatRequest = 0;
            Invoke(nameof(retrySeats), 0.5f);
        }
    }

    public void retrySeats() => assignSeats();

    /// <summary>
    /// On the master's client: seats every player of the room who has no seat and frees the seats of players
    /// who left, written only if the room still holds the map this client knows.
    /// </summary>
    public void assignSeats(bool force = false)
    {
        var room = Multiplayer.CurrentRoom;
        if (room == null || !Multiplayer.IsMasterClient || (seatRequest != 0 && !force))
        {
            return;
        }

        var raw = room.CustomProperties.GetValueOrDefault(KTTableKeys.seats);
        var next = KTSeatMap.assign(seatMap, room.Players.Select(p => p.ActorNumber).ToList());
        var current = KTSeatMap.read(null, raw);
        if (next.SequenceEqual(current) && !force)
        {
            return;
        }

        seatRequest = Multiplayer.SetRoomProperties(
            new Dictionary<string, object?> { [KTTableKeys.seats] = next },
            new Dictionary<string, object?> { [KTTableKeys.seats] = raw });
    }

    /// <summary>The master's map changed: the local player takes the seat it was given, and every seat object follows.</summary>
    private void seatsChanged()
    {
        seatRequest = 0;
        assignSeats();
        int mine = seatOfActor(Multiplayer.LocalPlayer.ActorNumber);
        if (mine >= 1)
        {
            if (mySeatObject == null)
            {
                createSeatObject(mine);
            }
            else if (mine != _KTGameControllerHorsesRaceMultiplayer?.myPositionOnTable)
            {
                takeSeat(mine);
            }
        }

        foreach (var seatObject in Runtime.FindComponents<KTNewNetworkControlOnPlayer>())
        {
            seatObject.showSeat();
        }
    }

    /// <summary>A player whose connection dropped keeps the seat; their panel says so until they are back.</summary>
    private void showAway(NetPlayer player, bool away)
    {
        int seat = seatOfActor(player.ActorNumber);
        if (panel(seat)?.FindChild("Textname")?.GetComponent<Text>() is { } name)
        {
            name.Content = away ? player.Name + KTTableKeys.ReconnectingSuffix : player.Name;
        }
    }

    /// <summary>Lays the chips that the room lists, for a player who enters a table in play, each with its true stake.</summary>
    public void checkForChipsOnTable()
    {
        var room = Multiplayer.CurrentRoom;
        if (room == null)
        {
            return;
        }

        var list = KTPeerValues.chipList(Runtime, room.CustomProperties.GetValueOrDefault(KTTableKeys.chipsList));
        var values = KTPeerValues.chipValues(Runtime, room.CustomProperties.GetValueOrDefault(KTTableKeys.chipsValues));
        int mine = seatOfActor(Multiplayer.LocalPlayer.ActorNumber);
        for (int i = 0; i < list.Length; i++)
        {
            // The own seat's chips of a previous holder are not this player's: a newcomer starts with none.
            if (list[i] != KTTableKeys.FreeSlot && KTChipName.seatOf(list[i]) != mine && seatMap[KTChipName.seatOf(list[i])] != 0)
            {
                instantiateChip(list[i], values[i]);
            }
        }
    }

    /// <summary>One listed chip with its stake (0 when the list does not say); it moves no money on this table.</summary>
    public void instantiateChip(string _chipName) => instantiateChip(_chipName, 0);

    public void instantiateChip(string _chipName, double value)
    {
        int seat = KTChipName.seatOf(_chipName);
        var marker = Runtime.FindAllWithTag("payPos").FirstOrDefault(p => p.Name == _chipName);
        if (Runtime.FindAllWithTag("betChip").Any(c => c.Name == _chipName))
        {
            return;
        }

        KTTableScene.makeSeatChip(Runtime, KTTableKeys.ChipTemplate, marker != null ? _chipName : "", marker?.Position ?? Vector3.Zero, seat, value, removable: false);
        if (marker != null)
        {
            // Another seat's stake: judged and shown at its true value, but no money of this player.
            _KTGameControllerHorsesRaceMultiplayer?.raceTable.lay(seat, KTChipName.betPositionOf(_chipName), value);
        }
    }

    /// <summary>Seats the local player and makes the seat object that every client of the room shows.</summary>
    public void CreatePlayerObject()
    {
        if (mySeatObject != null && !mySeatObject.IsDestroyed)
        {
            return;
        }

        seatMap = KTSeatMap.read(Runtime, Multiplayer.CurrentRoom?.CustomProperties.GetValueOrDefault(KTTableKeys.seats));
        assignSeats();
        int mine = seatOfActor(Multiplayer.LocalPlayer.ActorNumber);
        if (mine >= 1)
        {
            createSeatObject(mine);
        }
    }

    /// <summary>The seat the master gave this player: shown in "p_pos", the seat object made, the table's chips laid.</summary>
    private void createSeatObject(int seat)
    {
        foreach (var p in Multiplayer.PlayerList)
        {
            KTStaticVariable.Of(Runtime).KTLog("seat of " + p.Name + " : " + seatOfActor(p.ActorNumber).ToString(CultureInfo.InvariantCulture));
        }

        var point = spawnPoint(seat);
        string template = playerTemplate?.Name ?? KTTableKeys.SeatTemplate;
        mySeatObject = Multiplayer.Instantiate(template, point?.Position ?? Vector3.Zero, point?.Rotation ?? Quaternion.Identity, 0);
        takeSeat(seat);
        if (!chipsRestored)
        {
            chipsRestored = true;
            checkForChipsOnTable();
        }
    }

    /// <summary>Destroys the chips of a seat on this table.</summary>
    public void removeChipsPlayerRelated(int _pos)
    {
        _KTGameControllerHorsesRaceMultiplayer?.raceTable.clearSeat(_pos);
        foreach (var chip in Runtime.FindAllWithTag("betChip").ToList())
        {
            if (chip.GetComponent<KTChipData>()?.relatedPlayerPositition == _pos)
            {
                Runtime.Destroy(chip);
            }
        }
    }

    public GameObject? panel(int seat) => seat >= 0 && seat < playersDataOnTable.Count ? playersDataOnTable[seat] : null;

    public GameObject? spawnPoint(int seat) => seat >= 0 && seat < spawnPointList.Count ? spawnPointList[seat] : null;

    private void takeSeat(int seat)
    {
        Multiplayer.SetLocalPlayerProperties(new Dictionary<string, object?> { [KTTableKeys.p_pos] = seat });
        KTStaticVariableMultiplayer.Of(Runtime).myCurrentPositionOnTable = seat;
        if (_KTGameControllerHorsesRaceMultiplayer != null)
        {
            _KTGameControllerHorsesRaceMultiplayer.myPositionOnTable = seat;
        }

        if (mySeatObject != null && spawnPoint(seat) is { } point)
        {
            mySeatObject.Position = point.Position;
        }
    }
}
