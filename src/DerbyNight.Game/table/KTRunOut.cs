namespace DerbyNight.Game.table;

/// <summary>
/// A runner's run-out past the finish line: once its race is over it keeps going straight in its lane,
/// slowing evenly from its racing speed, and stops a little short of the track's end. The earlier it
/// arrived, the further it goes, so the stopped field stands side by side in the order it finished.
/// </summary>
public sealed class KTRunOut
{
    /// <summary>How far past the point where it was stopped the winner runs out, in table units.</summary>
    public const float WinnerDistance = 5.5f;

    /// <summary>How much shorter each later arrival's run-out is.</summary>
    public const float StepPerPlace = 0.7f;

    /// <summary>1 for the first runner of the set to arrive this race, 2 for the next …; 0 while racing.</summary>
    public int arrival { get; private set; }

    /// <summary>True while the runner is still slowing down past the line.</summary>
    public bool active => left > 0f;

    /// <summary>Holds the runner where it is (the race stands still for a photo) without ending the run-out.</summary>
    public bool paused { get; set; }

    private float total;
    private float left;
    private float speed;
    private float fromX;

    /// <summary>The length of the run-out of the runner arriving in that order.</summary>
    public static float distanceFor(int arrival) => MathF.Max(1f, WinnerDistance - (StepPerPlace * (Math.Max(1, arrival) - 1)));

    /// <summary>Starts the run-out from <paramref name="x"/> at the runner's speed.</summary>
    public void begin(int arrivalOrder, float racingSpeed, float x)
    {
        arrival = arrivalOrder;
        speed = MathF.Max(0.5f, racingSpeed);
        total = distanceFor(arrivalOrder);
        left = total;
        fromX = x;
    }

    /// <summary>A new race: no run-out and no arrival.</summary>
    public void reset()
    {
        arrival = 0;
        left = 0f;
        paused = false;
    }

    /// <summary>
    /// How far the runner moves in this step (0 once stopped). Slowing evenly, the speed falls with the
    /// square root of the distance left. A runner put back behind where its run-out began (a new race)
    /// ends it at once.
    /// </summary>
    public float step(float x, float dt)
    {
        if (left <= 0f || paused)
        {
            return 0f;
        }

        if (x < fromX - 0.01f)
        {
            left = 0f;
            return 0f;
        }

        float v = speed * MathF.Sqrt(left / total);
        float moved = MathF.Min(left, MathF.Max(v, 0.4f) * dt);
        left -= moved;
        if (left < 0.001f)
        {
            left = 0f;
        }

        return moved;
    }
}
