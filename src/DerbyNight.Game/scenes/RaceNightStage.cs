using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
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
/// What both race tables add for a race night: the lane lights on the track, the strip of the last
/// ten results with the lanes' wins, chip stacks, the photo-finish camera with its frame and marks,
/// the celebration overlay, and at a table of one player the fast-forward button.
/// </summary>
public static class RaceNightStage
{
    /// <summary>
    /// These three colours have the same values as the ones of the same names in
    /// MultiplayerTableScene but are held separately, so a change to one palette does not reach the
    /// other.
    /// </summary>
    private static readonly Color Panel = new(0.03f, 0.12f, 0.06f, 0.86f);
    private static readonly Color Ink = Color.FromHex("#F8F1DC");
    private static readonly Color GoldInk = Color.FromHex("#F2CF63");

    /// <summary>Builds the stage on the table's world and its controller object; returns the race-night object.</summary>
    public static GameObject build(Runtime rt, GameObject world, GameObject controller, KTTableState state)
    {
        var night = rt.Create("RaceNight");
        var show = night.AddComponent<KTRaceNight>(n => n.state = state);
        night.AddComponent<KTChipStacks>();
        buildLaneGlows(world, show);

        var canvas = rt.CreateCanvas("RaceNightCanvas", 12).GameObject;
        buildHistoryStrip(canvas, show, state.canFastForward ? night : null);
        buildPhotoFinish(rt, canvas, controller, state);
        buildCelebration(rt, show);

        if (state.canFastForward)
        {
            var fast = night.AddComponent<KTFastForward>(f => f.state = state);
            fast.label = canvas.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Parent?.Name == "ButtonFastForward");
            var photo = controller.GetComponent<KTPhotoFinish>();
            fast.holdNormalSpeed = () => photo?.showing ?? false;
        }

