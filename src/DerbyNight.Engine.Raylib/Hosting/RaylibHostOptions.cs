namespace DerbyNight.Engine.Raylib.Hosting;

/// <summary>How the window opens and how the frame loop runs.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Derby Night";

    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh; off for benchmarks.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop holds to; 0 for as many as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Asks for 4× multisampling; the window opens without it where the display has none. On by
    /// default, except where software OpenGL is forced (LIBGL_ALWAYS_SOFTWARE), which it would slow to a crawl.
    /// </summary>
    public bool Msaa { get; init; } = !SoftwareRenderingForced();

    public bool Fullscreen { get; init; }

    /// <summary>F11 and Alt+Enter switch between window and full screen.</summary>
    public bool FullscreenShortcut { get; init; } = true;

    /// <summary>Opens the audio device; without one (or with this off) sound is silent.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Longest frame time handed to the game, so a stall does not turn into a jump.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>
    /// When set, every frame advances the game by this much whatever time really passed: a scripted
    /// window then plays exactly as the headless host does with the same seed.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// Benchmark mode: run this many frames with vsync and the frame cap off, then close and report
    /// the average frames per second in the result. Null for a normal run.
    /// </summary>
    public int? BenchmarkFrames { get; init; }

    /// <summary>Frames run before the benchmark starts counting (loading, first uploads).</summary>
    public int BenchmarkWarmupFrames { get; init; } = 30;

    /// <summary>True when the environment tells Mesa to draw in software.</summary>
    public static bool SoftwareRenderingForced()
    {
        var value = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        return !string.IsNullOrEmpty(value) && value != "0" && !value.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A run with vsync and frame cap off, for measuring.</summary>
    public static RaylibHostOptions Benchmark(int frames, int width = 1920, int height = 1080) => new()
    {
        Width = width,
        Height = height,
        VSync = false,
        TargetFps = 0,
        BenchmarkFrames = frames,
        Audio = false,
    };
}
