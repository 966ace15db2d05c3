using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

using DerbyNight.Game.menus;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The table's screen layer: cash and message bar, chip and race buttons, TRIS lists, results,
/// statistics panel, lane indicators, best score, match-result window, and the print on the board.
/// </summary>
public sealed class SinglePlayerRaceHud
{
    private static readonly Color Panel = new(0.03f, 0.12f, 0.06f, 0.86f);
    private static readonly Color Ink = Color.FromHex("#F8F1DC");
    private static readonly Color GoldInk = Color.FromHex("#F2CF63");

    private readonly Text[] results = new Text[4];
    private readonly Text[] trisResults = new Text[4];
    private readonly GameObject?[] indicators = new GameObject?[7];
    private GameObject window = null!;

    /// <summary>Width of the RESULT panel in reference units: it stays clear of the track's end.</summary>
    public const float ResultPanelWidth = 228f;

    /// <summary>Width of the WINS panel: left of the board's leaning edge at every window of the reference shape.</summary>
    public const float StatsWidth = 156f;
    private Text? matchSummary;

    /// <summary>The MATCH OVER box, in reference units: summary, two buttons and a last row for an offer.</summary>
    public static readonly Vector2 MatchBoxSize = new(760, 520);

    /// <summary>The MATCH OVER window and its summary text.</summary>
    public (GameObject window, Text? summary) matchOver => (window, matchSummary);
    private GameObject best = null!;
    private RectTransform dragPanel = null!;
    private Text hover = null!;

    public static SinglePlayerRaceHud build(Runtime rt, GameObject controller)
    {
        var hud = new SinglePlayerRaceHud();
        hud.buildBoardPrint(rt);
        hud.buildScreen(rt, controller);
        return hud;
    }

    /// <summary>Hands the controller the scene's references.</summary>
    public void wire(KTGameControllerHorsesRace c)
    {
        c.board.raceResult = results;
        c.board.raceTRISResult = trisResults;
        c.board.resultIndicatorList = indicators;
        c.board.WindowMatchResult = window;
        c.board.TextYouAreTheBest = best;
        c.board.rectToDrag = dragPanel;
        c.TextHoverInfo = hover;
    }

    /// <summary>What the board prints on a bet of a slot: its name and its multiplier ("1st  x5", "TRIS  x50").</summary>
    public static string boardPrint(int slot) =>
        KTPayoutTable.slotName(slot) + "  x" + KTPayoutTable.multiplierOf(slot).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void buildBoardPrint(Runtime rt)
    {
        var canvas = rt.CreateCanvas("BoardPrint", 0);
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            string name = KTRunnerDisplayName.of(KTStaticVariable.Of(rt).getRunnerName(lane, KTStaticVariable.Of(rt).currentRunnerType));
            print(canvas.GameObject, "PrintName_" + lane, name, TableArt.headerCenter(lane) + new Vector3(1.3f, 0, 0), 116, 44, 26, LanePalette.ink(lane));
            for (int place = 1; place <= 3; place++)
            {
                print(canvas.GameObject, "PrintPlace_" + lane + "_" + place, boardPrint(place - 1), TableArt.cellCenter(lane, place) + new Vector3(0, -1.8f, 0), 170, 40, 26, GoldInk, rt.Find(KTBetId.placeBet(lane, place)));
            }

        }

