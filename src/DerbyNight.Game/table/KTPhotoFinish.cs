using System.Collections;
using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.table;

/// <summary>
/// The photo finish: on the table's object it hears every arrival, works out when each runner's nose
/// crossed the line, and when two of the first three crossed within a tenth of a second it stops the
/// race for a moment on a strip picture of the line: one strip for each of the first three, in the order of
/// their lanes, each the runner's own lane seen from the near side with the runner whole, posed where
/// it was as the last of the close ones crossed. The strips share one scale and one line, so the noses
/// compare straight across them; at each strip's start its place and its margin on the runner placed
/// before it ("by 0.03 s"). Then the race goes on as before.
/// </summary>
public sealed class KTPhotoFinish : Component
{
    public const float HoldSeconds = 3f;

    /// <summary>How far the strips' cameras lean from straight down towards the near side, in degrees: the runners' flanks.</summary>
    public const float TiltDegrees = 62f;

    /// <summary>The layer of what the table's camera draws and the strips leave out (the near finish post, which would stand before the nearest runner).</summary>
    public const int TableOnlyLayer = 60;

    /// <summary>The first layer of the posed runners (one layer each, so that each strip draws its own runner alone).</summary>
    public const int FirstPosedLayer = 61;

    /// <summary>The rig of the strips' cameras, hidden until a photo is shown.</summary>
    public GameObject? photoCamera;

    /// <summary>The cameras of the strips, top to bottom.</summary>
    public GameObject?[] stripCameras = new GameObject?[3];

    /// <summary>The strips on the screen, top to bottom, each with a camera's picture in it.</summary>
    public GameObject?[] strips = new GameObject?[3];

    /// <summary>The frame, title and caption of the picture, hidden until a photo is shown.</summary>
    public GameObject? photoPanel;

    public Text? caption;

    /// <summary>The place rows (element 1 … 3), each put at the start of the strip of the runner at that place.</summary>
    public GameObject?[] rows = new GameObject?[4];

    /// <summary>The line drawn down through the strips.</summary>
    public GameObject? line;

    /// <summary>The margin of each place's row (element 1 … 3).</summary>
    public Text?[] margins = new Text?[4];

    /// <summary>What the picture must not be covered by (the print laid over the table), hidden while it shows.</summary>
    public GameObject? hiddenWhileShown;

    /// <summary>X of the finish line's edge that the runners' noses cross.</summary>
    public float finishX;

    /// <summary>
    /// The lanes in the order the table placed them; the photo names its places from it. When unset, the
    /// order in which the runners crossed.
    /// </summary>
    public Func<IReadOnlyList<int>>? places;

    /// <summary>Whether a strip (0 … 2, top to bottom) draws a layer: the table, and of the posed runners its own alone.</summary>
    public static bool stripDraws(int strip, int layer) =>
        layer == FirstPosedLayer + strip || (layer != TableOnlyLayer && (layer < FirstPosedLayer || layer >= FirstPosedLayer + 3));

    /// <summary>A runner's name as the picture and its caption print it.</summary>
    public Func<int, string> runnerName = laneName;

    private readonly List<Crossing> arrivals = new();
    private readonly List<Crossing> podium = new();
    private readonly Dictionary<GameObject, int> layers = new();
    private bool shown;

    private sealed record Crossing(GameObject runner, int lane, float time, float speed);

    /// <summary>True while the picture is on the screen.</summary>
    public bool showing { get; private set; }

    /// <summary>Photo finishes shown at this table.</summary>
    public int photosShown { get; private set; }

    /// <summary>The crossing times of the arrivals so far, in order of arrival.</summary>
    public IReadOnlyList<float> crossingTimes => arrivals.Select(a => a.time).ToList();

    /// <summary>The lanes of the strips, top to bottom, while the picture shows.</summary>
    public IReadOnlyList<int> stripLanes => podium.Select(p => p.lane).Order().ToList();

    protected override void OnCreated()
    {
        photoCamera?.SetActive(false);
        photoPanel?.SetActive(false);
    }

    /// <summary>A runner crossed the line (the table hears the same message).</summary>
    public void gotHorseArrive(GameObject _horseGO)
    {
        var controller = _horseGO.GetComponent<KTHorsesController>();
        if (controller == null || arrivals.Any(a => a.runner == _horseGO))
        {
            return;
        }

        arrivals.Add(new(_horseGO, controller.lineCode, crossingTime(_horseGO, controller), controller.speed));
        tryShow();
    }

