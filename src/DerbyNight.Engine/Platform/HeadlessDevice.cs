using System.Numerics;

namespace DerbyNight.Engine.Platform;

/// <summary>The device of a run without a window: a fixed virtual screen; URLs, screenshots and window modes are logged.</summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly Action<string>? log;

    public HeadlessDevice(Vector2? screenSize = null, Action<string>? log = null)
    {
        ScreenSize = screenSize ?? new Vector2(1280, 720);
        this.log = log;
    }

    public Vector2 ScreenSize { get; set; }

    public DevicePlatform Platform => DevicePlatform.Headless;

    public bool KeepScreenAwake { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Filled in call order even when no log was given.
    /// </summary>
    public List<string> OpenedUrls { get; } = new();

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        log?.Invoke($"open url: {url}");
    }

    /// <summary>
    /// Nothing here lowers the flag again.
    /// </summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Every window mode asked for, in order.</summary>
    public List<DisplayMode> DisplayRequests { get; } = new();

    public void CaptureScreenshot(string path, int scale = 1) => log?.Invoke($"screenshot skipped without a window: {path}");

    public void RequestDisplay(DisplayMode mode)
    {
        DisplayRequests.Add(mode);
        log?.Invoke(mode.Fullscreen ? "display: full screen (no window)" : $"display: {mode.Width} x {mode.Height} (no window)");
    }
}
