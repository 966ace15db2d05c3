using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The layout every map scene of the shared table uses: the felt, track and board of the single-player
/// table with a chip marker per seat on every bet position, five seats along the near edge with their
/// pay positions and panels, the race and seat controllers with their scene views, and the table's HUD
/// with the master's controls.
/// </summary>
public static class MultiplayerTableScene
{
    /// <summary>The map scenes of the shared table, one per runner family, in the order the lobby offers them.</summary>
    public static IReadOnlyList<string> mapScenes => KTRunnerCatalogue.inMapOrder.Select(f => f.mapScene).ToList();

    /// <summary>The shared table's scene of a runner family of the catalogue.</summary>
    public static string sceneNameOf(RunnerToExecuteInScene family) => KTRunnerCatalogue.of(family).mapScene;

    /// <summary>The shared table's scene of a runner family: the table on the felt of the family's map.</summary>
    public static SceneDefinition definitionOf(RunnerToExecuteInScene family)
    {
        var entry = KTRunnerCatalogue.of(family);
        return new SceneDefinition(entry.mapScene, rt => build(rt, entry.felt));
    }

    /// <summary>Seat colours by seat number (element 0 is no seat).</summary>
    public static readonly Color[] seatColors =
    [
        Color.FromHex("#F4F1EA"), Color.FromHex("#D8343C"), Color.FromHex("#2F6FE0"), Color.FromHex("#2FB35A"),
        Color.FromHex("#F2C230"), Color.FromHex("#9A4FD0"),
    ];

    /// <summary>Scene view ids of the table's own networked views.</summary>
    public const int RaceViewId = 1;
    public const int SeatsViewId = 2;

    private static readonly Color Panel = new(0.03f, 0.12f, 0.06f, 0.86f);
    private static readonly Color SeatPanel = new(0.02f, 0.07f, 0.04f, 0.95f);
    private static readonly Color Ink = Color.FromHex("#F8F1DC");
    private static readonly Color GoldInk = Color.FromHex("#F2CF63");

    /// <summary>A seat's chip on a bet position lies at this offset from the position's centre.</summary>
    public static Vector3 seatOffset(int seat) => seat <= 3
        ? new Vector3((seat - 2) * 3.0f, 1.2f, 0.2f)
        : new Vector3((seat - 4.5f) * 3.0f, -1.5f, 0.2f);

    /// <summary>
    /// Where a seat sits: a row between the board and the button bar, its five mats inside the table
    /// camera's default view at every window shape, each with the seat panel on its left part and the
    /// seat's pay stack on its right.
    /// </summary>
    public static Vector3 seatPoint(int seat) => new((seat - 3) * SeatSpacing, SeatRowY, 0.2f);

    private const float SeatSpacing = 19f;
    private const float SeatRowY = -22f;
    private static readonly Vector2 SeatMatSize = new(17.5f, 7.6f);

    /// <summary>The pay stack's offset from the seat point, right of the panel.</summary>
    private const float PayStackX = 5.6f;

    /// <summary>Where the seat panel's right edge lies on its mat, from the seat point; the panel grows leftwards from it.</summary>
    private const float PanelRight = 3.4f;
    private const float PanelWidth = 200f;

    /// <summary>Where the casino's towers stand, right of the board.</summary>
    private static readonly Vector3 CasinoAt = new(48f, 0f, 0f);

    /// <summary>
    /// Where they stand in the compact arrangement, whose RESULT and TRIS panels take the felt right of the board:
    /// left of the board's first lane, under the track's start, between the WINS list and the board; smaller there,
    /// so that the towers keep clear of both at every scale of that arrangement.
    /// </summary>
    private static readonly Vector3 CompactCasinoAt = new(-47.2f, 3f, 0f);

    private const float CompactCasinoScale = 0.7f;

    /// <summary>The TRIS lists' right edge on the table, past the board's right edge.</summary>
    private const float TrisPanelX = 50.5f;

    /// <summary>The strip of felt between the track and the board, where READY and the master's line lie.</summary>
    private static float gapRowY => (KTTrackLayout.trackBottom + TableArt.BoardTop - 0.4f) / 2f;

    /// <summary>Reference pixels per table unit at the table camera's default size in a wide window.</summary>
    private const float RefPerUnit = 1080f / (2f * 32f);

    private const float ReferenceHeight = 1080f;