        buildPause(night, canvas, state);
        compactHistoryStrip(canvas);
        return night;
    }

    /// <summary>P: the pause of a table of one player, or the notice that the shared table cannot pause.</summary>
    private static void buildPause(GameObject night, GameObject canvas, KTTableState state)
    {
        var background = canvas.AddPanel("PanelPause", Panel, 12);
        background.RaycastTarget = false;
        var panel = background.GameObject;
        panel.Rect().Anchor(AnchorPreset.Center, 0, 0, 760, 70);
        var text = label(panel, "TextPause", "", 28, 0, 0, 760, 70, GoldInk);
        text.AlignX = TextAlignX.Center;
        panel.SetActive(false);
        night.AddComponent<KTRacePause>(p =>
        {
            p.state = state;
            p.panel = panel;
            p.text = text;
        });
    }

    private static void buildLaneGlows(GameObject world, KTRaceNight show)
    {
        float width = KTTrackLayout.TrackRight - KTTrackLayout.TrackLeft - 4f;
        float cx = ((KTTrackLayout.TrackLeft + KTTrackLayout.TrackRight) / 2f) + 2f;
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            var glow = ModelKit.part(world, "LaneGlow_" + lane, TableTextures.quad, new Material(new Color(1, 1, 1, 0.6f), TableTextures.glow) { Unlit = true },
                new Vector3(cx, KTTrackLayout.laneY(lane), -0.14f), new Vector3(width, KTTrackLayout.LaneWidth * 1.1f, 1f));
            var r = glow.GetComponent<MeshRenderer>()!;
            r.Enabled = false;
            show.laneGlows[lane] = r;
        }
    }

    private static void buildHistoryStrip(GameObject canvas, KTRaceNight show, GameObject? fastForwardTarget)
    {
        const float cell = 21f;
        const float slot = (cell * 3) + 10f;
        float width = 124f + (KTRaceHistoryLog.Capacity * slot) + 76f + (6 * 46f) + (fastForwardTarget != null ? 226f : 0f);
        var strip = canvas.AddPanel("PanelRaceHistory", Panel, 10).GameObject;
        strip.Rect().Anchor(AnchorPreset.TopLeft, 160, 90, width, 40);
        label(strip, "LabelRaceHistory", "LAST 10", 19, 8, 0, 114, 40, GoldInk);
        float x = 124f;
        for (int k = 0; k < KTRaceHistoryLog.Capacity; k++)
        {
            var result = strip.AddUi("RaceHistory_" + k);
            result.Rect().SetRect(x, 7, cell * 3, cell + 5);
            for (int p = 0; p < 3; p++)
            {
                var square = result.AddPanel("Place_" + (p + 1), new Color(1, 1, 1, 0.08f), 4);
                square.Rect().SetRect(p * cell, 0, cell - 2, cell + 5);
                var n = square.GameObject.AddLabel("Text", "", 17, TextAlignX.Center, Ink);
                n.AlignY = TextAlignY.Middle;
                n.RaycastTarget = false;
                n.Rect().Fill();
                show.historyCells[k, p] = square;
                show.historyNumbers[k, p] = n;
            }

            x += slot;
        }

        label(strip, "LabelLaneWins", "WINS", 19, x + 4, 0, 70, 40, GoldInk);
        x += 72f;
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            var swatch = strip.AddPanel("LaneWinsSwatch_" + lane, LanePalette.lane(lane), 4).GameObject;
            swatch.Rect().SetRect(x, 9, 20, 22);
            var n = swatch.AddLabel("Text", lane.ToString(CultureInfo.InvariantCulture), 17, TextAlignX.Center, LanePalette.ink(lane));
            n.AlignY = TextAlignY.Middle;
            n.Rect().Fill();
            show.laneWins[lane] = label(strip, "TextLaneWins_" + lane, "0", 19, x + 23, 0, 24, 40, Ink);
            x += 46f;
        }

        if (fastForwardTarget != null)
        {
            var b = strip.AddButton("ButtonFastForward", "FAST x3  [X]", Color.FromHex("#F2CF63"), 20);
            b.Rect().SetRect(x + 8, 3, 206, 34);
            b.GameObject.AddComponent<KTUIButtonMessage>(r =>
            {
                r.useEvent = _EventType.click;
                r.button = b;
                r.functionToCall = "gotButtonClick";
                r.toSendObject = fastForwardTarget;
            });
        }
    }

    /// <summary>
    /// The picture of the finish: a frame with a title and a caption round three strips, one for each of
    /// the first three (each with a camera of its own aimed at that runner's lane), a line down through them
    /// and each place's row at the start of its runner's strip.
    /// </summary>
    private static void buildPhotoFinish(Runtime rt, GameObject canvas, GameObject controller, KTTableState state)
    {
        var frameArea = new RectF(0.16f, 0.135f, 0.68f, 0.75f);
        float finish = KTTrackLayout.FinishX;

        // The rig of the strips' cameras, aimed each time a photo is shown (KTPhotoFinish.layOut).
        var rig = rt.Create("CameraPhotoFinish");
        var cameras = new GameObject?[3];
        if (rt.Find("finishPostBottom") is { } nearPost)
        {
            nearPost.Layer = KTPhotoFinish.TableOnlyLayer;
        }

        for (int s = 0; s < 3; s++)
        {
            int index = s;
            var strip = rt.Create("CameraPhotoStrip_" + (s + 1).ToString(CultureInfo.InvariantCulture), rig);
            strip.Position = new Vector3(finish, KTTrackLayout.trackBottom - 24f, 15f);
            strip.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.OrthographicSize = 2f;
                c.Depth = 5f + s;
                c.Viewport = new RectF(frameArea.X, frameArea.Y + (s * frameArea.Height / 3f), frameArea.Width, frameArea.Height / 3f);
                c.BackgroundColor = Color.FromHex("#D9E4EC");
                c.DrawsLayer = l => KTPhotoFinish.stripDraws(index, l);
            });
            cameras[s] = strip;
        }

        var panel = canvas.AddUi("PanelPhotoFinish");
        panel.Rect().Fill();
        var frameColour = Color.FromHex("#F2CF63");
        var shade = new Color(0.05f, 0.05f, 0.05f, 0.92f);

        var frame = panel.AddUi("PanelPhotoFrame").Rect();
        frame.AnchorMin = new Vector2(frameArea.X, frameArea.Y);
        frame.AnchorMax = new Vector2(frameArea.Right, frameArea.Bottom);
        frame.OffsetMin = Vector2.Zero;
        frame.OffsetMax = Vector2.Zero;
        var frameGo = frame.GameObject;

        var title = frameGo.AddPanel("PanelPhotoTitle", shade).Rect();
        title.FillWidth(0, 56);
        var titleText = title.GameObject.AddLabel("TextPhotoTitle", "PHOTO FINISH", 36, TextAlignX.Center, frameColour);
        titleText.AlignY = TextAlignY.Middle;
        titleText.Rect().Fill();

        var foot = frameGo.AddPanel("PanelPhotoCaption", shade).Rect();
        foot.AnchorMin = new Vector2(0f, 1f);
        foot.AnchorMax = new Vector2(1f, 1f);
        foot.Pivot = new Vector2(0.5f, 1f);
        foot.AnchoredPosition = Vector2.Zero;
        foot.SizeDelta = new Vector2(0f, 50f);
        var caption = foot.GameObject.AddLabel("TextPhotoCaption", "", 28, TextAlignX.Center, Ink);
        caption.AlignY = TextAlignY.Middle;
        caption.BestFit = true;
        caption.Rect().Fill(12, 0, 12, 0);

        // The strips between the title and the caption, parted by thin dark bars; the cameras' pictures fill them.
        var area = frameGo.AddUi("PanelPhotoStrips").Rect();
        area.Fill(0, 56, 0, 50);
        var areaGo = area.GameObject;
        var strips = new GameObject?[3];
        for (int s = 0; s < 3; s++)
        {
            var strip = areaGo.AddUi("PanelPhotoStrip_" + (s + 1).ToString(CultureInfo.InvariantCulture)).Rect();
            strip.AnchorMin = new Vector2(0f, s / 3f);
            strip.AnchorMax = new Vector2(1f, (s + 1) / 3f);
            strip.OffsetMin = new Vector2(0f, s == 0 ? 0f : 3f);
            strip.OffsetMax = new Vector2(0f, s == 2 ? 0f : -3f);
            strips[s] = strip.GameObject;
            if (s > 0)
            {
                var divider = areaGo.AddPanel("ImagePhotoDivider_" + s.ToString(CultureInfo.InvariantCulture), shade).Rect();
                divider.AnchorMin = new Vector2(0f, s / 3f);
                divider.AnchorMax = new Vector2(1f, s / 3f);
                divider.Pivot = new Vector2(0.5f, 0.5f);
                divider.AnchoredPosition = Vector2.Zero;
                divider.SizeDelta = new Vector2(0f, 6f);
            }
        }

        // The finish line down through the strips, over the track's own chequered line.
        var line = areaGo.AddPanel("ImagePhotoLine", new Color(0.85f, 0.08f, 0.08f, 0.9f)).GameObject;
        var lineRect = line.Rect();
        lineRect.AnchorMin = new Vector2(0.6f, 0f);
        lineRect.AnchorMax = new Vector2(0.6f, 1f);
        lineRect.SizeDelta = new Vector2(4f, 0f);

        frameGo.AddPanel("FrameTop", frameColour).Rect().FillWidth(-6, 6, -6, -6);
        frameGo.AddPanel("FrameLeft", frameColour).Rect().FillHeight(-6, 6);
        var right = frameGo.AddPanel("FrameRight", frameColour).Rect();
        right.AnchorMin = new Vector2(1f, 0f);
        right.AnchorMax = new Vector2(1f, 1f);
        right.Pivot = Vector2.Zero;
        right.AnchoredPosition = Vector2.Zero;
        right.SizeDelta = new Vector2(6f, 0f);
        var bottom = frameGo.AddPanel("FrameBottom", frameColour).Rect();
        bottom.AnchorMin = new Vector2(0f, 1f);
        bottom.AnchorMax = new Vector2(1f, 1f);
        bottom.Pivot = new Vector2(0.5f, 0f);
        bottom.AnchoredPosition = Vector2.Zero;
        bottom.SizeDelta = new Vector2(12f, 6f);

        // At the start of each place's strip: its medal and place, the runner's name and its margin.
        var rows = new GameObject?[4];
        var margins = new Text?[4];
        for (int place = 1; place <= 3; place++)
        {
            var row = areaGo.AddPanel("PanelPhotoPlace_" + place, new Color(0.05f, 0.05f, 0.05f, 0.82f), 10).GameObject;
            var rowRect = row.Rect();
            rowRect.AnchorMin = new Vector2(0f, 0.5f);
            rowRect.AnchorMax = new Vector2(0f, 0.5f);
            rowRect.Pivot = new Vector2(0f, 0.5f);
            rowRect.SizeDelta = new Vector2(340f, 52f);
            var badge = row.AddPanel("ImagePhotoMark", KTPhotoFinish.medal(place), 10).GameObject;
            badge.Rect().SetRect(4, 4, 78, 44);
            var t = badge.AddLabel("text", KTPhotoFinish.placeName(place), 28, TextAlignX.Center, Color.FromHex("#1A1208"));
            t.AlignY = TextAlignY.Middle;
            t.Rect().Fill();
            var margin = row.AddLabel("TextPhotoMargin", "", 28, TextAlignX.Left, Ink);
            margin.AlignY = TextAlignY.Middle;
            margin.BestFit = true;
            margin.WordWrap = false;
            margin.Rect().SetRect(92, 4, 242, 44);
            margins[place] = margin;
            rows[place] = row;
        }

        controller.AddComponent<KTPhotoFinish>(p =>
        {
            p.photoCamera = rig;
            p.stripCameras = cameras;
            p.strips = strips;
            p.photoPanel = panel;
            p.caption = caption;
            p.rows = rows;
            p.margins = margins;
            p.line = line;
            p.finishX = finish;
            p.places = () => state.table()?.finishingOrder ?? (IReadOnlyList<int>)Array.Empty<int>();
            p.hiddenWhileShown = rt.Find("BoardPrint");
        });
        rig.SetActive(false);
        panel.SetActive(false);
    }

    private static void buildCelebration(Runtime rt, KTRaceNight show)
    {
        var canvas = rt.CreateCanvas("CelebrationCanvas", 40).GameObject;
        var root = canvas.AddUi("PanelCelebration");
        root.Rect().Fill();
        var gold = Color.FromHex("#FFD54A");
        var lights = new List<Image>();
        // The lights start with alpha 0 and are therefore invisible. Their centred pivot puts half
        // of the 28 thickness beyond the panel's edge, leaving a band of 14 in view.
        void edge(string name, Vector2 min, Vector2 max, Vector2 size)
        {
            var e = root.AddPanel(name, new Color(gold.R, gold.G, gold.B, 0f));
            var r = e.Rect();
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = size;
            e.RaycastTarget = false;
            lights.Add(e);
        }

        edge("LightTop", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 28));
        edge("LightBottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 28));
        edge("LightLeft", new Vector2(0, 0), new Vector2(0, 1), new Vector2(28, 0));
        edge("LightRight", new Vector2(1, 0), new Vector2(1, 1), new Vector2(28, 0));

        var banner = root.AddLabel("TextCelebration", "BIG WIN!", 96, TextAlignX.Center, gold);
        banner.AlignY = TextAlignY.Middle;
        banner.OutlineWidth = 4f;
        banner.RaycastTarget = false;
        banner.Rect().Anchor(AnchorPreset.Center, 0, -120, 1400, 160);

        Color[] colours = { Color.FromHex("#E63946"), Color.FromHex("#F2CF63"), Color.FromHex("#56B4E9"), Color.FromHex("#F4F1EA"), Color.FromHex("#009E73"), Color.FromHex("#CC79A7") };
        var pieces = new List<RectTransform>();
        for (int i = 0; i < 140; i++)
        {
            var piece = root.AddPanel("Confetti_" + i, colours[i % colours.Length], 2);
            piece.RaycastTarget = false;
            var r = piece.Rect();
            // Anchoring to the top left corner makes a piece's position a plain offset from that
            // corner, whatever the size of the window.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0.5f);
            // Every third piece is tall. As the six colours repeat in step with this, each colour
            // keeps one shape: pieces 0, 6 and 12 are all red and tall.
            r.SizeDelta = (i % 3) == 0 ? new Vector2(10, 18) : new Vector2(14, 9);
            pieces.Add(r);
        }

        show.celebration = root;
        show.celebrationBanner = banner;
        show.celebrationLights = lights.ToArray();
        show.confetti = pieces.ToArray();
    }

    /// <summary>
    /// Text keeps its given size here because BestFit is not set, so a longer caption needs a wider
    /// box. Raycasts are off so that the label takes no clicks.
    /// </summary>
    private static Text label(GameObject parent, string name, string text, float size, float x, float y, float w, float h, Color colour)
    {
        var t = parent.AddLabel(name, text, size, TextAlignX.Left, colour);
        t.AlignY = TextAlignY.Middle;
        t.WordWrap = false;
        t.RaycastTarget = false;
        t.Rect().SetRect(x, y, w, h);
        return t;
    }

    /// <summary>
    /// Where a larger interface scale leaves the table about 1280 units across, the results strip folds into two
    /// rows: the last ten results above, the lane wins (and the fast-forward button) below.
    /// </summary>
    private static void compactHistoryStrip(GameObject canvas)
    {
        var strip = canvas.FindChild("PanelRaceHistory")!;
        var layout = KTScreenLayout.forCanvas(canvas);
        const float fold = 850f;
        float wideWidth = UiSystem.RectOf(strip).SizeDelta.X;
        foreach (var child in strip.Children.ToList())
        {
            if (UiSystem.RectOf(child).AnchoredPosition.X >= fold)
            {
                layout.place(child, t => t.AnchoredPosition += new Vector2(-fold, 40f));
            }
        }

        layout.place(strip, t => t.Anchor(AnchorPreset.TopLeft, 160, 90, MathF.Max(fold + 12f, wideWidth - fold), 80));
    }
}
