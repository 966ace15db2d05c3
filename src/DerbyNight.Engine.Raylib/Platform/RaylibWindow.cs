using System.Numerics;
using System.Runtime.InteropServices;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Raylib.Audio;
using DerbyNight.Engine.Raylib.Hosting;
using DerbyNight.Engine.Raylib.Input;
using DerbyNight.Engine.Raylib.Rendering;
using DerbyNight.Engine.Rendering;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Platform;

/// <summary>
/// The game's native window: the device (screen size, platform, URLs, quitting, screenshots), the
/// input source, the renderer and the audio backend of one runtime. One per process; all calls on
/// the thread that made it.
/// </summary>
public sealed class RaylibWindow : IDevice, IInputSource, IRenderer, IDisposable
{
    // Keys a held press repeats for, as text fields expect.
    private static readonly Key[] RepeatingKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };
    private static readonly (PointerButton Button, MouseButton Raylib)[] Buttons =
    {
        (PointerButton.Left, MouseButton.Left),
        (PointerButton.Right, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    };

    private readonly HashSet<PointerButton> buttonsHeldAtLastPoll = new();
    private readonly RaylibGamepad gamepad = new();
    private readonly X11RawButtons? rawButtons;
    private string? clipboard;
    private bool disposed;
    private int windowedWidth;
    private int windowedHeight;

    public RaylibWindow(RaylibHostOptions options)
    {
        Options = options;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib_cs.Raylib.SetConfigFlags(options.Msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady() && options.Msaa)
        {
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        }

        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: no display or no OpenGL 3.3 driver.");
        }

        // Escape is the game's back key, never a way out of the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(320, 240);
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        windowedWidth = options.Width;
        windowedHeight = options.Height;

        rawButtons = X11RawButtons.TryOpen(null);
        Renderer = new RaylibRenderer(() => Log);
        Audio = options.Audio ? new RaylibAudioBackend() : new RaylibAudioBackend(openDevice: false);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    public RaylibHostOptions Options { get; }

    /// <summary>Where window, renderer and audio report problems; the host points it at the runtime's log.</summary>
    public EngineLog Log { get; set; } = new();

    public RaylibRenderer Renderer { get; }

    public RaylibTextMeasurer TextMeasurer => Renderer.TextMeasurer;

    public RaylibAudioBackend Audio { get; }

    public Vector2 ScreenSize => new(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    public DevicePlatform Platform =>
        OperatingSystem.IsWindows() ? DevicePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop
        : DevicePlatform.LinuxDesktop;

    /// <summary>Desktops do not dim while a window is in use; kept for the game to read back.</summary>
    public bool KeepScreenAwake { get; set; }

    public bool QuitRequested { get; private set; }

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>True when the window's close button (or the system) asked to close.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>
    /// Opens a web address in the system's browser. Only absolute http and https addresses are passed
    /// on, since the system opens them through a shell command.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsSafeUrl(url, out var safe))
        {
            Log.Warning($"not opening '{url}': only http and https addresses are opened");
            return;
        }

        Raylib_cs.Raylib.OpenURL(safe);
    }

    public void Quit() => QuitRequested = true;

    public void CaptureScreenshot(string path, int scale = 1) => Renderer.RequestScreenshot(path, scale);

    public void Render(RenderFrame frame) => Renderer.Render(frame);

    /// <summary>Puts a window mode into effect: full screen, or a window of the mode's size.</summary>
    public void RequestDisplay(DisplayMode mode)
    {
        if (mode.Fullscreen != IsFullscreen)
        {
            ToggleFullscreen();
        }

        if (!mode.Fullscreen)
        {
            SetWindowSize(mode.Width, mode.Height);
        }
    }

    /// <summary>Switches between the window and a borderless full-screen window on its monitor.</summary>
    public void ToggleFullscreen()
    {
        Renderer.PresentPending();
        if (!IsFullscreen)
        {
            windowedWidth = Raylib_cs.Raylib.GetScreenWidth();
            windowedHeight = Raylib_cs.Raylib.GetScreenHeight();
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            Raylib_cs.Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    /// <summary>Resizes the window (leaving full screen first).</summary>
    public void SetWindowSize(int width, int height)
    {
        if (IsFullscreen)
        {
            ToggleFullscreen();
        }

        Renderer.PresentPending();
        windowedWidth = Math.Max(320, width);
        windowedHeight = Math.Max(240, height);
        Raylib_cs.Raylib.SetWindowSize(windowedWidth, windowedHeight);
    }

    public InputFrame Poll()
    {
        var frame = new InputFrame();
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylibKey))
            {
                frame.KeysHeld.Add(key);
            }

            if (Raylib_cs.Raylib.IsKeyPressed(raylibKey))
            {
                frame.KeysPressed.Add(key);
            }
        }

        // The queue also holds keys pressed and released again within one frame.
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)code);
            if (key != Key.None)
            {
                frame.KeysPressed.Add(key);
            }
        }

        foreach (var key in RepeatingKeys)
        {
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyMap.ToRaylib(key)))
            {
                frame.KeysPressed.Add(key);
            }
        }

        gamepad.AddTo(frame);

        foreach (var (button, raylibButton) in Buttons)
        {
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(raylibButton);
            bool wasDown = buttonsHeldAtLastPoll.Contains(button);
            if (down)
            {
                frame.ButtonsHeld.Add(button);
            }

            if (Raylib_cs.Raylib.IsMouseButtonPressed(raylibButton) || (down && !wasDown))
            {
                frame.ButtonsPressed.Add(button);
            }

            if (Raylib_cs.Raylib.IsMouseButtonReleased(raylibButton) || (!down && wasDown))
            {
                frame.ButtonsReleased.Add(button);
            }
        }

        // A click that began and ended between two polls is lost to the window library: the server's own count says it happened.
        if (rawButtons?.Drain() is var (presses, releases)
            && X11RawButtons.IsLostClick(frame.ButtonsPressed.Contains(PointerButton.Left), frame.ButtonsHeld.Contains(PointerButton.Left), presses, releases)
            && Raylib_cs.Raylib.IsWindowFocused() && Raylib_cs.Raylib.IsCursorOnScreen())
        {
            frame.ButtonsPressed.Add(PointerButton.Left);
            frame.ButtonsReleased.Add(PointerButton.Left);
        }

        buttonsHeldAtLastPoll.Clear();
        buttonsHeldAtLastPoll.UnionWith(frame.ButtonsHeld);

        frame.PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        frame.PointerPresent = Raylib_cs.Raylib.IsCursorOnScreen();
        frame.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        frame.TypedText = TypedText();

        // Reading the system clipboard is a round trip to its owner: only when a paste is asked for.
        bool control = frame.KeysHeld.Contains(Key.LeftControl) || frame.KeysHeld.Contains(Key.RightControl);
        bool shift = frame.KeysHeld.Contains(Key.LeftShift) || frame.KeysHeld.Contains(Key.RightShift);
        if ((control && frame.KeysPressed.Contains(Key.V)) || (shift && frame.KeysPressed.Contains(Key.Insert)))
        {
            clipboard = ReadClipboard() ?? clipboard;
        }

        frame.Clipboard = clipboard;
        return frame;
    }

    public void SetClipboard(string text)
    {
        clipboard = text;
        Raylib_cs.Raylib.SetClipboardText(text);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        rawButtons?.Dispose();
        Audio.Dispose();
        Renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    internal static bool IsSafeUrl(string url, out string safe)
    {
        safe = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        var text = uri.AbsoluteUri;
        if (text.Any(c => c <= ' ' || c >= 127 || c is '\'' or '"' or '`' or '\\'))
        {
            return false;
        }

        safe = text;
        return true;
    }

    private static string TypedText()
    {
        var text = new System.Text.StringBuilder();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && c != 127 && (c < 0xD800 || c > 0xDFFF))
            {
                text.Append(char.ConvertFromUtf32(c));
            }
        }

        return text.ToString();
    }

    private static unsafe string? ReadClipboard()
    {
        var text = Raylib_cs.Raylib.GetClipboardText();
        return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
    }
}
