using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Resources;

namespace DerbyNight.Game.art;

/// <summary>
/// The game's music: a relaxed casino-lounge tune of sixteen bars in F major, composed and played by
/// this code (walking bass, electric-piano stabs, a vibraphone line and brushes on swung eighths), so no
/// recording and no licence is involved. It loops without a seam: the tails of the last notes ring on
/// into the first bar. Deterministic: every run makes the same track.
/// </summary>
public static class MusicTrack
{
    public const string name = "musicLounge";

    public const float beatsPerMinute = 112f;

    private const int sampleRate = SoundBank.sampleRate;

    /// <summary>Seconds of one beat and of the whole loop (sixteen bars of four beats).</summary>
    public static float beat => 60f / beatsPerMinute;

    public static float loopSeconds => beat * 4f * Bars.Length;

    private static readonly int[] Maj7 = [0, 4, 7, 11, 14];
    private static readonly int[] Min7 = [0, 3, 7, 10, 14];
    private static readonly int[] Dom7 = [0, 4, 7, 10, 14];
    private static readonly int[] Min6 = [0, 3, 7, 9, 14];

    // Each bar: up to two chords (root as a MIDI note, and the chord's tones above the root in semitones).
    private static readonly (int root, int[] tones)[][] Bars =
    [
        [(53, Maj7)], [(50, Min7)], [(55, Min7)], [(48, Dom7)],
        [(53, Maj7)], [(50, Min7)], [(55, Min7)], [(48, Dom7)],
        [(46, Maj7)], [(46, Min6)], [(57, Min7), (50, Dom7)], [(55, Min7), (48, Dom7)],
        [(53, Maj7)], [(50, Min7)], [(55, Min7)], [(48, Dom7)],
    ];

    public static void register(ResourceLibrary resources) => resources.RegisterFactory(name, () => make());

    public static AudioClip make()
    {
        int length = (int)MathF.Round(loopSeconds * sampleRate);
        var buffer = new float[length];
        uint seed = 0x2545F491u;
        float b = beat;

        for (int bar = 0; bar < Bars.Length; bar++)
        {
            var chords = Bars[bar];
            for (int q = 0; q < 4; q++)
            {
                var (root, tones) = chords[Math.Min(chords.Length - 1, q * chords.Length / 4)];
                float at = ((bar * 4) + q) * b;

                // Walking bass: root on the first beat of each chord, then chord tones and a step into the next root.
                int nextRoot = q == 3 || (chords.Length == 2 && q == 1)
                    ? nextChordRoot(bar, q)
                    : root;
                int bassNote = (q % 2) switch
                {
                    0 when q == 0 || chords.Length == 2 => root,
                    0 => root + 7,
                    _ when nextRoot != root || q == 3 => nextRoot + (nextRoot > root ? -1 : 1),
                    _ => root + tones[1],
                };
                pluckBass(buffer, at, midi(bassNote - 12), 0.55f);

                // Electric-piano stabs on two and four, a softer one on the "and" of four.
                if (q is 1 or 3)
                {
                    foreach (int t in new[] { tones[1], tones[3], tones[4] })
                    {
                        keys(buffer, at, midi(root + 12 + t), 0.16f, b * 0.7f);
                    }
                }

                // Brushes: every swung eighth, accents on two and four.
                brush(buffer, at, q is 1 or 3 ? 0.09f : 0.05f, ref seed);
                brush(buffer, at + (b * 0.66f), 0.035f, ref seed);

                // The vibraphone plays chord tones on swung eighths, resting now and then.
                foreach (float part in new[] { 0f, 0.66f })
                {
                    if (next(ref seed) % 5 < 2)
                    {
                        continue;
                    }

                    int tone = tones[(int)(next(ref seed) % (uint)tones.Length)];
                    vibes(buffer, at + (part * b), midi(root + 24 + tone), 0.2f, b * 1.2f);
                }
            }
        }

        // A gentle low-pass keeps the mix warm; then into 16-bit with headroom.
        // The filter starts in the state the loop's end leaves it in, so the seam is as smooth as the rest.
        float smooth = 0f;
        for (int i = length - 4096; i < length; i++)
        {
            smooth += 0.35f * (buffer[i] - smooth);
        }

        float peak = 1e-6f;
        for (int i = 0; i < length; i++)
        {
            smooth += 0.35f * (buffer[i] - smooth);
            buffer[i] = smooth;
            peak = MathF.Max(peak, MathF.Abs(smooth));
        }

        var samples = new short[length];
        float gain = 0.6f / peak;
        for (int i = 0; i < length; i++)
        {
            samples[i] = (short)Math.Clamp(buffer[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    private static int nextChordRoot(int bar, int beatInBar)
    {
        var chords = Bars[bar];
        if (chords.Length == 2 && beatInBar == 1)
        {
            return chords[1].root;
        }

        return Bars[(bar + 1) % Bars.Length][0].root;
    }

    private static float midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a note's samples from <paramref name="start"/> on, wrapping past the loop's end to its start.</summary>
    private static void add(float[] buffer, float start, float seconds, Func<float, float> voice)
    {
        int first = (int)(start * sampleRate);
        int count = (int)(seconds * sampleRate);
        for (int i = 0; i < count; i++)
        {
            buffer[(first + i) % buffer.Length] += voice(i / (float)sampleRate);
        }
    }

    private static void pluckBass(float[] buffer, float start, float frequency, float level) =>
        add(buffer, start, 1.2f, t =>
        {
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 3.2f);
            float w = 2f * MathF.PI * frequency * t;
            return level * env * (MathF.Sin(w) + (0.3f * MathF.Sin(2f * w)) + (0.1f * MathF.Sin(3f * w)));
        });

    private static void keys(float[] buffer, float start, float frequency, float level, float hold) =>
        add(buffer, start, hold + 0.4f, t =>
        {
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 5f) * (t < hold ? 1f : MathF.Exp(-(t - hold) * 12f));
            float w = 2f * MathF.PI * frequency * t;
            return level * env * (MathF.Sin(w + (0.6f * MathF.Exp(-t * 8f) * MathF.Sin(2f * w))) + (0.15f * MathF.Sin(3f * w)));
        });

    private static void vibes(float[] buffer, float start, float frequency, float level, float ring) =>
        add(buffer, start, ring + 0.5f, t =>
        {
            float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 2.4f) * (1f + (0.25f * MathF.Sin(2f * MathF.PI * 5.5f * t)));
            float w = 2f * MathF.PI * frequency * t;
            return level * env * (MathF.Sin(w) + (0.25f * MathF.Exp(-t * 6f) * MathF.Sin(4f * w)));
        });

    private static void brush(float[] buffer, float start, float level, ref uint seed)
    {
        var noise = new float[(int)(0.12f * sampleRate)];
        for (int i = 0; i < noise.Length; i++)
        {
            noise[i] = ((next(ref seed) / (float)uint.MaxValue) * 2f) - 1f;
        }

        float previous = 0f;
        add(buffer, start, 0.12f, t =>
        {
            int i = Math.Min(noise.Length - 1, (int)(t * sampleRate));

            // A first difference brightens the noise into a brush on a snare's skin.
            float bright = noise[i] - previous;
            previous = noise[i];
            return level * MathF.Exp(-t * 30f) * bright;
        });
    }

    private static uint next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
