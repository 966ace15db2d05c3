using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Game.Tests.Harness;

namespace DerbyNight.Game.Tests.Table;

/// <summary>The single-player table on a headless runtime, driven by simulated input, 60 frames a second.</summary>
public sealed class TableFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="hostOptions">The table's headless host; by default one of 60 frames a second that waits for HTTP replies.</param>
    public TableFixture(RunnerToExecuteInScene family = RunnerToExecuteInScene.horse, int seed = 7, IPreferenceStore? prefs = null, Action<Runtime>? beforeStart = null,
        HeadlessHostOptions? hostOptions = null)
    {
        Input = new SimulatedInput();
        Runtime = new Runtime(new RuntimeOptions { Input = Input, Seed = seed, Preferences = prefs ?? new MemoryPreferenceStore() });
        KTStaticVariable.Of(Runtime).runnerToExecuteInScene = family;
        Runtime.Scenes.Register(new SceneDefinition("Splash", _ => { }));
        Runtime.Scenes.Register(SinglePlayerRaceScene.definition());
        beforeStart?.Invoke(Runtime);
        Runtime.Start(SinglePlayerRaceScene.Name);
        Harness = new GameHarness(Frame, hostOptions: hostOptions);
        Hosted = Harness.Add(Runtime);
        RunUntil(() => Table.isReady, 10f);
    }

    /// <summary>The frame loop this table runs on.</summary>
    public GameHarness Harness { get; }

    /// <summary>The table on the harness: its headless host and its driver.</summary>
    public HarnessGame Hosted { get; }

    public Runtime Runtime { get; }

    public SimulatedInput Input { get; }

    public KTGameControllerHorsesRace Table => Runtime.Find("GameController")!.GetComponent<KTGameControllerHorsesRace>()!;

    public KTHorsesRaceMoneyControl Money => Runtime.Find("GameController")!.GetComponent<KTHorsesRaceMoneyControl>()!;

    public string Text(string name) => Runtime.FindIncludingInactive(name)!.GetComponent<Text>()!.Content;

    public void Run(float seconds) => Harness.Frames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds) =>
        Assert.True(Harness.RunUntil(condition, maxSeconds), "condition not met in time");

    /// <summary>Lets queued input be seen.</summary>
    public void Settle() => Harness.Settle(Hosted);

    /// <summary>A press and release on a world object, where the table camera shows it.</summary>
    public void Tap(string objectName, Vector3 offset = default)
    {
        // Bet fields come before chips, so a field wins if both carry the name. An unknown name
        // throws.
        var target = Runtime.FindAllWithTag("betObject").Concat(Runtime.FindAllWithTag("betChip")).First(o => o.Name == objectName);
        var camera = Runtime.Find("CameraGame")!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(target.Position + offset);
        Input.Click(new Vector2(p.X, p.Y));
        Settle();
    }

    public void Click(string buttonName)
    {
        var rect = Runtime.Find(buttonName)!.GetComponent<RectTransform>()!;
        Input.Click(rect.ScreenCenter);
        Settle();
    }

    public void Key(Key key)
    {
        Input.TapKey(key);
        Settle();
    }

    public void Select(string listName, int entry) => Runtime.Find(listName)!.GetComponent<Dropdown>()!.Value = entry;

    /// <summary>Fixes every runner's speed so the race ends in a known order (fastest lane first).</summary>
    public void FixSpeeds(params int[] order)
    {
        foreach (var runner in Runtime.FindAllWithTag("Player"))
        {
            var h = runner.GetComponent<KTHorsesController>()!;
            int rank = Array.IndexOf(order, h.lineCode);
            // With order 4, 2 lane 4 runs at 7, lane 2 at 6.7 and the unlisted lanes at 5. Equal
            // minimum and maximum leave no spread.
            float speed = rank < 0 ? 5f : 7f - (rank * 0.3f);
            h.minSpeed = h.maxSpeed = speed;
        }
    }

    /// <summary>Starts the race and runs it through the settlement until the new race can be pressed.</summary>
    public void RaceToEnd()
    {
        Key(Engine.Input.Key.Space);
        Assert.True(Table.raceStarted);
        RunUntil(() => Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!.Interactable, 40f);
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
