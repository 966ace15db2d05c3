using System.Numerics;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.Hosting;

/// <summary>
/// A tiny two-scene game to drive: "Menu" has a title, a button that writes "TextStatus", a toggle, a drop-down,
/// an input field, a hidden panel, a panel faded out by a canvas group, and a world cube under an orthographic
/// camera whose taps are ray cast into "TextStatus"; Escape opens "Table".
/// </summary>
internal sealed class AutomationFixture : IDisposable
{
    public AutomationFixture()
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        Runtime.Scenes.Register(new SceneDefinition("Menu", BuildMenu));
        Runtime.Scenes.Register(new SceneDefinition("Table", r => r.CreateCanvas().GameObject.AddLabel("TextTable", "Table")));
        Runtime.Start();
        Host = new HeadlessHost(Runtime);
        Host.RunFrame();
        Driver = new AutomationDriver(Host, Output);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public AutomationDriver Driver { get; }

    public StringWriter Output { get; } = new();

    public ScriptResult Run(string script) => new ScriptRunner(Driver).Run(ScriptParser.Parse(script, "test.txt"));

    public void Dispose() => Runtime.Dispose();

    private static void BuildMenu(Runtime runtime)
    {
        var canvas = runtime.CreateCanvas().GameObject;
        canvas.AddLabel("TextTitle", "Welcome to the table").Rect().SetRect(100, 20, 800, 60);
        var status = canvas.AddLabel("TextStatus", "idle");
        status.Rect().SetRect(100, 100, 800, 60);

        var go = canvas.AddButton("ButtonGo", "Go");
        go.Rect().SetRect(100, 200, 300, 80);
        go.OnClick.AddListener(() => status.Content = "clicked");

        var toggle = canvas.AddToggle("ToggleSound", "Sound", isOn: true);
        toggle.Rect().SetRect(100, 300, 300, 60);

        var dropdown = canvas.AddDropdown("DropdownLevel", new[] { "easy", "medium", "hard", "insane" });
        dropdown.Rect().SetRect(100, 400, 300, 60);

        var field = canvas.AddInputField("InputName", "nickname");
        field.Rect().SetRect(100, 500, 400, 60);
        field.Text = "old";

        var hidden = canvas.AddPanel("PanelHidden", Color.White);
        hidden.Rect().SetRect(1000, 100, 200, 200);
        hidden.GameObject.SetActive(false);

        var faded = canvas.AddPanel("PanelFaded", Color.White);
        faded.Rect().SetRect(1000, 400, 200, 200);
        faded.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });

        // The cover sits on top of ButtonCovered, as a popup over a control would.
        var covered = canvas.AddButton("ButtonCovered", "Under");
        covered.Rect().SetRect(1300, 100, 200, 80);
        canvas.AddPanel("PanelCover", Color.Black).Rect().SetRect(1250, 50, 400, 200);

        var cameraObject = new GameObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Position = new Vector3(0, 10, 0);
        cameraObject.LookAt(Vector3.Zero, Vector3.UnitZ);
        cameraObject.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5f });

        var cube = new GameObject(runtime, "CubeBet") { Position = new Vector3(3, 0, 2) };
        cube.AddComponent(new BoxCollider());
        var other = new GameObject(runtime, "CubeOther") { Position = new Vector3(-3, 0, -2) };
        other.AddComponent(new BoxCollider());
        var behind = new GameObject(runtime, "CubeBehind") { Position = new Vector3(0, 20, 0) };
        behind.AddComponent(new BoxCollider());

        var controller = new GameObject(runtime, "Controller");
        controller.AddComponent(new TapRecorder { Status = status });
    }

    /// <summary>Casts a ray from the main camera on every press, as a game's tap handler does, and shows what it hit.</summary>
    private sealed class TapRecorder : Component
    {
        public Text Status { get; set; } = null!;

        protected internal override void OnFrame()
        {
            var input = Runtime.Input;
            if (input.GetKeyDown(Key.Escape))
            {
                Runtime.Scenes.LoadScene("Table");
            }

            if (!input.GetPointerButtonDown() || input.PointerOverUi)
            {
                return;
            }

            var ray = Camera.Main(Runtime)!.ScreenPointToRay(input.PointerPosition);
            Status.Content = Runtime.Physics.Raycast(ray, 100f, out var hit) ? "tapped " + hit.Collider.GameObject.Name : "tapped nothing";
        }
    }
}
