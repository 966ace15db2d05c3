/*
 * Saves settings to an in-memory store, loads them back and checks defaults, the round trip and
 * the clamping of out-of-range values.
 */
using DerbyNight.Engine.Storage;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.Tests.Menus;

public class GameSettingsTests
{
    [Fact]
    public void Stored_settings_come_back_as_stored_and_broken_values_are_clamped()
    {
        var prefs = new MemoryPreferenceStore();
        // An empty store yields the defaults.
        Assert.Equal((0.8f, 1.0f, false, 0, 1.0f, false), Tuple(KTGameSettings.load(prefs)));

        new KTGameSettings { musicVolume = 0.3f, effectsVolume = 0.6f, fullscreen = true, windowSize = 2, uiScale = 4, showFps = true }.save(prefs);
        var back = KTGameSettings.load(prefs);
        Assert.Equal((0.3f, 0.6f, true, 2, 1.25f, true), Tuple(back));
        Assert.Equal((1920, 1080), back.windowPixels);

        // Raw values bypass save, so load itself must clamp: volume 7 becomes 1, window size 99
        // becomes index 3, and scale index -3 becomes the lowest, whose factor is 0.8.
        prefs.SetFloat(KTGameSettings.musicVolumeKey, 7f);
        prefs.SetInt(KTGameSettings.windowSizeKey, 99);
        prefs.SetInt(KTGameSettings.uiScaleKey, -3);
        var clamped = KTGameSettings.load(prefs);
        Assert.Equal((1f, 3, 0.8f), (clamped.musicVolume, clamped.windowSize, clamped.uiScaleFactor));
    }

    private static (float, float, bool, int, float, bool) Tuple(KTGameSettings s) =>
        (s.musicVolume, s.effectsVolume, s.fullscreen, s.windowSize, s.uiScaleFactor, s.showFps);
}
