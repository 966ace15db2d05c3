using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Automation;

/// <summary>
/// Drives a running game as a player would: pointer presses on controls and on world objects, keys, typing,
/// and waits in game time; and checks what the player would see. Every action goes through the runtime's input
/// (a <see cref="SimulatedInput"/>, or the scripted half of an <see cref="OverlayInputSource"/>) and the normal
/// frame loop, so the game's own routing and ray casts decide what happens.
/// <para>
/// Objects are named as in the scene; where several share a name, the first active one counts. Failed actions
/// throw <see cref="AutomationException"/>, failed checks <see cref="AutomationCheckException"/>.
/// </para>
/// </summary>
public sealed class AutomationDriver
{
    /// <summary>Frames an action may take to be delivered before the driver gives up on it.</summary>
    private const int InputFrameLimit = 600;

    private readonly IFrameHost host;
    private readonly SimulatedInput input;

    public AutomationDriver(IFrameHost host, TextWriter? output = null)
    {
        this.host = host;
        Output = output ?? Console.Out;
        input = host.Runtime.InputSource switch
        {
            SimulatedInput simulated => simulated,
            OverlayInputSource overlay => overlay.Scripted,
            _ => throw new ArgumentException("The runtime's input must be a SimulatedInput or an OverlayInputSource for a driver to act on it.", nameof(host)),
        };
    }

    public Runtime Runtime => host.Runtime;

    public IFrameHost Host => host;

    /// <summary>Where <see cref="Print"/> and notes (skipped screenshots) go.</summary>
    public TextWriter Output { get; }

    /// <summary>The active scene's name.</summary>
    public string SceneName => Runtime.Scenes.ActiveSceneName;

    /// <summary>The most game steps a drawn frame may take (<see cref="SetSpeed"/>).</summary>
    public const int MaxSpeed = 8;

