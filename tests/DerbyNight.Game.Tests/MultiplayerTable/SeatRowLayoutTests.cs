using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Game.Tests.Layout;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>
/// The shared table's seat row as the leaning table camera shows it: five mats inside the window, each
/// seat panel on its own mat beside its pay stack (in the compact arrangement, in a row above the bottom
/// bar in the mats' order, with the pay stacks in sight on the felt above it), READY and the master's line between the track and the board, the TRIS lists
/// above the seat row or beside it, at every window shape and interface scale.
/// </summary>
public sealed class SeatRowLayoutTests
{
    /// <summary>
    /// In pixels; it lets edges that should meet miss by a little, through rounding for instance.
    /// </summary>
    private const float Tolerance = 2f;

    private static async Task<OfflineGame> OpenTable()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        prefs.SetInt("once", 1);
        var game = new OfflineGame(prefs, new Vector2(1920, 1080));
        game.Runtime.Start(MultiplayerTableScene.mapScenes[0]);
        game.Frames(5);
        // All five panels are switched on whether or not a player sits there, so each can be
        // measured. The lookup has to include inactive objects, since a hidden panel would not be
        // found otherwise.
        for (int seat = 1; seat <= 5; seat++)
        {
            game.Runtime.FindIncludingInactive("PanelSeat_" + seat)!.SetActive(true);
        }

