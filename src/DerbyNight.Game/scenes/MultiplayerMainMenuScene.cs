using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.multiplayer.lobby;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The multiplayer lobby "MultiplayerMainMenu". "PanelBaseMenu" greets the player; "BUTTON_PLAY_MULTIPLAYER" opens
/// "PanelMultiplayerWindows" and activates "CheckForMultiplayerRooms" (the lobby controller), which measures the
/// regions in "ContainerChooseMPServer", lists rooms in "CompleteCreateRoomMultiplayer" and hands the map choice
/// to "MultiplayerRoomsControllerSCRIPT" with its chooser "ChooseMapUI".
/// </summary>
public static class MultiplayerMainMenuScene
{
    public const string name = "MultiplayerMainMenu";

    /// <summary>
    /// Shared by the room row and the "no games" row so the list keeps one rhythm. The row's
    /// preview is 104 high, which leaves 12 above and below.
    /// </summary>
    public const float roomRowHeight = 128f;

    /// <summary>Width of a map card; five fit the chooser side by side.</summary>
    public const float cardWidth = 320f;

    private static readonly Color rowFelt = Theme.feltGreenLight;

    /// <summary>
    /// One instance is kept for the whole run. It holds only the name and the delegate, so every
    /// Build still creates a fresh set of objects.
    /// </summary>
    public static SceneDefinition definition { get; } = new(name, build);

    public static void build(Runtime runtime)
    {
        var canvas = KTMenuKit.canvas(runtime, "CanvasMultiplayerMainMenu");
        var background = KTMenuKit.panel(runtime, "PanelBackground", canvas, KTMenuKit.felt, 0f);
        UiSystem.RectOf(background).Fill();
        background.GetComponent<Image>()!.CornerRadius = 0f;
        var trim = KTMenuKit.panel(runtime, "ImageTrim", canvas, Color.Clear, 6f);
        UiSystem.RectOf(trim).Fill(14f);
        trim.GetComponent<Image>()!.RaycastTarget = false;
        var title = KTMenuKit.label(runtime, "LabelLobbyTitle", canvas, "MULTIPLAYER TABLES", 76f, KTMenuKit.gold, TextAlignX.Center).at(360, 30, 1200, 100);
        title.OutlineWidth = 2f;

        var lobbyObject = runtime.Create("CheckForMultiplayerRooms", canvas);
        var lobby = lobbyObject.AddComponent<CheckForMultiplayerRooms>();
        var roomsObject = runtime.Create("MultiplayerRoomsControllerSCRIPT", canvas);
        var maps = KTMultiplayerMaps.create();
        KTMapPreview.stage(runtime, maps);
        var rooms = roomsObject.AddComponent<MultiplayerRoomsController>(r => r.allMaps = maps);

        registerTemplates(runtime, lobbyObject, roomsObject);

        var windows = KTMenuKit.group(runtime, "PanelMultiplayerWindows", canvas);
        UiSystem.RectOf(windows).Fill();
        var regions = buildRegions(runtime, windows, lobbyObject);
        var roomList = buildRoomList(runtime, windows, lobbyObject, lobby);
        var chooser = buildMapChooser(runtime, windows, lobbyObject);
        var loadingLine = KTMenuKit.label(runtime, "ChooseMapUIText", windows, string.Empty, 48f, KTMenuKit.gold, TextAlignX.Center).at(360, 480, 1200, 80);
        var spinner = runtime.Create("Image", loadingLine.GameObject, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Bottom, 0, 70, 300, 12))
            .AddComponent<Image>(i =>
            {
                i.Color = KTMenuKit.gold;
                i.CornerRadius = 6f;
                i.RaycastTarget = false;
            });
        spinner.Enabled = false;

        var baseMenu = buildBaseMenu(runtime, canvas, out var menuControl);
        var frame = KTMenuKit.centreFrame(runtime, canvas, background, trim);

