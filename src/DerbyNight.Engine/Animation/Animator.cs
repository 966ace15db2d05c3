/*
 * Plays the layered state machines of an animator controller on one object and turns the base
 * layer's clips into movement. Assigning a controller copies its parameter defaults and creates
 * one run record per layer, so the controller itself is not written to here. Each frame, Advance
 * first steps every layer's clocks and transitions, then mixes and applies the pose, and last
 * computes and delivers root motion. Parameters live in one float array shared by all layers, so a
 * trigger consumed by one layer is already clear when later layers are stepped in that frame.
 */
using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object every frame: float, bool and trigger
/// parameters drive each layer's state machine, layers blend over one another by weight, and the
/// base layer's root motion moves the object (through its character controller when it has one), or
/// is handed to an <see cref="IAnimatorMoveHandler"/> on the object.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Maps a parameter name to its slot in values, dampVelocities and types. The three arrays run
    /// in parallel and are only replaced together, in Rebuild.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private PoseMixer? mixer;
    /// <summary>
    /// Every parameter type is stored as a float: bools and triggers are 1 when set and 0 when
    /// clear.
    /// </summary>
    private float[] values = Array.Empty<float>();
    /// <summary>
    /// Rate of change carried from one damped SetFloat call to the next. The undamped overload
    /// leaves it untouched.
    /// </summary>
    private float[] dampVelocities = Array.Empty<float>();
    private AnimatorParameterType[] types = Array.Empty<AnimatorParameterType>();
    private LayerRun[] layers = Array.Empty<LayerRun>();

    /// <summary>
    /// Assigning rebuilds the run state even when the same controller is given again, so
    /// parameters, layer weights and current states go back to their defaults.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Rebuild();
        }
    }

    /// <summary>Playback speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether root motion moves the object when no move handler takes it.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The last frame's root motion in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>
    /// The last frame's turn in the object's own axes, unlike DeltaPosition, so it is applied by
    /// multiplying it onto the right of the object's rotation.
    /// </summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root motion of the last frame as a velocity (units per second).</summary>
    public Vector3 Velocity { get; private set; }

    public int LayerCount => layers.Length;

    public float GetFloat(string name) => values[Index(name, AnimatorParameterType.Float)];

    public void SetFloat(string name, float value) => values[Index(name, AnimatorParameterType.Float)] = value;

    /// <summary>Moves a float towards <paramref name="value"/> smoothly, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Index(name, AnimatorParameterType.Float);
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            // With no time elapsed a damped value stays where it is; with no damping it jumps to
            // the target. Either way the stored rate is cleared, so the next damped call starts
            // from rest.
            values[i] = deltaTime <= 0f && dampTime > 0f ? values[i] : value;
            dampVelocities[i] = 0f;
            return;
        }

        // Critically damped spring (smooth approach without overshoot).
        float omega = 2f / dampTime;
        float x = omega * deltaTime;
        // Polynomial approximation of exp(-x), which avoids the exponential and stays between 0
        // and 1 for positive x. For dampTime 0.2 and deltaTime 0.02, omega is 10, x is 0.2 and
        // decay is about 0.819; a value at rest at 0 with target 1 then moves to about 0.017 and
        // its rate becomes about 1.64.
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = values[i] - value;
        float temp = (dampVelocities[i] + (omega * change)) * deltaTime;
        dampVelocities[i] = (dampVelocities[i] - (omega * temp)) * decay;
        values[i] = value + ((change + temp) * decay);
    }

    /// <summary>
    /// Also accepts a trigger, because Index lets bool access through to trigger slots.
    /// </summary>
    public bool GetBool(string name) => values[Index(name, AnimatorParameterType.Bool)] != 0f;

    public void SetBool(string name, bool value) => values[Index(name, AnimatorParameterType.Bool)] = value ? 1f : 0f;

    public void SetTrigger(string name) => values[Index(name, AnimatorParameterType.Trigger)] = 1f;

    public void ResetTrigger(string name) => values[Index(name, AnimatorParameterType.Trigger)] = 0f;

    public bool HasParameter(string name) => parameterIndex.ContainsKey(name);

    public float GetLayerWeight(int layer) => layers[layer].Weight;

    /// <summary>Sets a layer's weight (0 … 1); the base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // Requests for the base layer are ignored rather than rejected, which keeps it at the
        // weight it was given in Rebuild.
        if (layer > 0)
        {
            layers[layer].Weight = MathUtil.Clamp01(weight);
        }
    }

    public string GetLayerName(int layer) => layers[layer].Layer.Name;

    /// <summary>
    /// Gives -1 when no layer has the name; the match is case-sensitive and the first layer wins.
    /// </summary>
    public int GetLayerIndex(string name) => Array.FindIndex(layers, l => l.Layer.Name == name);

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => Info(layers[layer].Current, layers[layer].CurrentTime);

    /// <summary>The state being faded in, when the layer is in a transition.</summary>
    public AnimatorStateInfo? GetNextStateInfo(int layer) =>
        layers[layer].Next is { } next ? Info(next, layers[layer].NextTime) : null;

    public bool IsInTransition(int layer) => layers[layer].Next != null;

    /// <summary>Clips of the layer's current (and, in a transition, next) state with their weights, written into <paramref name="into"/>.</summary>
    public void GetCurrentClips(int layer, List<AnimatorClipInfo> into)
    {
        into.Clear();
        var run = layers[layer];
        // Weights here are shares within the layer and leave out the layer's own weight. At
        // progress 0.25 the current clip reports 0.75 and the next one 0.25; a state without a
        // clip adds no entry.
        float progress = run.Next == null ? 0f : run.Progress;
        if (run.Current?.Clip is { } current)
        {
            into.Add(new AnimatorClipInfo(current, 1f - progress));
        }

        if (run.Next?.Clip is { } next)
        {
            into.Add(new AnimatorClipInfo(next, progress));
        }
    }

    /// <summary>Jumps to a state at once (by "State" or "Layer.State").</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var run = layers[layer];
        var state = run.Layer.FindState(stateName) ?? throw new ArgumentException($"Layer '{run.Layer.Name}' has no state '{stateName}'.", nameof(stateName));
        run.Current = state;
        // Normalised time is converted to seconds, the unit of the run's clocks: 0.5 in a 2-second
        // state starts at 1 second.
        run.CurrentTime = normalizedTime * state.Length;
        // Clearing Next is enough to cancel a running fade: Progress is read as 0 while Next is
        // null, and StartTransition resets it before the next fade.
        run.Next = null;
    }

    /// <summary>Fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        var run = layers[layer];
        var state = run.Layer.FindState(stateName) ?? throw new ArgumentException($"Layer '{run.Layer.Name}' has no state '{stateName}'.", nameof(stateName));
        // Bypasses conditions and exit times, and leaves set triggers as they are.
        StartTransition(run, state, seconds);
    }

    /// <summary>Advances the state machines by <paramref name="deltaTime"/> seconds, poses the model and applies root motion.</summary>
    public void Advance(float deltaTime)
    {
        if (controller == null || layers.Length == 0)
        {
            return;
        }

        // Speed scales clocks, fades and root motion alike, so at 0 a fade with a positive
        // duration stands still too.
        float dt = deltaTime * Speed;
        foreach (var run in layers)
        {
            Step(run, dt);
        }

        // Created on first use and dropped by Rebuild, so a mixer is never carried over to a newly
        // assigned controller.
        mixer ??= new PoseMixer(GameObject);
        mixer.BeginFrame();
        // Layers are mixed in index order, base first, since each one is blended over the result
        // of those below it.
        foreach (var run in layers)
        {
            mixer.BeginLayer();
            float progress = run.Next == null ? 0f : run.Progress;
            if (run.Current?.Clip is { } current)
            {
                mixer.Accumulate(current, run.CurrentTime, 1f - progress);
            }

            if (run.Next?.Clip is { } next)
            {
                mixer.Accumulate(next, run.NextTime, progress);
            }

            mixer.EndLayer(run.Weight, run.Layer.Blending == AnimatorLayerBlending.Additive);
        }

        mixer.Apply();
        // Only the base layer contributes root motion. Both time steps are passed because distance
        // follows the scaled one and velocity the real one.
        ComputeRootMotion(layers[0], dt, deltaTime);
        DeliverRootMotion();
    }

    protected internal override void OnFrame() => Advance(Runtime.Clock.DeltaTime);

    /// <summary>
    /// The state's speed times its speed parameter. A parameter name the controller lacks is
    /// ignored here, whereas the public getters and setters throw.
    /// </summary>
    private static float StateSpeed(AnimatorState state, float[] values, Dictionary<string, int> index)
    {
        float speed = state.Speed;
        if (state.SpeedParameter != null && index.TryGetValue(state.SpeedParameter, out int i))
        {
            speed *= values[i];
        }

        return speed;
    }

    /// <summary>
    /// Normalised time is not wrapped, so 2.5 means halfway through the third pass. The speed
    /// reported is the state's own, without its speed parameter or the animator's speed.
    /// </summary>
    private static AnimatorStateInfo Info(AnimatorState? state, float time) =>
        state == null
            ? new AnimatorStateInfo(string.Empty, string.Empty, 0f, 0f, 0f, false)
            : new AnimatorStateInfo(state.Name, state.FullName, time / state.Length, state.Length, state.Speed, state.Clip?.IsLooping ?? false);

    private void Step(LayerRun run, float dt)
    {
        if (run.Current == null)
        {
            return;
        }

        // Taken before the clock moves, so that Choose can tell whether an exit time was crossed
        // during this very step.
        float previous = run.CurrentTime / run.Current.Length;
        run.CurrentTime += dt * StateSpeed(run.Current, values, parameterIndex);
        if (run.Next != null)
        {
            run.NextTime += dt * StateSpeed(run.Next, values, parameterIndex);
            // The absolute step lets a fade finish even when time runs backwards. With a duration
            // of 0.25, a step of 0.05 adds 0.2 to the progress.
            run.Progress = run.Duration <= 0f ? 1f : run.Progress + (MathF.Abs(dt) / run.Duration);
            if (run.Progress >= 1f)
            {
                // The destination takes over with the time it has already played during the fade,
                // so its clip does not restart.
                run.Current = run.Next;
                run.CurrentTime = run.NextTime;
                run.Next = null;
                run.Progress = 0f;
            }

            // No transition is looked for while a fade runs, nor in the step that ends it.
            // Triggers set meanwhile stay set and can be used from the next step on.
            return;
        }

        float now = run.CurrentTime / run.Current.Length;
        // Any-state transitions take precedence over the state's own, and their exit times are
        // measured against the current state.
        var chosen = Choose(run.Layer.AnyStateTransitions, run.Current, previous, now, true) ??
                     Choose(run.Current.Transitions, run.Current, previous, now, false);
        if (chosen != null)
        {
            // Only triggers named by the chosen transition are cleared; those tested by rejected
            // ones remain set.
            ConsumeTriggers(chosen);
            StartTransition(run, chosen.Destination, chosen.Duration);
        }
    }

    /// <summary>
    /// Returns the first eligible transition in list order, so the order in which transitions were
    /// added is their priority.
    /// </summary>
    private AnimatorTransition? Choose(IReadOnlyList<AnimatorTransition> transitions, AnimatorState current, float previous, float now, bool fromAny)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // Without this skip, an any-state transition whose condition stays true would restart
            // its destination again and again. A state's own transition back to itself is allowed.
            if (fromAny && ReferenceEquals(t.Destination, current))
            {
                continue;
            }

            if (t.ExitTime is float exit && !PassedExitTime(exit, previous, now, current.Clip?.IsLooping ?? false))
            {
                continue;
            }

            if (ConditionsHold(t))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Below 1 on a looping state the exit time comes round every loop; otherwise once.</summary>
    private static bool PassedExitTime(float exit, float previous, float now, bool looping)
    {
        if (looping && exit < 1f)
        {
            // Subtracting the exit time moves the loop boundary onto it, so a rise in the floor
            // means it was just crossed. With exit 0.9, going from 1.85 to 1.95 gives floors 0 and
            // 1 and passes; going on to 2.05 gives 1 and 1 and does not.
            return now >= exit && MathF.Floor(now - exit) > MathF.Floor(previous - exit);
        }

        return now >= exit;
    }

    /// <summary>
    /// All conditions must hold, so an empty list counts as true. A condition on an unknown
    /// parameter blocks the transition, even in False mode.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition transition)
    {
        foreach (var c in transition.Conditions)
        {
            if (!parameterIndex.TryGetValue(c.Parameter, out int i))
            {
                return false;
            }

            float v = values[i];
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.True => v != 0f,
                _ => v == 0f,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (var c in transition.Conditions)
        {
            if (parameterIndex.TryGetValue(c.Parameter, out int i) && types[i] == AnimatorParameterType.Trigger)
            {
                values[i] = 0f;
            }
        }
    }

    private static void StartTransition(LayerRun run, AnimatorState destination, float seconds)
    {
        // An instant switch, also used when the layer has no current state to fade from.
        if (seconds <= 0f || run.Current == null)
        {
            run.Current = destination;
            run.CurrentTime = 0f;
            run.Next = null;
            run.Progress = 0f;
            return;
        }

        // Replaces the destination of any fade still running; the current state returns to full
        // weight and the new fade starts from 0.
        run.Next = destination;
        run.NextTime = 0f;
        run.Duration = seconds;
        run.Progress = 0f;
    }

    private void ComputeRootMotion(LayerRun run, float scaledDt, float deltaTime)
    {
        var velocity = Vector3.Zero;
        var angular = Vector3.Zero;
        float progress = run.Next == null ? 0f : run.Progress;
        if (run.Current?.Clip is { } current)
        {
            // Each clip's root velocity counts by its share of the fade and its state's speed, so
            // movement keeps pace with the playback of the clips.
            float w = (1f - progress) * StateSpeed(run.Current, values, parameterIndex);
            velocity += current.RootVelocity * w;
            angular += current.RootAngularVelocity * w;
        }

        if (run.Next?.Clip is { } next)
        {
            float w = progress * StateSpeed(run.Next, values, parameterIndex);
            velocity += next.RootVelocity * w;
            angular += next.RootAngularVelocity * w;
        }

        var rotation = GameObject.Rotation;
        DeltaPosition = Vector3.Transform(velocity * scaledDt, rotation);
        DeltaRotation = MathUtil.FromEulerDegrees(angular * scaledDt);
        // Divides by real time, so slowed playback shows up as slower movement. A root speed of 2
        // at Speed 0.5 over 0.1 seconds moves 0.1 units, which is a velocity of 1. A zero step
        // gives zero instead of dividing by it.
        Velocity = deltaTime > 0f ? DeltaPosition / deltaTime : Vector3.Zero;
    }

    private void DeliverRootMotion()
    {
        var components = GameObject.Components;
        bool handled = false;
        for (int i = 0; i < components.Count; i++)
        {
            // Every active handler is called, and one is enough to stop the animator from moving
            // the object, whatever ApplyRootMotion says.
            if (components[i] is IAnimatorMoveHandler handler && components[i].IsActiveAndEnabled)
            {
                handler.OnAnimatorMove();
                handled = true;
            }
        }

        if (handled || !ApplyRootMotion)
        {
            return;
        }

        if (DeltaRotation != Quaternion.Identity)
        {
            // Renormalised so that rounding errors do not build up over many frames of
            // multiplication.
            GameObject.Rotation = Quaternion.Normalize(GameObject.Rotation * DeltaRotation);
        }

        if (DeltaPosition != Vector3.Zero)
        {
            var character = GameObject.GetComponent<CharacterController>();
            if (character != null && character.IsActiveAndEnabled)
            {
                character.Move(DeltaPosition);
            }
            else
            {
                GameObject.Position += DeltaPosition;
            }
        }
    }

    /// <summary>
    /// Finds a parameter's slot and checks its type, throwing ArgumentException for an unknown name
    /// or a wrong type.
    /// </summary>
    private int Index(string name, AnimatorParameterType type)
    {
        if (!parameterIndex.TryGetValue(name, out int i))
        {
            throw new ArgumentException($"The animator of '{GameObject?.Name}' has no parameter '{name}'.", nameof(name));
        }

        if (types[i] != type && !(type == AnimatorParameterType.Bool && types[i] == AnimatorParameterType.Trigger))
        {
            throw new ArgumentException($"Parameter '{name}' is a {types[i]}, not a {type}.", nameof(name));
        }

        return i;
    }

    /// <summary>
    /// Takes a snapshot of the controller's parameters and layers. Ones added to the controller
    /// later do not reach this animator until Controller is assigned again.
    /// </summary>
    private void Rebuild()
    {
        parameterIndex.Clear();
        mixer = null;
        if (controller == null)
        {
            values = Array.Empty<float>();
            dampVelocities = Array.Empty<float>();
            types = Array.Empty<AnimatorParameterType>();
            layers = Array.Empty<LayerRun>();
            return;
        }

        var parameters = controller.Parameters;
        values = new float[parameters.Count];
        dampVelocities = new float[parameters.Count];
        types = new AnimatorParameterType[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            parameterIndex[parameters[i].Name] = i;
            values[i] = parameters[i].Default;
            types[i] = parameters[i].Type;
        }

        layers = controller.Layers.Select(l => new LayerRun(l) { Current = l.DefaultState, Weight = l.DefaultWeight }).ToArray();
    }

    /// <summary>The running state of one layer.</summary>
    private sealed class LayerRun
    {
        public LayerRun(AnimatorLayer layer)
        {
            Layer = layer;
        }

        public AnimatorLayer Layer { get; }

        /// <summary>
        /// Starts at the layer's default weight and is held per animator, so changing it does not
        /// affect others sharing the controller.
        /// </summary>
        public float Weight { get; set; }

        public AnimatorState? Current { get; set; }

        /// <summary>
        /// Seconds played in the current state, not wrapped at its length; PassedExitTime relies on
        /// this to count loops.
        /// </summary>
        public float CurrentTime { get; set; }

        public AnimatorState? Next { get; set; }

        public float NextTime { get; set; }

        public float Duration { get; set; }

        /// <summary>
        /// Share of the fade completed, from 0 to 1; meaningful only while Next is set.
        /// </summary>
        public float Progress { get; set; }
    }
}
