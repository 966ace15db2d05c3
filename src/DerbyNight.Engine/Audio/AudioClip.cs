namespace DerbyNight.Engine.Audio;

/// <summary>A sound: mono or stereo 16-bit samples in memory, or a WAV/OGG file the backend loads.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / (float)(sampleRate * channels);
    }

    public AudioClip(string name, string filePath, float length)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Interleaved 16-bit samples; null for a file-backed clip.</summary>
    public short[]? Samples { get; }

    public int SampleRate { get; } = 44100;

    public int Channels { get; } = 1;

    public string? FilePath { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }
}
