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
    private readonly EmbeddedServices services;
    private readonly MultiplayerClient multiplayerClient;
    private readonly MultiplayerService multiplayerService;
    private bool disposed;

    private GameSession(Runtime runtime, EmbeddedServices services, MultiplayerClient client, MultiplayerService service, HeadlessHost? headless)
    {
        Runtime = runtime;
        this.services = services;
        multiplayerClient = client;
        multiplayerService = service;
        Headless = headless;
    }

    public Runtime Runtime { get; }

    /// <summary>The simulated-clock host of a headless session; null in a window.</summary>
    public HeadlessHost? Headless { get; }

    public Uri? ScoreServerAddress => services.ScoreServerAddress;

    public Uri? MultiplayerAddress => services.MultiplayerAddress;

    /// <summary>Starts a game without a window, on a simulated clock.</summary>
    public static GameSession StartHeadless(GameSessionOptions options, CancellationToken cancellationToken = default)
    {
        var log = options.Log ?? new EngineLog();
        var screen = new Vector2(options.Screen.Width, options.Screen.Height);
        return Start(options, log, preferences => new RuntimeOptions
        {
            Device = new HeadlessDevice(screen, log.Info),
            Preferences = preferences,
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
        return Start(options, log, preferences =>
        {
            var runtimeOptions = window.CreateRuntimeOptions(preferences, options.Seed, log: log, settings: Settings(options));
            return options.ScriptedWindow
                ? new RuntimeOptions
                {
                    Device = runtimeOptions.Device,
                    Input = new OverlayInputSource(window),
                    Renderer = runtimeOptions.Renderer,
                    TextMeasurer = runtimeOptions.TextMeasurer,
                    Audio = runtimeOptions.Audio,
                    Preferences = preferences,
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
        services.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static GameSession Start(
        GameSessionOptions options,
        EngineLog log,
        Func<IPreferenceStore, RuntimeOptions> makeRuntimeOptions,
        Func<Runtime, HeadlessHost?> makeHost,
        bool shareMultiplayerPort,
        CancellationToken cancellationToken)
    {
        // Started synchronously so that the window and every frame stay on the calling thread.
        var services = EmbeddedServices.StartAsync(options.ScoreServer, options.Multiplayer, options.EmbeddedScoreDatabase, log, shareMultiplayerPort, cancellationToken)
            .GetAwaiter().GetResult();
        Runtime? runtime = null;
        MultiplayerClient? client = null;
        try
        {
            var preferences = options.Preferences
                ?? (options.PrefsFolder != null ? new FilePreferenceStore(options.PrefsFolder, log) : new FilePreferenceStore(log));
            runtime = new Runtime(makeRuntimeOptions(preferences));

            KTStaticVariable.Of(runtime).developerTools = options.DeveloperTools;
            KTStaticVariable.Of(runtime).globalPhpScriptsPrefixPath = services.ScoreServerAddress is { } score ? ScriptsPrefix(score) : string.Empty;

            client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = services.MultiplayerAddress });
            var multiplayer = new MultiplayerService(runtime, client);
            GameScenes.RegisterAll(runtime);

            if (options.Scene != null && runtime.Scenes.IndexOf(options.Scene) < 0)
            {
                throw new GameStartException($"--scene: no scene \"{options.Scene}\"; the scenes are {string.Join(", ", runtime.Scenes.SceneList.Select(s => s.Name))}");
            }

            options.BeforeStart?.Invoke(runtime);
            runtime.Start(options.Scene);
            return new GameSession(runtime, services, client, multiplayer, makeHost(runtime));
        }
        catch
        {
            client?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            runtime?.Dispose();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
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

    /// <summary>The scripts' folder below a score server's base address (kept as is when the address already names it).</summary>
    internal static string ScriptsPrefix(Uri baseAddress)
    {
        var text = baseAddress.AbsoluteUri;
        return text.EndsWith(KTStaticVariable.phpScriptsPath, StringComparison.Ordinal) ? text : text + KTStaticVariable.phpScriptsPath;
    }
}
