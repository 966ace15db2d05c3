using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The scene "SinglePlayerRace": the table controller, the felt with track and betting board, the
/// runner spawner, the table and race cameras, and the HUD with every control the table names.
/// </summary>
public static class SinglePlayerRaceScene
{
    /// <summary>The casino's stack right of the board, and its place under the TRIS box in the compact arrangement.</summary>
    public static readonly Vector3 CasinoAt = new(46f, 0f, 0f);

    public static readonly Vector3 CompactCasinoAt = new(TableArt.trisCenter.X, -21.5f, 0f);

    /// <summary>Where the casino's label stands from its stack: under it, or (low on the table, by the bar) left of it.</summary>
    private static readonly Vector3 CasinoLabelDrop = new(0f, -4.5f, 0f);

    private static readonly Vector3 CompactCasinoLabel = new(-11f, -1f, 0f);

    public const string Name = "SinglePlayerRace";

    public static SceneDefinition definition() => new(Name, build);

    public static void build(Runtime rt)
    {
        if (!rt.Resources.Has<ObjectTemplate>(ChipArt.TemplateName))
        {
            rt.Resources.Register(ChipArt.TemplateName, ChipArt.template());
        }

        rt.AmbientColor = new Color(0.42f, 0.42f, 0.46f);
        var sun = rt.Create("Sun");
        sun.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, 0.45f, -1f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => l.Intensity = 0.9f);

        var world = rt.Create("Table");
        TableArt.buildFelt(world);
        TableArt.buildTrack(world);
        TableArt.buildFinishLine(world, clip(rt, SoundBank.finishBell));
        buildBoard(world);
        var casino = TableArt.chipStack(world, "CASINOPOS_CHIPS_CONTAINER", CasinoAt, new[] { Color.FromHex("#C0262D"), Color.FromHex("#1F4FA8"), Color.FromHex("#F4F1EA") });
        var player = TableArt.chipStack(world, "PlayerPayingPosition", new Vector3(-40f, -22f, 0f), new[] { Color.FromHex("#E2B33C") });

        var running = clip(rt, SoundBank.gallopLoop);
        var spawner = rt.Create("RunnerSpawner");
        spawner.AddComponent<KTStartController>(s =>
        {
            s.isMultiplayerScene = false;
            foreach (var family in KTRunnerCatalogue.families)
            {
                s.runnerTemplates[family.key] = KTRunnerSets.template(family.key, running);
            }
        });

        var (cameraGame, camera3D) = TableCameras.build(rt, 2f, 30f);

        var controllerGo = rt.Create("GameController");
        controllerGo.Tag = "GameController";
        controllerGo.AddComponent<AudioSource>();
        var hud = SinglePlayerRaceHud.build(rt, controllerGo);

        // At a larger interface scale the RESULT and TRIS panels stand over the casino's place at the right of the
        // board: the casino's stack (where lost chips go) and its label move to the felt under the TRIS box.
        var casinoLabel = rt.Find("PrintCasino")?.GetComponent<KTWorldAnchor>();
        KTScreenLayout.forCanvas(rt.Find("HudCanvas")!).changed += compact =>
        {
            var at = compact ? CompactCasinoAt : CasinoAt;
            casino.Position = at;
            if (casinoLabel != null)
            {
                casinoLabel.worldPoint = at + (compact ? CompactCasinoLabel : CasinoLabelDrop);
            }
        };
        var controller = controllerGo.AddComponent<KTGameControllerHorsesRace>(c =>
        {
            c.board.CameraGame = cameraGame;
            c.board.Camera3DView = camera3D;
            c.board.CASINOPOS_CHIPS_CONTAINER = casino;
            c.PlayerPayingPosition = player;
            c.board.clipChipHandle = clip(rt, SoundBank.chipClick);
            c.board.clipTap = clip(rt, SoundBank.tap);
            hud.wire(c);
        });
        controllerGo.AddComponent<KTHorsesRaceMoneyControl>();
        var tableState = new KTTableState { table = () => controller.raceTable, canFastForward = true, historyKey = KTPrefKeys.raceHistory };
        RaceNightStage.build(rt, world, controllerGo, tableState);
        controllerGo.AddComponent<KTBetCursor>(c =>
        {
            c.state = tableState;
            c.lay = position => controllerGo.SendMessage("layChip", position);
            c.ownChipOn = position => rt.FindAllWithTag("betChip").LastOrDefault(chip => chip.Name == position.Name);
            c.takeBack = chip => controllerGo.SendMessage("takeBackChip", chip);
        });
        rt.Create(KTLeaveConfirm.ObjectName, null, o => o.AddComponent<KTLeaveConfirm>(c =>
            c.atStake = () => controller.raceTable.localMoneyInPlay));
        rt.Create("MatchSummary", world).AddComponent<KTMatchSummary>(m =>
        {
            m.state = tableState;
            (m.window, m.summary) = hud.matchOver;
        });
    }

    /// <summary>The 18 place positions in a lane × place grid, the TRIS box and the payment landing points.</summary>
    private static void buildBoard(GameObject world)
    {
        var board = world.Runtime.Create("BettingBoard", world);
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            var tint = Color.Lerp(TableArt.FeltDark, LanePalette.lane(lane), 0.22f);
            var header = TableArt.headerCenter(lane);
            ModelKit.part(board, "laneHeader" + lane, Mesh.Cube, ModelKit.mat(LanePalette.lane(lane), 0.3f), header + new Vector3(0, 0, -0.08f), new Vector3(TableArt.CellWidth - 0.4f, 3.2f, 0.04f));
            ModelKit.number(board, "laneHeaderNumber" + lane, lane, header + new Vector3(-3.6f, 0, 0f), 1.6f, ModelKit.mat(LanePalette.ink(lane)));
            for (int place = 1; place <= 3; place++)
            {
                var center = TableArt.cellCenter(lane, place);
                TableArt.betPosition(board, KTBetId.placeBet(lane, place), center, new Vector2(TableArt.CellWidth, TableArt.CellHeight), tint);
            }
        }

        var tris = TableArt.trisCenter;
        TableArt.betPosition(board, KTBetId.TRIS_BET, tris, new Vector2(14f, 18f), Color.FromHex("#3B1E54"));

        // Landing points are named place_lane, so "3_1" is also a bet id (lane 3, first place): they come
        // after every bet position, and a search by name meets the bet position first.
        var landing = world.Runtime.Create("PaymentLandingPoints", world);
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            for (int place = 1; place <= 3; place++)
            {
                TableArt.payPos(landing, KTBetId.payPosName(place, lane), TableArt.cellCenter(lane, place) + new Vector3(2.6f, 1.2f, 0.2f));
            }
        }

        TableArt.payPos(landing, KTBetId.TRIS_PAY, tris + new Vector3(3.5f, 4f, 0.2f));
    }

    /// <summary>
    /// Returns null when no clip is found under the name, so callers must accept a missing sound.
    /// </summary>
    private static AudioClip? clip(Runtime rt, string name) => rt.Resources.Load<AudioClip>(name);
}