    /// <summary>Top of the seat row on screen: panels that float above it must end here.</summary>
    private static float seatRowTop => (ReferenceHeight / 2f) - ((SeatRowY + (SeatMatSize.Y / 2f)) * RefPerUnit);

    public static void build(Runtime rt, Color felt)
    {
        registerTemplates(rt);
        rt.AmbientColor = new Color(0.42f, 0.42f, 0.46f);
        var sun = rt.Create("Sun");
        sun.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, 0.45f, -1f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => l.Intensity = 0.9f);

        var world = rt.Create("Table");
        TableArt.buildFelt(world, felt);

        TableArt.buildTrack(world);
        TableArt.buildFinishLine(world, clip(rt, SoundBank.finishBell));
        buildBoard(world);
        var casino = TableArt.chipStack(world, "CASINOPOS_CHIPS_CONTAINER", CasinoAt, [Color.FromHex("#C0262D"), Color.FromHex("#1F4FA8"), Color.FromHex("#F4F1EA")]);

        var payPositions = new GameObject?[6];
        var spawnPoints = new List<GameObject?> { null };
        var seats = rt.Create("Seats", world);
        for (int seat = 1; seat <= KTPeerValues.MaxSeat; seat++)
        {
            var at = seatPoint(seat);
            var point = rt.Create("SeatPoint_" + seat, seats);
            point.Position = at;
            spawnPoints.Add(point);
            ModelKit.part(seats, "SeatMat_" + seat, Mesh.Cube, ModelKit.mat(Color.Lerp(TableArt.FeltDark, seatColors[seat], 0.35f), 0.1f), at + new Vector3(0, 0, -0.35f), new Vector3(SeatMatSize.X, SeatMatSize.Y, 0.04f));
            payPositions[seat] = TableArt.chipStack(seats, "PlayerPayPosition_" + seat, at + new Vector3(PayStackX, 0f, 0f), [seatColors[seat]]);
        }

        var running = clip(rt, SoundBank.gallopLoop);
        rt.Create("RunnerSpawner").AddComponent<KTStartControllerMultiplayer>(s =>
        {
            foreach (var family in KTRunnerCatalogue.families)
            {
                s.runnerTemplates[family.key] = runners(family.key, running);
            }
        });

        var (cameraGame, camera3D) = TableCameras.build(rt, 0f, 32f);

        var controllerGo = rt.Create("GameController");
        controllerGo.Tag = "GameController";
        controllerGo.AddComponent<AudioSource>();
        controllerGo.AddComponent<NetworkedView>(v => v.ViewId = RaceViewId);
        var seatsGo = rt.Create(KTTableKeys.SeatControllerObject);
        var seatsView = seatsGo.AddComponent<NetworkedView>(v => v.ViewId = SeatsViewId);

        // The single-player HUD gives the shared table its cash bar, chip and race buttons, TRIS lists,
        // results and statistics; the shared table adds the master's line, the seat panels and its start control.
        SinglePlayerRaceHud.build(rt, controllerGo);

        var hud = buildSharedHud(rt, seatsGo);
        fitSinglePlayerHud(rt);
        if (rt.Find("HudCanvas")?.GetComponent<KTScreenLayout>() is { } hudLayout)
        {
            // Only where the stack is shown moves: lost chips still fly to it and payments still start from it.
            hudLayout.changed += compact =>
            {
                casino.Position = compact ? CompactCasinoAt : CasinoAt;
                casino.LocalScale = Vector3.One * (compact ? CompactCasinoScale : 1f);
            };
        }
        if (rt.Find("ButtonNewRace")?.GetComponent<Button>() is { } newRace)
        {
            newRace.Interactable = true;
        }

