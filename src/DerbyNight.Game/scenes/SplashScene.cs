using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The first scene "Splash": the title over the casino felt, the table's six-lane track with its
/// numbered lane tags, a galloping horse in the silks of lane 4 before a rushing rail, and a loading
/// bar that fills while <see cref="splashScreen"/> waits its two seconds (once per run).
/// </summary>
public static class SplashScene
{
    public const string name = "Splash";

    /// <summary>
    /// Initialised once, so each read returns the same definition object.
    /// </summary>
    public static SceneDefinition definition { get; } = new(name, build);

    public static void build(Runtime runtime)
    {
        var canvas = runtime.Create("CanvasSplash", null, o =>
        {
            o.AddComponent<Canvas>();
            o.AddComponent<RectTransform>();
        });
        runtime.Create("SplashController", canvas, o => o.AddComponent<splashScreen>());
        // Must exist before BuildTrack and BuildHorse run: they read its rail spacing and fill its
        // lists.
        var animation = canvas.AddComponent<KTSplashAnimation>();

        var background = Box(runtime, "ImageBackground", canvas, 0, 0, 1920, 1080, Theme.feltGreen);
        Box(runtime, "ImageSpotlight", canvas, 560, 250, 800, 640, Theme.feltGreenLight.WithAlpha(0.55f), 320f);
        var woodTop = Box(runtime, "ImageWoodTop", canvas, 0, 0, 1920, 28, Theme.darkWood);
        var woodBottom = Box(runtime, "ImageWoodBottom", canvas, 0, 1052, 1920, 28, Theme.darkWood);
        var trimTop = Box(runtime, "ImageTrimTop", canvas, 0, 28, 1920, 4, Theme.gold);
        var trimBottom = Box(runtime, "ImageTrimBottom", canvas, 0, 1048, 1920, 4, Theme.gold);

        Label(runtime, "LabelTitle", canvas, "Derby Night", 0, 90, 1920, 170, Theme.fontSizeTitle, Theme.gold, outline: true);
        Label(runtime, "LabelSubtitle", canvas, "CASINO  RACE  BETTING", 0, 250, 1920, 50, Theme.fontSizeBody, Theme.cream);

        BuildTrack(runtime, canvas, animation);
        BuildHorse(runtime, canvas, animation);

        var frame = Box(runtime, "ImageLoadingFrame", canvas, 660, 930, 600, 22, Theme.darkWood, 11f);
        var frameImage = frame.GetComponent<Image>()!;
        frameImage.OutlineWidth = 2f;
        frameImage.OutlineColor = Theme.goldDark;
        // The bar is a child of the frame, inset by 3 on each side: 600 - 6 = 594 wide and 22 - 6
        // = 16 high. Its radius of 8 is half that height, which gives round ends.
        var bar = Box(runtime, "ImageLoadingBar", frame, 3, 3, 594, 16, Theme.gold, 8f).GetComponent<Image>()!;
        bar.FillMethod = ImageFillMethod.Horizontal;
        // Starts empty; the animation receives this image just below and can raise the fill from
        // there.
        bar.FillAmount = 0f;
        animation.loadingBar = bar;
        Label(runtime, "LabelLoading", canvas, "Loading...", 660, 880, 600, 40, Theme.fontSizeSmall, Theme.cream);
        Label(runtime, "LabelVersion", canvas, "v" + KTStaticVariableMultiplayer.gameVersion, 1700, 1000, 190, 36, Theme.fontSizeSmall, Theme.cream.WithAlpha(0.6f), TextAlignX.Right);

        // The felt fills any window; the picture keeps its 1920 x 1080 composition in the middle.
        UiSystem.RectOf(background).Fill();
        UiSystem.RectOf(woodTop).FillWidth(0, 28);
        UiSystem.RectOf(trimTop).FillWidth(28, 4);
        band(woodBottom, 0, 28);
        band(trimBottom, 28, 4);
        // Comes last, when the canvas has all its children, and names the five pieces that are
        // already anchored to the window.
        KTMenuKit.centreFrame(runtime, canvas, background, woodTop, woodBottom, trimTop, trimBottom);
    }

