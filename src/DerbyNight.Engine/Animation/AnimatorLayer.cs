namespace DerbyNight.Engine.Animation;

/// <summary>One layer of an animator controller: its own state machine, blended over the layers below.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    private readonly AnimatorState anyState;

    internal AnimatorLayer(string name, int index)
    {
        Name = name;
        Index = index;
        anyState = new AnimatorState(this, "Any State", null);
    }

    public string Name { get; }

    public int Index { get; }

    public AnimatorLayerBlending Blending { get; set; } = AnimatorLayerBlending.Override;

    /// <summary>Weight a layer starts with; the base layer always weighs 1.</summary>
    public float DefaultWeight { get; set; } = 1f;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state entered when the animator starts; the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions checked from whatever state is current (a transition to the current state is skipped).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (states.Exists(s => s.Name == name))
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, clip) { Speed = speed };
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) =>
        states.Find(s => s.Name == name || s.FullName == name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(destination);
        anyStateTransitions.Add(transition);
        return transition;
    }
}
