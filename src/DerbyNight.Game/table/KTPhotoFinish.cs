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
/// race for a moment on the finish-line camera's picture: the six lanes seen from above the line, the first
/// three posed in their lanes where they were as the last of them crossed, side by side against the line,
/// and past the line in each one's lane its place and its margin on the winner ("+0.03 s"). Then the race
/// goes on as before.
/// </summary>
public sealed class KTPhotoFinish : Component
{
    public const float HoldSeconds = 3f;

    /// <summary>Half the picture's height in table units when the first three run in neighbouring lanes, and the least.</summary>
    public const float PictureHalfHeight = 4f;

    /// <summary>How far the camera leans from straight down towards the near side, in degrees: enough to show the runners' flanks.</summary>
    public const float TiltDegrees = 55f;

    /// <summary>Where, past the line, each place's row starts.</summary>
    public const float PlaceRowAhead = 2.6f;

    /// <summary>Where the line stands across the picture (0 left, 1 right): room past it for the places and margins.</summary>
    public const float LineAcross = 0.36f;

    /// <summary>The finish-line camera, hidden until a photo is shown.</summary>
    public GameObject? photoCamera;

    /// <summary>The frame, title and caption of the picture, hidden until a photo is shown.</summary>
    public GameObject? photoPanel;

    public Text? caption;

    /// <summary>The place rows (element 1 … 3), each put in the lane of the runner at that place.</summary>
    public KTWorldAnchor?[] marks = new KTWorldAnchor?[4];

    /// <summary>The line drawn over the picture, put at its middle.</summary>
    public KTWorldAnchor? line;

    /// <summary>The margin of each place's row (element 1 … 3).</summary>
    public Text?[] margins = new Text?[4];

    /// <summary>What the picture must not be covered by (the print laid over the table), hidden while it shows.</summary>
    public GameObject? hiddenWhileShown;

    /// <summary>X of the finish line's edge that the runners' noses cross.</summary>
    public float finishX;

    private readonly List<(GameObject runner, int lane, float time)> arrivals = new();
    private bool shown;

    /// <summary>True while the picture is on the screen.</summary>
    public bool showing { get; private set; }

    /// <summary>Photo finishes shown at this table.</summary>
    public int photosShown { get; private set; }

    /// <summary>The crossing times of the arrivals so far, in order of arrival.</summary>
    public IReadOnlyList<float> crossingTimes => arrivals.Select(a => a.time).ToList();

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

        arrivals.Add((_horseGO, controller.lineCode, crossingTime(_horseGO, controller)));
        if (arrivals.Count == 3 && !shown)
        {
            var close = KTPhotoFinishRule.closePlaces(arrivals.Select(a => a.time).ToList());
            if (close.Length > 0)
            {
                shown = true;
                StartSequence(showPhoto(close));
            }
        }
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

        // Each of the first three stands where its nose was as the last of the close places crossed; the others
        // step out of the picture, and the lane tags (drawn for the table's camera) leave it.
        // (the last of the close ones: a clear third stands behind the line, where it was then).
        float moment = close.Max(place => arrivals[place - 1].time);
        var posed = new List<GameObject>();
        var hidden = runners.Where(r => arrivals.Take(3).All(a => a.runner != r)).Select(r => r.FindChild("model")).OfType<GameObject>().ToList();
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

        for (int i = 0; i < 3; i++)
        {
            var (runner, lane, time) = arrivals[i];
            var model = runner.FindChild("model");
            var h = runner.GetComponent<KTHorsesController>()!;
            float wanted = finishX + (h.speed * (moment - time));
            if (model != null)
            {
                model.LocalPosition = new Vector3(0, 0, wanted - nose(runner));
                posed.Add(model);
            }

            if (i + 1 < marks.Length && marks[i + 1] is { } mark)
            {
                mark.follow = null;
                mark.worldPoint = new Vector3(finishX + PlaceRowAhead, KTTrackLayout.laneY(lane), 0.2f);
            }

            if (i + 1 < margins.Length && margins[i + 1] is { } margin)
            {
                margin.Content = marginText(i + 1, lane, time - arrivals[0].time);
            }
        }

        aim(arrivals.Take(3).Min(a => a.lane), arrivals.Take(3).Max(a => a.lane));
        if (caption != null)
        {
            caption.Content = captionText(close);
        }

        photoCamera?.SetActive(true);
        photoPanel?.SetActive(true);
        hiddenWhileShown?.SetActive(false);
        yield return Wait.Seconds(HoldSeconds);
        photoCamera?.SetActive(false);
        photoPanel?.SetActive(false);
        hiddenWhileShown?.SetActive(true);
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
    /// Frames the lanes from <paramref name="firstLane"/> to <paramref name="lastLane"/> (those of the first three): the
    /// camera looks down on them past the line, leaning by <see cref="TiltDegrees"/>, as close as holds them all.
    /// </summary>
    public void aim(int firstLane, int lastLane)
    {
        if (photoCamera?.GetComponent<Engine.Rendering.Camera>() is not { } camera)
        {
            return;
        }

        float tilt = TiltDegrees * MathF.PI / 180f;
        float top = KTTrackLayout.laneY(firstLane) + (KTTrackLayout.LaneWidth / 2f);
        float bottom = KTTrackLayout.laneY(lastLane) - (KTTrackLayout.LaneWidth / 2f);
        float half = MathF.Max(PictureHalfHeight, (((top - bottom) * MathF.Cos(tilt)) / 2f) + 1.4f);
        var pixels = camera.PixelRect;
        float aspect = pixels.Height > 0 ? pixels.Width / pixels.Height : 2f;
        float halfWidth = half * aspect;
        var target = new Vector3(finishX + (halfWidth * (1f - (2f * LineAcross))), (top + bottom) / 2f, 0.9f);
        camera.Orthographic = true;
        camera.OrthographicSize = half;
        photoCamera.Position = target + new Vector3(0f, -MathF.Sin(tilt) * 40f, MathF.Cos(tilt) * 40f);
        photoCamera.LookAt(target, Vector3.UnitZ);
        if (line != null)
        {
            line.worldPoint = new Vector3(finishX, target.Y, target.Z);
        }
    }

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

    /// <summary>The margin beside a place: the winner's lane, the others' time behind it.</summary>
    public static string marginText(int place, int lane, float behind)
    {
        string laneText = "Lane " + lane.ToString(CultureInfo.InvariantCulture);
        return place == 1 ? laneText + "  winner" : laneText + "  +" + MathF.Max(0f, behind).ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    private string captionText(int[] close)
    {
        string[] names = { "", "1st", "2nd", "3rd" };
        var parts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            parts.Add(names[i + 1] + " Lane " + arrivals[i].lane.ToString(CultureInfo.InvariantCulture));
        }

        float gap = MathF.Abs(arrivals[close[^1] - 1].time - arrivals[close[0] - 1].time);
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
