/*
 * Plays clips by turning each AudioClip into a Raylib Sound on first use and giving every playback
 * its own alias of it. Play hands back a voice id, which Stop, IsPlaying, SetVolume and SetPitch
 * look up in the voices table; an id that is unknown or already ended matches nothing. Update has
 * to run regularly, because it restarts looped voices and releases the aliases of ended ones.
 * Dispose releases aliases, then sounds, then the device.
 */
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Raylib.Rendering;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Audio;

/// <summary>
/// Sound through the system's audio device. Each clip is loaded once; each voice is an alias of it,
/// so one clip can play several times at once. Without a device every call does nothing.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clips with equal contents load separately. A Sound with
    /// FrameCount 0 records a clip that failed to load.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Scratch list reused by each Update, so ids are gathered before Stop changes voices.
    /// </summary>
    private readonly List<int> finished = new();
    private readonly bool deviceOpened;
    private float masterVolume = 1f;
    private int nextVoice;

    public RaylibAudioBackend(bool openDevice = true)
    {
        if (openDevice)
        {
            Raylib_cs.Raylib.InitAudioDevice();
            deviceOpened = true;
        }

        IsAvailable = deviceOpened && Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    public bool IsAvailable { get; private set; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Kept even without a device, so the getter returns the clamped value either way.
            masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsAvailable)
            {
                Raylib_cs.Raylib.SetMasterVolume(masterVolume);
            }
        }
    }

    /// <summary>Voices playing or waiting to loop.</summary>
    public int VoiceCount => voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable || !TryGetSound(clip, out var sound))
        {
            return 0;
        }

        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPitch(alias, Math.Clamp(pitch, 0.05f, 8f));
        Raylib_cs.Raylib.PlaySound(alias);
        // Ids start at 1, which leaves 0 free to mean that nothing was played.
        int id = ++nextVoice;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>
    /// A looped voice counts as playing even in the gap between its end and the Update that
    /// restarts it.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib_cs.Raylib.SetSoundPitch(v.Sound, Math.Clamp(pitch, 0.05f, 8f));
        }
    }

    public void Update()
    {
        if (!IsAvailable)
        {
            return;
        }

        finished.Clear();
        foreach (var (id, voice) in voices)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(voice.Sound))
            {
                continue;
            }

            if (voice.Loop)
            {
                Raylib_cs.Raylib.PlaySound(voice.Sound);
            }
            else
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }
    }

    public void Dispose()
    {
        if (IsAvailable)
        {
            // Aliases share the sample data of their source sound, so they go before the sounds
            // are unloaded. The ids are copied first because Stop removes entries from voices.
            foreach (var id in voices.Keys.ToArray())
            {
                Stop(id);
            }

            foreach (var sound in clips.Values.Where(s => s.FrameCount > 0))
            {
                Raylib_cs.Raylib.UnloadSound(sound);
            }
        }

        clips.Clear();
        IsAvailable = false;
        if (deviceOpened && Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }
    }

    /// <summary>
    /// Looks in the cache first, then prefers in-memory samples over the file path. Returns false
    /// when the resulting sound has no frames, whether just loaded or cached.
    /// </summary>
    private unsafe bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (clips.TryGetValue(clip, out sound))
        {
            return sound.FrameCount > 0;
        }

        if (clip.Samples is { } samples && samples.Length > 0)
        {
            // A channel count of 0 or less is treated as mono, which also keeps the division below
            // from failing. With 88200 samples, 2 channels give 44100 frames.
            int channels = Math.Max(1, clip.Channels);
            fixed (short* data = samples)
            {
                // Raylib counts frames: one sample of every channel.
                var wave = new Wave
                {
                    SampleCount = (uint)(samples.Length / channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)channels,
                    Data = data,
                };
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.FilePath is { } path && AssetPaths.Resolve(path) is { } resolved)
        {
            sound = Raylib_cs.Raylib.LoadSound(resolved);
        }
        else
        {
            sound = default;
        }

        // A clip that cannot load stays silent rather than being tried again every time.
        clips[clip] = sound;
        return sound.FrameCount > 0;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