        var trisBox = rt.Find(KTBetId.TRIS_BET);
        print(canvas.GameObject, "PrintTris", boardPrint(KTPayoutTable.TrisSlot), TableArt.trisCenter + new Vector3(0, 6f, 0), 240, 60, 40, GoldInk, trisBox);
        print(canvas.GameObject, "PrintTrisHint", "1st - 2nd - 3rd in order", TableArt.trisCenter + new Vector3(0, 3f, 0), 240, 40, 22, Ink, trisBox);
        print(canvas.GameObject, "PrintCasino", "CASINO", SinglePlayerRaceScene.CasinoAt + new Vector3(0f, -4.5f, 0f), 160, 36, 24, GoldInk);
        print(canvas.GameObject, "PrintPlayer", "YOUR WINNINGS", new Vector3(-40f, -18.5f, 0), 220, 36, 22, GoldInk);
        print(canvas.GameObject, "PrintFinish", "FINISH", new Vector3(KTTrackLayout.FinishX, KTTrackLayout.trackBottom - 1.4f, 0), 160, 36, 24, GoldInk);

        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            var indicator = canvas.GameObject.AddPanel("ResultIndicator_" + lane, Color.Green, 20f).GameObject;
            indicator.Rect().SetSize(52, 52);
            var t = indicator.AddLabel("text", "1", 34, TextAlignX.Center, Color.White);
            t.AlignY = TextAlignY.Middle;
            t.OutlineWidth = 2f;
            t.Rect().Fill();
            indicator.AddComponent<KTWorldAnchor>(a => a.worldPoint = new Vector3(KTTrackLayout.FinishX - 2.6f, KTTrackLayout.laneY(lane), 0));
            indicator.SetActive(false);
            indicators[lane] = indicator;
        }
    }

    /// <summary>
    /// Creates a centred one-line label with a size but no screen position; KTWorldAnchor gets the
    /// world point instead. Leaving hideWith null, as the names and the finish print do, ties the
    /// label to no other object.
    /// </summary>
    private static void print(GameObject canvas, string name, string text, Vector3 at, float w, float h, float size, Color colour, GameObject? hideWith = null)
    {
        var label = canvas.AddLabel(name, text, size, TextAlignX.Center, colour);
        label.AlignY = TextAlignY.Middle;
        label.WordWrap = false;
        label.RaycastTarget = false;
        label.Rect().SetSize(w, h);
        label.GameObject.AddComponent<KTWorldAnchor>(a =>
        {
            a.worldPoint = at;
            a.hideWith = hideWith;
        });
    }

    private void buildScreen(Runtime rt, GameObject controller)
    {
        var canvas = rt.CreateCanvas("HudCanvas", 10).GameObject;

        var top = canvas.AddPanel("PanelTop", Panel).GameObject;
        top.Rect().FillWidth(0, 84);
        label(top, "LabelCash", "CASH", 20, 10, 6, 120, 30, GoldInk);
        label(top, "TextMyCash", "0 $", 36, 10, 34, 320, 44, Ink);
        label(top, "LabelBet", "ON THE TABLE", 20, 340, 6, 220, 30, GoldInk);
        label(top, "TextCurrentMoneyBeted", "0 $", 32, 340, 36, 260, 40, Ink);
        var msg = label(top, "TextRouletteMessage", "", 34, 620, 10, 760, 64, Ink);
        msg.AlignX = TextAlignX.Center;
        var casinoImage = top.AddPanel("ImageCasino", Color.FromHex("#7A1F1F"), 8).GameObject;
        casinoImage.Rect().Anchor(AnchorPreset.TopRight, -430, 10, 60, 60);
        var casinoCash = label(top, "TextCasinoCash", "", 28, 0, 0, 260, 40, Ink);
        casinoCash.Rect().Anchor(AnchorPreset.TopRight, -160, 22, 260, 40);

        var bestBox = top.AddUi("PanelBest");
        bestBox.Rect().Anchor(AnchorPreset.TopRight, -10, 6, 360, 74);
        label(bestBox, "LabelBest", "BEST", 20, 0, 0, 80, 26, GoldInk);
        var flag = bestBox.AddRawImage("BestCountryRawImage");

        // Until a best entry arrives, the "no country" picture (or nothing) instead of a blank tile.
        flag.Texture = KTStaticVariable.getTextureByCountryCode(rt, "XX");
        if (flag.Texture == null)
        {
            flag.Color = new Color(1, 1, 1, 0);
        }

        flag.Rect().SetRect(0, 28, 60, 40);
        label(bestBox, "TextBestNick", "-", 24, 70, 0, 290, 34, Ink);
        label(bestBox, "TextBestScore", "-", 24, 70, 36, 200, 34, Ink);
        best = label(bestBox, "TextYouAreTheBest", "YOU!", 24, 280, 36, 80, 34, GoldInk).GameObject;
        best.SetActive(false);

        var bottom = canvas.AddPanel("PanelBottom", Panel).GameObject;
        bottom.Rect().Anchor(AnchorPreset.BottomLeft, 0, 0, 1920, 96);
        bottom.Rect().FillWidth(0, 96);
        bottom.Rect().AnchorMin = new Vector2(0, 1);
        bottom.Rect().AnchorMax = new Vector2(1, 1);
        bottom.Rect().Pivot = new Vector2(0, 1);
        bottom.Rect().AnchoredPosition = Vector2.Zero;
        float x = 14;
        for (int k = 0; k < KTMoneyRules.ChipValues.Count; k++)
        {
            double value = KTMoneyRules.ChipValues[k];
            string caption = value.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "  [" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            button(bottom, controller, KTMoneyRules.chipButtonName(value), caption, "gotBetSelection", ref x, value >= 1000 ? 170 : 150, k == 0 ? Color.Yellow : Color.White);
        }
        x += 20;
        button(bottom, controller, "ButtonStartrace", "START RACE  [Space]", "gotButtonClick", ref x, 300, Color.FromHex("#F2CF63"));
        var newRace = button(bottom, controller, "ButtonNewRace", "NEW RACE  [N]", "gotButtonClick", ref x, 240, Color.FromHex("#9FD8A6"));
        newRace.Interactable = false;
        button(bottom, controller, "ButtonChangeCamera", "CAMERA  [C]", "gotButtonClick", ref x, 200, Color.White);
        button(bottom, null, "ButtonRouletteZoom", "ZOOM", "gotZoomButton", ref x, 120, Color.White, "MainCamera");
        button(bottom, null, "ButtonRouletteZoomMoveing", "PAN", "gotPanButton", ref x, 100, Color.White, "MainCamera");
        button(bottom, controller, "Button_EXIT", "EXIT [Esc]", "gotButtonClick", ref x, 180, Color.FromHex("#E8A0A0"));
        var sound = bottom.AddButton("ButtonSound", KTSoundControl.caption(rt), Color.FromHex("#D8D2C0"), 20);
        sound.Rect().SetRect(x, 12, 170, 72);
        KTSoundControl.wire(sound);

        // The way back for a broke player, under the results strip; the table shows it when it applies.
        float rx = 0;
        var refill = button(canvas, controller, "ButtonFreeRefill", "FREE REFILL: 1,000 $", "gotButtonClick", ref rx, 520, Color.FromHex("#F2CF63"));
        refill.Rect().Anchor(AnchorPreset.Top, 0, 140, 520, 72);
        refill.GameObject.SetActive(false);

        var trisPanel = canvas.AddPanel("PanelTris", Panel, 10).GameObject;
        trisPanel.Rect().Anchor(AnchorPreset.BottomRight, -8, -106, 250, 250);
        label(trisPanel, "LabelTris", "TRIS 1-2-3", 22, 12, 6, 190, 30, GoldInk);
        var trisCue = label(trisPanel, "TextTrisCue", KTTrisCue.Incomplete, 26, 204, 4, 34, 34, Ink);
        trisCue.AlignX = TextAlignX.Center;
        var trisLists = new List<Dropdown>();
        var entries = Enumerable.Range(1, 6).Select(l => "Lane " + l).Append("no choice").ToArray();
        for (int i = 1; i <= 3; i++)
        {
            var list = trisPanel.AddDropdown("DropdownTris_" + i, entries, 24);
            list.Rect().SetRect(12, 40 + ((i - 1) * 68), 226, 58);
            list.Value = KTTrisChoiceRule.NoChoiceEntry;
            KTDropdownArrow.apply(list, list.CaptionText?.Color ?? Color.White);
            trisLists.Add(list);

            // The list's change of selection sends the message; its pointer events do not.
            var router = list.GameObject.AddComponent<KTUIButtonMessage>(r =>
            {
                r.toSendObject = controller;
                r.functionToCall = "trisDropDownOnChange";
            });
            router.Enabled = false;
            list.OnValueChanged.AddListener(_ => router.clickCall());
        }

        trisPanel.AddComponent<KTTrisCue>(c =>
        {
            c.cue = trisCue;
            c.lists = trisLists.ToArray();
        });

        // The result panel stands right of the track's end (it ends 215 reference units from the right edge at 16:9).
        var resultPanel = canvas.AddPanel("PanelResult", Panel, 10).GameObject;
        resultPanel.Rect().Anchor(AnchorPreset.TopRight, -8, 94, ResultPanelWidth, 344);
        label(resultPanel, "LabelResult", "RESULT", 22, 10, 6, 200, 30, GoldInk);
        for (int i = 1; i <= 3; i++)
        {
            trisResults[i] = label(resultPanel, "TextTrisResult_" + i, "?", 26, 10, 36 + ((i - 1) * 40), 34, 36, GoldInk);
            results[i] = label(resultPanel, "TextRaceResult_" + i, "?", 24, 46, 36 + ((i - 1) * 40), ResultPanelWidth - 54, 36, Ink);
        }

        label(resultPanel, "LabelWon", "WON", 20, 10, 166, 70, 30, GoldInk);
        label(resultPanel, "TextMoneyWon", "0", 24, 84, 166, ResultPanelWidth - 92, 30, Ink);
        label(resultPanel, "LabelLost", "LOST", 20, 10, 200, 70, 30, GoldInk);
        label(resultPanel, "TextMoneyLost", "0", 24, 84, 200, ResultPanelWidth - 92, 30, Ink);
        label(resultPanel, "LabelNet", "NET", 20, 10, 234, 70, 30, GoldInk);
        label(resultPanel, "TextMoneyNet", "0", 24, 84, 234, ResultPanelWidth - 92, 30, Ink);
        // "Race N - seed … - a-b-c" wraps onto up to three lines: at the smallest text the seed alone fills the width.
        var raceLine = label(resultPanel, "TextRaceLine", "", 14, 8, 266, ResultPanelWidth - 16, 74, GoldInk);
        raceLine.WordWrap = true;
        raceLine.BestFit = true;

        // The whole statistics panel is the stats root: it leaves the felt while the runners run. It stands
        // left of the board and under the track, clear of lane 1's cells.
        var stats = canvas.AddPanel("HorsesStatsRoot", Panel, 10);
        dragPanel = stats.Rect();
        dragPanel.SetRect(4, 448, StatsWidth, 284);
        var grip = stats.GameObject.AddPanel("ImageDragGrip", new Color(0.83f, 0.69f, 0.22f, 0.9f), 6).GameObject;
        grip.Rect().SetRect(0, 0, StatsWidth, 32);
        label(grip, "LabelStats", "WINS", 20, 6, 2, StatsWidth - 12, 28, Color.FromHex("#20160A"));
        grip.AddComponent<KTDragPanelHandle>(h => h.table = controller);
        var lines = stats.GameObject.AddUi("PanelStatsLines");
        lines.Rect().SetRect(0, 36, StatsWidth, 246);
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            var count = label(lines, "TextWon_line_" + lane, "0", 24, StatsWidth - 34, (lane - 1) * 40, 32, 36, Ink);
            var swatch = lines.AddPanel("ImageLane_" + lane, LanePalette.lane(lane), 6).GameObject;
            swatch.Rect().SetRect(6, ((lane - 1) * 40) + 4, 28, 28);
            var n = swatch.AddLabel("Text", lane.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, TextAlignX.Center, LanePalette.ink(lane));
            n.Rect().Fill();
            var name = count.GameObject.AddLabel("TextName", "", 22, TextAlignX.Left, Ink);
            name.BestFit = true;
            name.WordWrap = false;
            name.Ellipsis = true;
            name.Rect().SetRect(-(StatsWidth - 72), 0, StatsWidth - 74, 36);
        }

        hover = canvas.AddLabel("TextHoverInfo", "", 24, TextAlignX.Center, GoldInk);
        hover.RaycastTarget = false;
        hover.Rect().Anchor(AnchorPreset.Bottom, 0, -106, 900, 36);
        hover.GameObject.SetActive(false);
        compactLayout(canvas, top, bottom, trisPanel, resultPanel, stats.GameObject, refill.GameObject);

        var overlay = rt.CreateCanvas("MatchCanvas", 50).GameObject;

        // The window is a box in the middle: any room that holds it keeps the chosen scale.
        overlay.GetComponent<Canvas>()!.MinimumSize = MatchBoxSize + new Vector2(40, 40);
        window = overlay.AddPanel("WindowMatchResult", new Color(0, 0, 0, 0.6f)).GameObject;
        window.AddComponent<KTAsksPlayer>();
        window.Rect().Fill();
        // The box holds the summary and every button of the window (the ads add theirs in its last row).
        var box = window.AddPanel("PanelMatchResult", Color.FromHex("#0E3B20"), 16).GameObject;
        box.Rect().Anchor(AnchorPreset.Center, 0, 0, MatchBoxSize.X, MatchBoxSize.Y);
        var title = label(box, "TextMatchResult", "MATCH OVER", 54, 0, 20, 760, 76, GoldInk);
        title.AlignX = TextAlignX.Center;
        var sub = label(box, "TextMatchResultInfo", "Your cash fell below the smallest chip.", 28, 0, 96, 760, 44, Ink);
        sub.AlignX = TextAlignX.Center;
        var summary = box.AddLabel("TextMatchSummary", KTMatchSummary.text(0, 0, 0, "..."), 30, TextAlignX.Left, Ink);
        summary.RaycastTarget = false;
        summary.WordWrap = false;
        summary.Rect().SetRect(150, 150, 560, 190);
        matchSummary = summary;
        float bx = 110;
        button(box, controller, "ButtonMatchPlayAgain", "PLAY AGAIN", "gotButtonClick", ref bx, 250, Color.FromHex("#F2CF63")).Rect().SetRect(110, 350, 250, 80);
        bx = 400;
        button(box, controller, "ButtonMatchMenu", "MAIN MENU", "gotButtonClick", ref bx, 250, Color.White).Rect().SetRect(400, 350, 250, 80);
        window.SetActive(false);
    }

    /// <summary>
    /// The bottom bar's buttons in the compact arrangement, in order: each one's width on a bar 1280 units
    /// wide; the slots keep their shares of a wider bar.
    /// </summary>
    private static readonly (string name, float width)[] CompactBar =
    [
        .. KTMoneyRules.ChipValues.Select(v => (KTMoneyRules.chipButtonName(v), v >= 1000 ? 112f : 100f)),
        ("ButtonStartrace", 206f), ("ButtonNewRace", 146f), ("ButtonChangeCamera", 130f), ("ButtonRouletteZoom", 70f),
        ("ButtonRouletteZoomMoveing", 56f), ("Button_EXIT", 112f), ("ButtonSound", 142f),
    ];

    /// <summary>The share of the bottom bar's width (from, to) that a button of <see cref="CompactBar"/> takes in the compact arrangement.</summary>
    public static (float from, float to) compactBarSlot(string name)
    {
        const float bar = 1280f, gap = 8f;
        float x = 10f;
        foreach (var (button, width) in CompactBar)
        {
            if (button == name)
            {
                return (x / bar, (x + width) / bar);
            }

            x += width + gap + (button == KTMoneyRules.chipButtonName(KTMoneyRules.ChipValues[^1]) ? 12f : 0f);
        }

        return (0f, 0f);
    }

    /// <summary>
    /// Where a larger interface scale leaves the table 1280 x 720 units or so: the message takes the room between
    /// the money and the best entry, the bottom bar's buttons share its width, the RESULT and TRIS panels tighten
    /// to stand one above the other between the bars, and the WINS panel moves up under the results strip.
    /// </summary>
    private static void compactLayout(GameObject canvas, GameObject top, GameObject bottom, GameObject trisPanel, GameObject resultPanel, GameObject stats, GameObject refill)
    {
        var layout = KTScreenLayout.forCanvas(canvas);
        void at(GameObject parent, string name, float x, float y, float w, float h) => layout.place(parent.FindChild(name)!, x, y, w, h);

        at(top, "TextMyCash", 10, 34, 250, 44);
        at(top, "LabelBet", 270, 6, 200, 30);
        at(top, "TextCurrentMoneyBeted", 270, 36, 210, 40);
        layout.place(top.FindChild("TextRouletteMessage")!, t => t.Fill(490, 10, 380, 10));

        foreach (var (name, _) in CompactBar)
        {
            var (from, to) = compactBarSlot(name);
            var button = bottom.FindChild(name)!;

            // In its slot a caption keeps to one line and shrinks to fit; START RACE, the longest, puts its key
            // on a second line instead.
            if (button.FindChild("Text")?.GetComponent<Text>() is { } caption)
            {
                bool wraps = caption.WordWrap, fits = caption.BestFit;
                bool twoLines = name == "ButtonStartrace";
                layout.changed += compact =>
                {
                    caption.WordWrap = compact ? twoLines : wraps;
                    caption.BestFit = compact || fits;
                };
            }

            layout.place(button, t =>
            {
                t.AnchorMin = new Vector2(from, 0f);
                t.AnchorMax = new Vector2(to, 0f);
                t.Pivot = Vector2.Zero;
                t.AnchoredPosition = new Vector2(0f, 12f);
                t.SizeDelta = new Vector2(0f, 72f);
            });
        }

        layout.place(resultPanel, t => t.Anchor(AnchorPreset.TopRight, -8, 94, ResultPanelWidth, 300));
        for (int i = 1; i <= 3; i++)
        {
            at(resultPanel, "TextTrisResult_" + i, 10, 36 + ((i - 1) * 34), 34, 32);
            at(resultPanel, "TextRaceResult_" + i, 46, 36 + ((i - 1) * 34), ResultPanelWidth - 54, 32);
        }

        string[] money = ["Won", "Lost", "Net"];
        for (int i = 0; i < money.Length; i++)
        {
            at(resultPanel, "Label" + money[i], 10, 140 + (i * 30), 70, 28);
            at(resultPanel, "TextMoney" + money[i], 84, 140 + (i * 30), ResultPanelWidth - 92, 28);
        }

        at(resultPanel, "TextRaceLine", 8, 230, ResultPanelWidth - 16, 66);

        layout.place(trisPanel, t => t.Anchor(AnchorPreset.BottomRight, -8, -106, 250, 214));
        for (int i = 1; i <= 3; i++)
        {
            at(trisPanel, "DropdownTris_" + i, 12, 38 + ((i - 1) * 58), 226, 52);
        }

        layout.place(stats, t => t.SetRect(4, 140, StatsWidth, 284));
        layout.place(refill, t => t.Anchor(AnchorPreset.Top, 0, 184, 520, 72));
    }

    private static Text label(GameObject parent, string name, string text, float size, float x, float y, float w, float h, Color colour)
    {
        var t = parent.AddLabel(name, text, size, TextAlignX.Left, colour);
        t.AlignY = TextAlignY.Middle;
        t.WordWrap = false;
        t.BestFit = true;
        // Labels lie over things that need the pointer, such as the drag grip under "WINS  (drag
        // me)", and must not take its events.
        t.RaycastTarget = false;
        t.Rect().SetRect(x, y, w, h);
        return t;
    }

    /// <summary>
    /// Places a button in a row and attaches the message that a click sends. The target is given
    /// either as an object or, with target null, by targetTag; x is advanced for the next call.
    /// </summary>
    private static Button button(GameObject parent, GameObject? target, string name, string caption, string handler, ref float x, float width, Color colour, string? targetTag = null)
    {
        var b = parent.AddButton(name, caption, colour, 24);
        // A top of 12 and a height of 72 centre the button in the 96-high bottom bar; callers
        // elsewhere set their own rectangle afterwards.
        b.Rect().SetRect(x, 12, width, 72);
        x += width + 10;
        b.GameObject.AddComponent<KTUIButtonMessage>(r =>
        {
            r.useEvent = _EventType.click;
            r.button = b;
            r.functionToCall = handler;
            r.toSendObject = target;
            if (targetTag != null)
            {
                // Tag and automatic lookup are set as a pair and only when a tag is given, so
                // buttons with a direct target keep the component's defaults.
                r.toSendObjectTag = targetTag;
                r.wantAutoFind = true;
            }
        });
        return b;
    }
}
