using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>The retained UI of one runtime: canvases, pointer routing to the topmost control, drawing.</summary>
public sealed partial class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The background of controls the factory builds without a colour of their own.</summary>
    public Color ControlColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    /// <summary>The colour of labels the factory builds without a colour of their own.</summary>
    public Color TextColor { get; set; } = new(0.12f, 0.12f, 0.12f);

    /// <summary>Routes this frame's pointer and keyboard input to the controls.</summary>
    internal void ProcessInput() => ProcessInputCore();

    /// <summary>Adds the UI's draw commands for this frame, back to front.</summary>
    internal void Collect(List<UiDrawCommand> commands) => CollectCore(commands);

    partial void ProcessInputCore();

    partial void CollectCore(List<UiDrawCommand> commands);
}
