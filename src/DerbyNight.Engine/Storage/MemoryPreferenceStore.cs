/*
 * Keeps preferences in one dictionary, where the runtime type of each boxed value serves as the
 * entry's kind, so a read of another type yields the default instead of converting.
 */
namespace DerbyNight.Engine.Storage;

/// <summary>A preference store that lives only as long as the process (tests, throwaway runs).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>
    /// Float entries are held as doubles and narrowed here; a 3 written by SetInt is not a double,
    /// so it gives the default.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f) => entries.TryGetValue(key, out var v) && v is double f ? (float)f : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) => entries.TryGetValue(key, out var v) && v is double f ? f : defaultValue;

    public PreferenceKind KindOf(string key) => entries.TryGetValue(key, out var v)
        ? v switch { int => PreferenceKind.Int, double => PreferenceKind.Float, _ => PreferenceKind.Text }
        : PreferenceKind.None;

    public string GetString(string key, string defaultValue = "") => entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => entries[key] = value;

    /// <summary>
    /// Widening to double lets GetFloat, GetDouble and KindOf recognise the entry; a boxed float
    /// would match none of their double patterns.
    /// </summary>
    public void SetFloat(string key, float value) => entries[key] = (double)value;

    public void SetDouble(string key, double value) => entries[key] = value;

    public void SetString(string key, string value) => entries[key] = value;

    public void DeleteKey(string key) => entries.Remove(key);

    public void DeleteAll() => entries.Clear();

    public void Flush()
    {
    }
}
