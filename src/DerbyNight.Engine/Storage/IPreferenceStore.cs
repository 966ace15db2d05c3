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

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes to the device now (the runtime also does it after each frame).</summary>
    void Flush();
}
