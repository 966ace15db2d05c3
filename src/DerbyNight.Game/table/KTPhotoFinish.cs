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
/// race for a moment on the finish-line camera's picture of them, posed where they were as the last
/// of them crossed, with their places marked. Then the race goes on as before.
/// </summary>
public sealed class KTPhotoFinish : Component
{
    public const float HoldSeconds = 2.5f;

    /// <summary>The finish-line camera, hidden until a photo is shown.</summary>
    public GameObject? photoCamera;

    /// <summary>The frame, title and caption of the picture, hidden until a photo is shown.</summary>
    public GameObject? photoPanel;

    public Text? caption;

    /// <summary>The place marks (element 1 … 3) that follow the first three in the picture.</summary>
    public KTWorldAnchor?[] marks = new KTWorldAnchor?[4];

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
        var runners = Runtime.FindAllWithTag("Player");
        var wasRunning = runners.Where(r => r.GetComponent<KTHorsesController>()?.canGo == true && arrivals.All(a => a.runner != r)).ToList();
        foreach (var r in runners)
        {
            freeze(r, true);
        }

        // Each of the first three stands where its nose was as the last of them crossed; the others
        // step out of the picture.
        float moment = arrivals.Take(3).Max(a => a.time);
        var posed = new List<GameObject>();
        var hidden = runners.Where(r => arrivals.Take(3).All(a => a.runner != r)).Select(r => r.FindChild("model")).OfType<GameObject>().ToList();
        foreach (var model in hidden)
        {
            model.SetActive(false);
        }

        for (int i = 0; i < 3; i++)
        {
            var (runner, _, time) = arrivals[i];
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
                mark.follow = model ?? runner;
            }
        }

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
