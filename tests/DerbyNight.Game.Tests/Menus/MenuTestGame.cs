using System.Net;
using System.Net.Sockets;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.Tests.Harness;
using DerbyNight.ScoreServer;

namespace DerbyNight.Game.Tests.Menus;

/// <summary>
/// A headless game for the menu scenes: simulated input, an in-memory preference store, the log kept
/// for checks, and frames on the harness that advance 20 ms of game time while real time passes for HTTP replies.
/// </summary>
internal sealed class MenuTestGame : IDisposable
{
    /// <param name="scriptsPrefix">The score server's scripts folder this game's runtime uses; none by default.</param>
    /// <param name="settings">The program's settings the runtime starts with (<see cref="RuntimeOptions.Settings"/>).</param>
    public MenuTestGame(IPreferenceStore? preferences = null, Engine.Platform.IDevice? device = null, string? scriptsPrefix = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        Input = new SimulatedInput();
        Log = new EngineLog { EchoToConsole = false };
        Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        });
        Preferences = preferences ?? new MemoryPreferenceStore();
        Runtime = new Runtime(new RuntimeOptions { Input = Input, Log = Log, Seed = 7, Preferences = Preferences, Device = device, Settings = settings });
        if (scriptsPrefix != null)
        {
            Game.core.KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath = scriptsPrefix;
        }

        Harness = new GameHarness(Frame, RealTimePace.PausePerFrame, TimeSpan.FromMilliseconds(2));
        Hosted = Harness.Add(Runtime);
    }

    /// <summary>Game seconds per frame.</summary>
    public const float Frame = 0.02f;

    /// <summary>The frame loop this game runs on.</summary>
    public GameHarness Harness { get; }

    /// <summary>The game on the harness: its headless host and its driver.</summary>
    public HarnessGame Hosted { get; }

    public Runtime Runtime { get; }

    public SimulatedInput Input { get; }

    public EngineLog Log { get; }

    public IPreferenceStore Preferences { get; }

    public List<string> Lines { get; } = new();

    /// <summary>Registers a scene list: a plain first scene "Splash" (index 0), then the given scenes.</summary>
    public MenuTestGame WithScenes(params SceneDefinition[] scenes)
    {
        Runtime.Scenes.Register(new SceneDefinition("Splash", _ => { }));
        foreach (var scene in scenes)
        {
            Runtime.Scenes.Register(scene);
        }

        return this;
    }

    /// <summary>Runs frames back to back (replies to HTTP requests are still waited for).</summary>
    public void Frames(int count) => Harness.Frames(count, RealTimePace.None);

    /// <summary>Runs frames until the condition holds, pausing a little after each so background work gets its turn.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15) =>
        Harness.Until(condition, what, TimeSpan.FromSeconds(seconds));

    /// <summary>A check that something does not happen before <paramref name="sentinel"/> shows its moment has passed.</summary>
    public void NotBefore(Func<bool> sentinel, Func<bool> forbidden, string what, double gameSeconds = 60) =>
        Harness.NotBefore(sentinel, forbidden, what, gameSeconds);

    public GameObject Object(string name) =>
        Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>A press and release on the control, as a player's click (two frames).</summary>
    public void Click(string name)
    {
        var target = Runtime.Find(name) ?? throw new InvalidOperationException("no active object " + name);
        Runtime.Ui.UpdateLayout();
        var at = Runtime.Ui.ScreenCenterOf(target);
        var hit = Runtime.Ui.ObjectAt(at);
        Assert.True(hit != null && (hit == target || hit.Descendants().Contains(target) || IsBelow(hit, target)), $"{name} is covered by {hit?.Name ?? "nothing"}");
        Input.Click(at);
        Frames(3);
    }

    public string TextOf(string name) => UiSystem.TextOf(Object(name)) ?? string.Empty;

    public bool Shown(string name) => Runtime.FindIncludingInactive(name) is { } o && o.ActiveInHierarchy;

    public bool Logged(string line)
    {
        lock (Lines)
        {
            return Lines.Contains(line);
        }
    }

    public int LoggedCount(string line)
    {
        lock (Lines)
        {
            return Lines.Count(l => l == line);
        }
    }

    public void Dispose() => Runtime.Dispose();

    /// <summary>A loopback address on which nothing listens.</summary>
    public static string DeadScriptsPrefix()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/apps/derbynight/";
    }

    /// <summary>A real score server on a SQLite file in its own temp folder.</summary>
    public static async Task<(EmbeddedScoreServer Server, string Folder)> StartScoreServerAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dn-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { Database = "sqlite:" + Path.Combine(folder, "scores.db"), RateLimitBurst = 0 });
        return (server, folder);
    }

    private static bool IsBelow(GameObject ancestor, GameObject target)
    {
        for (var o = ancestor; o != null; o = o.Parent)
        {
            if (o == target)
            {
                return true;
            }
        }

        return false;
    }
}
