using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Raylib.Platform;
using DerbyNight.Engine.Storage;

namespace DerbyNight.Engine.Raylib.Hosting;

/// <summary>The runtime options of a windowed run, with the window in every platform role.</summary>
public static class RuntimeOptionsExtensions
{
    public static RuntimeOptions CreateRuntimeOptions(
        this RaylibWindow window,
        IPreferenceStore? preferences = null,
        int? seed = null,
        HttpClient? httpClient = null,
        EngineLog? log = null,
        IReadOnlyDictionary<string, string>? settings = null) => new()
    {
        Device = window,
        Input = window,
        Renderer = window,
        TextMeasurer = window.TextMeasurer,
        Audio = window.Audio,
        Preferences = preferences,
        Seed = seed,
        HttpClient = httpClient,
        Log = log,
        Settings = settings,
    };
}
