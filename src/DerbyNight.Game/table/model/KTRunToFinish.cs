namespace DerbyNight.Game.table.model;

/// <summary>
/// Runs the rest of a race at once, with no scene: each runner still running keeps going at its speed,
/// draws a fresh speed every 2 to 3 seconds as the runners do, and arrives when it has covered its
/// distance to the line. Used when the player leaves the table while the runners are on the track.
/// </summary>
public static class KTRunToFinish
{
    /// <summary>A runner on the track: its lane, the distance left to the line, its speed and speed range.</summary>
    public readonly record struct Runner(int lane, double distance, double speed, double minSpeed, double maxSpeed);

    /// <summary>The physics step the runners move by.</summary>
    public const double Step = 0.02;

    /// <summary>
    /// The lanes in the order they arrive. <paramref name="range"/> draws a number between its two
    /// arguments (the table's shared random source). Runners that can never arrive (no speed and no
    /// range to draw a faster one) are left out after a generous time.
    /// </summary>
    public static List<int> arrivals(IReadOnlyList<Runner> runners, Func<double, double, double> range)
    {
        int n = runners.Count;
        var left = runners.Select(r => r.distance).ToArray();
        var speed = runners.Select(r => r.speed).ToArray();
        var nextChange = runners.Select(_ => range(2, 3)).ToArray();
        var arrived = new bool[n];
        var order = new List<int>();
        for (double t = 0; order.Count < n && t < 600; t += Step)
        {
            for (int i = 0; i < n; i++)
            {
                if (arrived[i])
                {
                    continue;
                }

                left[i] -= speed[i] * Step;
                nextChange[i] -= Step;
                if (nextChange[i] <= 0)
                {
                    speed[i] = range(runners[i].minSpeed, runners[i].maxSpeed);
                    nextChange[i] += range(2, 3);
                }

                if (left[i] <= 0)
                {
                    arrived[i] = true;
                    order.Add(runners[i].lane);
                }
            }
        }

        return order;
    }
}
