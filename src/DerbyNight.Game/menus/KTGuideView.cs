using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.menus;

/// <summary>The how-to-play view "PanelGuide": a scrolling guide "ScrollGuide" and "ButtonGuideExit".</summary>
public static class KTGuideView
{
    /// <summary>The guide's sections: heading and text.</summary>
    public static readonly (string heading, string text)[] sections =
    [
        ("THE TABLE",
            "Six runners race on six lanes. Before the start you lay chips of " + KTMoneyRules.chipValuesText + " on the betting board; " +
            "the chips you lay are taken from your cash at once. Press START RACE when your chips are down: a race cannot start without one."),
        ("THE BETS",
            "Each lane has three places. A chip on 1st wins when that runner finishes first, a chip on 2nd when it finishes exactly second, " +
            "a chip on 3rd when it finishes exactly third. TRIS is one bet on the exact order of the first three: choose the three runners in the " +
            "TRIS lists, three different lanes, and lay a chip on TRIS."),
        ("THE MULTIPLIERS",
            "A winning bet returns its stake and pays a multiple of it:\n" +
            string.Concat(Enumerable.Range(0, KTPayoutTable.SlotCount).Select(slot =>
                "  " + (slot == KTPayoutTable.TrisSlot ? "TRIS" : KTPayoutTable.slotName(slot) + " place") + "  -  "
                + KTPayoutTable.multiplierOf(slot).ToString(System.Globalization.CultureInfo.InvariantCulture) + " times the stake,  returns "
                + KTOddsText.expectedReturn(slot) + " of it on average\n")) +
            "The average return counts the stake coming back, with six runners that are all as likely to win: 100 % means that over many races " +
            "the bet gives back what it takes. Chips on losing bets slide to the casino. After the race the table shows what you won, what you lost and the net result. " +
            "The strip at the top of the table lists the last ten results and how often each lane won them; it is kept for your next visit."),
        ("NORMAL GAME",
            "You play with your own bankroll, kept between sessions: it starts at 100,000 $ and after every race it is stored and posted to the " +
            "leaderboards - your bankroll, and your best single race."),
        ("MATCH GAME",
            "A match starts from a fixed stake: 1,000 $ easy, 600 $ medium, 400 $ hard, 200 $ insane. Play race after race; your cash is posted " +
            "to the leaderboard of your difficulty. The match ends when your cash falls below the smallest chip."),
        ("RUNNERS AND AVATARS",
            "Pick the runners with the play buttons: " + string.Join(", ", KTRunnerCatalogue.families.Select(f => f.menuCaption.ToLowerInvariant())) + ". They only change the looks and the names. " +
            "Your avatar is the face other players see at the multiplayer table."),
        ("CONTROLS",
            "Click a bet position to lay the selected chip, click your chip again to take it back.\n" +
            "1, 2, 3 - choose the " + KTMoneyRules.chipValuesText + " chip\n" +
            "Space - start the race        N - new race\n" +
            "C - change the camera        Mouse wheel or zoom button - zoom, drag to pan\n" +
            "X - fast-forward the race at three times the speed (single player)\n" +
            "Esc - back to the menu"),
        ("MULTIPLAYER",
            "Join a room of up to five players: everybody bets on the same race, each seat in its own colour. " +
            "The room's master starts the countdown; chat with the others while you wait."),
    ];

    /// <summary>Width of the scrollbar beside the guide's text, and the inner padding of the text.</summary>
    public const float BarWidth = 24f;
    public const float TextPadding = 30f;

