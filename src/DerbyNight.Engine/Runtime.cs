using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Net;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Randomness;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Resources;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine;

/// <summary>What a host plugs into a runtime. Anything left out gets a headless stand-in.</summary>
public sealed class RuntimeOptions
{
    public IInputSource? Input { get; init; }

    public IDevice? Device { get; init; }

    public IRenderer? Renderer { get; init; }

    public IAudioBackend? Audio { get; init; }

    public IPreferenceStore? Preferences { get; init; }

    public ITextMeasurer? TextMeasurer { get; init; }

    public HttpClient? HttpClient { get; init; }

    /// <summary>Seed of the shared random source; null for an unpredictable one.</summary>
    public int? Seed { get; init; }

    public EngineLog? Log { get; init; }

    /// <summary>
    /// The program's settings for the game, by name (where screenshots go, keys of outside services). The
    /// engine reads none of them; the game finds them in <see cref="Runtime.Settings"/>.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
}

/// <summary>
/// One running game: the scene list and the loaded scene, the clock, the shared random source, the
/// platform services, and the frame loop. Everything in it runs on one thread, the one calling
/// <see cref="RunFrame"/>. A frame: read input → deliver queued completions → UI input →
/// first-frame steps → every-frame steps → timed sequences and timers → physics steps (fixed 0.02 s,
/// with trigger and collision events) → late steps → end-of-frame waits → scene load → draw.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Action> frameStartHooks = new();
    private readonly RenderFrame renderFrame = new();
    private readonly List<ComponentFault> componentFaults = new();
    private double physicsAccumulator;
    private int simulationRate = 1;
    private long nextObjectId;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new EngineLog();
        Settings = options.Settings is { } settings ? new Dictionary<string, string>(settings, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);
        Clock = new GameClock();
        Random = options.Seed is int seed ? new RandomSource(seed) : new RandomSource();
        MainThread = new MainThreadQueue();
        InputSource = options.Input ?? new SimulatedInput();
        Input = new InputState();
        Device = options.Device ?? new HeadlessDevice();
        Renderer = options.Renderer;
        TextMeasurer = options.TextMeasurer ?? new EstimatedTextMeasurer();
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Resources = new ResourceLibrary();
        Messages = new MessageDispatcher(this);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceRunner(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.Audio ?? new SilentAudioBackend());
        Http = new HttpService(MainThread, options.HttpClient);
    }

    public EngineLog Log { get; }

    /// <summary>The program's settings this runtime was started with (<see cref="RuntimeOptions.Settings"/>).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; }

    public GameClock Clock { get; }

    public RandomSource Random { get; }

    public MainThreadQueue MainThread { get; }

    public IInputSource InputSource { get; }

    public InputState Input { get; }

    public IDevice Device { get; }

    public IRenderer? Renderer { get; set; }

    public ITextMeasurer TextMeasurer { get; set; }

    public IPreferenceStore Preferences { get; }

    public ResourceLibrary Resources { get; }

    public MessageDispatcher Messages { get; }

    public Lifecycle Lifecycle { get; }

    public SequenceRunner Sequences { get; }

    public TimerScheduler Timers { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public HttpService Http { get; }

    /// <summary>What the renderer draws of each frame (the player's quality setting).</summary>
    public RenderQuality RenderQuality { get; set; } = RenderQuality.High;

    /// <summary>Ambient light of the 3D scene.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Raised after each frame's drawing (hosts count frames, tests observe).</summary>
    public event Action? FrameEnded;

    /// <summary>Every exception a component has thrown so far, in order (each switched that component off).</summary>
    public IReadOnlyList<ComponentFault> ComponentFaults => componentFaults;

    /// <summary>Raised when a component has thrown and been switched off.</summary>
    public event Action<ComponentFault>? ComponentFaulted;

    /// <summary>
    /// Runs one step of a component on its behalf: an exception it throws is logged with scene, object,
    /// component and stack, the component is switched off, and the caller goes on. False when it threw.
    /// </summary>
    public bool RunGuarded(Component component, string step, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex)
        {
            ReportFault(component, step, ex);
            return false;
        }
    }

    /// <summary>Logs a component's exception and switches the component off so that it cannot throw every frame.</summary>
    public void ReportFault(Component component, string step, Exception exception)
    {
        var go = component.GameObject;
        var fault = new ComponentFault(go?.Scene?.Name ?? Scenes.ActiveSceneName, go == null ? "" : PathOf(go), component.GetType().FullName ?? component.GetType().Name, step, exception);
        componentFaults.Add(fault);
        component.HasFaulted = true;
        Log.Error(fault.ToString());
        if (!component.IsDestroyed && component.Enabled)
        {
            // Switching off runs its hidden step, which is guarded like every other.
            component.Enabled = false;
        }

        ComponentFaulted?.Invoke(fault);
    }

    /// <summary>Loads the first scene of the scene list (or the named one) at once.</summary>
    public void Start(string? sceneName = null)
    {
        var operation = sceneName == null ? Scenes.LoadScene(0) : Scenes.LoadScene(sceneName);
        Scenes.LoadImmediately(operation);
    }

    /// <summary>Adds work run at the start of every frame, after queued completions (network pumps).</summary>
    public void AddFrameStartHook(Action hook) => frameStartHooks.Add(hook);

    public void RemoveFrameStartHook(Action hook) => frameStartHooks.Remove(hook);

    /// <summary>
    /// Simulated frames per host frame (1 = real time). Fast-forward runs the same frames of the same
    /// length several times before one picture is drawn, so a sped-up run takes exactly the steps a
    /// real-time run with the same frame lengths takes: only the clock runs faster.
    /// </summary>
    public int SimulationRate
    {
        get => simulationRate;
        set => simulationRate = Math.Clamp(value, 1, 8);
    }


    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (times <see cref="SimulationRate"/>).</summary>
    public void RunFrame(float deltaTime)
    {
        var polled = InputSource.Poll();
        int rate = simulationRate;
        for (int i = 0; i < rate; i++)
        {
            // Presses belong to the first of the sped-up frames; the later ones see the keys still held.
            Simulate(deltaTime, i == 0 ? polled : HeldOnly(polled));
            if (i < rate - 1)
            {
                Clock.EndFrame();
            }
        }

        if (Renderer != null)
        {
            Renderer.Render(BuildRenderFrame());
        }

        Clock.EndFrame();
        FrameEnded?.Invoke();
    }

    private void Simulate(float deltaTime, InputFrame input)
    {
        Clock.BeginFrame(deltaTime);
        Input.BeginFrame(input, deltaTime);
        MainThread.Drain();
        foreach (var hook in frameStartHooks.ToArray())
        {
            hook();
        }

        Ui.ProcessInput();
        Lifecycle.RunFirstFrames();
        Lifecycle.RunFrame();
        Sequences.Step(false);
        Timers.Step();

        physicsAccumulator += Clock.FrameDeltaTime;
        int steps = 0;
        float fixedDt = Clock.FixedDeltaTime;
        while (physicsAccumulator + 1e-9 >= fixedDt && steps < 10)
        {
            physicsAccumulator -= fixedDt;
            steps++;
            Clock.InPhysicsStep = true;
            Clock.DeltaTime = fixedDt;
            Clock.FixedTime += fixedDt;
            Lifecycle.RunPhysicsStep();
            Physics.Step(fixedDt);
            Clock.InPhysicsStep = false;
        }

        if (steps == 10)
        {
            // A long stall (debugger, window drag) must not make later frames catch up for seconds.
            physicsAccumulator = 0;
        }

        Clock.DeltaTime = Clock.FrameDeltaTime;
        Lifecycle.RunLateFrame();
        Audio.Update();
        Sequences.Step(true);
        Scenes.ProcessPendingLoad();
        Preferences.Flush();
    }

    private static InputFrame HeldOnly(InputFrame frame)
    {
        var held = new InputFrame { PointerPosition = frame.PointerPosition, PointerPresent = frame.PointerPresent };
        held.KeysHeld.UnionWith(frame.KeysHeld);
        held.ButtonsHeld.UnionWith(frame.ButtonsHeld);
        return held;
    }

    /// <summary>Builds the picture of the current frame (also used by tests that inspect what is drawn).</summary>
    public RenderFrame BuildRenderFrame()
    {
        var frame = renderFrame;
        frame.ScreenSize = Device.ScreenSize;
        frame.Time = Clock.TimeAsDouble;
        frame.Quality = RenderQuality;
        frame.AmbientColor = AmbientColor;
        frame.Lights.Clear();
        frame.Cameras.Clear();
        frame.Ui.Clear();

        var renderers = new List<MeshRenderer>();
        var cameras = new List<Camera>();
        foreach (var root in AllRoots())
        {
            Collect(root, renderers, cameras, frame.Lights);
        }

        foreach (var camera in cameras.OrderBy(c => c.Depth))
        {
            var view = new CameraView
            {
                Position = camera.GameObject.Position,
                Forward = camera.GameObject.Forward,
                Up = camera.GameObject.Up,
                Orthographic = camera.Orthographic,
                OrthographicSize = camera.OrthographicSize,
                FieldOfView = camera.FieldOfView,
                NearClip = camera.NearClip,
                FarClip = camera.FarClip,
                Clear = camera.Clear,
                BackgroundColor = camera.BackgroundColor,
                PixelRect = camera.PixelRect,
                Target = camera.TargetTexture,
            };
            foreach (var renderer in renderers)
            {
                if (camera.DrawsLayer(renderer.GameObject.Layer))
                {
                    view.Items.Add(new DrawItem(renderer.Mesh, renderer.GameObject.WorldMatrix, renderer.Material));
                }
            }

            frame.Cameras.Add(view);
        }

        Ui.Collect(frame.Ui);
        return frame;
    }

    /// <summary>Roots of the active scene, then those kept across loads.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        if (Scenes.ActiveScene != null)
        {
            foreach (var root in Scenes.ActiveScene.Roots.ToArray())
            {
                yield return root;
            }
        }

        foreach (var root in Scenes.PersistentRoots.ToArray())
        {
            yield return root;
        }
    }

    /// <summary>Every live object, depth first in scene order (active or not).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in AllRoots())
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            yield return root;
            foreach (var child in root.Descendants())
            {
                yield return child;
            }
        }
    }

    /// <summary>The first active object with that name, or null.</summary>
    public GameObject? Find(string name) => FindFirst(name, false, true);

    /// <summary>The first object with that name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name) => FindFirst(name, false, false);

    /// <summary>The first active object with that tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => FindFirst(tag, true, true);

    /// <summary>Every active object with that tag.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        if (Scenes.ActiveScene != null)
        {
            CollectTagged(Scenes.ActiveScene.Roots, tag, found);
        }

        CollectTagged(Scenes.PersistentRoots, tag, found);
        return found;
    }

    /// <summary>Every active component of a kind in the loaded scenes.</summary>
    public List<T> FindComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var root in AllRoots())
        {
            result.AddRange(root.GetComponentsInChildren<T>());
        }

        return result;
    }

    /// <summary>Makes a copy of a template at a position and rotation, under a parent when given.</summary>
    public GameObject Instantiate(ObjectTemplate template, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null, GameObject? parent = null, bool worldPose = true)
    {
        GameObject made = null!;
        Lifecycle.Defer(() =>
        {
            made = new GameObject(this, template.Name, parent);
            if (position is { } p)
            {
                if (worldPose)
                {
                    made.Position = p;
                }
                else
                {
                    made.LocalPosition = p;
                }
            }

            if (rotation is { } r)
            {
                if (worldPose)
                {
                    made.Rotation = r;
                }
                else
                {
                    made.LocalRotation = r;
                }
            }

            template.Build(made);
        });
        return made;
    }

    /// <summary>Makes a copy of the template registered under that resource name; null when there is none.</summary>
    public GameObject? Instantiate(string templateName, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null, GameObject? parent = null)
    {
        var template = Resources.Load<ObjectTemplate>(templateName);
        return template == null ? null : Instantiate(template, position, rotation, parent);
    }

    /// <summary>Creates an object (and runs its builder) with created steps held until the builder returns.</summary>
    public GameObject Create(string name, GameObject? parent = null, Action<GameObject>? build = null)
    {
        GameObject made = null!;
        Lifecycle.Defer(() =>
        {
            made = new GameObject(this, name, parent);
            build?.Invoke(made);
        });
        return made;
    }

    /// <summary>Destroys an object and its descendants. From now on it counts as absent.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject != null && !gameObject.IsDestroyed)
        {
            DestroyImmediate(gameObject);
        }
    }

    /// <summary>Removes one component from its object.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }

        Lifecycle.Destroyed(component);
        component.GameObject.RemoveComponentInternal(component);
    }

    public void KeepAcrossLoads(GameObject gameObject) => Scenes.KeepAcrossLoads(gameObject);

    /// <summary>
    /// Raised once when the program shuts the runtime down (the window closed, the host stopped), before
    /// the preference store's last write: what the open scene must keep is stored now.
    /// </summary>
    public event Action? ShuttingDown;

    public void Dispose()
    {
        var shuttingDown = ShuttingDown;
        ShuttingDown = null;
        shuttingDown?.Invoke();
        Preferences.Flush();
        Http.Dispose();
    }

    internal long NextObjectId() => ++nextObjectId;

    private static string PathOf(GameObject gameObject) =>
        gameObject.Parent == null ? gameObject.Name : PathOf(gameObject.Parent) + "/" + gameObject.Name;

    internal void DestroyImmediate(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        gameObject.DetachForDestroy();
        DestroyTree(gameObject);
    }

    private void DestroyTree(GameObject gameObject)
    {
        foreach (var child in gameObject.Children.ToArray())
        {
            DestroyTree(child);
        }

        foreach (var component in gameObject.Components.ToArray())
        {
            if (!component.IsDestroyed)
            {
                Lifecycle.Destroyed(component);
            }
        }

        gameObject.IsDestroyed = true;
    }

    // Lookups by name and tag run every frame in controllers: they walk the tree without allocating, and skip
    // inactive subtrees outright when only active objects count.
    private GameObject? FindFirst(string value, bool byTag, bool activeOnly)
    {
        if (Scenes.ActiveScene != null && Search(Scenes.ActiveScene.Roots, value, byTag, activeOnly) is { } found)
        {
            return found;
        }

        return Search(Scenes.PersistentRoots, value, byTag, activeOnly);
    }

    private static GameObject? Search(IReadOnlyList<GameObject> objects, string value, bool byTag, bool activeOnly)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || (activeOnly && !o.ActiveSelf))
            {
                continue;
            }

            if ((byTag ? o.Tag : o.Name) == value)
            {
                return o;
            }

            if (o.Children.Count > 0 && Search(o.Children, value, byTag, activeOnly) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(IReadOnlyList<GameObject> objects, string tag, List<GameObject> found)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveSelf)
            {
                continue;
            }

            if (o.Tag == tag)
            {
                found.Add(o);
            }

            CollectTagged(o.Children, tag, found);
        }
    }

    private static void Collect(GameObject gameObject, List<MeshRenderer> renderers, List<Camera> cameras, List<LightItem> lights)
    {
        if (!gameObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in gameObject.Components)
        {
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case MeshRenderer renderer:
                    renderers.Add(renderer);
                    break;
                case Camera camera:
                    cameras.Add(camera);
                    break;
                case Light light:
                    lights.Add(new LightItem(gameObject.Forward, light.Color, light.Intensity));
                    break;
            }
        }

        foreach (var child in gameObject.Children)
        {
            Collect(child, renderers, cameras, lights);
        }
    }
}
