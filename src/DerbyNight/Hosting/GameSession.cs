using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Raylib.Hosting;
using DerbyNight.Engine.Raylib.Platform;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.ads;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Multiplayer.Client;

namespace DerbyNight.Hosting;

/// <summary>
/// The composition root of one game: the services it talks to (embedded where no address is configured), the
/// preference store, the runtime with the game's scenes and its multiplayer client, started in its first scene.
/// Everything runs on the thread that starts it.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Task<EmbeddedServices?> services;
    private readonly HttpClient http;
    private readonly TaskCompletionSource firstFrame;
    private readonly Uri? configuredScoreServer;
    private readonly Uri? configuredMultiplayer;
    private readonly MultiplayerClient multiplayerClient;
    private readonly MultiplayerService multiplayerService;
    /// <summary>
    /// Makes a second Dispose call return at once, so the owned objects are released a single time.
    /// </summary>
    private bool disposed;

    private GameSession(Runtime runtime, GameSessionOptions options, TaskCompletionSource firstFrame, Task<EmbeddedServices?> services, HttpClient http, MultiplayerClient client, MultiplayerService service, HeadlessHost? headless)
    {
        this.firstFrame = firstFrame;
        configuredScoreServer = options.ScoreServer;
        configuredMultiplayer = options.Multiplayer;
        Runtime = runtime;
        this.services = services;
        this.http = http;
        multiplayerClient = client;
        multiplayerService = service;
        Headless = headless;
    }

    public Runtime Runtime { get; }

    /// <summary>The simulated-clock host of a headless session; null in a window.</summary>
    public HeadlessHost? Headless { get; }

    /// <summary>
    /// Base address of the score server in use: the configured one, or the embedded one once it has started;
    /// null while it starts or when it could not.
    /// </summary>
    public Uri? ScoreServerAddress => Started?.ScoreServerAddress ?? configuredScoreServer;

    /// <summary>Base address of the multiplayer service in use, as <see cref="ScoreServerAddress"/>.</summary>
    public Uri? MultiplayerAddress => Started?.MultiplayerAddress ?? configuredMultiplayer;

    /// <summary>Completes when the embedded services have started (or failed to); at once when none are embedded.</summary>
    public Task ServicesStarted => services;

    private EmbeddedServices? Started => services.IsCompletedSuccessfully ? services.Result : null;

    /// <summary>Starts a game without a window, on a simulated clock.</summary>
    public static GameSession StartHeadless(GameSessionOptions options, CancellationToken cancellationToken = default)
    {
        var log = options.Log ?? new EngineLog();
        var screen = new Vector2(options.Screen.Width, options.Screen.Height);
        return Start(options, log, (preferences, http) => new RuntimeOptions
        {
            Device = new HeadlessDevice(screen, log.Info),
            Preferences = preferences,
            HttpClient = http,
            Seed = options.Seed,
            Log = log,
            Settings = Settings(options),
        }, runtime => new HeadlessHost(runtime, options.Headless), shareMultiplayerPort: false, cancellationToken);
    }

    /// <summary>Starts a game in an open window; with <see cref="GameSessionOptions.ScriptedWindow"/> a script can drive it.</summary>
    public static GameSession StartWindowed(GameSessionOptions options, RaylibWindow window, CancellationToken cancellationToken = default)
    {
        var log = options.Log ?? new EngineLog();
        window.Log = log;
        return Start(options, log, (preferences, http) =>
        {
            var runtimeOptions = window.CreateRuntimeOptions(preferences, options.Seed, http, log, Settings(options));
            return options.ScriptedWindow
                ? new RuntimeOptions
                {
                    Device = runtimeOptions.Device,
                    Input = new OverlayInputSource(window),
                    Renderer = runtimeOptions.Renderer,
                    TextMeasurer = runtimeOptions.TextMeasurer,
                    Audio = runtimeOptions.Audio,
                    Preferences = preferences,
                    HttpClient = http,
                    Seed = options.Seed,
                    Log = log,
                    Settings = runtimeOptions.Settings,
                }
                : runtimeOptions;
        }, _ => null, shareMultiplayerPort: true, cancellationToken);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        multiplayerService.Dispose();
        multiplayerClient.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Runtime.Dispose();
        http.Dispose();

        // A session that never ran a frame never starts its services.
        firstFrame.TrySetCanceled();
        StopServices(services);
    }

    private static GameSession Start(
        GameSessionOptions options,
        EngineLog log,
        Func<IPreferenceStore, HttpClient, RuntimeOptions> makeRuntimeOptions,
        Func<Runtime, HeadlessHost?> makeHost,
        bool shareMultiplayerPort,
        CancellationToken cancellationToken)
    {
        // The embedded services start on the thread pool once the first frame is out, and run beside the next
        // ones: the window and every frame stay on the calling thread, nothing of the game waits for them until
        // it talks to them, and their start does not compete with the first frame for the processor.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var services = StartServices(options, log, shareMultiplayerPort, firstFrame.Task, cancellationToken);
        var scoreAddress = options.ScoreServer == null ? AddressWhenStarted(services, s => s.ScoreServerAddress) : Task.FromResult<Uri?>(options.ScoreServer);
        var http = new HttpClient(new StartingServerHandler(scoreAddress, new SocketsHttpHandler()), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(60) };
        Runtime? runtime = null;
        MultiplayerClient? client = null;
        try
        {
            var preferences = options.Preferences
                ?? (options.PrefsFolder != null ? new FilePreferenceStore(options.PrefsFolder, log) : new FilePreferenceStore(log));
            runtime = new Runtime(makeRuntimeOptions(preferences, http));

            // The player's graphics choice holds from the first frame, whichever scene comes first.
            runtime.RenderQuality = DerbyNight.Game.menus.KTGameSettings.load(preferences).renderQuality;

            KTStaticVariable.Of(runtime).developerTools = options.DeveloperTools;
            var score = options.ScoreServer ?? StartingServerHandler.PendingAddress;
            KTStaticVariable.Of(runtime).globalPhpScriptsPrefixPath = ScriptsPrefix(score);

            var clientOptions = new MultiplayerClientOptions { ServiceAddress = options.Multiplayer };
            client = new MultiplayerClient(clientOptions);
            var multiplayer = new MultiplayerService(runtime, client);
            GameScenes.RegisterAll(runtime);

            if (options.Scene != null && runtime.Scenes.IndexOf(options.Scene) < 0)
            {
                throw new GameStartException($"--scene: no scene \"{options.Scene}\"; the scenes are {string.Join(", ", runtime.Scenes.SceneList.Select(s => s.Name))}");
            }

            if (!services.IsCompleted)
            {
                KTStaticVariableMultiplayer.Of(runtime).serviceStarting = options.Multiplayer == null;
                runtime.Http.Track(services);
            }

            var ready = runtime;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            _ = services.ContinueWith(t => ready.MainThread.Post(() =>
            {
                var started = t.IsCompletedSuccessfully ? t.Result : null;
                clientOptions.ServiceAddress = started?.MultiplayerAddress ?? options.Multiplayer;
                KTStaticVariableMultiplayer.Of(ready).serviceStarting = false;
                if (started != null && (started.ScoreServerEmbedded || started.MultiplayerEmbedded || options.Multiplayer == null))
                {
                    log.Info($"embedded services answered after {watch.Elapsed.TotalSeconds:0.00} s; score server: {started.ScoreServerAddress?.AbsoluteUri ?? "none"}; multiplayer service: {started.MultiplayerAddress?.AbsoluteUri ?? "none"}");
                }
            }), TaskScheduler.Default);

            Action? onFrame = null;
            onFrame = () =>
            {
                ready.FrameEnded -= onFrame;
                firstFrame.TrySetResult();
            };
            runtime.FrameEnded += onFrame;

            options.BeforeStart?.Invoke(runtime);
            runtime.Start(options.Scene);
            return new GameSession(runtime, options, firstFrame, services, http, client, multiplayer, makeHost(runtime));
        }
        catch
        {
            client?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            runtime?.Dispose();
            http.Dispose();
            firstFrame.TrySetCanceled();
            StopServices(services);
            throw;
        }
    }

    /// <summary>The program's settings the game reads from its runtime.</summary>
    private static Dictionary<string, string> Settings(GameSessionOptions options)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.AdsSdkKey is { Length: > 0 } key)
        {
            settings[AdsSettings.sdkKeySetting] = key;
        }

        if (options.ScreenshotFolder is { Length: > 0 } folder)
        {
            settings[KTScreenshotFolder.folderSetting] = folder;
        }

        return settings;
    }

    /// <summary>Starts what is missing on the thread pool; the task never fails (a service that cannot start is left out).</summary>
    private static Task<EmbeddedServices?> StartServices(GameSessionOptions options, EngineLog log, bool shareMultiplayerPort, Task firstFrame, CancellationToken cancellationToken)
    {
        if (options.ScoreServer != null && options.Multiplayer != null)
        {
            return Task.FromResult<EmbeddedServices?>(null);
        }

        return Task.Run(async () =>
        {
            try
            {
                await firstFrame.ConfigureAwait(false);
                return await EmbeddedServices.StartAsync(options.ScoreServer, options.Multiplayer, options.EmbeddedScoreDatabase, log, shareMultiplayerPort, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return (EmbeddedServices?)null;
            }
        }, CancellationToken.None);
    }

    private static async Task<Uri?> AddressWhenStarted(Task<EmbeddedServices?> services, Func<EmbeddedServices, Uri?> address) =>
        await services.ConfigureAwait(false) is { } started ? address(started) : null;

    /// <summary>Waits for a start still under way, then stops what it started.</summary>
    private static void StopServices(Task<EmbeddedServices?> services)
    {
        if (services.GetAwaiter().GetResult() is { } started)
        {
            started.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The scripts' folder below a score server's base address (kept as is when the address already names it).</summary>
    internal static string ScriptsPrefix(Uri baseAddress)
    {
        // The comparison is case-sensitive. No separator is inserted when the path is appended;
        // AbsoluteUri already ends a bare host with a slash.
        var text = baseAddress.AbsoluteUri;
        return text.EndsWith(KTStaticVariable.phpScriptsPath, StringComparison.Ordinal) ? text : text + KTStaticVariable.phpScriptsPath;
    }
}
