using System.Text.Json;
using DerbyNight.Engine.Logging;

namespace DerbyNight.Settings;

/// <summary>Reads the settings file. A missing file is no settings; an unreadable one is logged once and ignored.</summary>
public static class SettingsFile
{
    public const string FolderName = "DerbyNight";
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>"DerbyNight/settings.json" in the user's configuration folder ($XDG_CONFIG_HOME or ~/.config on Linux).</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName, FileName);

    public static GameSettings Load(string path, EngineLog log)
    {
        if (!File.Exists(path))
        {
            return new GameSettings();
        }

        try
        {
            return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json) ?? new GameSettings();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: ignoring {path}: expected a JSON object of settings, {ex.Message}");
            return new GameSettings();
        }
    }
}
