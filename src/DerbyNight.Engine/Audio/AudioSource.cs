using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Audio;

/// <summary>
/// A sound source on a scene object: one main clip (<see cref="Play"/>, <see cref="Stop"/>) plus any
/// number of overlapping one-shots. Hiding or destroying the object silences it.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    /// <summary>From 0 to 1; scaled by <see cref="AudioSystem.EffectsVolume"/> or <see cref="AudioSystem.MusicVolume"/>.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (GameObject != null)
            {
                Runtime.Audio.SourceVolumeChanged(this);
            }
        }
    }

    /// <summary>Playback rate: 2 plays an octave higher in half the time.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (GameObject != null)
            {
                Runtime.Audio.SourcePitchChanged(this);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (GameObject != null)
            {
                Runtime.Audio.SourceLoopChanged(this);
            }
        }
    }

    /// <summary>Starts <see cref="Clip"/> each time the component is shown (also when the scene starts).</summary>
    public bool PlayOnShown { get; set; }

    /// <summary>True when the source plays music (follows <see cref="AudioSystem.MusicVolume"/>).</summary>
    public bool IsMusic { get; set; }

    /// <summary>True while the main clip or a one-shot of this source is sounding, by game time.</summary>
    public bool IsPlaying => GameObject != null && Runtime.Audio.IsPlaying(this, true);

    /// <summary>Starts <see cref="Clip"/> from its beginning, cutting the main clip if it was playing.</summary>
    public void Play()
    {
        Runtime.Audio.StopMain(this);
        if (Clip != null && IsActiveAndEnabled)
        {
            Runtime.Audio.Start(this, Clip, volume, pitch, loop, false, IsMusic);
        }
    }

    /// <summary>Plays a clip once over whatever the source plays; <paramref name="volumeScale"/> multiplies <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null && IsActiveAndEnabled)
        {
            Runtime.Audio.Start(this, clip, volume * Math.Clamp(volumeScale, 0f, 1f), pitch, false, true, IsMusic);
        }
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop() => Runtime.Audio.StopAll(this);

    protected internal override void OnShown()
    {
        if (PlayOnShown)
        {
            Play();
        }
    }

    protected internal override void OnHidden() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