    /// <summary>A band across the window's width, <paramref name="fromBottom"/> above its bottom edge.</summary>
    private static void band(GameObject box, float fromBottom, float height)
    {
        // Both anchors and the pivot lie on the bottom edge, where y is 1, so a negative offset
        // moves the band up. The zero width delta makes it as wide as the window. In a window 1080
        // high, fromBottom 28 and height 4 cover y 1048 to 1052, the same place as the original
        // trim rectangle.
        var rt = UiSystem.RectOf(box);
        rt.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        rt.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        rt.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        rt.AnchoredPosition = new System.Numerics.Vector2(0f, -fromBottom);
        rt.SizeDelta = new System.Numerics.Vector2(0f, height);
    }

    /// <summary>Top and height of the six-lane track the horse gallops along, in the 1920 x 1080 frame.</summary>
    private const float TrackTop = 600f;
    private const float LaneHeight = 34f;

    private static void BuildTrack(Runtime runtime, GameObject canvas, KTSplashAnimation animation)
    {
        var rail = runtime.Create("PanelRail", canvas, o => o.AddComponent<RectTransform>().SetRect(0, 0, 1920, 1080));
        var railColor = Theme.cream.WithAlpha(0.35f);
        for (int i = 0; i < 10; i++)
        {
            var post = Box(runtime, "ImageRailPost", rail, 120 + (i * animation.railSpacing), TrackTop - 80, 12, 80, railColor, 3f);
            animation.railPosts.Add(UiSystem.RectOf(post));
        }

        Box(runtime, "ImageRailTop", rail, 0, TrackTop - 88, 1920, 12, Theme.cream.WithAlpha(0.5f), 6f);

        // The table's track: six lanes of dirt with white lines, each numbered in its lane colour at the start.
        Box(runtime, "ImageTrack", canvas, 0, TrackTop, 1920, 6 * LaneHeight, Color.FromHex("#9B7047"));
        Box(runtime, "ImageTrackEdgeTop", canvas, 0, TrackTop - 4, 1920, 4, Theme.gold);
        Box(runtime, "ImageTrackEdgeBottom", canvas, 0, TrackTop + (6 * LaneHeight), 1920, 4, Theme.gold);
        for (int lane = 1; lane <= KTPayoutTable.LaneCount; lane++)
        {
            float y = TrackTop + ((lane - 1) * LaneHeight);
            if (lane > 1)
            {
                Box(runtime, "ImageLaneLine", canvas, 0, y - 1, 1920, 2, Theme.cream.WithAlpha(0.8f));
            }

            Box(runtime, "ImageLaneTag_" + lane, canvas, 300, y + 4, 56, LaneHeight - 8, LanePalette.lane(lane), 4f);
            Label(runtime, "LabelLane_" + lane, canvas, lane.ToString(System.Globalization.CultureInfo.InvariantCulture), 300, y + 1, 56, LaneHeight - 2, 26f, LanePalette.ink(lane));
        }

        Box(runtime, "ImageStartLine", canvas, 372, TrackTop, 6, 6 * LaneHeight, Theme.cream);
        for (int row = 0; row < 12; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                if ((row + col) % 2 == 0)
                {
                    Box(runtime, "ImageFinishCheck", canvas, 1540 + (col * 17), TrackTop + (row * LaneHeight / 2f), 17, LaneHeight / 2f, Theme.ink);
                }
                else
                {
                    Box(runtime, "ImageFinishCheck", canvas, 1540 + (col * 17), TrackTop + (row * LaneHeight / 2f), 17, LaneHeight / 2f, Theme.cream);
                }
            }
        }
    }

    private static void BuildHorse(Runtime runtime, GameObject canvas, KTSplashAnimation animation)
    {
        // A horse facing right in a 440 × 300 box whose hooves stand on the turf; every part is a rounded rectangle.
        var horse = runtime.Create("ImageHorse", canvas, o => o.AddComponent<RectTransform>().SetRect(740, TrackTop + (4 * LaneHeight) - 288, 440, 300));
        animation.horse = UiSystem.RectOf(horse);
        var body = Theme.ink;

        // Legs first so the body covers their tops: hind pair, then front pair.
        foreach (float x in new[] { 112f, 150f, 272f, 310f })
        {
            var leg = Box(runtime, "ImageLeg", horse, x, 170, 24, 118, body, 10f);
            Box(runtime, "ImageHoof", leg, -1, 104, 26, 16, Theme.darkWoodLight, 5f);
            animation.legs.Add(UiSystem.RectOf(leg));
        }

        Box(runtime, "ImageTail", horse, 46, 96, 72, 26, body, 13f);
        Box(runtime, "ImageTailEnd", horse, 16, 112, 52, 22, body, 11f);
        Box(runtime, "ImageTailTip", horse, 0, 130, 32, 18, body, 9f);
        Box(runtime, "ImageBody", horse, 92, 92, 236, 104, body, 50f);
        Box(runtime, "ImageChest", horse, 248, 78, 96, 106, body, 46f);
        Box(runtime, "ImageNeck", horse, 290, 26, 62, 96, body, 28f);
        Box(runtime, "ImageNeckTop", horse, 308, 4, 54, 66, body, 24f);
        Box(runtime, "ImageHead", horse, 322, -8, 104, 46, body, 22f);
        Box(runtime, "ImageMuzzle", horse, 396, 12, 44, 38, body, 17f);
        Box(runtime, "ImageEar", horse, 334, -30, 16, 30, body, 7f);
        Box(runtime, "ImageMane", horse, 296, 4, 20, 88, Theme.darkWood, 10f);
        Box(runtime, "ImageEye", horse, 372, 4, 8, 8, Theme.gold, 4f);
        Box(runtime, "ImageSaddleCloth", horse, 170, 98, 74, 60, LanePalette.lane(4), 10f);
        Label(runtime, "LabelSaddleNumber", horse, "4", 170, 98, 74, 60, 44f, LanePalette.ink(4));
    }

    /// <summary>
    /// Returns the object so that callers can nest parts in it or fetch its rectangle. Raycasts are
    /// off, so the decoration does not catch the pointer.
    /// </summary>
    private static GameObject Box(Runtime runtime, string name, GameObject parent, float x, float y, float width, float height, Color color, float radius = 0f) =>
        runtime.Create(name, parent, o =>
        {
            o.AddComponent<RectTransform>().SetRect(x, y, width, height);
            o.AddComponent<Image>(i =>
            {
                i.Color = color;
                i.CornerRadius = radius;
                i.RaycastTarget = false;
            });
        });

    /// <summary>
    /// The outline flag sets two things: it doubles the shadow offset from 2 to 4 and gives the
    /// outline a width of 2. Without it the width is 0, so the outline colour has no visible
    /// effect. Wrapping is off, so text longer than its box stays on one line.
    /// </summary>
    private static Text Label(Runtime runtime, string name, GameObject parent, string content, float x, float y, float width, float height, float size, Color color, TextAlignX align = TextAlignX.Center, bool outline = false) =>
        runtime.Create(name, parent, o => o.AddComponent<RectTransform>().SetRect(x, y, width, height)).AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = size;
            t.Color = color;
            t.AlignX = align;
            t.WordWrap = false;
            t.ShadowOffset = outline ? 4f : 2f;
            t.OutlineWidth = outline ? 2f : 0f;
            t.OutlineColor = Theme.goldDark;
            t.RaycastTarget = false;
        });
}
