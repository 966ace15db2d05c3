using System.Collections;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.multiplayer.table;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The map chooser: one button per map; a press creates the room for that map with the map's settings as
/// room properties, and once the creating player is in the room it loads the map's scene for the whole room.
/// Active only while the player creates a room.
/// </summary>
public sealed class MultiplayerRoomsController : MultiplayerBehaviour
{
    public const string mapButtonTemplate = "MultiplayerMapButtonItem";
    public const string mapButtonsParentName = "PanelBUTTONS_RoomsChooseMap";

    public const string MapName = "MapName";
    public const string mapSceneToLoad = "mapSceneToLoad";
    public const string GameMode = "GameMode";
    public const string runnerstype = "runnerstype";
    public const string chipsList = "chipsList";
    public const int chipsListLength = 48;

    public List<AllMaps> allMaps = [];
    public int currentSelectedMap;
    public string gameMode = string.Empty;
    public GameObject? MPRoomsAccessUI;
    public GameObject? ChooseMapUI;

    /// <summary>The lobby controller, told when a creation request could not even be sent.</summary>
    public CheckForMultiplayerRooms? lobbyController;

    private bool loading;

    protected override void OnFirstFrame()
    {
        KTStaticVariable.Of(Runtime).KTLog("MultiplayerRoomsController->Start--------------------------------------------------------------> avatarCode : "
            + Runtime.Preferences.GetInt(KTPrefKeys.MyAvatarCode));
        popolateMapsButtons();
    }

    protected override void OnFrame()
    {
        createRoom();
    }

    public void createRoom()
    {
    }

    /// <summary>Whether this build has the map's scene; a map without one is shown but cannot be created.</summary>
    public bool isPlayable(AllMaps map) => Runtime.Scenes.IndexOf(map.mapSceneToLoad) >= 0;

