/*
 * Checks that an audio source tells whether it is playing from game time, by stepping a runtime in
 * 0.1-second frames. MakeSource builds a source around the shared one-second clip, Advance or
 * RunFrame moves the clock, and the test then reads IsPlaying or the count of active voices. The
 * volume test works apart from the rest: it has its own runtime with RecordingBackend, which keeps
 * the last volume given for each voice.
 */
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Audio;

/// <summary>Is-playing by game time with the silent backend: the answer must not depend on a sound card.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly Runtime runtime = new();
    /// <summary>
    /// 44,100 samples at 44,100 per second last one second, the length that the frame counts and
    /// waits below are worked out from.
    /// </summary>
    private readonly AudioClip oneSecond = new("beep", new short[44100], 44100);

    public void Dispose() => runtime.Dispose();

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, int framesPlaying)
    {
        var source = MakeSource(s => s.Pitch = pitch);
        source.Play();
        // At pitch 2 the clip lasts 1 / 2 = 0.5 seconds, or 5 frames: it must be playing before
        // each of them and finished straight after the fifth.
        for (int frame = 0; frame < framesPlaying; frame++)
        {
            Assert.True(source.IsPlaying, $"frame {frame} of {framesPlaying}");
            runtime.RunFrame(Frame);
        }

        Assert.False(source.IsPlaying);
        Assert.Equal(0, runtime.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Play_if_not_already_playing_does_not_restart_the_clip()
    {
        var source = MakeSource();
        int starts = 0;
        for (int frame = 0; frame < 25; frame++)
        {
            if (!source.IsPlaying)
            {
                source.Play();
                starts++;
            }

            runtime.RunFrame(Frame);
        }

        // Started at 0, 1.0 and 2.0 seconds.
        Assert.Equal(3, starts);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_hiding_the_object_stops_it()
    {
        var source = MakeSource(s => s.Loop = true);
        source.Play();
        Advance(5f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_count_as_playing()
    {
        var twoSeconds = new AudioClip("long", new short[88200], 44100);
        var source = MakeSource();
        source.Play();
        Advance(0.5f);
        // The main clip ends at 1.0 second, but this shot runs from 0.5 to 2.5, so at 1.5 seconds
        // one voice is left and at 2.5 none.
        source.PlayOneShot(twoSeconds);
        Advance(1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, runtime.Audio.ActiveVoiceCount);
        Advance(1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_pitch_mid_clip_rescales_what_is_left()
    {
        var source = MakeSource();
        source.Play();
        Advance(0.5f);
        // Half a second of clip is left, which takes 0.5 / 0.5 = 1 second at the new pitch: still
        // playing after 0.9 seconds, over after 1.1.
        source.Pitch = 0.5f;
        Advance(0.9f);
        Assert.True(source.IsPlaying);
        Advance(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_set_to_play_on_shown_starts_with_its_scene()
    {
        var source = MakeSource(s => s.PlayOnShown = true);
        Assert.True(source.IsPlaying);
        Assert.False(MakeSource().IsPlaying);
    }

    [Fact]
    public void Volumes_reach_the_backend_scaled_by_the_effects_or_music_setting()
    {
        var backend = new RecordingBackend();
        using var withBackend = new Runtime(new RuntimeOptions { Audio = backend });
        AudioSource effects = null!, music = null!;
        withBackend.Create("sounds", null, o =>
        {
            effects = o.AddComponent<AudioSource>(s => { s.Clip = oneSecond; s.Volume = 0.5f; });
            music = o.AddComponent<AudioSource>(s => { s.Clip = oneSecond; s.IsMusic = true; s.Loop = true; });
        });
        withBackend.Audio.EffectsVolume = 0.5f;
        // Effects must start first, because RecordingBackend numbers voices from 1 and the checks
        // read effects as voice 1. Its volume is 0.5 * 0.5 = 0.25.
        effects.Play();
        music.Play();
        Assert.Equal(0.25f, backend.Volumes[1]);
        Assert.Equal(1f, backend.Volumes[2]);

        withBackend.Audio.MusicVolume = 0.2f;
        Assert.Equal(0.2f, backend.Volumes[2]);
        Assert.Equal(0.25f, backend.Volumes[1]);
    }

    private AudioSource MakeSource(Action<AudioSource>? configure = null)
    {
        AudioSource source = null!;
        // The settings are applied inside the callbacks, so PlayOnShown is already set when the
        // object is shown and the clip can start without a frame being run.
        runtime.Create("sound", null, o => source = o.AddComponent<AudioSource>(s =>
        {
            s.Clip = oneSecond;
            configure?.Invoke(s);
        }));
        return source;
    }

    private void Advance(float seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame to the cast.
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            runtime.RunFrame(Frame);
        }
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        private int next;

        public Dictionary<int, float> Volumes { get; } = new();

        public bool IsAvailable => true;

        public float MasterVolume { get; set; } = 1f;

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Volumes[++next] = volume;
            return next;
        }

        public void Stop(int voice) => Volumes.Remove(voice);

        public bool IsPlaying(int voice) => Volumes.ContainsKey(voice);

        public void SetVolume(int voice, float volume)
        {
            // A voice that was stopped has no entry, and writing one here would make IsPlaying
            // report it as running again.
            if (Volumes.ContainsKey(voice))
            {
                Volumes[voice] = volume;
            }
        }

        public void SetPitch(int voice, float pitch)
        {
        }

        public void Update()
        {
        }
    }
}
