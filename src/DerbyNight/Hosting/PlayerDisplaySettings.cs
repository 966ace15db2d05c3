using DerbyNight.Engine;
using DerbyNight.Game.menus;

namespace DerbyNight.Hosting;

/// <summary>
/// Applies the player's stored window settings (fullscreen, window size) to the window once at start-up,
/// unless the command line or the settings file chose the window for this run. Later changes in the
/// settings view go to the runtime's device themselves.
/// </summary>
public static class PlayerDisplaySettings
{
    public static void ApplyStored(Runtime runtime, bool explicitWindow)
    {
        var prefs = runtime.Preferences;
        if (!explicitWindow && (prefs.HasKey(KTGameSettings.fullscreenKey) || prefs.HasKey(KTGameSettings.windowSizeKey)))
        {
            KTGameSettings.load(prefs).applyDisplay(runtime);
        }
    }
}
