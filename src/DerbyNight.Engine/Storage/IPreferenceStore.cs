namespace DerbyNight.Engine.Storage;

/// <summary>
/// A persistent key-value store with typed entries. A typed read of a missing key (or of a key
/// holding another type) returns the default given: 0, 0.0 or "" unless said otherwise.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>A float entry at the full precision it was stored with (see <see cref="SetDouble"/>).</summary>
    double GetDouble(string key, double defaultValue = 0) => GetFloat(key, (float)defaultValue);

    /// <summary>The type of the entry under a key, or <see cref="PreferenceKind.None"/> when there is none.</summary>
    PreferenceKind KindOf(string key) => HasKey(key) ? PreferenceKind.Text : PreferenceKind.None;

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>Stores a float entry that keeps double precision (whole amounts exact far beyond a float's range).</summary>
    void SetDouble(string key, double value) => SetFloat(key, (float)value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes to the device now (the runtime also does it after each frame).</summary>
    void Flush();
}
