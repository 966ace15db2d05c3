using System.Numerics;

namespace DerbyNight.Engine.Platform;

/// <summary>Which kind of machine the game runs on.</summary>
public enum DevicePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Headless,
}

/// <summary>The device: screen, platform identity, and the few requests a game makes of it.</summary>
public interface IDevice
{
    /// <summary>Size of the drawing area in pixels.</summary>
    Vector2 ScreenSize { get; }

    DevicePlatform Platform { get; }

    /// <summary>Keeps the screen from dimming while true; desktops need nothing for it.</summary>
    bool KeepScreenAwake { get; set; }

    void OpenUrl(string url);

    /// <summary>Asks the host to close the program after the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Saves the next drawn frame to a PNG file, at a whole multiple of the resolution.</summary>
    void CaptureScreenshot(string path, int scale = 1);

    /// <summary>Asks for a window mode: full screen, or a window of the given size. A device without a window only notes it.</summary>
    void RequestDisplay(DisplayMode mode);
}

/// <summary>A window mode a game asks its device for: full screen, or a window of <see cref="Width"/> × <see cref="Height"/> pixels.</summary>
public readonly record struct DisplayMode(bool Fullscreen, int Width, int Height);
