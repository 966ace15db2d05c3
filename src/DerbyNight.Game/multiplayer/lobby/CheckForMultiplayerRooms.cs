using System.Collections;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;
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

    /// <summary>How long one region of the census may take, in seconds, before it counts as offline.</summary>
    public const float regionTimeLimit = 3f;

    /// <summary>Pings sent to each region; the first answer only warms the client up.</summary>
    public const int pingsPerRegion = 6;

    public const string noConnectionText = "NO CONNECTION TO SERVER TRY AGAING LATER....";

    /// <summary>The room list's parent; held so that the list can be rebuilt while its panel is hidden.</summary>
    public GameObject? PanelBUTTONS_Rooms;

    /// <summary>The census status line.</summary>
    public Text? LabelLOADING;

    /// <summary>The window holding the region, room and map panels; Back from the regions hides it.</summary>
    public GameObject? multiplayerWindows;

    /// <summary>
    /// True while the lobby may still act on its own: a census or region switch runs, or the return to the
    /// first scene is scheduled. When false, nothing changes until the player or the service does something.
    /// </summary>
    public bool busyOnItsOwn => census is { IsDone: false } || regionSwitch is { IsDone: false } || IsInvoking(nameof(goToMainMenu));

    private readonly Dictionary<string, GameObject?> controls = new(StringComparer.Ordinal);
    private readonly bool[] measured = new bool[5];
    private Sequence? census;
    private Sequence? regionSwitch;
    private bool roomListArrived;
    private bool connectFailed;

    // Set while the lobby itself closes a connection it no longer needs; that disconnection reloads nothing.
    private bool leavingConnection;

    // A create or join request is on its way; its outcome (the room, or a refusal) is awaited.
    private bool requestPending;

    private string now() => KTStaticVariable.Of(Runtime).timeProvider.GetLocalNow().DateTime.ToString(System.Globalization.CultureInfo.CurrentCulture);

    private void KTLog(string val) => KTStaticVariable.Of(Runtime).KTLog(val);

    private NetConnectionState clientState => Runtime.MultiplayerService()?.State ?? NetConnectionState.Disconnected;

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
        Array.Clear(measured);
        Multiplayer.LogLevel = _logLevel;
        Multiplayer.AutomaticallySyncScene = true;
        var version = KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion;
        if (directConnect)
        {
            Multiplayer.PreferredRegion = KTLobbyRules.serviceCode(MPRegionCode.eu);
            Current_KTRegion = KTRegionList.eu;
            if (Multiplayer.IsConnected)
            {
                Multiplayer.Disconnect();
            }
            else
            {
                Multiplayer.ConnectToPreferredRegion(version);
            }

            return;
        }

        Current_KTRegion = KTRegionList.asia;
        census = StartSequence(censusSequence());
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

    /// <summary>A control of the lobby scene by name, shown or hidden; found once and then held.</summary>
    private GameObject control(string name)
    {
        if (!controls.TryGetValue(name, out var found) || found == null || found.IsDestroyed)
        {
            found = Runtime.FindIncludingInactive(name);
            controls[name] = found;
        }

        return found!;
    }

    private Text label(string name) => control(name).GetComponent<Text>()!;

    private Text loadingLine => LabelLOADING ??= label("LabelLOADING");

    private void setButtonState(string buttonName, bool pressable)
    {
        var button = control(buttonName);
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
        if (UILabelInfoMessageOnMPConnecting != null && waitingForRealRoomsList)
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

    public override void OnRoomListUpdate(IReadOnlyList<NetRoomEntry> rooms)
    {
        if (!Enabled)
        {
            return;
        }

        Runtime.Log.Info("[CheckForMultiplayerRooms] room list, waitingForRealRoomsList : " + waitingForRealRoomsList);
        if (directConnect)
        {
            directEntry();
        }
        else if (waitingForRealRoomsList)
        {
            if (regionSwitch == null || regionSwitch.IsDone)
            {
                StartSequence(setJoinRoomButtons());
            }
        }
        else
        {
            roomListArrived = true;
        }
    }

    public override void OnDisconnected(NetDisconnectCause cause, string message)
    {
        if (!Enabled)
        {
            return;
        }

        Runtime.Log.Info("[CheckForMultiplayerRooms] disconnected : " + cause);
        if (leavingConnection)
        {
            leavingConnection = false;
            return;
        }

        if (waitingForRealRoomsList)
        {
            Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
        }
        else if (directConnect)
        {
            Multiplayer.ConnectToPreferredRegion(KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion);
        }
    }

    public override void OnConnectFailed(NetDisconnectCause cause, string message)
    {
        if (!Enabled)
        {
            return;
        }

        if (leavingConnection)
        {
            leavingConnection = false;
            return;
        }

        Runtime.Log.Info("Failed To Connect To Server : " + cause);
        if (waitingForRealRoomsList)
        {
            chosenRegionUnreachable(cause);
        }
        else if (directConnect)
        {
            loadingLine.Content = noConnectionText;
            canClick = true;
            Invoke(nameof(goToMainMenu), 8f);
        }
        else
        {
            connectFailed = true;
        }
    }

    public override void OnCreateRoomFailed(NetFailureCode code, string message)
    {
        if (Enabled)
        {
            Runtime.Log.Info("[CheckForMultiplayerRooms] create room failed : " + code + " " + message);
            roomRequestRefused(KTLobbyRules.refusalText(code, creating: true));
        }
    }

    public override void OnJoinRoomFailed(NetFailureCode code, string message)
    {
        if (Enabled)
        {
            Runtime.Log.Info("Failed on connecting to room : " + code + " " + message);
            roomRequestRefused(KTLobbyRules.refusalText(code, creating: false));
        }
    }

    // ---- census ----

    /// <summary>
    /// Visits every region not yet measured, from <see cref="Current_KTRegion"/> on: connects, waits for the
    /// lobby's room list and the pings, records the region and leaves it. A region that fails to connect or
    /// does not answer within <see cref="regionTimeLimit"/> is recorded as offline and the census goes on.
    /// </summary>
    private IEnumerator censusSequence()
    {
        var version = KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion;

        // A lobby opened while the game's own service is still starting measures it once it answers.
        yield return Engine.Timing.Wait.Until(() => !KTStaticVariableMultiplayer.Of(Runtime).serviceStarting);
        while (Current_KTRegion != KTRegionList.none)
        {
            int r = (int)Current_KTRegion;
            var row = KTLobbyRules.regions[r];
            yield return leaveConnection();
            KTLog("====================== > getRoomInRegionAfterDisconnected : " + Current_KTRegion);
            roomListArrived = false;
            connectFailed = false;
            float deadline = Runtime.Clock.Time + regionTimeLimit;
            bool timeLeft() => Runtime.Clock.Time < deadline;
            Multiplayer.PreferredRegion = row.serviceRegion;
            Multiplayer.ConnectToPreferredRegion(version);
            yield return Engine.Timing.Wait.Until(() => connectFailed || Multiplayer.IsConnectedAndReady || !timeLeft());

            // The pings go out at once, one a frame, while the lobby sends its room list.
            for (int i = 0; i < pingsPerRegion && Multiplayer.IsConnectedAndReady && timeLeft(); i++)
            {
                Multiplayer.SendPing();
                yield return null;
            }

            yield return Engine.Timing.Wait.Until(() => connectFailed || !Multiplayer.IsConnectedAndReady || !timeLeft()
                || (roomListArrived && Multiplayer.PingSamples.Count >= pingsPerRegion));

            // One frame more: the lobby may push a second list right behind the first.
            yield return null;
            int ping = -1;
            int rooms = 0;
            if (!connectFailed && roomListArrived && Multiplayer.IsConnectedAndReady)
            {
                ping = KTLobbyRules.medianPing(Multiplayer.PingSamples);
                rooms = Multiplayer.RoomList.Count;
                foreach (var room in Multiplayer.RoomList)
                {
                    KTLog("RName -> " + room.Name);
                }
            }

            KTLog("====================== > getRoomInRegion : " + Current_KTRegion + " number : " + rooms + " ping : " + ping);
            pingList![r] = ping;
            roomsList![r] = rooms;
            measured[r] = true;
            setResultData(row.pingLabel, row.roomsLabel, row.button, ping, rooms);
            Current_KTRegion = nextUnmeasured(KTLobbyRules.next(Current_KTRegion));
        }

        yield return leaveConnection();
        gotSearchEnds();
    }

    private KTRegionList nextUnmeasured(KTRegionList from)
    {
        var region = from;
        while (region != KTRegionList.none && measured[(int)region])
        {
            region = KTLobbyRules.next(region);
        }

        return region;
    }

    /// <summary>Closes the current connection, if any, and waits until the client can connect again.</summary>
    private IEnumerator leaveConnection()
    {
        if (clientState != NetConnectionState.Disconnected)
        {
            leavingConnection = true;
            Multiplayer.Disconnect();
            yield return Engine.Timing.Wait.Until(() => clientState == NetConnectionState.Disconnected);
        }

        leavingConnection = false;
    }

    public Color getPingColor(int val)
    {
        KTLog("color : " + val + "  _  " + Current_KTRegion);
        return KTLobbyRules.pingColor(val);
    }

    /// <summary>Shows one region's result; a negative ping stands for a region that could not be reached.</summary>
    public void setResultData(string pingLab, string roomsLab, string buttLab, int pingValue, int roomsValue)
    {
        var color = getPingColor(pingValue);
        var ping = label(pingLab);
        ping.Content = KTLobbyRules.pingText(pingValue);
        ping.Color = color;
        setButtonState(buttLab, KTLobbyRules.choosable(pingValue));
        label(roomsLab).Content = pingValue < 0 ? "Games : -" : "Games : " + roomsValue;
    }

    public void gotSearchEnds()
    {
        KTLog("====================== > gotSearchEnds < ======================= : " + now());
        canClick = true;
        var pings = pingList ?? [];
        if (pings.All(p => p < 0))
        {
            noRegionReachable();
        }
        else
        {
            loadingLine.Content = pings.Any(KTLobbyRules.choosable) ? "Done...." : "Every region is too slow to play right now: try again later.";
        }
    }

    /// <summary>No region answers: the player is told, and a little later the game goes back to its first scene.</summary>
    private void noRegionReachable()
    {
        loadingLine.Content = noConnectionText;
        canClick = true;
        Invoke(nameof(goToMainMenu), 8f);
    }

    // ---- region choice, room list, create and join ----

    public void gotConnectButton(GameObject go)
    {
        var region = KTLobbyRules.regionOfButton(go.Name);
        int index = region is { } chosen ? KTLobbyRules.indexOf(KTLobbyRules.serviceCode(chosen)) : -1;

        // A region counts as soon as its own result says it can be played, census over or not.
        if (region is { } measured && index >= 0 && pingList != null && KTLobbyRules.choosable(pingList[index]))
        {
            KTStaticVariableMultiplayer.Of(Runtime).selectedRegionCode = measured;
        }

        StopSequence(census);
        census = null;
        ContainerChooseMPServer?.SetActive(false);
        CompleteCreateRoomMultiplayer?.SetActive(true);
        findFormFields();
        InputFieldRoomName!.Text = suggestedRoomName();
        var code = KTLobbyRules.serviceCode(KTStaticVariableMultiplayer.Of(Runtime).selectedRegionCode);
        UILabelInfoMessageOnMPConnecting!.Content = "Connecting to server...: " + code;
        waitingForRealRoomsList = true;
        clearRoomList();
        if (!Multiplayer.IsConnectedAndReady || Multiplayer.Region != code)
        {
            regionSwitch = StartSequence(connectToChosenRegion(code));
        }
        else
        {
            StartSequence(setJoinRoomButtons());
        }
    }

    private IEnumerator connectToChosenRegion(string code)
    {
        yield return leaveConnection();
        Multiplayer.ConnectToRegion(code, KTStaticVariableMultiplayer.Of(Runtime).netConnectionVersion);
    }

    /// <summary>The chosen region could not be reached: it is marked offline and the player picks again.</summary>
    private void chosenRegionUnreachable(NetDisconnectCause cause)
    {
        var code = KTLobbyRules.serviceCode(KTStaticVariableMultiplayer.Of(Runtime).selectedRegionCode);
        int r = KTLobbyRules.indexOf(code);
        waitingForRealRoomsList = false;
        creatingRoomState = false;
        requestPending = false;
        closeMapChooser();
        CompleteCreateRoomMultiplayer?.SetActive(false);
        ContainerChooseMPServer?.SetActive(true);
        if (r >= 0 && pingList != null)
        {
            var row = KTLobbyRules.regions[r];
            pingList[r] = -1;
            roomsList![r] = 0;
            setResultData(row.pingLabel, row.roomsLabel, row.button, -1, 0);
        }

        if (pingList != null && pingList.All(p => p < 0))
        {
            noRegionReachable();
            return;
        }

        var caption = r >= 0 ? KTLobbyRules.regions[r].caption : code;
        loadingLine.Content = "No connection to " + caption + " (" + cause + "): pick another region.";
        if (Current_KTRegion != KTRegionList.none)
        {
            // The choice stopped the census early: the regions not yet measured are measured now.
            census = StartSequence(censusSequence());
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
        InputFieldRoomName ??= control("InputFieldRoomName").GetComponent<InputField>();
        UILabelInfoMessageOnMPConnecting ??= control("UILabelInfoMessageOnMPConnecting").GetComponent<Text>();
    }

    private GameObject roomsParent => PanelBUTTONS_Rooms ??= control(roomsParentName);

    private void clearRoomList()
    {
        foreach (var old in roomsParent.Children.ToArray())
        {
            Runtime.Destroy(old);
        }
    }

    /// <summary>
    /// Brings the room list in line with the lobby's: items of rooms still listed stay where they are and only
    /// their player counts change, rooms gone lose their item and new rooms get one at the end, so the list
    /// never blinks empty however fast rooms come and go.
    /// </summary>
    public IEnumerator setJoinRoomButtons()
    {
        yield return null;
        KTLog("***********setJoinRoomButtons***************");
        var parent = roomsParent;
        KTLog("***********setJoinRoomButtons*************** " + parent.Name);
        if (isTestingForRoomsbutt)
        {
            clearRoomList();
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

        // Rooms of another build (a name without the map index, or a map this build lacks) cannot be entered.
        var listable = new Dictionary<string, (NetRoomEntry room, AllMaps map, string shown)>(StringComparer.Ordinal);
        foreach (var room in rooms)
        {
            KTLog("RName -> " + room.Name);
            if (!KTLobbyRules.tryParseRoomName(room.Name, out int mapIndex, out string displayName) || maps == null || mapIndex >= maps.allMaps.Count)
            {
                KTLog("room not listed, unknown map : " + room.Name);
                continue;
            }

            var map = maps.allMaps[mapIndex];
            listable.TryAdd(room.Name, (room, map, KTLobbyRules.roomLabel(displayName, map.mapName)));
        }

        var present = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var item in parent.Children.Where(o => !o.IsDestroyed).ToList())
        {
            string? roomName = item.FindChild("mapNameToJoin")?.GetComponent<Text>()?.Content;
            bool stays = item.Name == noRoomsItemName
                ? listable.Count == 0 && !present.ContainsKey(noRoomsItemName)
                : roomName != null && listable.TryGetValue(roomName, out var entry) && !present.ContainsKey(roomName) && isOpenItem(item) == canJoin(entry.room, entry.map);
            if (!stays)
            {
                Runtime.Destroy(item);
                continue;
            }

            present[item.Name == noRoomsItemName ? noRoomsItemName : roomName!] = item;
        }

        foreach (var (name, (room, map, shown)) in listable)
        {
            if (present.TryGetValue(name, out var kept))
            {
                childText(kept, "UILabelPlayersNum").Content = KTLobbyRules.playersText(room.PlayerCount, room.MaxPlayers);
                continue;
            }

            var item = Runtime.Instantiate(roomItemTemplate, parent: parent)!;
            childText(item, "UILabelPlayersNum").Content = KTLobbyRules.playersText(room.PlayerCount, room.MaxPlayers);
            item.Name = shown;
            childText(item, "UILabelRoomName").Content = shown;
            item.FindChild("RawImage")!.GetComponent<RawImage>()!.Texture = map.mapPreview;
            childText(item, "mapNameToJoin").Content = room.Name;
            if (!canJoin(room, map))
            {
                var full = room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers;
                item.GetComponent<Button>()!.Interactable = false;
                childText(item, "UILabelButtJoin").Content = full ? "FULL" : "N/A";
                item.SendMessage(roomItemClosedMessage, false);
            }
        }

        if (listable.Count == 0 && !present.ContainsKey(noRoomsItemName))
        {
            var empty = Runtime.Instantiate(noRoomsItemTemplate, parent: parent)!;
            empty.Name = noRoomsItemName;
        }
    }

    private bool canJoin(NetRoomEntry room, AllMaps map) =>
        !(room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers) && Runtime.Scenes.IndexOf(map.mapSceneToLoad) >= 0;

    private static bool isOpenItem(GameObject item) => item.GetComponent<Button>()?.Interactable ?? true;

    /// <summary>Sent to a room item that cannot be joined (full, or a map this build lacks), so it can look the part.</summary>
    public const string roomItemClosedMessage = "gotRoomClosed";

    private MultiplayerRoomsController? mapsController() =>
        MultiplayerRoomsControllerSCRIPT?.GetComponent<MultiplayerRoomsController>();

    private static Text childText(GameObject item, string child) => item.FindChild(child)!.GetComponent<Text>()!;

    public void gotItemRoomClick(GameObject go)
    {
        if (requestPending)
        {
            return;
        }

        findFormFields();
        UILabelInfoMessageOnMPConnecting!.Content = "Loading game...";
        KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName = setPrefix() + Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        Multiplayer.PlayerName = KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName;
        var roomName = childText(go, "mapNameToJoin").Content;
        KTLog("connected : " + Multiplayer.IsConnectedAndReady + " insideLobby : " + Multiplayer.InLobby + " map : " + roomName
            + " absoluteMaxMoneyWon : " + Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
        KTPlayerProfileProperties.setFromProfile(Multiplayer, Runtime.Preferences);
        requestPending = true;
        if (!Multiplayer.JoinRoom(roomName))
        {
            roomRequestRefused(KTLobbyRules.refusalText(NetFailureCode.NotConnected, creating: false));
        }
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
        if (requestPending)
        {
            return;
        }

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

    /// <summary>The map chooser sent the creation request (or could not): the lobby waits for its outcome.</summary>
    public void roomCreationRequested(bool sent)
    {
        requestPending = true;
        if (!sent)
        {
            roomRequestRefused(KTLobbyRules.refusalText(NetFailureCode.NotConnected, creating: true));
        }
    }

    /// <summary>
    /// Back, from the button of any panel or the Escape key, goes one step back and leaves one panel shown:
    /// from the map chooser to the room list, from the room list to the regions (leaving the region), from
    /// the regions to the base menu (the census goes on behind it). While a create or join request is on
    /// its way nothing changes: its outcome follows within moments.
    /// </summary>
    public void gotBackMainMenuButton()
    {
        if (requestPending)
        {
            return;
        }

        if (ChooseMapUI is { ActiveSelf: true })
        {
            closeMapChooser();
            CompleteCreateRoomMultiplayer?.SetActive(true);
            return;
        }

        if (CompleteCreateRoomMultiplayer is { ActiveSelf: true })
        {
            StopSequence(regionSwitch);
            regionSwitch = null;
            waitingForRealRoomsList = false;
            clearRoomList();
            CompleteCreateRoomMultiplayer.SetActive(false);
            ContainerChooseMPServer?.SetActive(true);
            if (Current_KTRegion != KTRegionList.none)
            {
                census = StartSequence(censusSequence());
            }
            else
            {
                StartSequence(leaveConnection());
            }

            return;
        }

        (multiplayerWindows ?? ContainerChooseMPServer?.Parent)?.SetActive(false);
        baseMainMenuContainer?.SetActive(true);
    }

    public void goToMainMenu()
    {
        // Only a lobby where still no region answers and the player is not on the way into a room gives up.
        if (waitingForRealRoomsList || creatingRoomState || requestPending || (pingList != null && pingList.Any(p => p >= 0) && !directConnect))
        {
            return;
        }

        Runtime.Scenes.LoadScene(0);
    }

    public string setPrefix() => KTLobbyRules.platformTag(Runtime.Device.Platform);

    /// <summary>A create or join was refused: the reason shows on the room list, which the player is back on.</summary>
    private void roomRequestRefused(string reason)
    {
        requestPending = false;
        creatingRoomState = false;
        closeMapChooser();
        ContainerChooseMPServer?.SetActive(false);
        CompleteCreateRoomMultiplayer?.SetActive(true);
        findFormFields();
        UILabelInfoMessageOnMPConnecting!.Content = reason;
        if (Multiplayer.IsConnectedAndReady && !Multiplayer.InLobby)
        {
            Multiplayer.JoinLobby();
        }

        StartSequence(setJoinRoomButtons());
    }

    private void closeMapChooser()
    {
        ChooseMapUI?.SetActive(false);
        if (mapsController() is { } maps)
        {
            maps.cancelLoading();
        }

        MultiplayerRoomsControllerSCRIPT?.SetActive(false);
        creatingRoomState = false;
    }
}
