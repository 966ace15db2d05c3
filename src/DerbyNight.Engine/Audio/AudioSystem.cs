namespace DerbyNight.Engine.Audio;

/// <summary>Sound playback of one runtime, through a backend that may be silent (no device, headless).</summary>
public sealed partial class AudioSystem
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    internal void Update() => UpdateCore();

    partial void UpdateCore();
}
