using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Harness;
using DerbyNight.Multiplayer.Client;

namespace DerbyNight.Game.Tests.Menus;

/// <summary>
/// The whole game's scene list on a headless runtime with nothing to talk to: the score server's address
/// answers nothing and the multiplayer service is not reachable, as on a machine without a network.
/// </summary>
internal sealed class OfflineGame : IAsyncDisposable
{
    private readonly MultiplayerClient client;
    private readonly MultiplayerService service;

    public OfflineGame(IPreferenceStore prefs, Vector2 screen, ITextMeasurer? measurer = null, Action<string>? deviceLog = null)
    {
        Device = new HeadlessDevice(screen, deviceLog);
        Runtime = new Runtime(new RuntimeOptions
        {
            Device = Device, Input = Input, Preferences = prefs, Seed = 5, TextMeasurer = measurer,
            Log = new EngineLog { EchoToConsole = false },
        });
        KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath = MenuTestGame.DeadScriptsPrefix();
        client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = new Uri(MenuTestGame.DeadScriptsPrefix()) });
        service = new MultiplayerService(Runtime, client);
        KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath = MenuTestGame.DeadScriptsPrefix();
        GameScenes.RegisterAll(Runtime);
        Harness = new GameHarness(0.02);
        Hosted = Harness.Add(Runtime);
    }

    /// <summary>The frame loop this game runs on.</summary>
    public GameHarness Harness { get; }

    public HarnessGame Hosted { get; }

    public Runtime Runtime { get; }

    public HeadlessDevice Device { get; }

    public SimulatedInput Input { get; } = new();

    public void Frames(int count) => Harness.Frames(count);

    public async ValueTask DisposeAsync()
    {
        // Taken down in reverse order of creation: the service was built on both the client and
        // the runtime, so it goes first.
        service.Dispose();
        await client.DisposeAsync();
        Runtime.Dispose();
    }
}
