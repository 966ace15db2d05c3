namespace DerbyNight.Engine.Audio;

/// <summary>
/// Voice bookkeeping. Every voice has an expected end in game time (clip length / pitch), so
/// "is it still playing?" gives the same answer with the silent backend as with a sound card — logic
/// such as "play the bump unless it is already playing" behaves alike headless and windowed.
/// </summary>
public sealed partial class AudioSystem
{
    // Game-time slack so that a clip of exactly N frames ends on the Nth frame despite double rounding.
    private const double EndSlack = 1e-6;
    private const float MinPitch = 0.01f;

    private readonly List<Voice> voices = new();
    private float effectsVolume = 1f;
    private float musicVolume = 1f;

    /// <summary>Volume of every sound that is not music, from 0 to 1 (a player setting).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Math.Clamp(value, 0f, 1f);
            RefreshVolumes();
        }
    }

    /// <summary>Volume of sources marked as music, from 0 to 1 (a player setting).</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Math.Clamp(value, 0f, 1f);
            RefreshVolumes();
        }
    }

    /// <summary>Voices playing now, one-shots included.</summary>
    public int ActiveVoiceCount => voices.Count;

    private double Now => runtime.Clock.TimeAsDouble;

    /// <summary>Plays a clip on no particular source (interface sounds); it ends by itself.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) =>
        Start(null, clip, volume, pitch, false, true, false);

    internal void Start(AudioSource? source, AudioClip clip, float volume, float pitch, bool loop, bool oneShot, bool music)
    {
        pitch = Math.Max(MinPitch, pitch);
        var voice = new Voice(source, clip, volume, loop, oneShot, music)
        {
            Pitch = pitch,
            End = loop ? double.PositiveInfinity : Now + (clip.Length / pitch),
        };
        voice.Handle = Backend.Play(clip, EffectiveVolume(voice), pitch, loop);
        voices.Add(voice);
    }

    internal void StopMain(AudioSource source) => StopWhere(v => v.Source == source && !v.OneShot);

    internal void StopAll(AudioSource source) => StopWhere(v => v.Source == source);

    internal bool IsPlaying(AudioSource source, bool includeOneShots)
    {
        double now = Now;
        foreach (var voice in voices)
        {
            if (voice.Source == source && (includeOneShots || !voice.OneShot) && now + EndSlack < voice.End)
            {
                return true;
            }
        }

        return false;
    }

    internal void SourceVolumeChanged(AudioSource source)
    {
        foreach (var voice in voices)
        {
            if (voice.Source == source && !voice.OneShot)
            {
                voice.Volume = source.Volume;
                Backend.SetVolume(voice.Handle, EffectiveVolume(voice));
            }
        }
    }

    internal void SourcePitchChanged(AudioSource source)
    {
        float pitch = Math.Max(MinPitch, source.Pitch);
        double now = Now;
        foreach (var voice in voices)
        {
            if (voice.Source == source && !voice.OneShot)
            {
                if (!voice.Loop)
                {
                    // What is left of the clip now plays at the new rate.
                    voice.End = now + (Math.Max(0, voice.End - now) * voice.Pitch / pitch);
                }

                voice.Pitch = pitch;
                Backend.SetPitch(voice.Handle, pitch);
            }
        }
    }

    internal void SourceLoopChanged(AudioSource source)
    {
        // A voice keeps the loop mode it started with (the backend cannot switch it); a loop switched off ends now.
        if (!source.Loop)
        {
            StopWhere(v => v.Source == source && v.Loop);
        }
    }

    partial void UpdateCore()
    {
        double now = Now;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (now + EndSlack >= voice.End)
            {
                Backend.Stop(voice.Handle);
                voices.RemoveAt(i);
            }
        }

        Backend.Update();
    }

    private void StopWhere(Func<Voice, bool> match)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (match(voices[i]))
            {
                Backend.Stop(voices[i].Handle);
                voices.RemoveAt(i);
            }
        }
    }

    private void RefreshVolumes()
    {
        foreach (var voice in voices)
        {
            Backend.SetVolume(voice.Handle, EffectiveVolume(voice));
        }
    }

    private float EffectiveVolume(Voice voice) =>
        Math.Clamp(voice.Volume, 0f, 1f) * (voice.Music ? musicVolume : effectsVolume);

    private sealed class Voice
    {
        public Voice(AudioSource? source, AudioClip clip, float volume, bool loop, bool oneShot, bool music)
        {
            Source = source;
            Clip = clip;
            Volume = volume;
            Loop = loop;
            OneShot = oneShot;
            Music = music;
        }

        public AudioSource? Source { get; }

        public AudioClip Clip { get; }

        public float Volume { get; set; }

        public bool Loop { get; }

        public bool OneShot { get; }

        public bool Music { get; }

        public float Pitch { get; set; }

        public int Handle { get; set; }

        /// <summary>Game time at which the voice is over; infinite for a loop.</summary>
        public double End { get; set; }
    }
}