        await Task.CompletedTask;
        return game;
    }

    private static Camera TableCamera(Runtime runtime) => runtime.FindWithTag("MainCamera")!.GetComponent<Camera>()!;

    /// <summary>The screen box of a flat piece of the table (a mat), from its corners.</summary>
    private static RectF Projected(Camera camera, GameObject piece)
    {
        // LocalScale is taken as the full size, so a mat scaled 4 by 2 has corners 2 to each side
        // and 1 up and down from its position. Rotation is not applied, so the piece must lie
        // unrotated in the table plane.
        var half = new Vector3(piece.LocalScale.X / 2f, piece.LocalScale.Y / 2f, 0f);
        var corners = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0) }
            .Select(c => camera.WorldToScreenPoint(piece.Position + (c * half)))
            .ToArray();
        // The leaning camera turns the mat into a shape whose edges need not be upright, so the
        // box spans the extremes of all four corners.
        float left = corners.Min(c => c.X), top = corners.Min(c => c.Y);
        return new RectF(left, top, corners.Max(c => c.X) - left, corners.Max(c => c.Y) - top);
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Each edge may pass the outer one by the tolerance: in a window 1280 wide, a right edge at
    /// 1282 still counts as inside.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance
        && inner.X + inner.Width <= outer.X + outer.Width + Tolerance && inner.Y + inner.Height <= outer.Y + outer.Height + Tolerance;

    /// <summary>
    /// Strict and without tolerance, so a point exactly on an edge is outside.
    /// </summary>
    private static bool Contains(RectF r, Vector2 p) => p.X > r.X && p.X < r.X + r.Width && p.Y > r.Y && p.Y < r.Y + r.Height;

    /// <summary>
    /// The frames advance by zero seconds, so camera and interface can take up the new size without
    /// the table's clock moving on. The layout is brought up to date last, ready for ScreenRectOf.
    /// </summary>
    private static void Show(OfflineGame game, Vector2 window, float scale)
    {
        game.Device.ScreenSize = window;
        game.Runtime.Ui.UiScale = scale;
        game.Runtime.RunFrame(0f);
        game.Runtime.RunFrame(0f);
        game.Runtime.Ui.UpdateLayout();
    }

    [Fact]
    public async Task Every_seat_panel_lies_on_its_own_mat_beside_its_pay_stack_at_every_window_and_scale()
    {
        await using var game = await OpenTable();
        var runtime = game.Runtime;
        var faults = new List<string>();
        foreach (var window in LayoutWalkTests.windows)
        {
            foreach (float scale in KTGameSettings.uiScales)
            {
                Show(game, window, scale);
                var camera = TableCamera(runtime);
                var screen = new RectF(0, 0, window.X, window.Y);
                string at = $"{window.X}x{window.Y} at {scale * 100:0} %";
                bool compact = runtime.Find("SharedTableCanvas")!.GetComponent<KTScreenLayout>()!.IsCompact;
                var bar = runtime.Ui.ScreenRectOf(runtime.Find("PanelBottom")!);
                float boardTop = ScreenOf(camera, new Vector3(0, TableArt.BoardTop - 0.4f, 0)).Y;
                float trackBottom = ScreenOf(camera, new Vector3(0, KTTrackLayout.trackBottom, 0)).Y;
                float seatRowTop = float.MaxValue;
                var panels = new List<RectF>();
                for (int seat = 1; seat <= 5; seat++)
                {
                    var mat = Projected(camera, runtime.Find("SeatMat_" + seat)!);
                    seatRowTop = MathF.Min(seatRowTop, mat.Y);
                    var panel = runtime.Ui.ScreenRectOf(runtime.Find("PanelSeat_" + seat)!);
                    var stack = ScreenOf(camera, runtime.Find("PlayerPayPosition_" + seat)!.Position);
                    if (!Inside(mat, screen))
                    {
                        faults.Add($"{at}: mat {seat} at {mat} reaches past the window");
                    }

                    if (compact)
                    {
                        if (!Inside(panel, screen) || panel.Bottom > bar.Y + Tolerance || (panels.Count > 0 && panel.X < panels[^1].Right))
                        {
                            faults.Add($"{at}: panel {seat} at {panel} is not in the row above the bar {bar}, after panel {seat - 1}");
                        }
                    }
                    else if (!Inside(panel, mat))
                    {
                        faults.Add($"{at}: panel {seat} at {panel} is off its mat {mat}");
                    }
                    else if (Contains(panel, stack))
                    {
                        faults.Add($"{at}: panel {seat} covers its pay stack at {stack}");
                    }

                    panels.Add(panel);
                }

                // READY lies in the gap between the track and the board at the full arrangement; in the compact one it
                // is taller than that gap and stands above the seat row, clear of the board's cells, while the
                // master's line keeps the gap, wholly inside it.
                foreach (var name in compact ? new[] { "TextMasterPlayerIndication" } : new[] { "ButtonSTART_RACE", "TextMasterPlayerIndication" })
                {
                    var r = runtime.Ui.ScreenRectOf(runtime.Find(name)!);
                    float middle = r.Y + (r.Height / 2f);
                    bool outside = compact ? r.Y < trackBottom - Tolerance || r.Bottom > boardTop + Tolerance : middle < trackBottom || middle > boardTop;
                    if (!Inside(r, screen) || outside)
                    {
                        faults.Add($"{at}: {name} at {r} is not between the track ({trackBottom:0}) and the board ({boardTop:0})");
                    }
                }

                if (compact)
                {
                    var ready = runtime.Ui.ScreenRectOf(runtime.Find("ButtonSTART_RACE")!);
                    var cells = Enumerable.Range(1, 3).Select(place => Projected(camera, runtime.Find(KTBetId.placeBet(1, place))!)).ToList();
                    if (!Inside(ready, screen) || ready.Y < boardTop - Tolerance || ready.Bottom > panels.Min(p => p.Y) + Tolerance || cells.Any(c => c.Intersect(ready) is { Width: > 1f, Height: > 1f }))
                    {
                        faults.Add($"{at}: READY at {ready} is not above the seat row and clear of the board ({string.Join(", ", cells)})");
                    }
                }

                if (compact)
                {
                    // The pay stacks, where the seats' payments land, stand in seat order on the felt above the row,
                    // clear of every panel and control around it, of the board and of the casino's stack.
                    var covers = new List<(string name, RectF rect)>
                    {
                        ("the bar", bar),
                        ("READY", runtime.Ui.ScreenRectOf(runtime.Find("ButtonSTART_RACE")!)),
                        ("the chat's button", runtime.Ui.ScreenRectOf(runtime.Find("ButtonChatWindow")!)),
                        ("the TRIS lists", runtime.Ui.ScreenRectOf(runtime.Find("PanelTris")!)),
                        ("the WINS list", runtime.Ui.ScreenRectOf(runtime.Find("HorsesStatsRoot")!)),
                        ("the casino", PanelOverlapTests.ProjectedStack(camera, runtime.Find("CASINOPOS_CHIPS_CONTAINER")!)),
                        ("the TRIS box", Projected(camera, runtime.Find(KTBetId.TRIS_BET)!)),
                    };
                    covers.AddRange(panels.Select((p, i) => ($"panel {i + 1}", p)));
                    covers.AddRange(Enumerable.Range(1, 6).SelectMany(lane => Enumerable.Range(1, 3).Select(place => ($"cell {lane}-{place}", Projected(camera, runtime.Find(KTBetId.placeBet(lane, place))!)))));
                    float after = float.MinValue;
                    for (int seat = 1; seat <= 5; seat++)
                    {
                        var stackObject = runtime.Find("PlayerPayPosition_" + seat)!;
                        var stack = PanelOverlapTests.ProjectedStack(camera, stackObject);
                        var onTable = stackObject.Position;
                        bool onFelt = MathF.Abs(onTable.X) + 4f < TableArt.FeltHalfSize.X && onTable.Y - 1.5f > -TableArt.FeltHalfSize.Y;
                        if (!Inside(stack, screen) || stack.X < after || !onFelt)
                        {
                            faults.Add($"{at}: pay stack {seat} at {stack} ({onTable}) leaves the window or the felt, or is out of seat order");
                        }

                        after = stack.Right;
                        foreach (var (name, rect) in covers.Where(c => c.rect.Intersect(stack) is { Width: > 1f, Height: > 1f }))
                        {
                            faults.Add($"{at}: pay stack {seat} at {stack} lies under {name} at {rect}");
                        }
                    }
                }

                var tris = runtime.Ui.ScreenRectOf(runtime.Find("PanelTris")!);
                if (!Inside(tris, screen) || (compact ? panels.Any(p => p.Intersect(tris) is { Width: > 1f, Height: > 1f }) : tris.Y + tris.Height > seatRowTop + Tolerance))
                {
                    faults.Add($"{at}: the TRIS lists at {tris} leave the window or sink into the seat row ({seatRowTop:0})");
                }
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} faults, first: {string.Join(" | ", faults.Take(4))}");
    }

    [Fact]
    public async Task The_open_chat_leaves_the_seat_row_ready_and_the_masters_line_in_sight_and_holds_its_lines_and_buttons()
    {
        await using var game = await OpenTable();
        var runtime = game.Runtime;
        var toggle = runtime.Find(KTChatView.toggleName)!;
        toggle.SendMessage("gotHideShowContailnerButton", toggle);
        var chat = runtime.Find("ChatComplete")!;
        var lines = chat.FindChild(KTChatView.windowName)!.GetComponent<KTChatLinesLayout>()!;
        for (int i = 0; i < lines.lines.Length; i++)
        {
            lines.lines[i].Content = "line " + i;
        }

        var faults = new List<string>();
        foreach (var window in LayoutWalkTests.windows)
        {
            foreach (float scale in KTGameSettings.uiScales)
            {
                Show(game, window, scale);
                lines.arrange();
                string at = $"{window.X}x{window.Y} at {scale * 100:0} %";
                var box = runtime.Ui.ScreenRectOf(chat);

                // The full arrangement keeps the chat where the reference frame has it, which suits the wide windows only.
                bool compact = runtime.Find("ChatCanvas")!.GetComponent<KTScreenLayout>()!.IsCompact;
                if (!compact && window.X / window.Y < 1.7f)
                {
                    continue;
                }

                var kept = new List<string> { "ButtonSTART_RACE", "TextMasterPlayerIndication", KTChatView.toggleName, "PanelTris", "PanelBottom" };
                kept.AddRange(Enumerable.Range(1, 5).Select(seat => "PanelSeat_" + seat));
                foreach (var name in kept)
                {
                    var r = runtime.Ui.ScreenRectOf(runtime.Find(name)!);
                    if (r.Intersect(box) is { Width: > 1f, Height: > 1f })
                    {
                        faults.Add($"{at}: the chat at {box} covers {name} at {r}");
                    }
                }

                // The newest line shows lowest, above the buttons, and nothing it shows spills out of the window.
                var shown = lines.lines.Where(l => l.Enabled).Select(l => (l, r: runtime.Ui.ScreenRectOf(l.GameObject))).ToList();
                var buttons = new[] { "ButtonOpenChat", "ButtonHello" }.Select(b => runtime.Ui.ScreenRectOf(chat.FindChild(KTChatView.windowName)!.FindChild(b)!)).ToList();
                if (shown.Count < 3 || !shown[0].l.Equals(lines.lines[0]) || shown.Concat(buttons.Select(b => ((Text)null!, b))).Any(x => !Inside(x.Item2, box))
                    || shown.Any(x => buttons.Any(b => b.Intersect(x.r) is { Width: > 1f, Height: > 1f })))
                {
                    faults.Add($"{at}: the chat at {box} shows {shown.Count} lines ({string.Join(", ", shown.Select(x => x.r))}) or spills its buttons {string.Join(", ", buttons)}");
                }
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} faults, first: {string.Join(" | ", faults.Take(4))}");
    }

    [Fact]
    public async Task A_seats_pad_on_its_mat_is_left_undrawn_while_the_seat_row_lies_over_the_mats()
    {
        await using var game = await OpenTable();
        var runtime = game.Runtime;
        var seat = runtime.Instantiate(KTTableKeys.SeatTemplate, runtime.Find("SeatPoint_2")!.Position, Quaternion.Identity)!;
        var pad = seat.FindChild("seatPad")!.GetComponent<MeshRenderer>()!;
        foreach (var (scale, drawn) in new[] { (1f, true), (1.5f, false), (0.8f, true), (1.25f, false) })
        {
            Show(game, new Vector2(1920, 1080), scale);
            Assert.True(pad.Enabled == drawn, $"at {scale * 100:0} % the seat's pad is {(pad.Enabled ? "" : "not ")}drawn");
        }
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.5f)]
    public async Task The_seat_panels_hide_while_the_race_camera_shows_and_come_back_with_the_table(float scale)
    {
        await using var game = await OpenTable();
        var runtime = game.Runtime;
        var window = new Vector2(1920, 1080);
        Show(game, window, scale);
        var name = runtime.Find("PanelSeat_2")!.FindChild("Textname")!.GetComponent<Text>()!;
        var where = runtime.Ui.ScreenRectOf(runtime.Find("PanelSeat_2")!);
        Assert.True(name.Enabled, "the seat's name shows over the table");

        var controller = runtime.Find("GameController")!;
        controller.SendMessage("gotButtonClick", runtime.Find("ButtonChangeCamera")!);
        Show(game, window, scale);
        Assert.NotNull(runtime.Find("Camera3DView"));
        Assert.False(name.Enabled, "the seat's name shows over the race camera");

        controller.SendMessage("gotButtonClick", runtime.Find("ButtonChangeCamera")!);
        Show(game, window, scale);
        Assert.True(name.Enabled, "the seat's name stays hidden back at the table");
        Assert.Equal(where, runtime.Ui.ScreenRectOf(runtime.Find("PanelSeat_2")!));
    }

    [Fact]
    public async Task Zoomed_in_on_the_board_the_ready_button_waits_at_the_window_edge_and_the_panels_follow_their_mats()
    {
        await using var game = await OpenTable();
        var runtime = game.Runtime;
        Show(game, new Vector2(1280, 720), 1f);
        var follow = runtime.FindWithTag("MainCamera")!.GetComponent<KTCameraFollowMouse>()!;
        follow.gotZoomButton(runtime.Find("ButtonRouletteZoom")!);
        // Moves the camera itself by hand, off the place the zoom gave it. The second Show is
        // needed so that the button and the panels are placed again for the new view.
        follow.GameObject.Position += new Vector3(20f, -14f, 0f);
        Show(game, new Vector2(1280, 720), 1f);

        var camera = TableCamera(runtime);
        var ready = runtime.Ui.ScreenRectOf(runtime.Find("ButtonSTART_RACE")!);
        Assert.True(Inside(ready, new RectF(0, 0, 1280, 720)), $"READY at {ready} left the window");
        var mat = Projected(camera, runtime.Find("SeatMat_4")!);
        var panel = runtime.Ui.ScreenRectOf(runtime.Find("PanelSeat_4")!);
        // Tests the panel's centre only, a looser rule than in the full view, where the whole
        // panel must lie on the mat.
        Assert.True(Contains(mat, new Vector2(panel.X + (panel.Width / 2f), panel.Y + (panel.Height / 2f))), $"panel 4 at {panel} is not on its mat {mat}");
    }
}
