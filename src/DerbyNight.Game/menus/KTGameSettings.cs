using System.Globalization;
using DerbyNight.Engine;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Storage;

namespace DerbyNight.Game.menus;

/// <summary>
/// The player's settings, kept in the preference store under keys of their own: music and effects
/// volume, fullscreen, window size, UI scale, graphics quality and the frames-per-second read-out. Sound,
/// UI scale and graphics are applied to the runtime here; the window mode is asked of the runtime's device
/// (<see cref="applyDisplay"/>).
/// </summary>
public sealed class KTGameSettings
{
    public const string musicVolumeKey = "settings.musicVolume";
    public const string effectsVolumeKey = "settings.effectsVolume";
    public const string fullscreenKey = "settings.fullscreen";
    public const string windowSizeKey = "settings.windowSize";
    public const string uiScaleKey = "settings.uiScale";
    public const string showFpsKey = "settings.showFps";
    public const string graphicsKey = "settings.graphics";

    /// <summary>The graphics qualities offered, best first: what each asks of the renderer and its caption.</summary>
    public static readonly (string caption, RenderQuality quality)[] graphicsQualities =
    [
        ("High", RenderQuality.High),
        ("Medium - no shadows", RenderQuality.High with { Effects = false }),
        ("Low - no shadows, 3D at half size", RenderQuality.Low),
    ];

    /// <summary>The window sizes offered, as "width x height".</summary>
    public static readonly string[] windowSizes = ["1280 x 720", "1600 x 900", "1920 x 1080", "2560 x 1440"];

    /// <summary>The UI scales offered.</summary>
    public static readonly float[] uiScales = [0.8f, 0.9f, 1.0f, 1.1f, 1.25f, 1.5f];

    /// <summary>The smallest text height in screen pixels at any window size and interface scale.</summary>
    public const float minimumTextPixels = 12f;

    /// <summary>The smallest font size (reference units) of the screens' running text: a lower interface scale than keeps it at <see cref="minimumTextPixels"/> is raised.</summary>
    public const float smallestTextSize = 20f;

    public float musicVolume = 0.8f;
    public float effectsVolume = 1.0f;
    public bool fullscreen;
    public int windowSize;
    public int uiScale = 2;
    public bool showFps;
    public int graphics;

    public (int width, int height) windowPixels
    {
        get
        {
            var parts = windowSizes[Math.Clamp(windowSize, 0, windowSizes.Length - 1)].Split(" x ");
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    public float uiScaleFactor => uiScales[Math.Clamp(uiScale, 0, uiScales.Length - 1)];

    /// <summary>The stored settings; defaults for those never stored, out-of-range values clamped.</summary>
    public static KTGameSettings load(IPreferenceStore prefs) => new()
    {
        musicVolume = Math.Clamp(prefs.GetFloat(musicVolumeKey, 0.8f), 0f, 1f),
        effectsVolume = Math.Clamp(prefs.GetFloat(effectsVolumeKey, 1.0f), 0f, 1f),
        fullscreen = prefs.GetInt(fullscreenKey) == 1,
        windowSize = Math.Clamp(prefs.GetInt(windowSizeKey), 0, windowSizes.Length - 1),
        uiScale = Math.Clamp(prefs.GetInt(uiScaleKey, 2), 0, uiScales.Length - 1),
        showFps = prefs.GetInt(showFpsKey) == 1,
        graphics = Math.Clamp(prefs.GetInt(graphicsKey), 0, graphicsQualities.Length - 1),
    };

    public void save(IPreferenceStore prefs)
    {
        prefs.SetFloat(musicVolumeKey, musicVolume);
        prefs.SetFloat(effectsVolumeKey, effectsVolume);
        prefs.SetInt(fullscreenKey, fullscreen ? 1 : 0);
        prefs.SetInt(windowSizeKey, windowSize);
        prefs.SetInt(uiScaleKey, uiScale);
        prefs.SetInt(showFpsKey, showFps ? 1 : 0);
        prefs.SetInt(graphicsKey, graphics);
    }

    /// <summary>
    /// Puts the settings into effect: volumes, UI scale and the read-out. The window is left alone: the host
    /// sets it up once at start (where the command line or the settings file win for their run), and the
    /// settings view asks for a change with <see cref="applyDisplay"/> when the player picks one.
    /// </summary>
    public void apply(Runtime runtime)
    {
        // Sound switched off (M, or the SOUND button) silences both without changing the volumes.
        bool muted = KTSoundControl.isMuted(runtime);
        runtime.Audio.MusicVolume = muted ? 0f : musicVolume;
        runtime.Audio.EffectsVolume = muted ? 0f : effectsVolume;
        runtime.Ui.UiScale = uiScaleFactor;
        KTScreenLayout.applyAll(runtime);
        KTFpsCounter.setShown(runtime, showFps);
        runtime.RenderQuality = renderQuality;
    }

    /// <summary>What the chosen graphics quality asks of the renderer.</summary>
    public RenderQuality renderQuality => graphicsQualities[Math.Clamp(graphics, 0, graphicsQualities.Length - 1)].quality;

    /// <summary>Asks the runtime's device to put the window mode and size into effect.</summary>
    public void applyDisplay(Runtime runtime)
    {
        var (width, height) = windowPixels;
        runtime.Device.RequestDisplay(new DisplayMode(fullscreen, width, height));
    }
}
