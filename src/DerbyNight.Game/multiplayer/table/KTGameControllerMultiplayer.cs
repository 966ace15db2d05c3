using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;
using DerbyNight.Multiplayer.Client;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The seats of the shared table: the local player's seat object, the chips already on the table for a
/// player who enters, players leaving (their panel, their chips, the master's controls), and leaving the table.
/// </summary>
public sealed class KTGameControllerMultiplayer : MultiplayerBehaviour
{
    public ObjectTemplate? playerTemplate;
    public List<GameObject?> spawnPointList = new();
    public List<GameObject?> playersDataOnTable = new();
    public NetworkedView? pv;
    public KTGameControllerHorsesRaceMultiplayer? _KTGameControllerHorsesRaceMultiplayer;

    private GameObject? mySeatObject;

    /// <summary>The local player's seat object, once made.</summary>
    public GameObject? seatObject => mySeatObject;

    protected override void OnCreated()
    {
        _KTGameControllerHorsesRaceMultiplayer = Runtime.FindWithTag("GameController")?.GetComponent<KTGameControllerHorsesRaceMultiplayer>();
    }

    protected override void OnFirstFrame()
    {
        checkForChipsOnTable();

        // A client entering a running room was told of the join while its lobby was still loaded, so every
        // client makes its seat here; the joined-room callback covers a table that was open before the join.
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
        if (Runtime.Input.BackKeyDown)
        {
            Multiplayer.Disconnect();
        }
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
            Multiplayer.Disconnect();
        }
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        Runtime.Log.Info("Multiplayer table disconnected: " + cause + " " + message);
        Runtime.Scenes.LoadScene(0);
    }

    public override void OnPlayerLeftRoom(MultiplayerPlayer player)
    {
        int seat = KTSeatChoice.seatOf(player.CustomProperties);
        if (seat >= 1)
        {
            // The seat stays shown while another player holds it.
            bool stillHeld = Multiplayer.PlayerList.Any(p => p.ActorNumber != player.ActorNumber && KTSeatChoice.seatOf(p.CustomProperties) == seat);
            if (!stillHeld)
            {
                panel(seat)?.SetActive(false);
            }

            removeChipsPlayerRelated(seat);
        }

        foreach (var p in Multiplayer.PlayerList)
        {
            KTStaticVariable.KTLog("player " + p.Name + " master " + p.IsMaster);
        }

        var race = _KTGameControllerHorsesRaceMultiplayer;
        if (race == null)
        {
            return;
        }

        race.showMasterName();
        race.showStartControlsForRole();
    }

    public override void OnMasterClientSwitched(MultiplayerPlayer newMaster)
    {
        _KTGameControllerHorsesRaceMultiplayer?.showMasterName();
        _KTGameControllerHorsesRaceMultiplayer?.showStartControlsForRole();
    }

    public override void OnPlayerPropertiesUpdate(MultiplayerPlayer player, IReadOnlyDictionary<string, object?> changes)
    {
        // Two players who entered together may have chosen the same seat: the later one moves on.
        if (mySeatObject == null || player.IsLocal || !changes.ContainsKey(KTTableKeys.p_pos))
        {
            return;
        }

        var local = Multiplayer.LocalPlayer;
        int mine = KTSeatChoice.seatOf(local.CustomProperties);
        if (KTSeatChoice.mustGiveWay(mine, local.ActorNumber, KTSeatChoice.seatOf(player.CustomProperties), player.ActorNumber))
        {
            int seat = chooseSeat();
            Multiplayer.SetLocalPlayerProperties(new Dictionary<string, object?> { [KTTableKeys.p_pos] = seat });
            takeSeat(seat);
            mySeatObject.GetComponent<KTNewNetworkControlOnPlayer>()?.showSeat();
        }
    }

    /// <summary>Lays the chips that the room lists, for a player who enters a table in play.</summary>
    public void checkForChipsOnTable()
    {
        var room = Multiplayer.CurrentRoom;
        if (room == null)
        {
            return;
        }

        room.CustomProperties.TryGetValue(KTTableKeys.chipsList, out var raw);
        foreach (var entry in KTChipListEdit.read(raw))
        {
            if (entry != KTTableKeys.FreeSlot)
            {
                instantiateChip(entry);
            }
        }
    }

    /// <summary>One listed chip, shown with the value "?": its stake is known only to its owner.</summary>
    public void instantiateChip(string _chipName)
    {
        int seat = KTChipName.seatOf(_chipName);
        var marker = Runtime.FindAllWithTag("payPos").FirstOrDefault(p => p.Name == _chipName);
        if (Runtime.FindAllWithTag("betChip").Any(c => c.Name == _chipName))
        {
            return;
        }

        var chip = Runtime.Instantiate(KTTableKeys.ChipTemplate, marker?.Position ?? Vector3.Zero, Quaternion.Identity)!;
        chip.Name = marker != null ? _chipName : "";
        if (marker != null)
        {
            // Its stake is unknown here: the table holds it at 0, so it is judged but moves no money.
            _KTGameControllerHorsesRaceMultiplayer?.raceTable.lay(seat, KTChipName.betPositionOf(_chipName), 0);
        }

        var data = chip.GetComponent<KTChipData>()!;
        data.relatedPlayerPositition = seat;
        data.canRemoveChip = false;
        if (chip.FindChild("valueCanvas/Canvas/ResultValue")?.GetComponent<Text>() is { } value)
        {
            value.Content = "?";
        }

        if (seat >= 0 && seat < data.multiplayerMatList.Length)
        {
            data.setLook(data.multiplayerMatList[seat]);
        }
    }

    /// <summary>Seats the local player and makes the seat object that every client of the room shows.</summary>
    public void CreatePlayerObject()
    {
        if (mySeatObject != null && !mySeatObject.IsDestroyed)
        {
            return;
        }

        int seat = chooseSeat();
        Multiplayer.SetLocalPlayerProperties(new Dictionary<string, object?> { [KTTableKeys.p_pos] = seat });
        foreach (var p in Multiplayer.PlayerList)
        {
            KTStaticVariable.KTLog("seat of " + p.Name + " : " + KTSeatChoice.seatOf(p.CustomProperties).ToString(CultureInfo.InvariantCulture));
        }

        var point = spawnPoint(seat);
        string template = playerTemplate?.Name ?? KTTableKeys.SeatTemplate;
        mySeatObject = Multiplayer.Instantiate(template, point?.Position ?? Vector3.Zero, point?.Rotation ?? Quaternion.Identity, 0);
        takeSeat(seat);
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

    /// <summary>The seat the local player takes: the one it holds already, else the lowest no other player holds.</summary>
    private int chooseSeat()
    {
        var local = Multiplayer.LocalPlayer;
        var others = Multiplayer.PlayerList.Where(p => p.ActorNumber != local.ActorNumber).Select(p => KTSeatChoice.seatOf(p.CustomProperties)).Where(s => s > 0).ToList();
        int held = KTSeatChoice.seatOf(local.CustomProperties);
        return held >= 1 && held <= KTSeatChoice.MaxSeats && !others.Contains(held) ? held : KTSeatChoice.chooseSeat(others);
    }

    private void takeSeat(int seat)
    {
        KTStaticVariableMultiplayer.myCurrentPositionOnTable = seat;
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
