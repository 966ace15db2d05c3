namespace DerbyNight.Engine.Audio;

/// <summary>
/// Plays sounds on a device. Voices are handles the backend gives out; a handle that ended or was
/// never given is simply not playing. <see cref="SilentAudioBackend"/> stands in where there is no device.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device: every call is then a no-op.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip; returns a voice handle (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Overall volume of effects from 0 to 1 (a player setting).</summary>
    float MasterVolume { get; set; }

    /// <summary>Called once per frame on the main thread (streams refill, finished voices are freed).</summary>
    void Update();
}

/// <summary>An audio backend that plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;

    public void Stop(int voice)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Update()
    {
    }
}
