/*
 * Defines what one complete round of preference entries looks like. Write derives each entry from
 * the counter, and Check reads the counter back and recomputes the rest, so entries mixed from two
 * rounds show up as a mismatch.
 */
using DerbyNight.Engine.Storage;

/// <summary>The entries of one crash-writer round, all derived from its counter.</summary>
public static class CrashState
{
    public const string CounterKey = "counter";

    public static void Write(IPreferenceStore store, int counter, string padding)
    {
        store.SetInt(CounterKey, counter);
        store.SetFloat("third", counter / 3f);
        store.SetString("label", "round-" + counter);
        store.SetString("padding", padding + counter);
        if (counter % 2 == 0)
        {
            store.SetInt("even", counter);
        }
        else
        {
            // Odd rounds remove the key, so a leftover from the even round before is detectable.
            store.DeleteKey("even");
        }
    }

    /// <summary>Null when the store holds one whole round; otherwise what is wrong.</summary>
    public static string? Check(IPreferenceStore store)
    {
        if (!store.HasKey(CounterKey))
        {
            return "no counter";
        }

        int c = store.GetInt(CounterKey);
        // Exact float equality works because both sides come from the same division.
        if (store.GetFloat("third") != c / 3f)
        {
            return $"third {store.GetFloat("third")} for counter {c}";
        }

        if (store.GetString("label") != "round-" + c)
        {
            return $"label '{store.GetString("label")}' for counter {c}";
        }

        // Expects 49152 padding characters plus the counter's digits, so 49154 for counter 12. The
        // "x" before the number keeps 112 from passing as 12.
        if (!store.GetString("padding").EndsWith("x" + c, StringComparison.Ordinal) || store.GetString("padding").Length != 48 * 1024 + c.ToString(System.Globalization.CultureInfo.InvariantCulture).Length)
        {
            return $"padding of length {store.GetString("padding").Length} for counter {c}";
        }

        if (store.HasKey("even") != (c % 2 == 0) || (c % 2 == 0 && store.GetInt("even") != c))
        {
            return $"even entry wrong for counter {c}";
        }

        return null;
    }
}
