using DerbyNight.Engine;
using DerbyNight.Engine.Raylib.Platform;
using DerbyNight.Game.menus;

namespace DerbyNight.Hosting;

/// <summary>
/// Applies the player's stored window settings (fullscreen, window size) to the window: once at
/// start-up, unless the command line or the settings file chose the window for this run, and whenever
/// the player changes them in the settings view.
/// </summary>
public sealed class PlayerDisplaySettings : IDisposable
{
    private readonly RaylibWindow window;

    public PlayerDisplaySettings(RaylibWindow window, Runtime runtime, bool explicitWindow)
    {
        this.window = window;
        var prefs = runtime.Preferences;
        if (!explicitWindow && (prefs.HasKey(KTGameSettings.fullscreenKey) || prefs.HasKey(KTGameSettings.windowSizeKey)))
        {
            Apply(KTGameSettings.load(prefs));
        }

        KTGameSettings.displayRequested += Apply;
    }

    public void Dispose() => KTGameSettings.displayRequested -= Apply;

    private void Apply(KTGameSettings settings)
    {
        if (settings.fullscreen != window.IsFullscreen)
        {
            window.ToggleFullscreen();
        }

        if (!settings.fullscreen)
        {
            var (width, height) = settings.windowPixels;
            window.SetWindowSize(width, height);
        }
    }
}
