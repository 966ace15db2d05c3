using System.Numerics;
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
/// The value tags of a race's payments, at every window size and at the smallest and largest interface
/// scale: each clear of the lanes' headers, of the other tags, of the chips it does not label and of the
/// table's panels.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class PaymentTagLayoutTests
{
    private static readonly string[] Panels = ["PanelTop", "PanelRaceHistory", "PanelResult", "PanelTris", "PanelBottom"];

    [Theory]
    [InlineData(1024, 576, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 5)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1920, 1080, 5)]
    [InlineData(2560, 1440, 5)]
    public async Task Every_payment_tag_keeps_clear_of_the_headers_the_other_tags_and_the_panels(int width, int height, int scale)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        prefs.SetInt("once", 1);
        prefs.SetInt(KTGameSettings.uiScaleKey, scale);
        await using var game = new OfflineGame(prefs, new Vector2(width, height));
        var rt = game.Runtime;
        rt.Start(SinglePlayerRaceScene.Name);
        game.Frames(60);

        // Lanes 4, 6 and 3 take the first three places; a chip on each of those places and on that TRIS wins.
        foreach (var runner in rt.FindAllWithTag("Player"))
        {
            var h = runner.GetComponent<KTHorsesController>()!;
            int rank = Array.IndexOf(new[] { 4, 6, 3, 1, 2, 5 }, h.lineCode);
            h.minSpeed = h.maxSpeed = 7f - (rank * 0.3f);
        }

        foreach (var bet in new[] { "4_1", "6_2", "3_3", "1_1", "TRIS_BET" })
        {
            Tap(game, bet);
        }

        for (int k = 0; k < 3; k++)
        {
            rt.Find("DropdownTris_" + (k + 1))!.GetComponent<Dropdown>()!.Value = new[] { 4, 6, 3 }[k] - 1;
        }

        game.Input.TapKey(Engine.Input.Key.Space);
        var newRace = rt.Find("ButtonNewRace")!.GetComponent<Button>()!;
        Assert.True(game.Harness.RunUntil(() => newRace.Interactable, 60f), "the race settles");
        game.Frames(2);
        rt.Ui.UpdateLayout();

        var camera = Camera.Main(rt)!;
        var tags = rt.FindAllWithTag("payChip")
            .Select(c => (name: c.Name, tag: c.FindChild("valueCanvas/Canvas/ValueTag")!))
            .Where(t => t.tag.ActiveInHierarchy && t.tag.GetComponent<Graphic>()!.Enabled)
            .Select(t => (t.name, rect: rt.Ui.ScreenRectOf(t.tag)))
            .ToList();
        Assert.Equal(4, tags.Count);

        var others = new List<(string name, RectF rect)>();
        for (int lane = 1; lane <= 6; lane++)
        {
            others.Add(("the header of lane " + lane, Projected(camera, TableArt.headerCenter(lane), new Vector2((TableArt.CellWidth - 0.4f) / 2f, 1.6f))));
        }

        others.AddRange(Panels.Select(p => (p, rt.Ui.ScreenRectOf(rt.Find(p)!))));
        foreach (var chip in rt.FindAllWithTag("payChip").Concat(rt.FindAllWithTag("betChip")))
        {
            others.Add(("the chip " + chip.Name, Projected(camera, chip.Position, new Vector2(1.2f, 1.2f))));
        }

        var faults = new List<string>();
        for (int i = 0; i < tags.Count; i++)
        {
            var (name, rect) = tags[i];
            Assert.True(rect.X >= 0 && rect.Right <= width && rect.Y >= 0 && rect.Bottom <= height, $"the tag of {name} at {rect} leaves the window");
            faults.AddRange(tags.Skip(i + 1).Where(o => Overlap(rect, o.rect)).Select(o => $"the tag of {name} {rect} overlaps the tag of {o.name} {o.rect}"));
            faults.AddRange(others.Where(o => Overlap(rect, o.rect)).Select(o => $"the tag of {name} {rect} overlaps {o.name} {o.rect}"));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Tap(OfflineGame game, string position)
    {
        var target = game.Runtime.FindAllWithTag("betObject").First(o => o.Name == position);
        var p = Camera.Main(game.Runtime)!.WorldToScreenPoint(target.Position);
        game.Input.Click(new Vector2(p.X, p.Y));
        game.Frames(3);
    }

    /// <summary>Where a world box (centre and half size in the table's plane) lies on the screen, in pixels.</summary>
    private static RectF Projected(Camera camera, Vector3 centre, Vector2 half)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var p = camera.WorldToScreenPoint(centre + new Vector3(dx * half.X, dy * half.Y, 0f));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X + 1 < b.Right && b.X + 1 < a.Right && a.Y + 1 < b.Bottom && b.Y + 1 < a.Bottom;
}