    /// <summary>
    /// Fast-forward: each frame runs <paramref name="stepsPerFrame"/> game steps of its length before one
    /// picture is drawn, so the game takes the same steps as at normal speed, only fewer pictures (1 is normal).
    /// </summary>
    public void SetSpeed(int stepsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stepsPerFrame, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stepsPerFrame, MaxSpeed);
        Runtime.SimulationRate = stepsPerFrame;
    }

    /// <summary>
    /// Runs frames until game time has moved on by <paramref name="seconds"/>. Fast-forwarded, the last
    /// frame takes only the steps still missing, so a wait ends where it would at normal speed.
    /// </summary>
    public void Wait(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        int speed = Runtime.SimulationRate;
        try
        {
            if (host is HeadlessHost headless)
            {
                int steps = HeadlessHost.FramesFor(seconds, headless.FrameStep);
                while (steps > 0)
                {
                    int now = Math.Min(speed, steps);
                    Runtime.SimulationRate = now;
                    RunFrame();
                    steps -= now;
                }

                return;
            }

            double end = Runtime.Clock.TimeAsDouble + seconds;
            while (Runtime.Clock.TimeAsDouble + 1e-6 < end)
            {
                float step = Runtime.Clock.UnscaledDeltaTime;
                if (speed > 1 && step > 0)
                {
                    int missing = (int)Math.Ceiling(((end - Runtime.Clock.TimeAsDouble) / step) - 1e-6);
                    Runtime.SimulationRate = Math.Clamp(missing, 1, speed);
                }

                RunFrame();
            }
        }
        finally
        {
            Runtime.SimulationRate = speed;
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds, or fails after <paramref name="timeoutSeconds"/> of game time.</summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        double end = Runtime.Clock.TimeAsDouble + timeoutSeconds;
        while (!condition())
        {
            if (Runtime.Clock.TimeAsDouble >= end)
            {
                throw new AutomationException($"timed out after {timeoutSeconds.ToString(CultureInfo.InvariantCulture)} s waiting for {what}");
            }

            RunFrame();
        }
    }

    /// <summary>
    /// Stops the game for <paramref name="seconds"/> of real time: no frame runs, as when the machine stalls.
    /// Whatever the game stored stays as it was at this moment, so a process stopped from outside meanwhile
    /// stops exactly here.
    /// </summary>
    public void Hold(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Output.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>
    /// Runs frames until an object of that name is shown (and shows <paramref name="text"/>, when given), for at
    /// most <paramref name="timeoutSeconds"/> of game time: for what comes when a service answers.
    /// </summary>
    public void WaitFor(string name, double timeoutSeconds, string? text = null) =>
        WaitUntil(() => IsShown(name) && (text == null || TextOf(name) == text), timeoutSeconds,
            text == null ? $"\"{name}\" shown" : $"\"{name}\" showing \"{text}\"");

    /// <summary>The first active object with that name, or null.</summary>
    public GameObject? Find(string name) => Runtime.Find(name);

    /// <summary>The first active object with that name; fails when there is none.</summary>
    public GameObject Require(string name) =>
        Find(name) ?? throw new AutomationException(
            Runtime.FindIncludingInactive(name) != null
                ? $"\"{name}\" exists but is not active in scene \"{SceneName}\""
                : $"no object named \"{name}\" in scene \"{SceneName}\"");

    /// <summary>The text an object shows (a label, an input field's text, a drop-down's caption); null when none.</summary>
    public string? TextOf(string name) => Find(name) is { } found ? UiSystem.TextOf(found) : null;

    /// <summary>Whether the first active object of that name is shown: on screen for UI, active for world objects.</summary>
    public bool IsShown(string name) => Find(name) is { } found && IsShown(found);

    public bool IsShown(GameObject gameObject)
    {
        if (UiSystem.FindRootCanvas(gameObject) == null)
        {
            return gameObject.ActiveInHierarchy;
        }

        // An object that draws only through its own graphics is hidden once they are all switched off (a check mark).
        var graphics = gameObject.GetComponents<Graphic>();
        if (graphics.Count > 0 && graphics.All(g => !g.Enabled))
        {
            return false;
        }

        return Runtime.Ui.IsShown(gameObject);
    }

    /// <summary>A pointer press and release at the centre of a UI control.</summary>
    public void Click(string name)
    {
        var target = Require(name);
        var point = ClickPointOf(target, name);
        input.Click(point);
        FlushInput($"click {name}");
    }

    /// <summary>A pointer press and release on a world object, where the camera that draws it shows it.</summary>
    public void Tap(string name, Vector2 offset = default)
    {
        var target = Require(name);
        var point = ScreenPointOfWorldObject(target, offset) ?? throw new AutomationException($"\"{name}\" is not in view of any active camera");
        input.Click(point);
        FlushInput($"tap {name}");
    }

    /// <summary>Clicks an input field, clears what it holds (select all, backspace) and types <paramref name="text"/>.</summary>
    public void Type(string name, string text)
    {
        var target = Require(name);
        var field = target.GetComponent<InputField>() ?? throw new AutomationException($"\"{name}\" is not an input field");
        input.Click(ClickPointOf(target, name));
        FlushInput($"type {name}");
        if (!field.IsFocused)
        {
            throw new AutomationException($"\"{name}\" did not take the keyboard when clicked (read-only or not interactable?)");
        }

        input.HoldKey(Key.LeftControl, true);
        input.TapKey(Key.A);
        input.HoldKey(Key.LeftControl, false);
        input.TapKey(Key.Backspace);
        if (text.Length > 0)
        {
            input.TypeText(text);
        }

        FlushInput($"type {name}");
    }

    /// <summary>Opens a drop-down and picks entry <paramref name="index"/> (0 first) from its list.</summary>
    public void Select(string name, int index)
    {
        var target = Require(name);
        var dropdown = target.GetComponent<Dropdown>() ?? throw new AutomationException($"\"{name}\" is not a drop-down");
        if (index < 0 || index >= dropdown.Options.Count)
        {
            throw new AutomationException($"\"{name}\" has {dropdown.Options.Count} entries; there is no entry {index}");
        }

        if (!dropdown.IsExpanded)
        {
            input.Click(ClickPointOf(target, name));
            FlushInput($"select {name}");
        }

        var list = dropdown.ListObject ?? throw new AutomationException($"\"{name}\" did not open its list when clicked");
        var item = list.Descendants().FirstOrDefault(o => o.Name.StartsWith($"Item {index}:", StringComparison.Ordinal));
        var point = item == null ? (Vector2?)null : Runtime.Ui.ScreenCenterOf(item);
        if (item != null && point is { } p && ReferenceEquals(HitOwner(Runtime.Ui.ObjectAt(p), item), item))
        {
            input.Click(p);
        }
        else
        {
            // The entry is scrolled out of the list's view: walk to it with the arrow keys, as a player could.
            int from = dropdown.Value < 0 ? 0 : dropdown.Value;
            var key = index > from ? Key.Down : Key.Up;
            for (int i = 0; i < Math.Abs(index - from); i++)
            {
                input.TapKey(key);
            }

            input.TapKey(Key.Enter);
        }

        FlushInput($"select {name}");
        if (dropdown.Value != index)
        {
            throw new AutomationException($"\"{name}\" shows entry {dropdown.Value} after picking entry {index}");
        }
    }

    /// <summary>Clicks a toggle when it is not already in the wanted state.</summary>
    public void SetToggle(string name, bool on)
    {
        var target = Require(name);
        var toggle = target.GetComponent<Toggle>() ?? throw new AutomationException($"\"{name}\" is not a toggle");
        if (toggle.IsOn == on)
        {
            return;
        }

        input.Click(ClickPointOf(target, name));
        FlushInput($"toggle {name}");
        if (toggle.IsOn != on)
        {
            throw new AutomationException($"\"{name}\" is still {(toggle.IsOn ? "on" : "off")} after a click");
        }
    }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void PressKey(Key key)
    {
        input.TapKey(key);
        FlushInput($"key {key}");
    }

    public void SetPreference(string key, int value)
    {
        Runtime.Preferences.SetInt(key, value);
        Runtime.Preferences.Flush();
    }

    /// <summary>A float entry, kept at double precision.</summary>
    public void SetPreference(string key, double value)
    {
        Runtime.Preferences.SetDouble(key, value);
        Runtime.Preferences.Flush();
    }

    public void SetPreference(string key, string value)
    {
        Runtime.Preferences.SetString(key, value);
        Runtime.Preferences.Flush();
    }

    /// <summary>Loads a scene of the scene list and runs frames until it is the active one.</summary>
    public void LoadScene(string name)
    {
        if (Runtime.Scenes.IndexOf(name) < 0)
        {
            throw new AutomationException($"no scene \"{name}\" in the scene list ({string.Join(", ", Runtime.Scenes.SceneList.Select(s => s.Name))})");
        }

        var operation = Runtime.Scenes.LoadScene(name);
        WaitUntil(() => operation.IsDone, 5, $"scene \"{name}\" to load");
    }

    public void ExpectScene(string name)
    {
        if (SceneName != name)
        {
            throw new AutomationCheckException($"expect-scene {name}", $"scene \"{name}\"", $"scene \"{SceneName}\"");
        }
    }

    public void ExpectText(string name, string text)
    {
        var check = $"expect-text {name}";
        var target = Find(name) ?? throw new AutomationCheckException(check, $"\"{text}\"", DescribeMissing(name));
        var shown = UiSystem.TextOf(target);
        if (shown != text)
        {
            throw new AutomationCheckException(check, $"\"{text}\"", shown == null ? "an object without text" : $"\"{shown}\"");
        }
    }

    public void ExpectShown(string name)
    {
        var check = $"expect-shown {name}";
        var target = Find(name) ?? throw new AutomationCheckException(check, "it shown", DescribeMissing(name));
        if (!IsShown(target))
        {
            throw new AutomationCheckException(check, "it shown", "it active but not on screen");
        }
    }

    /// <summary>Holds when no object of that name is active, or the first active one is not on screen.</summary>
    public void ExpectHidden(string name)
    {
        if (Find(name) is { } target && IsShown(target))
        {
            throw new AutomationCheckException($"expect-hidden {name}", "it hidden", "it shown");
        }
    }

    /// <summary>Writes and returns one line "NAME: text".</summary>
    public string Print(string name)
    {
        var target = Find(name);
        string text = target == null ? $"({DescribeMissing(name)})" : UiSystem.TextOf(target) ?? ScreenBounds(target) ?? "(no text)";
        var line = $"{name}: {text}";
        Output.WriteLine(line);
        return line;
    }

    /// <summary>
    /// Writes and returns one line "NAME: screen X,Y WxH" in pixels: a screen object's rectangle (a label's
    /// adds "text N px", the height its text is drawn at), or where a world object's solid parts are drawn.
    /// </summary>
    public string PrintRect(string name)
    {
        var target = Find(name);
        string text;
        if (target == null)
        {
            text = $"({DescribeMissing(name)})";
        }
        else if (UiSystem.FindRootCanvas(target) is { } canvas && target.GetComponent<RectTransform>() != null)
        {
            var r = Runtime.Ui.ScreenRectOf(target);
            text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"screen {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
            if (target.GetComponent<Text>() is { } label)
            {
                text += string.Create(System.Globalization.CultureInfo.InvariantCulture, $" text {label.DrawnFontSize * canvas.ScaleFactor:0.0} px");
            }
        }
        else
        {
            text = ScreenBounds(target) ?? "(nothing drawn)";
        }

        var line = $"{name}: {text}";
        Output.WriteLine(line);
        return line;
    }

    /// <summary>
    /// Where a world object's solid shapes are drawn by the main camera (or, while it is switched off,
    /// by the first camera drawing to the screen): "screen X,Y WxH" in pixels (top-left origin) around
    /// every such part (see-through ones such as shadows left out); null for an object with no drawn
    /// part or no camera to see it.
    /// </summary>
    private string? ScreenBounds(GameObject target)
    {
        var camera = Rendering.Camera.Main(Runtime)
            ?? Runtime.FindComponents<Rendering.Camera>().FirstOrDefault(c => c.Enabled && c.GameObject.ActiveInHierarchy && c.TargetTexture == null);
        var parts = target.GetComponentsInChildren<Rendering.MeshRenderer>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy && r.Material.Color.A >= 0.999f).ToList();
        if (camera == null || parts.Count == 0)
        {
            return null;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var part in parts)
        {
            var half = part.Mesh.HalfExtents;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new System.Numerics.Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var p = camera.WorldToScreenPoint(part.GameObject.TransformPoint(local));
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }

        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"screen {x0:0},{y0:0} {x1 - x0:0}x{y1 - y0:0}");
    }

    /// <summary>Saves the next drawn frame to a PNG file; a run without a window notes that it skips it.</summary>
    public void Screenshot(string path)
    {
        if (host.IsSimulated || Runtime.Device.Platform == DevicePlatform.Headless)
        {
            Output.WriteLine($"screenshot {path}: skipped, no window in a headless run");
            return;
        }

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Runtime.Device.CaptureScreenshot(full);

        // The capture is taken when the next frame is drawn.
        RunFrame();
        RunFrame();
    }

    /// <summary>Where a world object appears on the screen: through the topmost active camera that has it in view.</summary>
    public Vector2? ScreenPointOfWorldObject(GameObject target, Vector2 offset = default)
    {
        var collider = target.GetComponent<Collider>();
        Vector3 world = target.Position;
        if (collider != null && collider.Enabled)
        {
            var (min, max) = collider.Bounds;
            world = (min + max) / 2f;
        }

        world += new Vector3(offset, 0f);

        foreach (var camera in Runtime.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.Depth))
        {
            if (!camera.DrawsLayer(target.Layer))
            {
                continue;
            }

            var screen = camera.WorldToScreenPoint(world);
            var rect = camera.PixelRect;
            if (screen.Z >= camera.NearClip && screen.Z <= camera.FarClip && rect.Contains(new Vector2(screen.X, screen.Y)))
            {
                return new Vector2(screen.X, screen.Y);
            }
        }

        return null;
    }

    private Vector2 ClickPointOf(GameObject target, string name)
    {
        if (UiSystem.FindRootCanvas(target) == null)
        {
            throw new AutomationException($"\"{name}\" is not a UI control (use tap for world objects)");
        }

        if (!Runtime.Ui.IsShown(target))
        {
            throw new AutomationException($"\"{name}\" is not shown on screen");
        }

        var point = Runtime.Ui.ScreenCenterOf(target);
        var hit = Runtime.Ui.ObjectAt(point);
        if (hit != null && HitOwner(hit, target) == null && !IsAncestor(hit, target))
        {
            throw new AutomationException($"\"{name}\" is covered by \"{hit.Name}\" at ({point.X:0}, {point.Y:0})");
        }

        return point;
    }

    /// <summary><paramref name="target"/> when <paramref name="hit"/> is it or below it, else null.</summary>
    private static GameObject? HitOwner(GameObject? hit, GameObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, target))
            {
                return target;
            }
        }

        return null;
    }

    private static bool IsAncestor(GameObject candidate, GameObject of)
    {
        for (var o = of.Parent; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, candidate))
            {
                return true;
            }
        }

        return false;
    }

    private string DescribeMissing(string name) =>
        Runtime.FindIncludingInactive(name) != null ? "it not active" : $"no object named \"{name}\" in scene \"{SceneName}\"";

    private void FlushInput(string action)
    {
        int frames = 0;
        while (input.Busy)
        {
            if (++frames > InputFrameLimit)
            {
                throw new AutomationException($"{action}: the input was not taken within {InputFrameLimit} frames");
            }

            RunFrame();
        }
    }

    private void RunFrame()
    {
        if (!host.RunFrame())
        {
            throw new AutomationException("the game has quit");
        }
    }
}
