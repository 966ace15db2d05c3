using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Animation;


/// <summary>
/// Plays named clips on its object's parts: play one at once, or cross-fade from whatever plays to
/// another over some seconds. Advances and poses the model every frame.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationState> states = new();
    private PoseMixer? mixer;

    /// <summary>Playback speed of every clip (1: as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Clip played when the component first runs, when set.</summary>
    public string? PlayOnStart { get; set; }

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>The state of a named clip, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public int ClipCount => states.Count;

    /// <summary>Adds a clip under its own name or another; a clip of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        states.Add(state);
        return state;
    }

    public bool RemoveClip(string name) => states.RemoveAll(s => s.Name == name) > 0;

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Plays the clip alone at full weight; a clip that is not playing starts from its beginning. False when there is no such clip.</summary>
    public bool Play(string name)
    {
        var target = Find(name);
        if (target == null)
        {
            Runtime.Log.Warning($"'{GameObject.Name}' has no animation clip '{name}'.");
            return false;
        }

        foreach (var state in states)
        {
            if (!ReferenceEquals(state, target))
            {
                StopState(state);
            }
        }

        if (!target.IsPlaying)
        {
            target.Time = 0f;
        }

        target.IsPlaying = true;
        target.Weight = 1f;
        target.TargetWeight = 1f;
        target.FadeRate = 0f;
        Sample();
        return true;
    }

    /// <summary>Fades the clip in and every other clip out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var target = Find(name);
        if (target == null)
        {
            Runtime.Log.Warning($"'{GameObject.Name}' has no animation clip '{name}'.");
            return false;
        }

        if (fadeLength <= 0f)
        {
            return Play(name);
        }

        float rate = 1f / fadeLength;
        foreach (var state in states)
        {
            if (ReferenceEquals(state, target))
            {
                if (!state.IsPlaying)
                {
                    state.Time = 0f;
                    state.Weight = 0f;
                    state.IsPlaying = true;
                }

                state.TargetWeight = 1f;
            }
            else
            {
                state.TargetWeight = 0f;
            }

            state.FadeRate = rate;
        }

        return true;
    }

    public bool IsPlaying(string name) => Find(name)?.IsPlaying ?? false;

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlayingAny => states.Exists(s => s.IsPlaying);

    public void Stop()
    {
        foreach (var state in states)
        {
            StopState(state);
        }
    }

    public void Stop(string name)
    {
        var state = Find(name);
        if (state != null)
        {
            StopState(state);
        }
    }

    /// <summary>Advances playing clips by <paramref name="deltaTime"/> seconds and poses the model.</summary>
    public void Advance(float deltaTime)
    {
        float dt = deltaTime * Speed;
        bool any = false;
        foreach (var state in states)
        {
            if (!state.IsPlaying)
            {
                continue;
            }

            state.Time += dt * state.Speed;
            if (state.FadeRate > 0f)
            {
                float fadeStep = state.FadeRate * MathF.Abs(deltaTime);
                state.Weight = state.Weight < state.TargetWeight
                    ? MathF.Min(state.TargetWeight, state.Weight + fadeStep)
                    : MathF.Max(state.TargetWeight, state.Weight - fadeStep);
                if (state.Weight == state.TargetWeight)
                {
                    state.FadeRate = 0f;
                }
            }

            any = true;
        }

        if (!any)
        {
            return;
        }

        Sample();
        foreach (var state in states)
        {
            if (state.IsPlaying && ((state.TargetWeight <= 0f && state.Weight <= 0f) ||
                (state.Clip.WrapMode == ClipWrapMode.Once && state.Time >= state.Clip.Length)))
            {
                StopState(state);
            }
        }
    }

    /// <summary>Poses the model from the playing clips without advancing them.</summary>
    public void Sample()
    {
        mixer ??= new PoseMixer(GameObject);
        mixer.BeginFrame();
        mixer.BeginLayer();
        foreach (var state in states)
        {
            if (state.IsPlaying)
            {
                mixer.Accumulate(state.Clip, state.Time, state.Weight);
            }
            else
            {
                mixer.Map(state.Clip);
            }
        }

        mixer.EndLayer(1f, false);
        mixer.Apply();
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart != null && !IsPlayingAny)
        {
            Play(PlayOnStart);
        }
    }

    protected internal override void OnFrame() => Advance(Runtime.Clock.DeltaTime);

    private static void StopState(AnimationState state)
    {
        state.IsPlaying = false;
        state.Weight = 0f;
        state.TargetWeight = 0f;
        state.FadeRate = 0f;
        state.Time = 0f;
    }

    private AnimationState? Find(string name)
    {
        foreach (var state in states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }
}