        var results = new Text?[4];
        var trisResults = new Text?[4];
        var indicators = new GameObject?[7];
        for (int i = 1; i <= 3; i++)
        {
            results[i] = rt.Find("TextRaceResult_" + i)?.GetComponent<Text>();
            trisResults[i] = rt.Find("TextTrisResult_" + i)?.GetComponent<Text>();
        }

        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            indicators[lane] = rt.FindIncludingInactive("ResultIndicator_" + lane);
        }

        var table = controllerGo.AddComponent<KTGameControllerHorsesRaceMultiplayer>(c =>
        {
            c.board.CameraGame = cameraGame;
            c.board.Camera3DView = camera3D;
            c.board.CASINOPOS_CHIPS_CONTAINER = casino;
            c.board.clipChipHandle = clip(rt, SoundBank.chipClick);
            c.board.clipTap = clip(rt, SoundBank.tap);
            c.board.raceResult = results;
            c.board.raceTRISResult = trisResults;
            c.board.resultIndicatorList = indicators;
            c.board.WindowMatchResult = rt.FindIncludingInactive("WindowMatchResult");
            c.board.TextYouAreTheBest = rt.FindIncludingInactive("TextYouAreTheBest");
            c.board.rectToDrag = rt.Find("PanelDrag")?.Rect();
            c.board.ButtonStartrace = rt.Find("ButtonStartrace");
            c.board.ButtonNewRace = rt.Find("ButtonNewRace");
            c.MasterCanStartRaceRoot = hud.masterRoot;
            c.TextMasterPlayerIndication = hud.masterLine;
            c.playerdPositionToPay = payPositions;
            c.objectsToBlink = [rt.Find("PanelResult")];
        });
        seats.AddComponent<KTSeatRowPayStacks>(p =>
        {
            p.stacks = payPositions;
            p.layout = rt.Find("SharedTableCanvas")?.GetComponent<KTScreenLayout>();
            p.view = cameraGame.GetComponent<KTCameraFollowMouse>();
            p.left = CompactReadyRight + 8f;
            p.right = TrisRoom + 4f;
            p.rowTop = CompactSeatRowTop + 4f;
        });
        controllerGo.AddComponent<KTHorsesRaceMoneyControlMultiplayer>();
        RaceNightStage.build(rt, world, controllerGo, new KTTableState
        {
            table = () => table.raceTable,
            historyKey = KTPrefKeys.raceHistoryShared,
            historyTable = () => rt.MultiplayerService()?.CurrentRoom?.Name ?? "",
        });

        controllerGo.AddComponent<KTBetCursor>(c =>
        {
            c.state = new KTTableState { table = () => table.raceTable };
            c.lay = table.tapOn;
            c.ownChipOn = position => rt.FindAllWithTag("betChip").FirstOrDefault(chip => chip.Name == KTChipName.of(position.Name, table.myPositionOnTable));
            c.takeBack = table.tapOn;
        });
        rt.Create(KTLeaveConfirm.ObjectName, null, o => o.AddComponent<KTLeaveConfirm>(c =>
            c.atStake = () => table.raceTable.localMoneyInPlay));

        seatsGo.AddComponent<NetworkedTemplates>(t => t.Names.Add(KTTableKeys.SeatTemplate));
        KTConnectionNotice.build(rt);
        seatsGo.AddComponent<KTGameControllerMultiplayer>(s =>
        {
            s.playerTemplate = rt.Resources.Load<ObjectTemplate>(KTTableKeys.SeatTemplate);
            s.spawnPointList = spawnPoints;
            s.playersDataOnTable = hud.seatPanels;
            s.pv = seatsView;
        });

        // The in-room chat ("ChatComplete"): a window over the board that its button under the win list slides in.
        var chatCanvas = rt.CreateCanvas("ChatCanvas", 13).GameObject;
        KTChatView.buildCollapsible(rt, chatCanvas, 14f, 744f, 250f, seatRowTop - 8f - KTChatView.height(ChatLines), lineCount: ChatLines);
        compactChat(chatCanvas);
    }

    /// <summary>Top of the compact seat row, in reference units from the window's bottom edge.</summary>
    private const float CompactSeatRowTop = SeatBarTop + CompactSeatHeight;

    /// <summary>The right edge of READY beside the chat's button in the compact arrangement; the open chat lies right of it.</summary>
    private const float CompactReadyRight = 96f + 150f;

    private const float SeatBarTop = 100f;

    /// <summary>The compact TRIS lists' width with their margin at the right edge.</summary>
    private const float TrisRoom = 258f;

    /// <summary>The compact seat panels are lower than on the mats, so that the pay stacks show on the felt above the row.</summary>
    private const float CompactSeatHeight = 72f;

    /// <summary>
    /// Where a larger interface scale leaves the table 1280 x 720 units or so, the full view steps back and the seat
    /// panels no longer fit their mats: they stand in a row above the bottom bar, in seat order as the mats lie, left
    /// of the TRIS lists; READY joins the chat's button above them, and the master's line keeps the gap to itself.
    /// </summary>
    private static void compactSeats(GameObject canvas, List<GameObject?> panels, GameObject masterLine, GameObject ready)
    {
        var layout = KTScreenLayout.forCanvas(canvas);

        // At the larger scale READY is taller than the strip of felt between the track and the board: it stands
        // on the HUD beside the chat's button, above the seat row, clear of the lanes and their headers.
        layout.place(ready, t => t.Anchor(AnchorPreset.BottomLeft, CompactReadyRight - 150f, -(CompactSeatRowTop + 12f), 150, 64));
        followsTableWhenFull(layout, ready);
        for (int seat = 1; seat < panels.Count; seat++)
        {
            if (panels[seat] is not { } panel)
            {
                continue;
            }

            // Spread across the bar's width left of the TRIS lists: the first at the left edge, the last beside them.
            float share = (seat - 1f) / (panels.Count - 2f);
            float first = 4f + (PanelWidth / 2f), last = -(TrisRoom + 4f + (PanelWidth / 2f));
            layout.place(panel, t =>
            {
                t.AnchorMin = new Vector2(share, 1f);
                t.AnchorMax = t.AnchorMin;
                t.Pivot = new Vector2(0.5f, 1f);
                t.AnchoredPosition = new Vector2(first + (share * (last - first)), -SeatBarTop);
                t.SizeDelta = new Vector2(PanelWidth, CompactSeatHeight);
            });
            followsTableWhenFull(layout, panel);

            // Name on top; colour, picture, flag and cash on one line under it.
            void at(string name, float x, float y, float w, float h) => layout.place(panel.FindChild(name)!, x, y, w, h);
            at("seatStripe", 0, 0, 6, CompactSeatHeight);
            at("chipColor", 14, 6, 20, 20);
            at("Textname", 40, 2, 154, 28);
            at("Image", 14, 32, 36, 36);
            at("ImageCountry", 58, 40, 33, 22);
            at("TextCash", 98, 32, 96, 36);
        }

        if (masterLine.GetComponent<KTWorldAnchor>() is { } master)
        {
            var full = master.worldPoint;
            layout.changed += compact =>
            {
                // Alone in the gap (READY has moved to the HUD), low enough to stay between the track and the headers.
                master.worldPoint = full;
                master.resize(new Vector2(compact ? 520f : 640f, compact ? 24f : 48f));
            };
        }
    }

    /// <summary>An element laid on the table at the full arrangement and on the HUD in the compact one.</summary>
    private static void followsTableWhenFull(KTScreenLayout layout, GameObject element)
    {
        if (element.GetComponent<KTWorldAnchor>() is not { } anchor)
        {
            return;
        }

        // Shown with the table's view in both, as at the full arrangement (hidden while the race camera shows).
        layout.changed += compact => anchor.keepsLayoutPlace = compact;
    }

    /// <summary>
    /// The chat's button and window in the compact arrangement: the button above the seat row under the win list;
    /// the window, while it is open, over the board from the seat row up and right of READY, so that the seat row,
    /// READY and the master's line stay in sight.
    /// </summary>
    private static void compactChat(GameObject canvas)
    {
        var layout = KTScreenLayout.forCanvas(canvas);
        if (canvas.FindChild(KTChatView.toggleName) is { } toggle)
        {
            layout.place(toggle, t => t.Anchor(AnchorPreset.BottomLeft, 14, -(CompactSeatRowTop + 12f), 72, 72));
        }

        if (canvas.FindChild("ChatComplete") is not { } chat || chat.FindChild(KTChatView.windowName) is not { } window)
        {
            return;
        }

        // A line fewer than at the full arrangement, so that the window ends under the master's line; its buttons
        // follow its bottom edge, and the lines above the last one it holds wait for newer ones to scroll them in.
        float height = KTChatView.height(CompactChatLines);
        layout.place(chat, t => t.Anchor(AnchorPreset.BottomLeft, CompactReadyRight + 8f, -(CompactSeatRowTop + 8f), KTChatView.width, height));
        foreach (var name in new[] { "ButtonOpenChat", "ButtonHello" })
        {
            if (window.FindChild(name) is { } button)
            {
                layout.place(button, t => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, height - 70f));
            }
        }

        if (window.GetComponent<KTChatLinesLayout>() is { } lines)
        {
            float full = lines.bottom;
            layout.changed += compact => lines.bottom = compact ? full - ((ChatLines - CompactChatLines) * lines.rowHeight) : full;
        }
    }

    /// <summary>The chat's lines at the full arrangement and at the compact one.</summary>
    private const int ChatLines = 4;
    private const int CompactChatLines = 3;

    private sealed record SharedHud(GameObject masterRoot, Text masterLine, List<GameObject?> seatPanels);

    private static SharedHud buildSharedHud(Runtime rt, GameObject seatsController)
    {
        var canvas = rt.CreateCanvas("SharedTableCanvas", 12).GameObject;
        var masterLine = canvas.AddLabel("TextMasterPlayerIndication", KTTableKeys.MasterPrefix, 24, TextAlignX.Center, GoldInk);
        masterLine.RaycastTarget = false;
        masterLine.WordWrap = false;
        masterLine.OutlineWidth = 1.5f;
        masterLine.AlignY = TextAlignY.Middle;
        masterLine.BestFit = true;
        masterLine.Rect().Anchor(AnchorPreset.TopLeft, 0, 0, 640, 48);
        onTable(masterLine.GameObject, new Vector3(-8f, gapRowY, 0.2f), new Vector2(0.5f, 0.5f), keepOnScreen: true);

        // Shown to everyone but the master, in the bar's slot where the master has START RACE (drawn over it,
        // so it shares the bar's scale and keeps to the slots where the bar's buttons share its width).
        var bar = rt.Find("PanelBottom");
        var masterRoot = (bar ?? canvas).AddPanel("MasterCanStartRaceRoot", Panel, 10).GameObject;
        masterRoot.Rect().Anchor(AnchorPreset.BottomLeft, 534, -12, 550, 72);
        var wait = masterRoot.AddLabel("TextMasterCanStartRace", "The master player starts the race", 24, TextAlignX.Center, GoldInk);
        wait.AlignY = TextAlignY.Middle;
        wait.RaycastTarget = false;
        wait.Rect().Fill();
        masterRoot.SetActive(false);
        var (from, _) = SinglePlayerRaceHud.compactBarSlot("ButtonStartrace");
        var (_, to) = SinglePlayerRaceHud.compactBarSlot("ButtonNewRace");
        bar?.Parent?.GetComponent<KTScreenLayout>()?.place(masterRoot, t =>
        {
            t.AnchorMin = new Vector2(from, 1f);
            t.AnchorMax = new Vector2(to, 1f);
            t.Pivot = new Vector2(0f, 1f);
            t.AnchoredPosition = new Vector2(0f, -12f);
            t.SizeDelta = new Vector2(0f, 72f);
        });

        var ready = canvas.AddButton("ButtonSTART_RACE", "READY", Color.FromHex("#9FD8A6"), 22);
        ready.Rect().Anchor(AnchorPreset.TopLeft, 0, 0, 170, 48);
        onTable(ready.GameObject, new Vector3(-33f, gapRowY, 0.2f), new Vector2(0.5f, 0.5f), keepOnScreen: true);
        ready.GameObject.AddComponent<KTUIButtonMessage>(r =>
        {
            r.useEvent = _EventType.click;
            r.button = ready;
            r.functionToCall = "gotButtonClick";
            r.toSendObject = seatsController;
        });

        var panels = new List<GameObject?> { null };
        for (int seat = 1; seat <= KTPeerValues.MaxSeat; seat++)
        {
            // Each panel lies on the left part of its seat's mat, seen through the table camera wherever
            // it looks; the pay stack stands beside it on the right.
            var panel = canvas.AddPanel("PanelSeat_" + seat, Color.Lerp(SeatPanel, seatColors[seat], 0.12f), 10).GameObject;
            panel.Rect().Anchor(AnchorPreset.TopLeft, 0, 0, PanelWidth, 96);
            onTable(panel, seatPoint(seat) + new Vector3(PanelRight, 0f, 0f), new Vector2(1f, 0.5f), keepOnScreen: false);
            var stripe = panel.AddPanel("seatStripe", seatColors[seat], 3).GameObject;
            stripe.Rect().SetRect(0, 0, 6, 96);
            var chip = panel.AddPanel("chipColor", seatColors[seat], 10).GameObject;
            chip.Rect().SetRect(14, 10, 20, 20);
            var avatar = panel.AddImage("Image");
            avatar.Rect().SetRect(14, 40, 48, 48);
            avatar.PreserveAspect = true;
            label(panel, "Textname", "", 22, 40, 4, 154, 32, Ink).OutlineWidth = 1.5f;
            var flag = panel.AddRawImage("ImageCountry");
            flag.Rect().SetRect(68, 52, 33, 22);
            label(panel, "TextCash", "", 24, 106, 42, 90, 44, GoldInk);
            panel.SetActive(false);
            panels.Add(panel);
        }

        compactSeats(canvas, panels, masterLine.GameObject, ready.GameObject);
        return new SharedHud(masterRoot, masterLine, panels);
    }

    /// <summary>
    /// Lays a HUD element on a point of the table as the table camera shows it, at its own size whatever
    /// the zoom; a control kept on the screen waits at the nearest edge while its point is out of view.
    /// </summary>
    private static void onTable(GameObject element, Vector3 point, Vector2 pivot, bool keepOnScreen, float margin = 0f) =>
        element.AddComponent<KTWorldAnchor>(a =>
        {
            a.worldPoint = point;
            a.pivot = pivot;
            a.scaleWithZoom = false;
            a.keepOnScreen = keepOnScreen;
            a.screenMargin = margin;
        });

    /// <summary>
    /// Moves the single-player HUD's pieces that the shared table crowds: the TRIS lists go up the right
    /// edge between the casino and the seat row, and the single player's own winnings print gives way to
    /// the seats' pay stacks.
    /// </summary>
    private static void fitSinglePlayerHud(Runtime rt)
    {
        if (rt.Find("PanelTris") is { } tris)
        {
            // Under the casino's towers, right of the board and above the seat row, whatever the window's
            // shape or the interface scale; against the window's right edge when the table reaches past it.
            tris.Rect().Anchor(AnchorPreset.TopLeft, 0, 0, 250, 250);
            onTable(tris, new Vector3(TrisPanelX, SeatRowY + (SeatMatSize.Y / 2f) + 0.8f, 0.2f), new Vector2(1f, 1f), keepOnScreen: true, margin: 8f);

            // In the compact arrangement they stand under RESULT as at the single table, above the bar's right end.
            if (rt.Find("HudCanvas")?.GetComponent<KTScreenLayout>() is { } layout)
            {
                followsTableWhenFull(layout, tris);
            }
        }

        rt.Find("PrintPlayer")?.SetActive(false);

        // The TRIS lists take the felt under the casino's towers: its name goes above them.
        if (rt.Find("PrintCasino")?.GetComponent<KTWorldAnchor>() is { } casinoName)
        {
            casinoName.worldPoint = CasinoAt + new Vector3(0f, 6.8f, 0f);

            // In the compact arrangement RESULT and the TRIS lists stand over the casino's place: its name would
            // show cut at the panels' edge, so it is left out there.
            if (rt.Find("HudCanvas")?.GetComponent<KTScreenLayout>() is { } hud)
            {
                hud.changed += compact => casinoName.GameObject.SetActive(!compact);
            }
        }
    }

    private static void registerTemplates(Runtime rt)
    {
        KTMenuArt.register(rt.Resources);
        if (!rt.Resources.Has<ObjectTemplate>(ChipArt.TemplateName))
        {
            rt.Resources.Register(ChipArt.TemplateName, ChipArt.template());
        }

        if (!rt.Resources.Has<ObjectTemplate>(KTTableKeys.ChipTemplate))
        {
            rt.Resources.Register(KTTableKeys.ChipTemplate, chipTemplate());
        }

        if (!rt.Resources.Has<ObjectTemplate>(KTTableKeys.SeatTemplate))
        {
            rt.Resources.Register(KTTableKeys.SeatTemplate, seatTemplate());
        }
    }

    /// <summary>The single-player chip with a look per seat and its value shown.</summary>
    public static ObjectTemplate chipTemplate() => new(KTTableKeys.ChipTemplate, root =>
    {
        ChipArt.template().Build(root);
        var data = root.GetComponent<KTChipData>()!;
        data.multiplayerMatList = seatColors.Select(c => ModelKit.mat(c, 0.6f)).ToArray();
        data.resultCanvas?.SetActive(true);
    });

    /// <summary>A player's place at the table: a seat pad under the seat panel, with the name and flag the panel shows.</summary>
    public static ObjectTemplate seatTemplate() => new(KTTableKeys.SeatTemplate, root =>
    {
        var rt = root.Runtime;
        root.AddComponent<NetworkedView>();
        var pad = ModelKit.part(root, "seatPad", Mesh.Cylinder, ModelKit.mat(TableArt.Gold, 0.8f), new Vector3(-1.8f, 0, 0), new Vector3(3.2f, 0.2f, 3.2f), new Vector3(90, 0, 0));
        root.AddComponent<KTHiddenWhileCompact>(h => h.part = pad);
        var hud = rt.Create("playerInfoHud", root);
        hud.AddComponent<RectTransform>();
        hud.AddComponent(new Canvas { SortOrder = 6 });
        var name = hud.AddLabel("TextPlayerName", "", 24, TextAlignX.Center, Ink);
        name.WordWrap = false;
        name.RaycastTarget = false;
        name.OutlineWidth = 2f;
        name.Rect().SetSize(260, 34);
        name.GameObject.AddComponent<KTWorldAnchor>(a =>
        {
            a.follow = root;
            a.worldPoint = new Vector3(-4f, 3f, 0);
            a.scaleWithZoom = false;
        });
        var flag = hud.AddRawImage("RawImageCountry");
        flag.Rect().SetSize(42, 28);
        flag.GameObject.AddComponent<KTWorldAnchor>(a =>
        {
            a.follow = root;
            a.worldPoint = new Vector3(-4f, -2.6f, 0);
            a.scaleWithZoom = false;
        });
        // The seat panel on the mat shows this name and flag; drawn here as well they doubled over the panel.
        hud.SetActive(false);
        root.AddComponent<KTNewNetworkControlOnPlayer>(p => p.multiplayerPlayersColor = seatColors.ToList());
    });

    /// <summary>Runners of a family whose speeds come from the room's race data.</summary>
    private static ObjectTemplate runners(RunnerToExecuteInScene family, AudioClip? sound)
    {
        var single = KTRunnerSets.template(family, sound);
        return new ObjectTemplate(single.Name, root =>
        {
            single.Build(root);
            foreach (var runner in root.GetComponentsInChildren<KTHorsesController>(true))
            {
                runner.isMultiplayer = true;
            }
        });
    }

    /// <summary>The board of the single-player table, with a marker for each seat's chip on every position.</summary>
    private static void buildBoard(GameObject world)
    {
        var rt = world.Runtime;
        var board = rt.Create("BettingBoard", world);
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            var tint = Color.Lerp(TableArt.FeltDark, LanePalette.lane(lane), 0.22f);
            var header = TableArt.headerCenter(lane);
            ModelKit.part(board, "laneHeader" + lane, Mesh.Cube, ModelKit.mat(LanePalette.lane(lane), 0.3f), header + new Vector3(0, 0, -0.08f), new Vector3(TableArt.CellWidth - 0.4f, 3.2f, 0.04f));
            ModelKit.number(board, "laneHeaderNumber" + lane, lane, header + new Vector3(-3.6f, 0, 0f), 1.6f, ModelKit.mat(LanePalette.ink(lane)));
            for (int place = 1; place <= 3; place++)
            {
                TableArt.betPosition(board, KTBetId.placeBet(lane, place), TableArt.cellCenter(lane, place), new Vector2(TableArt.CellWidth, TableArt.CellHeight), tint);
            }
        }

        TableArt.betPosition(board, KTBetId.TRIS_BET, TableArt.trisCenter, new Vector2(20f, 18f), Color.FromHex("#3B1E54"));

        var markers = rt.Create("SeatMarkers", world);
        for (int seat = 1; seat <= KTPeerValues.MaxSeat; seat++)
        {
            for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
            {
                for (int place = 1; place <= 3; place++)
                {
                    TableArt.payPos(markers, KTChipName.of(KTBetId.placeBet(lane, place), seat), TableArt.cellCenter(lane, place) + seatOffset(seat));
                }
            }

            TableArt.payPos(markers, KTChipName.of(KTBetId.TRIS_BET, seat), TableArt.trisCenter + (seatOffset(seat) * 1.6f) + new Vector3(0, -3f, 0));
        }
    }

    private static Text label(GameObject parent, string name, string text, float size, float x, float y, float w, float h, Color colour)
    {
        var t = parent.AddLabel(name, text, size, TextAlignX.Left, colour);
        t.AlignY = TextAlignY.Middle;
        t.WordWrap = false;
        t.BestFit = true;
        t.RaycastTarget = false;
        t.Rect().SetRect(x, y, w, h);
        return t;
    }

    private static AudioClip? clip(Runtime rt, string name) => rt.Resources.Load<AudioClip>(name);
}
