using System.Collections;
using System.Numerics;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Engine.Scenes;

/// <summary>
/// Base class of every behaviour attached to a scene object.
/// Execution order, as the runtime calls the steps:
/// <list type="number">
/// <item><see cref="OnCreated"/> — once, when the object is first active after the component was added.</item>
/// <item><see cref="OnShown"/> — each time the component becomes enabled on an active object.</item>
/// <item><see cref="OnFirstFrame"/> — once, in the first frame the component is enabled, before any <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> — every frame, then timed sequences and timers run.</item>
/// <item><see cref="OnPhysicsStep"/> — every physics step (fixed 0.02 s), followed by trigger and collision events.</item>
/// <item><see cref="OnLateFrame"/> — every frame after physics (cameras follow here).</item>
/// <item><see cref="OnHidden"/> — each time the component stops being enabled on an active object.</item>
/// <item><see cref="OnDestroyed"/> — once, when the object or the component is destroyed.</item>
/// </list>
/// Components override only what they need. Named messages and timers call methods by name.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Runtime Runtime => GameObject.Runtime;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public Vector3 Position
    {
        get => GameObject.Position;
        set => GameObject.Position = value;
    }

    /// <summary>Whether the component takes part in the every-frame steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            GameObject?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the component has thrown: it is switched off and gets no more messages.</summary>
    public bool HasFaulted { get; internal set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool ShownState { get; set; }

    /// <summary>Sequences run while the object is active and not destroyed.</summary>
    internal bool CanRunSequences => !IsDestroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(routine, this);

    public void StopSequence(Sequence? sequence) => Runtime.Sequences.Stop(sequence);

    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>Runs the named operation of this component once, after a delay in seconds.</summary>
    public void Invoke(string operation, float delay) => Runtime.Timers.Schedule(this, operation, delay, null);

    /// <summary>Runs the named operation after a first delay and then at a fixed interval.</summary>
    public void InvokeRepeating(string operation, float delay, float interval) =>
        Runtime.Timers.Schedule(this, operation, delay, interval);

    /// <summary>Cancels this component's timers for the operation, or all of them when null.</summary>
    public void CancelInvoke(string? operation = null) => Runtime.Timers.Cancel(this, operation);

    public bool IsInvoking(string? operation = null) => Runtime.Timers.IsRunning(this, operation);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnShown()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnHidden()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