    /// <summary>A new race: forget the last one's arrivals.</summary>
    public void startNewRace()
    {
        arrivals.Clear();
        shown = false;
    }

    protected override void OnFrame()
    {
        // A table that resets without telling (a shared table's new race) starts with no arrivals.
        if (arrivals.Count > 0 && !showing && Runtime.FindAllWithTag("Player").All(r => r.GetComponent<KTHorsesController>() is { canGo: false } && nose(r) < finishX - 10f))
        {
            startNewRace();
            return;
        }

        tryShow();
    }

    protected override void OnLateFrame()
    {
        if (showing)
        {
            layOut();
        }
    }

    /// <summary>
    /// Once the first three are placed and have crossed: the photo, when two of them crossed close together.
    /// The places are the table's; each one's time is its own crossing, never before the one placed above it
    /// (two noses in the same step are placed by the table, and stand level in the picture).
    /// </summary>
    private void tryShow()
    {
        if (shown || arrivals.Count < 3)
        {
            return;
        }

        var lanes = places?.Invoke() is { } placed ? placed : arrivals.Select(a => a.lane).ToList();
        if (lanes.Count < 3)
        {
            return;
        }

        var first = new List<Crossing>();
        foreach (int lane in lanes.Take(3))
        {
            if (arrivals.FirstOrDefault(a => a.lane == lane) is not { } crossing)
            {
                return;
            }

            float time = first.Count > 0 ? MathF.Max(crossing.time, first[^1].time) : crossing.time;
            first.Add(crossing with { time = time });
        }

        shown = true;
        var close = KTPhotoFinishRule.closePlaces(first.Select(c => c.time).ToList());
        if (close.Length > 0)
        {
            podium.Clear();
            podium.AddRange(first);
            StartSequence(showPhoto(close));
        }
    }

    private static float nose(GameObject runner) => runner.Position.X + ((runner.GetComponent<BoxCollider>()?.Size.Z ?? 0f) / 2f);

    /// <summary>When the nose crossed: the time of this step less the way it has come past the line.</summary>
    private float crossingTime(GameObject runner, KTHorsesController controller)
    {
        float now = Runtime.Clock.FixedTime;
        float past = MathF.Max(0f, nose(runner) - finishX);
        return controller.speed > 0.01f ? now - (past / controller.speed) : now;
    }

