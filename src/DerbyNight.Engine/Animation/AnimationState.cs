namespace DerbyNight.Engine.Animation;

/// <summary>One clip of an <see cref="AnimationPlayer"/>: its playing time, speed and blend weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds played since the clip started (not wrapped).</summary>
    public float Time { get; set; }

    /// <summary>Playing time over clip length; 1.5 is halfway through the second loop.</summary>
    public float NormalizedTime => Time / Clip.Length;

    /// <summary>Playback speed of this clip, multiplied by the player's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Blend weight from 0 to 1.</summary>
    public float Weight { get; set; }

    public bool IsPlaying { get; internal set; }

    internal float TargetWeight { get; set; }

    internal float FadeRate { get; set; }
}