    public void popolateMapsButtons()
    {
        // The chooser may still be hidden when the cards are made: they go into its row all the same.
        var parent = Runtime.FindIncludingInactive(mapButtonsParentName);
        if (parent == null)
        {
            Runtime.Log.Error("no " + mapButtonsParentName + " in this scene: the maps cannot be offered");
            return;
        }

        for (int i = 0; i < allMaps.Count; i++)
        {
            var map = allMaps[i];
            var button = Runtime.Instantiate(mapButtonTemplate, parent: parent)!;
            button.Name = map.mapSceneToLoad;
            button.FindChild("UILabelMAPNameOnChooseMapButton")!.GetComponent<Text>()!.Content = map.mapName;
            button.FindChild("UILabelMAPInfoOnChooseMapButton")!.GetComponent<Text>()!.Content = map.mapInfo;
            var picture = button.FindChild("MapImage")!;
            picture.GetComponent<RawImage>()!.Texture = map.mapPreview;
            UiSystem.RectOf(picture).SizeDelta = map.mapPreviewTexDimention;
            button.GetComponent<Image>()!.Enabled = map.wantBackgroundImageOnButton;
            button.FindChild("mapID")!.GetComponent<Text>()!.Content = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!isPlayable(map))
            {
                button.GetComponent<Button>()!.Interactable = false;
                button.FindChild("ImagePlay")?.SetActive(false);
                button.FindChild("LabelMapUnavailable")?.SetActive(true);
            }
        }
    }

    public void gotItemMAPRoomClick(GameObject go)
    {
        KTStaticVariable.Of(Runtime).KTLog("[MultiplayerRoomsController]gotItemMAPRoomClick : " + go.Name);
        var idText = go.FindChild("mapID")!.GetComponent<Text>()!.Content;
        int index = int.Parse(idText, System.Globalization.CultureInfo.InvariantCulture);
        var map = allMaps[index];
        if (!isPlayable(map) || loading)
        {
            return;
        }

        var roomName = "[" + idText + "]" + DerbyNight.Multiplayer.Protocol.DisplayText.Clean(KTStaticVariableMultiplayer.Of(Runtime).currentMPRoomName);
        KTStaticVariableMultiplayer.Of(Runtime).runnerToExecuteInScene = map.runners;
        KTStaticVariable.Of(Runtime).currentRunnerType = map.runnerType;
        Multiplayer.PlayerName = KTStaticVariableMultiplayer.Of(Runtime).currentMPPlayerName;
        var properties = roomProperties(map, gameMode);
        var line = Runtime.Find("ChooseMapUIText")!;
        line.GetComponent<Text>()!.Content = "Loading...";
        if (line.FindChild("Image")?.GetComponent<Image>() is { } spinner)
        {
            spinner.Enabled = true;
        }

        ChooseMapUI?.SetActive(false);
        loading = true;
        var options = new NetRoomOptions
        {
            MaxPlayers = KTLobbyRules.roomMaxPlayers(KTStaticVariableMultiplayer.Of(Runtime).currentMPmaxPlayerNumber),
            IsVisible = true,
            IsOpen = true,
            SeatHoldSeconds = map.runners == RunnerToExecuteInScene.none ? 0 : KTTableKeys.SeatHoldSeconds,
            MasterKeys = KTTableKeys.masterKeys,
        };
        bool sent = Multiplayer.CreateRoom(roomName, options, properties);
        lobbyController?.roomCreationRequested(sent);
    }

    /// <summary>Takes the loading line down again after a refused creation; the chooser can send another.</summary>
    public void cancelLoading()
    {
        loading = false;
        if (Runtime.FindIncludingInactive("ChooseMapUIText") is { } line)
        {
            line.GetComponent<Text>()!.Content = string.Empty;
            if (line.FindChild("Image")?.GetComponent<Image>() is { } spinner)
            {
                spinner.Enabled = false;
            }
        }
    }

    /// <summary>The room properties of a new room for a map, set in one table with the creation request.</summary>
    public static Dictionary<string, object?> roomProperties(AllMaps map, string gameMode) => new(StringComparer.Ordinal)
    {
        [MapName] = map.mapName,
        [mapSceneToLoad] = map.mapSceneToLoad,
        [GameMode] = gameMode,
        [runnerstype] = (int)map.runners,
        [chipsList] = Enumerable.Repeat("0", chipsListLength).ToArray(),
    };

    public override void OnJoinedRoom()
    {
        var room = Multiplayer.CurrentRoom!;
        Runtime.Log.Info("Joined room: " + room.Name + " " + Multiplayer.MasterClient?.Name + " " + Multiplayer.IsMasterClient);
        StartSequence(LoadMap(room.CustomProperties.GetValueOrDefault(mapSceneToLoad) as string ?? string.Empty));
    }

    public override void OnConnected() => Runtime.Log.Info("[MultiplayerRoomsController] connected");

    public override void OnDisconnected(NetDisconnectCause cause, string message) => Runtime.Log.Info("[MultiplayerRoomsController] disconnected : " + cause);

    public override void OnJoinedLobby() => Runtime.Log.Info("[MultiplayerRoomsController] joined the lobby");

    public IEnumerator LoadMap(string sceneName)
    {
        Multiplayer.IsMessageQueueRunning = false;
        yield return Engine.Timing.Wait.Seconds(1f);
        KTStaticVariable.Of(Runtime).KTLog("HHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHHH absoluteMaxMoneyWon : "
            + Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
        KTPlayerProfileProperties.setFromProfile(Multiplayer, Runtime.Preferences);
        var scene = Multiplayer.CurrentRoom?.CustomProperties.GetValueOrDefault(mapSceneToLoad) as string ?? string.Empty;
        if (Runtime.Scenes.IndexOf(scene) < 0 || !Multiplayer.LoadLevel(scene))
        {
            // Without the scene the room cannot be entered: resume the messages and leave, which reloads the lobby.
            Runtime.Log.Error("The room's map scene '" + scene + "' cannot be loaded.");
            Multiplayer.IsMessageQueueRunning = true;
            Multiplayer.Disconnect();
            yield break;
        }

        KTStaticVariable.Of(Runtime).KTLog("Loading complete");
    }
}
