using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Layout;

/// <summary>
/// The table's screen at the common window sizes: no two of its panels overlap, and none covers the
/// track or the betting board as the table camera shows them in its full view.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class PanelOverlapTests
{
    private static readonly string[] Panels = ["PanelTop", "PanelRaceHistory", "PanelResult", "PanelTris", "PanelBottom", "HorsesStatsRoot"];

    /// <summary>
    /// Where a world box (centre and half size in the table's plane, standing <paramref name="height"/> above it)
    /// lies on the screen, in pixels.
    /// </summary>
    public static RectF Projected(Camera camera, Vector3 centre, Vector2 half, float height = 0f)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (dx, dy, dz) in new[] { (-1, -1, 0), (1, -1, 0), (-1, 1, 0), (1, 1, 0), (-1, -1, 1), (1, -1, 1), (-1, 1, 1), (1, 1, 1) })
        {
            var p = camera.WorldToScreenPoint(centre + new Vector3(dx * half.X, dy * half.Y, dz * height));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen box of a chip stack of the table (its towers, from the felt to the top of the tallest).</summary>
    public static RectF ProjectedStack(Camera camera, GameObject stack)
    {
        var towers = stack.Children.Where(c => c.Name.StartsWith("tower", StringComparison.Ordinal) && !c.Name.StartsWith("towerTop", StringComparison.Ordinal)).ToList();
        float x0 = towers.Min(t => t.LocalPosition.X), x1 = towers.Max(t => t.LocalPosition.X);
        float y0 = towers.Min(t => t.LocalPosition.Y), y1 = towers.Max(t => t.LocalPosition.Y);
        float radius = towers.Max(t => t.LocalScale.X) / 2f, height = towers.Max(t => t.LocalPosition.Z * 2f);
        float scale = stack.LocalScale.X;
        var centre = stack.Position + (new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0f) * scale);
        return Projected(camera, centre, new Vector2(((x1 - x0) / 2f) + radius, ((y1 - y0) / 2f) + radius) * scale, height * scale);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X + 1 < b.Right && b.X + 1 < a.Right && a.Y + 1 < b.Bottom && b.Y + 1 < a.Bottom;

    /// <summary>
    /// The single table at the default and the largest scale, and the shared table with five seated players at the
    /// smallest scale and every scale of the compact arrangement; 4:3 at the largest, lowered there to what fits.
    /// </summary>
    public static TheoryData<int, int, bool, float> tables()
    {
        var data = new TheoryData<int, int, bool, float>();
        foreach (var (width, height) in new[] { (1024, 576), (1280, 720), (1920, 1080), (2560, 1440) })
        {
            data.Add(width, height, false, 1f);
            data.Add(width, height, false, 1.5f);
            data.Add(width, height, true, 0.8f);
            data.Add(width, height, true, 1.1f);
            data.Add(width, height, true, 1.25f);
            data.Add(width, height, true, 1.5f);
        }

        data.Add(1024, 768, false, 1.5f);
        data.Add(1024, 768, true, 1.5f);

        return data;
    }

    [Theory]
    [MemberData(nameof(tables))]
    public async Task The_table_panels_keep_apart_and_off_the_track_and_the_board(int width, int height, bool shared, float scale)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        prefs.SetInt("once", 1);
        await using var game = new OfflineGame(prefs, new Vector2(width, height));
        game.Runtime.Start(shared ? MultiplayerTableScene.sceneNameOf(RunnerToExecuteInScene.horse) : SinglePlayerRaceScene.Name);
        game.Runtime.Ui.UiScale = scale;
        var panels = Panels.ToList();
        if (shared)
        {
            // Five seated players: their panels join the table's.
            for (int seat = 1; seat <= 5; seat++)
            {
                game.Runtime.FindIncludingInactive("PanelSeat_" + seat)!.SetActive(true);
                panels.Add("PanelSeat_" + seat);
            }

            panels.AddRange(["ButtonChatWindow", "ButtonSTART_RACE"]);
        }

        game.Frames(60);
        game.Runtime.Ui.UpdateLayout();

        var rects = panels.Select(p => (name: p, rect: game.Runtime.Ui.ScreenRectOf(game.Runtime.Find(p)!))).ToList();
        var camera = Camera.Main(game.Runtime)!;
        float trackHalfWidth = (KTTrackLayout.TrackRight - KTTrackLayout.TrackLeft) / 2f;
        var trackCentre = new Vector3((KTTrackLayout.TrackLeft + KTTrackLayout.TrackRight) / 2f, KTTrackLayout.trackCenterY, 0f);
        rects.Add(("the track", Projected(camera, trackCentre, new Vector2(trackHalfWidth, (KTTrackLayout.trackTop - KTTrackLayout.trackBottom) / 2f))));
        var first = TableArt.cellCenter(1, 1);
        var last = TableArt.cellCenter(6, 3);
        var boardCentre = (first + last) / 2f;
        rects.Add(("the board", Projected(camera, boardCentre, new Vector2(((last.X - first.X) / 2f) + (TableArt.CellWidth / 2f), ((first.Y - last.Y) / 2f) + (TableArt.CellHeight / 2f)))));
        // The casino's stack, where lost chips fly and payments come from, and its label stay in sight beside the
        // panels; at the shared table the stack's full-arrangement place is held as it is, and the compact one
        // leaves out the label.
        bool compact = game.Runtime.Find("HudCanvas")!.GetComponent<KTScreenLayout>()!.IsCompact;
        if (!shared || compact)
        {
            rects.Add(("the casino", ProjectedStack(camera, game.Runtime.Find("CASINOPOS_CHIPS_CONTAINER")!)));
        }

        if (!shared)
        {
            rects.Add(("the casino's label", game.Runtime.Ui.ScreenRectOf(game.Runtime.Find("PrintCasino")!)));
        }

        var faults = new List<string>();
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                if (Overlap(rects[i].rect, rects[j].rect))
                {
                    faults.Add($"{rects[i].name} {rects[i].rect} overlaps {rects[j].name} {rects[j].rect}");
                }
            }
        }

        // The free refill, shown to a broke player over the track, stays clear of the bars and the strip.
        var refill = game.Runtime.FindIncludingInactive("ButtonFreeRefill")!;
        refill.SetActive(true);
        var refillRect = game.Runtime.Ui.ScreenRectOf(refill);
        foreach (var (name, rect) in rects.Take(2))
        {
            if (Overlap(refillRect, rect))
            {
                faults.Add($"the free refill {refillRect} overlaps {name} {rect}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public async Task The_menu_panels_keep_apart(int width, int height)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        prefs.SetInt("once", 1);
        await using var game = new OfflineGame(prefs, new Vector2(width, height));
        game.Runtime.Start(GameMainMenuScene.name);
        game.Frames(170);
        game.Runtime.Ui.UpdateLayout();
        string[] panels =
        [
            "PanelProfile", "LabelGameTitle", "PanelMoney", "PanelGameOptions", "PanelAvatar", "LabelPlay",
            .. GameMainMenuScene.playButtons.Select(b => b.button),
            "ButtonMultiplayer", "ButtonRanking", "ButtonGuide", "ButtonSettings", "ButtonQuit", "ButtonSound", "LabelKeyHints",
        ];
        var rects = panels.Select(p => (name: p, rect: game.Runtime.Ui.ScreenRectOf(game.Runtime.Find(p)!))).ToList();
        var faults = new List<string>();
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].rect.X >= 0 && rects[i].rect.Right <= width && rects[i].rect.Y >= 0 && rects[i].rect.Bottom <= height, $"{rects[i].name} at {rects[i].rect} leaves the window");
            for (int j = i + 1; j < rects.Count; j++)
            {
                if (Overlap(rects[i].rect, rects[j].rect))
                {
                    faults.Add($"{rects[i].name} {rects[i].rect} overlaps {rects[j].name} {rects[j].rect}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
