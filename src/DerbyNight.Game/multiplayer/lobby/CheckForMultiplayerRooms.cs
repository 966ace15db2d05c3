using System.Collections;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The lobby controller on "CheckForMultiplayerRooms": visits the five regions on one connection to measure
/// ping and count rooms (the census), then, once the player picks a region, lists that region's rooms and
/// creates or joins one. The census and the room list share the service's events; <see cref="waitingForRealRoomsList"/>
/// tells them apart.
/// </summary>
public sealed class CheckForMultiplayerRooms : MultiplayerBehaviour
{
    public const string roomItemTemplate = "MultiplayerItemRoom";
    public const string noRoomsItemTemplate = "MultiplayerItemRoomNoRooms";
    public const string noRoomsItemName = "noRoomsItem";
    public const string roomButtonTag = "roomButton";
    public const string roomsParentName = "PanelBUTTONS_Rooms";

    public int maxPingToPlay = 500;
    public bool directConnect;
    public MultiplayerLogLevel _logLevel = MultiplayerLogLevel.ErrorsOnly;
    public KTRegionList Current_KTRegion = KTRegionList.asia;
    public int[]? pingList;
    public int[]? roomsList;
    public bool canClick;
    public GameObject? baseMainMenuContainer;
    public GameObject? CompleteCreateRoomMultiplayer;
    public GameObject? ChooseMapUI;
    public GameObject? ContainerChooseMPServer;
    public GameObject? MultiplayerRoomsControllerSCRIPT;
    public InputField? InputFieldPlayername;
    public InputField? InputFieldRoomName;
    public Text? UILabelInfoMessageOnMPConnecting;
    public bool creatingRoomState;
    public int maxPlayerNumber = 2;
    public bool waitingForRealRoomsList;
    public bool isTestingForRoomsbutt;

    // One count step per region: the lobby may push several room lists while a region is measured.
    private bool measuringRegion;

    // A disconnection asked for while a connection was still being set up comes back as a failed connection.
    private bool disconnectAskedWhileConnecting;

    private string now() => KTStaticVariable.Of(Runtime).timeProvider.GetLocalNow().DateTime.ToString(System.Globalization.CultureInfo.CurrentCulture);

    private void KTLog(string val) => KTStaticVariable.Of(Runtime).KTLog(val);

    protected override void OnCreated()
    {
        Multiplayer.AutoJoinLobby = true;
    }

    protected override void OnShown()
    {
        setAllButtoDisabled();
        KTLog("====================== > start < ======================= : " + now() + " isConnected : " + Multiplayer.IsConnected);
        pingList = new int[5];
        roomsList = new int[5];
        measuringRegion = false;
        Multiplayer.LogLevel = _logLevel;
        Multiplayer.AutomaticallySyncScene = true;
        var version = KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion;
        if (directConnect)
        {
            Multiplayer.PreferredRegion = KTLobbyRules.serviceCode(MPRegionCode.eu);
            if (Multiplayer.IsConnected)
            {
                Multiplayer.Disconnect();
            }
            else
            {
                Multiplayer.ConnectToPreferredRegion(version);
            }

            Current_KTRegion = KTRegionList.eu;
        }
        else
        {
            Multiplayer.PreferredRegion = KTLobbyRules.regions[(int)KTRegionList.asia].serviceRegion;
            Current_KTRegion = KTRegionList.asia;
            if (Multiplayer.IsConnected)
            {
                Multiplayer.Disconnect();
            }
            else
            {
                Multiplayer.ConnectToPreferredRegion(version);
            }
        }
    }

    protected override void OnHidden()
    {
        if (waitingForRealRoomsList)
        {
            return;
        }

        // A connection still being set up is dropped too, or it would outlive the lobby.
        if (Runtime.MultiplayerService() is { } service && (service.IsConnectedAndReady || service.IsConnecting))
        {
            service.Disconnect();
        }

        Enabled = false;
    }

    public void setAllButtoDisabled()
    {
        foreach (var row in KTLobbyRules.regions)
        {
            StartSequence(setButtonDisabled(row.button));
        }
    }

    public IEnumerator setButtonDisabled(string lab)
    {
        yield return null;
        setButtonState(lab, false);
    }

    private void setButtonState(string buttonName, bool pressable)
    {
        var button = Runtime.Find(buttonName)!;
        button.GetComponent<Button>()!.Interactable = pressable;
        button.FindChild("Label")!.GetComponent<Text>()!.Color = pressable ? KTLobbyRules.green : KTLobbyRules.grey;
    }

    // ---- service events ----

    public override void OnConnected()
    {
        if (!Enabled)
        {
            return;
        }

        Runtime.Log.Info("[CheckForMultiplayerRooms] connected to " + Multiplayer.Region);
        if (UILabelInfoMessageOnMPConnecting != null)
        {
            UILabelInfoMessageOnMPConnecting.Content = "Connected";
        }
    }