    private IEnumerator showPhoto(int[] close)
    {
        showing = true;
        photosShown++;
        Runtime.Log.Info("photo finish: places " + string.Join(" and ", close.Select(place => place.ToString(CultureInfo.InvariantCulture)))
            + " within a tenth of a second, runners held " + HoldSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        var runners = Runtime.FindAllWithTag("Player");
        var wasRunning = runners.Where(r => r.GetComponent<KTHorsesController>()?.canGo == true && arrivals.All(a => a.runner != r)).ToList();
        foreach (var r in runners)
        {
            freeze(r, true);
        }

        // Each of the first three stands where its nose was as the last of the close places crossed (a clear
        // third behind the line, where it was then); the others step out of the picture, and the lane tags
        // (drawn for the table's camera) leave it.
        float moment = close.Max(place => podium[place - 1].time);
        var posed = new List<GameObject>();
        var hidden = runners.Where(r => podium.All(a => a.runner != r)).Select(r => r.FindChild("model")).OfType<GameObject>().ToList();
        foreach (var r in runners)
        {
            if (r.GetComponent<KTHorsesController>() is { } c && r.Parent?.FindChild("numberTags_" + c.lineCode.ToString(CultureInfo.InvariantCulture)) is { ActiveSelf: true } tags)
            {
                hidden.Add(tags);
            }
        }

        foreach (var model in hidden)
        {
            model.SetActive(false);
        }

        var order = podium.Select(p => p.lane).Order().ToList();
        layers.Clear();
        for (int i = 0; i < 3; i++)
        {
            var (runner, lane, time, speed) = podium[i];
            var model = runner.FindChild("model");
            float wanted = finishX + (speed * (moment - time));
            if (model != null)
            {
                model.LocalPosition = new Vector3(0, 0, wanted - nose(runner));
                posed.Add(model);
                setLayer(model, FirstPosedLayer + order.IndexOf(lane));
            }

            if (i + 1 < margins.Length && margins[i + 1] is { } margin)
            {
                margin.Content = marginText(i + 1, runnerName(lane), i == 0 ? 0f : time - podium[i - 1].time);
            }
        }

        leaveOutFarParts(MathF.Min(finishX - 24f, podium.Min(p => p.runner.Position.X) - 12f));
        if (caption != null)
        {
            caption.Content = captionText(close);
        }

        photoCamera?.SetActive(true);
        photoPanel?.SetActive(true);
        hiddenWhileShown?.SetActive(false);
        layOut();
        yield return Wait.Seconds(HoldSeconds);
        photoCamera?.SetActive(false);
        photoPanel?.SetActive(false);
        hiddenWhileShown?.SetActive(true);
        foreach (var (part, layer) in layers)
        {
            part.Layer = layer;
        }

        layers.Clear();
        foreach (var model in posed)
        {
            model.LocalPosition = Vector3.Zero;
        }

        foreach (var model in hidden)
        {
            model.SetActive(true);
        }

        foreach (var r in runners)
        {
            freeze(r, false);
        }

        foreach (var r in wasRunning)
        {
            if (r.GetComponent<KTHorsesController>() is { } h)
            {
                h.canGo = true;
            }
        }

        showing = false;
    }

    /// <summary>
    /// The strips see only the track about the line: whatever lies wholly away from it (the start, the
    /// board, the stacks, the rail's far corners) is left to the table's camera while the picture shows, so
    /// that the strips do not draw it three more times. <paramref name="near"/> is the nearest x to the start still kept.
    /// </summary>
    private void leaveOutFarParts(float near)
    {
        float far = finishX + 14f;
        float top = KTTrackLayout.trackTop + 8f, bottom = KTTrackLayout.trackBottom - 8f;
        foreach (var renderer in Runtime.FindComponents<Engine.Rendering.MeshRenderer>())
        {
            var part = renderer.GameObject;
            if (part.Layer != 0 || renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var half = mesh.HalfExtents;
            var world = part.WorldMatrix;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z), world);
                (x0, x1, y0, y1) = (MathF.Min(x0, p.X), MathF.Max(x1, p.X), MathF.Min(y0, p.Y), MathF.Max(y1, p.Y));
            }

            if (x1 < near || x0 > far || y1 < bottom || y0 > top)
            {
                layers.TryAdd(part, part.Layer);
                part.Layer = TableOnlyLayer;
            }
        }
    }

    private void setLayer(GameObject part, int layer)
    {
        layers.TryAdd(part, part.Layer);
        part.Layer = layer;
        foreach (var child in part.Children)
        {
            setLayer(child, layer);
        }
    }

    /// <summary>
    /// Fits the picture to the strips as they stand on the screen: one scale for all three, wide enough for
    /// the runners' whole length between the place rows and the far edge and tall enough for the tallest
    /// runner; each strip's camera centred on its own runner; the line and the rows put in their places.
    /// </summary>
    private void layOut()
    {
        var screen = Runtime.Device.ScreenSize;
        var order = podium.Select(p => p.lane).Order().ToList();
        if (screen.X <= 0 || screen.Y <= 0 || order.Count < 3)
        {
            return;
        }

        float tilt = TiltDegrees * MathF.PI / 180f;
        var up = new Vector3(0f, MathF.Cos(tilt), MathF.Sin(tilt));
        var spans = order.Select(lane => podium.First(p => p.lane == lane).runner.FindChild("model") is { } model ? extent(model, up) : default).ToArray();
        var rects = strips.Select(s => s != null ? Runtime.Ui.ScreenRectOf(s) : default).ToArray();
        if (rects.Any(r => r.Width <= 1f || r.Height <= 1f))
        {
            return;
        }

        float aspect = rects[0].Width / rects[0].Height;
        float rowWidth = rows.Skip(1).OfType<GameObject>().Select(r => Runtime.Ui.ScreenRectOf(r).Width).DefaultIfEmpty(0f).Max();
        var fit = KTPhotoFrame.fit(spans, finishX, aspect, rowWidth / rects[0].Width);
        for (int s = 0; s < 3; s++)
        {
            if (stripCameras[s] is not { } go || go.GetComponent<Engine.Rendering.Camera>() is not { } camera)
            {
                continue;
            }

            var r = rects[s];
            camera.Viewport = new Engine.Rendering.RectF(r.X / screen.X, r.Y / screen.Y, r.Width / screen.X, r.Height / screen.Y);
            camera.Orthographic = true;
            // The same width in every strip, so that the noses compare straight down the picture.
            camera.OrthographicSize = fit.halfHeight * aspect * r.Height / r.Width;
            var target = new Vector3(fit.centreX, 0f, 0f) + (up * fit.middles[s]);
            var forward = new Vector3(0f, MathF.Sin(tilt), -MathF.Cos(tilt));
            go.Position = target - (forward * 40f);
            go.LookAt(target, Vector3.UnitZ);
        }

        if (line?.GetComponent<RectTransform>() is { } hairline)
        {
            hairline.AnchorMin = new Vector2(fit.lineAcross, 0f);
            hairline.AnchorMax = new Vector2(fit.lineAcross, 1f);
            hairline.Pivot = new Vector2(0.5f, 0.5f);
            hairline.AnchoredPosition = Vector2.Zero;
            hairline.SizeDelta = new Vector2(4f, 0f);
        }

        for (int place = 1; place <= 3 && place < rows.Length; place++)
        {
            if (rows[place]?.GetComponent<RectTransform>() is not { } row || strips[order.IndexOf(podium[place - 1].lane)]?.GetComponent<RectTransform>() is not { } strip)
            {
                continue;
            }

            float middle = (strip.AnchorMin.Y + strip.AnchorMax.Y) / 2f;
            row.AnchorMin = new Vector2(fit.rowsAcross, middle);
            row.AnchorMax = new Vector2(fit.rowsAcross, middle);
            row.Pivot = new Vector2(0f, 0.5f);
            row.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>A posed model's extent: along the track (x) and up the strip's picture (along <paramref name="up"/>).</summary>
    private static KTPhotoFrame.Span extent(GameObject model, Vector3 up)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
        foreach (var renderer in model.GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
        {
            if (!renderer.Enabled || renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var half = mesh.HalfExtents;
            var world = renderer.GameObject.WorldMatrix;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(local, world);
                float v = Vector3.Dot(p, up);
                x0 = MathF.Min(x0, p.X);
                x1 = MathF.Max(x1, p.X);
                v0 = MathF.Min(v0, v);
                v1 = MathF.Max(v1, v);
            }
        }

        return x0 <= x1 ? new KTPhotoFrame.Span(x0, x1, v0, v1) : new KTPhotoFrame.Span(model.Position.X - 1f, model.Position.X + 1f, Vector3.Dot(model.Position, up), Vector3.Dot(model.Position, up) + 2f);
    }

    /// <summary>A lane's runner as the picture names it.</summary>
    public static string laneName(int lane) => "Lane " + lane.ToString(CultureInfo.InvariantCulture);

    /// <summary>A place's name as the picture prints it.</summary>
    public static string placeName(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        _ => "3rd",
    };

    /// <summary>The medal colour of a place in the picture: gold, silver, bronze.</summary>
    public static Engine.Rendering.Color medal(int place) => Engine.Rendering.Color.FromHex(place switch
    {
        1 => "#F2CF63",
        2 => "#C9CED6",
        _ => "#D08B4C",
    });

    /// <summary>The margin beside a place: the winner's name, the others' name and time behind the runner placed before.</summary>
    public static string marginText(int place, string name, float behind) =>
        place == 1 ? name + "  winner" : name + "  by " + MathF.Max(0f, behind).ToString("0.00", CultureInfo.InvariantCulture) + " s";

    private string captionText(int[] close)
    {
        var parts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            parts.Add(placeName(i + 1) + " " + runnerName(podium[i].lane));
        }

        float gap = MathF.Abs(podium[close[^1] - 1].time - podium[close[0] - 1].time);
        return string.Join("   ", parts) + "   by " + gap.ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    private static void freeze(GameObject runner, bool frozen)
    {
        if (runner.GetComponent<KTHorsesController>() is { } h)
        {
            h.runOut.paused = frozen;
            if (frozen)
            {
                h.canGo = false;
            }
        }

        if (runner.GetComponent<AnimationPlayer>() is { } player)
        {
            player.Speed = frozen ? 0f : 1f;
        }

        if (runner.GetComponent<Animator>() is { } animator)
        {
            animator.Speed = frozen ? 0f : 1f;
        }
    }
}