        // At a larger interface scale each window stands under the title in a page 1280 units wide; the open
        // games and the new game's form stack, and a page taller than the room scrolls.
        var openGames = roomList.FindChild("PanelRoomList")!;
        var create = roomList.FindChild("PanelCreateRoom")!;
        var layout = KTScreenLayout.install(runtime, canvas, frame, 830)
            .place(title.GameObject, 40, 10, 1200, 90)
            .place(baseMenu, t => t.Fill(20f, 110f, 20f, 10f))
            .place(baseMenu.FindChild("PanelWelcome")!, 120, 0, 1000, 700)
            .place(regions, 40, 110, 1200, 860)
            .place(roomList, 20, 110, 1240, 1420)
            .place(openGames, 0, 0, 1240, 520)
            .place(create, 295, 540, 650, 880)
            .place(chooser, 20, 110, 1240, 880)
            .place(chooser.FindChild("LabelChooseMap")!, 0, 24, 1240, 60)
            .place(chooser.FindChild("MapsRow")!, 40, 110, 1160, 620)
            .place(chooser.FindChild("ButtonBackMaps")!, 500, 780, 240, 64)
            .place(loadingLine.GameObject, 40, 300, 1200, 80);
        layout.heightNow = () => !windows.ActiveSelf ? 830f : roomList.ActiveSelf ? 1540f : regions.ActiveSelf ? 980f : chooser.ActiveSelf ? 1000f : 830f;

        lobby.baseMainMenuContainer = baseMenu;
        lobby.ContainerChooseMPServer = regions;
        lobby.CompleteCreateRoomMultiplayer = roomList;
        lobby.ChooseMapUI = chooser;
        lobby.MultiplayerRoomsControllerSCRIPT = roomsObject;
        lobby.multiplayerWindows = windows;
        lobby.LabelLOADING = regions.FindChild("LabelLOADING")!.GetComponent<Text>();
        rooms.lobbyController = lobby;
        rooms.ChooseMapUI = chooser;
        rooms.MPRoomsAccessUI = roomList;

        menuControl.BaseMenuWindow = baseMenu;
        menuControl.multiplayerWindows = windows;
        menuControl.multiplayerConnectController = lobbyObject;