    public static GameObject build(Runtime runtime, GameObject parent, GameObject menuController, out GameObject scrollView)
    {
        var view = KTMenuKit.panel(runtime, "PanelGuide", parent, KTMenuKit.felt, 6f);
        UiSystem.RectOf(view).Anchor(AnchorPreset.Center, 0, 20, 1400, 900);
        KTMenuKit.label(runtime, "LabelGuideTitle", view, "HOW TO PLAY", 60f, KTMenuKit.gold, TextAlignX.Center).at(0, 24, 1400, 80);

        const float scrollWidth = 1300f;
        var scroll = view.AddScrollView("ScrollGuide", 18f, new Color(0f, 0f, 0f, 0.2f));
        scroll.at(50, 120, scrollWidth, 640);

        // The text keeps clear of the scrollbar at the right; every paragraph is measured at the width it
        // is drawn at, so no line is cut off.
        scroll.Viewport!.Fill(0f, 0f, BarWidth + 8f, 0f);
        float textWidth = scrollWidth - BarWidth - 8f - (2f * TextPadding);
        var content = scroll.Content!.GameObject;
        content.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding((int)TextPadding, 24, (int)TextPadding, 24);
        foreach (var (heading, text) in sections)
        {
            var title = KTMenuKit.label(runtime, "LabelGuideHeading", content, heading, 36f, KTMenuKit.gold);
            title.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 50f);
            var body = KTMenuKit.label(runtime, "TextGuide", content, text, 28f, KTMenuKit.cream);
            body.AlignY = TextAlignY.Top;
            body.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = body.PreferredHeight(textWidth) + 12f);
            if (heading == "THE TABLE")
            {
                trackPicture(runtime, content);
            }
            else if (heading == "THE BETS")
            {
                boardPicture(runtime, content);
            }
        }

        var bar = KTMenuKit.panel(runtime, "ScrollGuideBar", scroll.GameObject, new Color(0f, 0f, 0f, 0.35f), 0f);
        bar.GetComponent<Image>()!.CornerRadius = BarWidth / 2f;
        UiSystem.RectOf(bar).AnchorMin = new System.Numerics.Vector2(1f, 0f);
        UiSystem.RectOf(bar).AnchorMax = new System.Numerics.Vector2(1f, 1f);
        UiSystem.RectOf(bar).Pivot = new System.Numerics.Vector2(1f, 0.5f);
        UiSystem.RectOf(bar).AnchoredPosition = new System.Numerics.Vector2(-4f, 0f);
        UiSystem.RectOf(bar).SizeDelta = new System.Numerics.Vector2(BarWidth, -20f);
        var thumb = KTMenuKit.panel(runtime, "ScrollGuideThumb", bar, KTMenuKit.gold, 0f);
        thumb.GetComponent<Image>()!.CornerRadius = BarWidth / 2f;
        bar.AddComponent<KTScrollBar>(b =>
        {
            b.scroll = scroll;
            b.thumb = UiSystem.RectOf(thumb);
        });

        KTMenuKit.button(runtime, "ButtonGuideExit", view, "BACK", 34f).at(550, 790, 300, 86).route(menuController);
        view.SetActive(false);
        scrollView = scroll.GameObject;
        return view;
    }

    /// <summary>
    /// Sizes the guide for the menu's arrangement: 1400 x 900 on the full frame, 1240 x 700 in the compact
    /// one; every paragraph is measured again at the width it is drawn at.
    /// </summary>
    public static void fit(GameObject view, bool compact)
    {
        float width = compact ? 1240f : 1400f;
        float height = compact ? 700f : 900f;
        float scrollWidth = width - 100f;
        float scrollHeight = compact ? 490f : 640f;
        UiSystem.RectOf(view).Anchor(AnchorPreset.Center, 0, compact ? 0 : 20, width, height);
        UiSystem.RectOf(view.FindChild("LabelGuideTitle")!).SetRect(0, compact ? 14 : 24, width, 80);
        var scroll = view.FindChild("ScrollGuide")!;
        UiSystem.RectOf(scroll).SetRect(50, compact ? 100 : 120, scrollWidth, scrollHeight);
        UiSystem.RectOf(view.FindChild("ButtonGuideExit")!).SetRect((width - 300f) / 2f, compact ? 604 : 790, 300, 86);
        float textWidth = scrollWidth - BarWidth - 8f - (2f * TextPadding);
        foreach (var body in scroll.Descendants().Where(o => o.Name == "TextGuide"))
        {
            if (body.GetComponent<Text>() is { } text && body.GetComponent<LayoutElement>() is { } element)
            {
                element.PreferredHeight = text.PreferredHeight(textWidth) + 12f;
            }
        }

        // The pictures are drawn for the full width: across, their parts close up to the narrower one.
        float across = compact ? (1140f - BarWidth - 8f - (2f * TextPadding)) / (1300f - BarWidth - 8f - (2f * TextPadding)) : 1f;
        foreach (var picture in scroll.Descendants().Where(o => o.Name is "ImageGuideTrack" or "ImageGuideBoard").ToList())
        {
            var drawn = picture.GetComponent<KTGuidePicture>() ?? picture.AddComponent<KTGuidePicture>();
            drawn.squeeze(across);
        }
    }

    /// <summary>A picture of the track: six numbered lanes, the start, the finish and the runners on their way.</summary>
    private static void trackPicture(Runtime runtime, GameObject content)
    {
        var picture = picturePanel(runtime, content, "ImageGuideTrack", 240f);
        const float left = 40f, top = 20f, lane = 32f, width = 1080f;
        box(runtime, picture, "dirt", left, top, width, 6 * lane, Color.FromHex("#9B7047"), 0f);
        for (int l = 1; l <= 6; l++)
        {
            float y = top + ((l - 1) * lane);
            if (l > 1)
            {
                box(runtime, picture, "line", left, y - 1, width, 2, KTMenuKit.cream.WithAlpha(0.8f), 0f);
            }

            box(runtime, picture, "tag" + l, left + 8, y + 4, 48, lane - 8, LanePalette.lane(l), 4f);
            KTMenuKit.label(runtime, "num" + l, picture, l.ToString(System.Globalization.CultureInfo.InvariantCulture), 22f, LanePalette.ink(l), TextAlignX.Center).at(left + 8, y + 1, 48, lane - 2);

            // Each runner wears its lane's colour and number; the field is spread out towards the finish.
            float x = left + 260 + (((l * 137) % 6) * 90f);
            box(runtime, picture, "runner" + l, x, y + 3, 70, lane - 6, LanePalette.lane(l), 12f);
            KTMenuKit.label(runtime, "runnerNum" + l, picture, l.ToString(System.Globalization.CultureInfo.InvariantCulture), 20f, LanePalette.ink(l), TextAlignX.Center).at(x, y + 1, 70, lane - 2);
        }

        box(runtime, picture, "start", left + 70, top, 5, 6 * lane, KTMenuKit.cream, 0f);
        for (int r = 0; r < 12; r++)
        {
            box(runtime, picture, "finish", left + 960 + ((r % 2) * 14), top + (r * lane / 2f), 14, lane / 2f, Color.FromHex("#141414"), 0f);
        }

        KTMenuKit.label(runtime, "caption", picture, "START", 20f, KTMenuKit.gold).at(left + 70, top + (6 * lane) + 2, 200, 28);
        KTMenuKit.label(runtime, "caption", picture, "FINISH", 20f, KTMenuKit.gold).at(left + 930, top + (6 * lane) + 2, 200, 28);
    }

    /// <summary>A picture of the betting board: a column per lane, a row per place with its multiplier, the TRIS box, and chips on it.</summary>
    private static void boardPicture(Runtime runtime, GameObject content)
    {
        var picture = picturePanel(runtime, content, "ImageGuideBoard", 300f);
        const float left = 40f, top = 16f, cell = 140f, row = 66f;
        for (int l = 1; l <= 6; l++)
        {
            float x = left + ((l - 1) * cell);
            box(runtime, picture, "head" + l, x + 4, top, cell - 8, 44, LanePalette.lane(l), 6f);
            KTMenuKit.label(runtime, "headText" + l, picture, "Lane " + l.ToString(System.Globalization.CultureInfo.InvariantCulture), 24f, LanePalette.ink(l), TextAlignX.Center).at(x + 4, top + 4, cell - 8, 36);
            for (int place = 1; place <= 3; place++)
            {
                float y = top + 52 + ((place - 1) * row);
                var tint = Color.Lerp(TableArt.FeltDark, LanePalette.lane(l), 0.22f);
                var c = box(runtime, picture, "cell", x + 4, y, cell - 8, row - 6, tint, 4f);
                c.GetComponent<Image>()!.OutlineColor = TableArt.Gold;
                c.GetComponent<Image>()!.OutlineWidth = 2f;
                string print = KTPayoutTable.slotName(place - 1) + "  x" + KTPayoutTable.multiplierOf(place - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                KTMenuKit.label(runtime, "cellText", picture, print, 22f, KTMenuKit.gold, TextAlignX.Center).at(x + 4, y + 30, cell - 8, 28);
            }
        }

        float tx = left + (6 * cell) + 20;
        var tris = box(runtime, picture, "tris", tx, top + 52, 260, (3 * row) - 6, Color.FromHex("#4A1F6B"), 6f);
        tris.GetComponent<Image>()!.OutlineColor = TableArt.Gold;
        tris.GetComponent<Image>()!.OutlineWidth = 2f;
        KTMenuKit.label(runtime, "trisText", picture, "TRIS  x" + KTPayoutTable.multiplierOf(KTPayoutTable.TrisSlot).ToString(System.Globalization.CultureInfo.InvariantCulture), 30f, KTMenuKit.gold, TextAlignX.Center).at(tx, top + 80, 260, 40);
        KTMenuKit.label(runtime, "trisHint", picture, "1st - 2nd - 3rd in order", 20f, KTMenuKit.cream, TextAlignX.Center).at(tx, top + 124, 260, 30);

        // Chips as they lie on the board: a 100 on lane 3 to win, a 200 on lane 5 for 2nd, a 1,000 on TRIS.
        chip(runtime, picture, left + (2 * cell) + 50, top + 56, "100", Color.FromHex("#F4F1EA"), Color.FromHex("#2E2E2E"));
        chip(runtime, picture, left + (4 * cell) + 50, top + 56 + row, "200", Color.FromHex("#C0262D"), Color.White);
        chip(runtime, picture, tx + 200, top + 160, "1000", Color.FromHex("#1F4FA8"), Color.White);
    }

    private static GameObject picturePanel(Runtime runtime, GameObject content, string name, float height)
    {
        var picture = KTMenuKit.panel(runtime, name, content, new Color(0f, 0f, 0f, 0.25f), 2f);
        picture.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        return picture;
    }

    private static GameObject box(Runtime runtime, GameObject parent, string name, float x, float y, float w, float h, Color colour, float radius)
    {
        var made = runtime.Create(name, parent, o => o.AddComponent<RectTransform>().SetRect(x, y, w, h));
        made.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });
        return made;
    }

    private static void chip(Runtime runtime, GameObject parent, float x, float y, string value, Color disc, Color ink)
    {
        var c = box(runtime, parent, "chip" + value, x, y, 40, 40, disc, 20f);
        c.GetComponent<Image>()!.OutlineColor = Color.White;
        c.GetComponent<Image>()!.OutlineWidth = 3f;
        var t = KTMenuKit.label(runtime, "chipValue", c, value, value.Length > 3 ? 13f : 15f, ink, TextAlignX.Center);
        t.at(0, 0, 40, 40);
        t.AlignY = TextAlignY.Middle;
    }
}

/// <summary>A guide picture's parts, drawn for the full width, set closer together across for a narrower guide.</summary>
public sealed class KTGuidePicture : Component
{
    private readonly Dictionary<RectTransform, (float x, float width)> full = [];

    public void squeeze(float across)
    {
        foreach (var part in GameObject.Children)
        {
            var rect = UiSystem.RectOf(part);
            if (!full.TryGetValue(rect, out var at))
            {
                at = (rect.AnchoredPosition.X, rect.SizeDelta.X);
                full[rect] = at;
            }

            rect.AnchoredPosition = new System.Numerics.Vector2(at.x * across, rect.AnchoredPosition.Y);

            // Text keeps its width (it is centred on the same point); shapes narrow with the picture.
            float width = part.GetComponent<Text>() != null ? at.width : at.width * across;
            rect.AnchoredPosition += new System.Numerics.Vector2(((at.width * across) - width) / 2f, 0f);
            rect.SizeDelta = new System.Numerics.Vector2(width, rect.SizeDelta.Y);
        }
    }
}