    public override void OnJoinedLobby()
    {
        if (Enabled)
        {
            Runtime.Log.Info("[CheckForMultiplayerRooms] joined the lobby, creatingRoomState : " + creatingRoomState);
        }
    }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        if (Enabled)
        {
            StartSequence(roomListSequence());
        }
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        if (!Enabled)
        {
            return;
        }

        Runtime.Log.Info("[CheckForMultiplayerRooms] disconnected : " + cause);
        measuringRegion = false;
        disconnectAskedWhileConnecting = false;
        if (waitingForRealRoomsList)
        {
            Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
        }
        else
        {
            StartSequence(getRoomInRegionAfterDisconnected());
        }
    }

    public override void OnConnectFailed(DisconnectCause cause, string message)
    {
        if (!Enabled)
        {
            return;
        }

        if (disconnectAskedWhileConnecting)
        {
            disconnectAskedWhileConnecting = false;
            OnDisconnected(DisconnectCause.ClientRequest, message);
            return;
        }

        Runtime.Log.Info("Failed To Connect To Server : " + cause);
        Runtime.Find("LabelLOADING")!.GetComponent<Text>()!.Content = "NO CONNECTION TO SERVER TRY AGAING LATER....";
        canClick = true;
        Invoke(nameof(goToMainMenu), 8f);
    }

    public override void OnCreateRoomFailed(FailureCode code, string message)
    {
        if (Enabled)
        {
            StartSequence(createRoomFailed(code, message));
        }
    }

    public override void OnJoinRoomFailed(FailureCode code, string message)
    {
        if (Enabled)
        {
            StartSequence(joinRoomFailed());
        }
    }

    private IEnumerator roomListSequence()
    {
        Runtime.Log.Info("[CheckForMultiplayerRooms] room list, waitingForRealRoomsList : " + waitingForRealRoomsList);
        if (directConnect)
        {
            directEntry();
            yield break;
        }

        if (waitingForRealRoomsList)
        {
            StartSequence(setJoinRoomButtons());
            yield break;
        }

        if (measuringRegion)
        {
            yield break;
        }

        measuringRegion = true;
        yield return null;
        var rooms = Multiplayer.RoomList;
        Runtime.Log.Info("[CheckForMultiplayerRooms] rooms : " + rooms.Count);
        foreach (var room in rooms)
        {
            KTLog("RName -> " + room.Name);
        }

        StartSequence(getRoomInRegionAfterGotRoomsNumber(rooms.Count));
    }

    // ---- census ----

    public IEnumerator getRoomInRegionAfterGotRoomsNumber(int roomNumber)
    {
        int ping = Multiplayer.GetPing();
        KTLog("====================== > getRoomInRegion : " + Current_KTRegion + " number : " + roomNumber + " ping : " + ping);
        yield return null;
        if (Current_KTRegion == KTRegionList.none)
        {
            yield break;
        }

        int r = (int)Current_KTRegion;
        pingList![r] = ping;
        roomsList![r] = roomNumber;
        var row = KTLobbyRules.regions[r];
        setResultData(row.pingLabel, row.roomsLabel, row.button, pingList[r], roomsList[r]);
        Current_KTRegion = KTLobbyRules.next(Current_KTRegion);
        Multiplayer.Disconnect();
    }

    public IEnumerator getRoomInRegionAfterDisconnected()
    {
        KTLog("====================== > getRoomInRegionAfterDisconnected : " + Current_KTRegion);
        yield return null;
        var version = KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion;
        switch (Current_KTRegion)
        {
            case KTRegionList.asia:
                Multiplayer.ConnectToPreferredRegion(version);
                break;
            case KTRegionList.none:
                gotSearchEnds();
                break;
            default:
                Multiplayer.PreferredRegion = KTLobbyRules.regions[(int)Current_KTRegion].serviceRegion;
                Multiplayer.ConnectToPreferredRegion(version);
                break;
        }
    }

    public Color getPingColor(int val)
    {
        KTLog("color : " + val + "  _  " + Current_KTRegion);
        return KTLobbyRules.colorOf(KTLobbyRules.pingBand(val));
    }

    public void setResultData(string pingLab, string roomsLab, string buttLab, int pingValue, int roomsValue)
    {
        var color = getPingColor(pingValue);
        var ping = Runtime.Find(pingLab)!.GetComponent<Text>()!;
        ping.Content = "Ping : " + pingValue;
        ping.Color = color;
        setButtonState(buttLab, color != KTLobbyRules.red);
        Runtime.Find(roomsLab)!.GetComponent<Text>()!.Content = "Games : " + roomsValue;
    }

    public void gotSearchEnds()
    {
        KTLog("====================== > gotSearchEnds < ======================= : " + now());
        Runtime.Find("LabelLOADING")!.GetComponent<Text>()!.Content = "Done....";
        canClick = true;
    }

    // ---- region choice, room list, create and join ----

    public void gotConnectButton(GameObject go)
    {
        var controller = Runtime.Find("CheckForMultiplayerRooms")!.GetComponent<CheckForMultiplayerRooms>()!;
        if (controller.canClick && KTLobbyRules.regionOfButton(go.Name) is { } region)
        {
            KTStaticVariableMultiplayer.Of(Runtime).selectedRegionCode = region;
        }

        ContainerChooseMPServer?.SetActive(false);
        CompleteCreateRoomMultiplayer?.SetActive(true);
        findFormFields();
        InputFieldRoomName!.Text = suggestedRoomName();
        var code = KTLobbyRules.serviceCode(KTStaticVariableMultiplayer.Of(Runtime).selectedRegionCode);
        UILabelInfoMessageOnMPConnecting!.Content = "Connecting to server...: " + code;
        waitingForRealRoomsList = true;
        if (!Multiplayer.IsConnectedAndReady)
        {
            Multiplayer.ConnectToRegion(code, KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion);
        }
    }

    private void directEntry()
    {
        KTStaticVariableMultiplayer.Of(Runtime).selectedRegionCode = MPRegionCode.eu;
        ContainerChooseMPServer?.SetActive(false);
        CompleteCreateRoomMultiplayer?.SetActive(true);
        findFormFields();
        InputFieldRoomName!.Text = suggestedRoomName();
        UILabelInfoMessageOnMPConnecting!.Content = "Connecting to server...";
        waitingForRealRoomsList = true;
        if (!Multiplayer.IsConnectedAndReady)
        {
            Multiplayer.PreferredRegion = KTLobbyRules.serviceCode(MPRegionCode.eu);
            Multiplayer.ConnectToPreferredRegion(KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion);
        }
    }

    private string suggestedRoomName() => "Room_" + Runtime.Random.Range(1, 999);

    private void findFormFields()
    {
        InputFieldRoomName ??= Runtime.FindIncludingInactive("InputFieldRoomName")!.GetComponent<InputField>();
        UILabelInfoMessageOnMPConnecting ??= Runtime.FindIncludingInactive("UILabelInfoMessageOnMPConnecting")!.GetComponent<Text>();
    }

    public IEnumerator setJoinRoomButtons()
    {
        yield return null;
        KTLog("***********setJoinRoomButtons***************");
        foreach (var old in Runtime.FindAllWithTag(roomButtonTag))
        {
            Runtime.Destroy(old);
        }

        yield return null;
        var parent = Runtime.Find(roomsParentName)!;
        KTLog("***********setJoinRoomButtons*************** " + parent.Name);
        if (isTestingForRoomsbutt)
        {
            for (int i = 0; i < 20; i++)
            {
                var item = Runtime.Instantiate(roomItemTemplate, parent: parent)!;
                childText(item, "UILabelPlayersNum").Content = "6 / 6";
                childText(item, "UILabelRoomName").Content = "text Room ciao";
                childText(item, "UILabelButtJoin").Content = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            yield break;
        }

        var rooms = Multiplayer.RoomList;
        KTLog("------------->> numOfRooms : " + rooms.Count);
        var maps = mapsController();
        var listed = Runtime.FindAllWithTag(roomButtonTag)
            .Select(o => o.FindChild("mapNameToJoin")?.GetComponent<Text>()?.Content)
            .ToHashSet();
        foreach (var room in rooms)
        {
            KTLog("RName -> " + room.Name);
            if (listed.Contains(room.Name) || Runtime.Find(room.Name) != null)
            {
                continue;
            }

            // Rooms of another build (a name without the map index, or a map this build lacks) cannot be entered.
            if (!KTLobbyRules.tryParseRoomName(room.Name, out int mapIndex, out string displayName) || maps == null || mapIndex >= maps.allMaps.Count)
            {
                KTLog("room not listed, unknown map : " + room.Name);
                continue;
            }

            var map = maps.allMaps[mapIndex];
            var item = Runtime.Instantiate(roomItemTemplate, parent: parent)!;
            childText(item, "UILabelPlayersNum").Content = KTLobbyRules.playersText(room.PlayerCount, room.MaxPlayers);
            item.Name = displayName;
            childText(item, "UILabelRoomName").Content = displayName;
            KTLog("thirdElement : " + room.Name[2] + " mapID : " + mapIndex);
            item.FindChild("RawImage")!.GetComponent<RawImage>()!.Texture = map.mapPreview;
            childText(item, "mapNameToJoin").Content = room.Name;
            var full = room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers;
            var playable = Runtime.Scenes.IndexOf(map.mapSceneToLoad) >= 0;
            if (full || !playable)
            {
                item.GetComponent<Button>()!.Interactable = false;
                childText(item, "UILabelButtJoin").Content = full ? "FULL" : "N/A";
            }

            listed.Add(room.Name);
        }

        if (rooms.Count == 0 && Runtime.Find(noRoomsItemName) == null)
        {
            var empty = Runtime.Instantiate(noRoomsItemTemplate, parent: parent)!;
            empty.Name = noRoomsItemName;
        }
    }

    private MultiplayerRoomsController? mapsController() =>
        MultiplayerRoomsControllerSCRIPT?.GetComponent<MultiplayerRoomsController>();

    private static Text childText(GameObject item, string child) => item.FindChild(child)!.GetComponent<Text>()!;

    public void gotItemRoomClick(GameObject go)
    {
        findFormFields();
        UILabelInfoMessageOnMPConnecting!.Content = "Loading game...";
        KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName = setPrefix() + Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        Multiplayer.PlayerName = KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName;
        var roomName = childText(go, "mapNameToJoin").Content;
        KTLog("connected : " + Multiplayer.IsConnectedAndReady + " insideLobby : " + Multiplayer.InLobby + " map : " + roomName
            + " absoluteMaxMoneyWon : " + Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
        KTPlayerProfileProperties.setFromProfile(Multiplayer, Runtime.Preferences);
        Multiplayer.JoinRoom(roomName);
    }

    public void gotMaxPlayerRoomSelection(GameObject toggle)
    {
        // A toggle group switches the old choice off too; only the one switched on chooses.
        if (toggle.GetComponent<Toggle>() is { IsOn: false })
        {
            return;
        }

        if (KTLobbyRules.maxPlayersOfToggle(toggle.Name) is { } count)
        {
            maxPlayerNumber = count;
        }
    }

    public void gotCreateRoom()
    {
        creatingRoomState = true;
        KTLog("[CheckForMultiplayerRooms] gotCreateRoom");
        findFormFields();
        KTStaticVariableMultiplayer.Of(Runtime).currentMPmaxPlayerNumber = maxPlayerNumber;
        KTStaticVariableMultiplayer.Of(Runtime).currentMPRoomName = setPrefix() + InputFieldRoomName!.Text;
        KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName = setPrefix() + Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        KTLog("***************KTStaticVariable.currentMPmaxPlayerNumber : " + KTStaticVariableMultiplayer.Of(Runtime).currentMPmaxPlayerNumber);
        KTLog("***************KTStaticVariable.currentMPRoomName : " + KTStaticVariableMultiplayer.Of(Runtime).currentMPRoomName);
        KTLog("***************KTStaticVariable.currentMPPlayerName : " + KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName);
        CompleteCreateRoomMultiplayer?.SetActive(false);
        ChooseMapUI?.SetActive(true);
        MultiplayerRoomsControllerSCRIPT?.SetActive(true);
    }

    public void gotBackMainMenuButton()
    {
        disconnectAskedWhileConnecting = isConnecting();
        Multiplayer.Disconnect();
        ContainerChooseMPServer?.SetActive(false);
        CompleteCreateRoomMultiplayer?.SetActive(false);
        MultiplayerRoomsControllerSCRIPT?.SetActive(false);
        baseMainMenuContainer?.SetActive(true);
        if (!waitingForRealRoomsList)
        {
            // The census goes on behind the base menu; its window is there again when the player comes back.
            ContainerChooseMPServer?.SetActive(true);
        }
    }

    private bool isConnecting() =>
        Multiplayer.IsConnecting;

    public void goToMainMenu() => Runtime.Scenes.LoadScene(0);

    public string setPrefix() => KTLobbyRules.platformTag(Runtime.Device.Platform);

    private IEnumerator createRoomFailed(FailureCode code, string message)
    {
        Runtime.Log.Info("[CheckForMultiplayerRooms] create room failed : " + code + " " + message);
        findFormFields();
        UILabelInfoMessageOnMPConnecting!.Content = "On Create Room Failed!!!";
        showProgressOnMapChooser("On Create Room Failed!!!");
        yield return Engine.Timing.Wait.Seconds(5f);
        waitingForRealRoomsList = true;
        Multiplayer.Disconnect();
    }

    private IEnumerator joinRoomFailed()
    {
        Runtime.Log.Info("Failed on connecting to room");
        findFormFields();
        UILabelInfoMessageOnMPConnecting!.Content = "On Join Room Failed";
        yield return Engine.Timing.Wait.Seconds(5f);
        waitingForRealRoomsList = true;
        Multiplayer.Disconnect();
    }

    // The room panel is hidden while a map is chosen; the chooser's loading line carries the news instead.
    private void showProgressOnMapChooser(string text)
    {
        if (Runtime.Find("ChooseMapUIText") is { } line && line.GetComponent<Text>() is { } label)
        {
            label.Content = text;
        }
    }
}