        roomList.SetActive(false);
        chooser.SetActive(false);
        windows.SetActive(false);
        lobbyObject.SetActive(false);
        roomsObject.SetActive(false);
    }

    private static GameObject buildBaseMenu(Runtime runtime, GameObject canvas, out KTMainMenuControlMultiplayer control)
    {
        // Placed on the canvas rather than inside `PanelBaseMenu`, so the controller stays active
        // while that panel is hidden.
        var menuObject = runtime.Create("MultiplayerMenuController", canvas);
        control = menuObject.AddComponent<KTMainMenuControlMultiplayer>();

        var baseMenu = KTMenuKit.group(runtime, "PanelBaseMenu", canvas);
        // The 140 at the top keeps the menu below the title, which ends at y = 130.
        UiSystem.RectOf(baseMenu).Fill(20f, 140f, 20f, 20f);
        var card = KTMenuKit.panel(runtime, "PanelWelcome", baseMenu, KTMenuKit.feltDark).at(440, 60, 1000, 700);
        KTMenuKit.label(runtime, "LabelWelcome", card, "ONE TABLE, UP TO FIVE PLAYERS", 44f, KTMenuKit.gold, TextAlignX.Center).at(40, 40, 920, 64);
        KTMenuKit.label(runtime, "LabelHowTo", card,
            "Pick the region with the best ping, then join an open game or create your own on the map you like. "
            + "Everyone bets on the same race; your cash travels with you.", 30f, KTMenuKit.cream, TextAlignX.Center).at(80, 130, 840, 170);
        // The nickname and the bankroll are read from the preferences once, while the scene is
        // being built; nothing here refreshes the labels afterwards.
        var nick = runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        KTMenuKit.label(runtime, "LabelPlayingAs", card, "Playing as " + KTLobbyRules.platformTag(runtime.Device.Platform) + nick, 34f, KTMenuKit.cream, TextAlignX.Center).at(40, 320, 920, 50);
        KTMenuKit.label(runtime, "LabelBankroll", card, table.KTMoneyFormat.money(runtime.Preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon)), 56f, KTMenuKit.gold, TextAlignX.Center).at(40, 380, 920, 80);
        KTMenuKit.button(runtime, "BUTTON_PLAY_MULTIPLAYER", card, "PLAY MULTIPLAYER", 40f).at(250, 490, 500, 100).route(menuObject, "buttonsClickController");
        var back = KTMenuKit.button(runtime, "ButtonMainMenu", card, "MAIN MENU", 30f, KTMenuKit.cream).at(350, 610, 300, 70);
        // Loads by index, not by name: 0 is the first entry of `GameScenes.sceneList`, so
        // reordering that list changes where this button leads.
        back.OnClick.AddListener(() => runtime.Scenes.LoadScene(0));
        return baseMenu;
    }

    private static GameObject buildRegions(Runtime runtime, GameObject windows, GameObject lobbyObject)
    {
        var panel = KTMenuKit.panel(runtime, "ContainerChooseMPServer", windows, KTMenuKit.feltDark).at(360, 160, 1200, 860);
        KTMenuKit.label(runtime, "LabelChooseRegion", panel, "CHOOSE A REGION", 44f, KTMenuKit.gold, TextAlignX.Center).at(0, 24, 1200, 60);
        KTMenuKit.label(runtime, "LabelRegionHelp", panel, "Green plays best, yellow is fine, grey is slow; red regions cannot be chosen.", 24f, KTMenuKit.cream.WithAlpha(0.8f), TextAlignX.Center).at(0, 88, 1200, 36);
        for (int i = 0; i < KTLobbyRules.regions.Count; i++)
        {
            var row = KTLobbyRules.regions[i];
            // Rows are 112 apart and 96 high, so five end at 150 + 448 + 96 = 694. A sixth would
            // reach 806 and run into the loading line at 720.
            float y = 150 + (i * 112);
            var strip = KTMenuKit.panel(runtime, "PanelRegion_" + row.serviceRegion, panel, KTMenuKit.felt, 2f).at(60, y, 1080, 96);
            var button = KTMenuKit.button(runtime, row.button, strip, string.Empty, 34f, KTMenuKit.feltDark).at(16, 12, 400, 72);
            // The gold outline is applied only when the button's graphic is an Image; any other
            // graphic is left as it is.
            if (button.TargetGraphic is Image frame)
            {
                frame.OutlineColor = KTMenuKit.gold;
            }

            // The caption the census colours is the button's child "Label".
            var caption = button.GameObject.FindChild("Text")!;
            // From here on a search for "Text" under this button finds nothing; use the new name.
            caption.Name = "Label";
            var text = caption.GetComponent<Text>()!;
            text.Content = row.caption;
            text.Color = KTLobbyRules.grey;
            // Every region's button calls the same handler, so what sets them apart is the object
            // name taken from the region's entry.
            button.route(lobbyObject, "gotConnectButton");
            KTMenuKit.label(runtime, row.pingLabel, strip, "Ping : ...", 32f, KTMenuKit.cream).at(460, 18, 300, 60);
            KTMenuKit.label(runtime, row.roomsLabel, strip, "Games : ...", 32f, KTMenuKit.cream).at(780, 18, 280, 60);
        }

        KTMenuKit.label(runtime, "LabelLOADING", panel, "Measuring the regions...", 32f, KTMenuKit.gold, TextAlignX.Center).at(0, 720, 1200, 50);
        KTMenuKit.button(runtime, "ButtonBackRegions", panel, "BACK", 30f, KTMenuKit.cream).at(480, 778, 240, 64).route(lobbyObject, "gotBackMainMenuButton");
        return panel;
    }

    private static GameObject buildRoomList(Runtime runtime, GameObject windows, GameObject lobbyObject, CheckForMultiplayerRooms lobby)
    {
        // The two halves fill this width exactly: 1120 for the list, a gap of 30 and 650 for the
        // create panel.
        var panel = KTMenuKit.group(runtime, "CompleteCreateRoomMultiplayer", windows).at(60, 150, 1800, 880);

        var listPanel = KTMenuKit.panel(runtime, "PanelRoomList", panel, KTMenuKit.feltDark).at(0, 0, 1120, 880);
        KTMenuKit.label(runtime, "LabelOpenGames", listPanel, "OPEN GAMES", 40f, KTMenuKit.gold).at(30, 16, 600, 56);
        var scroll = listPanel.AddScrollView("ScrollRooms", 10f, Color.Clear);
        scroll.Rect().Fill(20f, 84f, 20f, 20f);
        // The container can be reached in two ways: by this shared name constant and through the
        // reference stored on the next line. Keep both on the same object.
        scroll.Content!.GameObject.Name = CheckForMultiplayerRooms.roomsParentName;
        lobby.PanelBUTTONS_Rooms = scroll.Content.GameObject;
        // Relies on the scroll view having put a vertical layout group on its content; without one
        // this line throws.
        scroll.Content.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(6, 6, 6, 6);

        var create = KTMenuKit.panel(runtime, "PanelCreateRoom", panel, KTMenuKit.feltDark).at(1150, 0, 650, 880);
        KTMenuKit.label(runtime, "LabelCreateGame", create, "CREATE A GAME", 40f, KTMenuKit.gold).at(30, 16, 590, 56);
        KTMenuKit.label(runtime, "LabelRoomName", create, "Room name", 28f).at(40, 90, 570, 40);
        var input = create.AddInputField("InputFieldRoomName", "Room name", 32f);
        input.at(40, 136, 570, 72);
        input.CharacterLimit = 24;
        lobby.InputFieldRoomName = input;

        KTMenuKit.label(runtime, "LabelMaxPlayers", create, "Players at the table", 28f).at(40, 236, 570, 40);
        // The group makes the sizes exclusive. The first toggle starts on, so a table for two is
        // the initial choice.
        var group = create.AddComponent<ToggleGroup>();
        (string name, string caption)[] sizes = [("Toggle_Player_2", "2 players"), ("Toggle_Player_4", "4 players"), ("Toggle_Player_5", "5 players")];
        for (int i = 0; i < sizes.Length; i++)
        {
            // Fills two columns row by row: (40, 286), (330, 286), then (40, 350).
            var toggle = KTMenuKit.toggle(runtime, sizes[i].name, create, sizes[i].caption, group, i == 0).at(40 + ((i % 2) * 290), 286 + ((i / 2) * 64), 270, 52);
            // The three toggles share one handler, so the chosen size has to be told from the
            // toggle itself; their names end in the player count.
            toggle.route(lobbyObject, "gotMaxPlayerRoomSelection");
        }

        KTMenuKit.button(runtime, "ButtonCreateRoom", create, "CREATE", 38f).at(115, 470, 420, 96).route(lobbyObject, "gotCreateRoom");
        var progress = KTMenuKit.label(runtime, "UILabelInfoMessageOnMPConnecting", create, string.Empty, 28f, KTMenuKit.gold, TextAlignX.Center).at(30, 600, 590, 120);
        // Starts empty and is handed to the lobby, which can then report progress here while the
        // create panel is open.
        lobby.UILabelInfoMessageOnMPConnecting = progress;
        KTMenuKit.button(runtime, "ButtonBackRooms", create, "BACK", 30f, KTMenuKit.cream).at(205, 770, 240, 64).route(lobbyObject, "gotBackMainMenuButton");
        return panel;
    }

    private static GameObject buildMapChooser(Runtime runtime, GameObject windows, GameObject lobbyObject)
    {
        var panel = KTMenuKit.panel(runtime, "ChooseMapUI", windows, KTMenuKit.feltDark).at(60, 150, 1800, 880);
        KTMenuKit.label(runtime, "LabelChooseMap", panel, "CHOOSE THE MAP", 44f, KTMenuKit.gold, TextAlignX.Center).at(0, 24, 1800, 60);
        // One row of map cards: five fill it; a longer list scrolls sideways with the wheel or a drag.
        var row = KTMenuKit.group(runtime, "MapsRow", panel).at(40, 110, 1720, 620);
        // Invisible, but still a raycast target, so the pointer also hits the row in the gaps
        // between cards and can scroll it.
        row.AddComponent(new Image { Color = Color.Clear });
        row.AddComponent<RectMask>();
        var buttons = KTMenuKit.group(runtime, MultiplayerRoomsController.mapButtonsParentName, row).at(0, 0, 1720, 620);
        buttons.AddComponent<HorizontalLayoutGroup>(h =>
        {
            // Five cards fit exactly: 5 * 320 + 4 * 30 = 1720, the width of the row. A sixth
            // brings the content to 2070, and scrolling begins. Changing `cardWidth` or this
            // spacing breaks that fit.
            h.Spacing = 30f;
            h.ChildAlignment = AnchorPreset.Top;
            // The layout leaves heights alone, which is why `buildMapButton` sets each card's size
            // itself.
            h.ChildControlHeight = false;
        });
        // Lets the content grow as wide as its cards, giving the scroll rect something to move;
        // the height stays at the 620 set above.
        buttons.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.Unconstrained });
        row.AddComponent(new ScrollRect { Content = UiSystem.RectOf(buttons), Viewport = UiSystem.RectOf(row), Horizontal = true, Vertical = false });
        KTMenuKit.button(runtime, "ButtonBackMaps", panel, "BACK", 30f, KTMenuKit.cream).at(780, 780, 240, 64).route(lobbyObject, "gotBackMainMenuButton");
        return panel;
    }

    private static void registerTemplates(Runtime runtime, GameObject lobbyObject, GameObject roomsObject)
    {
        // Registered on every build with no check for an existing entry, unlike the avatar
        // template. The lambdas capture this build's controllers, so a template kept from an
        // earlier load would send clicks to the objects of a scene that is gone.
        runtime.Resources.Register(CheckForMultiplayerRooms.roomItemTemplate, new ObjectTemplate(CheckForMultiplayerRooms.roomItemTemplate, o => buildRoomItem(o, lobbyObject)));
        // Needs no lambda: the notice has no button and therefore no controller to capture.
        runtime.Resources.Register(CheckForMultiplayerRooms.noRoomsItemTemplate, new ObjectTemplate(CheckForMultiplayerRooms.noRoomsItemTemplate, buildNoRoomsItem));
        runtime.Resources.Register(MultiplayerRoomsController.mapButtonTemplate, new ObjectTemplate(MultiplayerRoomsController.mapButtonTemplate, o => buildMapButton(o, roomsObject)));
    }

    /// <summary>A room row: map preview, name, players and a join pill; the whole row joins.</summary>
    private static void buildRoomItem(GameObject item, GameObject lobbyObject)
    {
        var runtime = item.Runtime;
        // The "no games" notice carries the same tag, so code that collects or clears rows by tag
        // handles both kinds.
        item.Tag = CheckForMultiplayerRooms.roomButtonTag;
        item.AddComponent<RectTransform>();
        item.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = roomRowHeight;
            // The minimum equals the preferred height, so a long list cannot squeeze its rows and
            // has to scroll.
            e.MinHeight = roomRowHeight;
        });
        var frame = item.AddComponent<Image>(i =>
        {
            i.Color = rowFelt;
            i.CornerRadius = 12f;
            i.OutlineWidth = 2f;
            i.OutlineColor = KTMenuKit.goldDark;
        });
        // The frame is what takes the click. Each child below turns its own RaycastTarget off so
        // that the whole row works as one button; a new child must do the same.
        var button = item.AddComponent<Button>(b => b.TargetGraphic = frame);
        button.route(lobbyObject, "gotItemRoomClick");

        runtime.Create("RawImage", item, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Left, 12, 0, 186, 104))
            .AddComponent<RawImage>(r => r.RaycastTarget = false);
        var roomName = KTMenuKit.label(runtime, "UILabelRoomName", item, string.Empty, 34f, KTMenuKit.cream);
        // The insets keep the name between its neighbours: the preview ends 198 from the left and
        // the player count begins 390 from the right. Both labels in this column use 220 and 420,
        // so move them together.
        UiSystem.RectOf(roomName.GameObject).Fill(220f, 14f, 420f, 60f);
        // With wrapping off, a name too long for the column is cut with an ellipsis instead of
        // spilling onto the hint below.
        roomName.WordWrap = false;
        roomName.Ellipsis = true;
        roomName.RaycastTarget = false;
        var hint = KTMenuKit.label(runtime, "LabelRoomHint", item, "Players at the table", 22f, KTMenuKit.cream.WithAlpha(0.7f));
        UiSystem.RectOf(hint.GameObject).Fill(220f, 70f, 420f, 14f);
        hint.RaycastTarget = false;
        var players = KTMenuKit.label(runtime, "UILabelPlayersNum", item, string.Empty, 40f, KTMenuKit.gold, TextAlignX.Center);
        UiSystem.RectOf(players.GameObject).Anchor(AnchorPreset.Right, -230, 0, 160, 80);
        players.RaycastTarget = false;
        var pill = runtime.Create("ImageJoin", item, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Right, -20, 0, 190, 76))
            .AddComponent<Image>(i =>
            {
                i.Color = KTMenuKit.gold;
                i.CornerRadius = 14f;
                i.RaycastTarget = false;
            });
        var join = KTMenuKit.label(runtime, "UILabelButtJoin", pill.GameObject, "JOIN", 32f, KTMenuKit.ink, TextAlignX.Center);
        UiSystem.RectOf(join.GameObject).Fill();
        join.ShadowOffset = 0f;
        join.RaycastTarget = false;
        // Added once the parts exist, since it keeps references to them; a caption left out of
        // `captions` is unknown to this component.
        item.AddComponent<KTRoomListItem>(l =>
        {
            l.frame = frame;
            l.pill = pill;
            l.pillText = join;
            l.captions = [roomName, hint, players];
        });

        // Holds the full room name for the join; not shown.
        var full = KTMenuKit.label(runtime, "mapNameToJoin", item, string.Empty, 1f, Color.Clear);
        // Hidden by a clear colour and a size of 1 by 1 rather than by deactivation, so the object
        // stays active and its text can still be read.
        UiSystem.RectOf(full.GameObject).Anchor(AnchorPreset.TopLeft, 0, 0, 1, 1);
        full.ShadowOffset = 0f;
        full.RaycastTarget = false;
    }

    private static void buildNoRoomsItem(GameObject item)
    {
        var runtime = item.Runtime;
        // The shared tag lets this notice be removed in the same way as a room row. It has no
        // button, so clicking it does nothing.
        item.Tag = CheckForMultiplayerRooms.roomButtonTag;
        item.AddComponent<RectTransform>();
        item.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = roomRowHeight;
            e.MinHeight = roomRowHeight;
        });
        item.AddComponent<Image>(i =>
        {
            i.Color = new Color(0f, 0f, 0f, 0.2f);
            i.CornerRadius = 12f;
            i.RaycastTarget = false;
        });
        var text = KTMenuKit.label(runtime, "LabelNoRooms", item, "No open games in this region yet - create the first one!", 30f, KTMenuKit.cream, TextAlignX.Center);
        UiSystem.RectOf(text.GameObject).Fill(16f);
        text.RaycastTarget = false;
    }

    /// <summary>A map card: background, name, description, preview and the hidden map index.</summary>
    private static void buildMapButton(GameObject card, GameObject roomsObject)
    {
        var runtime = card.Runtime;
        card.AddComponent<RectTransform>();
        card.AddComponent<LayoutElement>(e =>
        {
            e.PreferredWidth = cardWidth;
            e.PreferredHeight = 600f;
        });
        // Sets the real size as well as the preferred one, because the chooser's layout does not
        // control height and would otherwise leave the card at its default.
        UiSystem.RectOf(card).SetSize(cardWidth, 600f);
        var frame = card.AddComponent<Image>(i =>
        {
            i.Color = rowFelt;
            i.CornerRadius = 16f;
            i.OutlineWidth = 4f;
            i.OutlineColor = KTMenuKit.gold;
        });
        // As in the room row, the children ignore the pointer, so a click anywhere on the card
        // reaches this button.
        var button = card.AddComponent<Button>(b => b.TargetGraphic = frame);
        // Goes to the rooms controller, whereas the chooser's back button goes to the lobby
        // controller.
        button.route(roomsObject, "gotItemMAPRoomClick");

        // The card is stacked by fixed offsets: preview 30 to 192, title 214 to 274, text 284 to
        // 434, and the pill 490 to 570 of the 600 height. Resizing one part means shifting those
        // below it.
        runtime.Create("MapImage", card, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Top, 0, 30, 288, 162))
            .AddComponent<RawImage>(r => r.RaycastTarget = false);
        var title = KTMenuKit.label(runtime, "UILabelMAPNameOnChooseMapButton", card, string.Empty, 38f, KTMenuKit.gold, TextAlignX.Center);
        UiSystem.RectOf(title.GameObject).Anchor(AnchorPreset.Top, 0, 214, 300, 60);
        // Shrinks a long map name to fit its 300 by 60 box, so it does not run into the
        // description.
        title.BestFit = true;
        title.RaycastTarget = false;
        var info = KTMenuKit.label(runtime, "UILabelMAPInfoOnChooseMapButton", card, string.Empty, 26f, KTMenuKit.cream, TextAlignX.Center);
        UiSystem.RectOf(info.GameObject).Anchor(AnchorPreset.Top, 0, 284, 290, 150);
        info.RaycastTarget = false;
        var pill = runtime.Create("ImagePlay", card, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Bottom, 0, -30, 260, 80))
            .AddComponent<Image>(i =>
            {
                i.Color = KTMenuKit.gold;
                i.CornerRadius = 14f;
                i.RaycastTarget = false;
            });
        var caption = KTMenuKit.label(runtime, "LabelCreateOnMap", pill.GameObject, "CREATE HERE", 30f, KTMenuKit.ink, TextAlignX.Center);
        UiSystem.RectOf(caption.GameObject).Fill();
        caption.ShadowOffset = 0f;
        caption.RaycastTarget = false;
        var unavailable = KTMenuKit.label(runtime, "LabelMapUnavailable", card, "COMING SOON", 30f, KTMenuKit.cream, TextAlignX.Center);
        // Exactly the pill's rectangle, so the two would overlap if shown together: whoever
        // activates this label should hide the pill.
        UiSystem.RectOf(unavailable.GameObject).Anchor(AnchorPreset.Bottom, 0, -30, 260, 80);
        unavailable.RaycastTarget = false;
        // A new card starts as playable; an unavailable map has to be marked after the card is
        // made.
        unavailable.GameObject.SetActive(false);
        var id = KTMenuKit.label(runtime, "mapID", card, string.Empty, 20f, KTMenuKit.cream.WithAlpha(0.5f), TextAlignX.Right);
        UiSystem.RectOf(id.GameObject).Anchor(AnchorPreset.TopRight, -12, 6, 60, 24);
        id.ShadowOffset = 0f;
        id.RaycastTarget = false;
    }
}
