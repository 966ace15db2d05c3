namespace DerbyNight.Engine.Audio;

/// <summary>Plays sounds on a device. <see cref="SilentAudioBackend"/> stands in where there is none.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device: every call is then a no-op.</summary>
    bool IsAvailable { get; }
}

/// <summary>An audio backend that plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
}
