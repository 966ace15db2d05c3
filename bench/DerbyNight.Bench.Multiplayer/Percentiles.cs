/*
 * Nearest-rank percentiles and a one-line summary of latencies.
 */
namespace DerbyNight.Bench.Multiplayer;

internal static class Percentiles
{
    /// <summary>
    /// Needs ascending input. For five samples p50 gives ceil(2.5) - 1 = 2, the middle one.
    /// </summary>
    public static double Of(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

    public static string Describe(double[] samples)
    {
        var sorted = samples.Order().ToArray();
        return $"calls {sorted.Length,7}  p50 {Of(sorted, 50),7:0.00} ms  p99 {Of(sorted, 99),7:0.00} ms  max {(sorted.Length > 0 ? sorted[^1] : double.NaN),7:0.00} ms";
    }
}
