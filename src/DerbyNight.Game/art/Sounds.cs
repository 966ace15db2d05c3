using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Resources;

namespace DerbyNight.Game.art;

/// <summary>
/// The game's sounds, synthesised in code (so no recording and no licence is involved) and registered
/// as <see cref="AudioClip"/> resources by name; each clip is made on first load. Deterministic: the
/// noise comes from a fixed-seed generator of its own, not from the game's random source.
/// </summary>
public static class SoundBank
{
    public const string chipClick = "chipClick";
    public const string tap = "tap";
    public const string countdownBeep = "countdownBeep";
    public const string gallopLoop = "gallopLoop";
    public const string finishBell = "finishBell";
    public const string crowdCheer = "crowdCheer";
    public const string coinPayout = "coinPayout";
    public const string messageBeep = "messageBeep";
    public const string winChime = "winChime";
    public const string betterLuck = "betterLuck";
    public const string obstacleBump = "GruntObstacoleHit";
    public const string startingShoot = "startingShoot";

    /// <summary>Prefix of the spoken-count stand-ins "countDown_1" … "countDown_10" of the multiplayer countdown.</summary>
    public const string countDownPrefix = "countDown_";

    public const int sampleRate = 44100;

    /// <summary>Every name this bank registers.</summary>
    public static IReadOnlyList<string> names { get; } = new[]
    {
        chipClick, tap, countdownBeep, gallopLoop, finishBell, crowdCheer, coinPayout, messageBeep, obstacleBump, startingShoot,
    }.Concat(Enumerable.Range(1, 10).Select(i => countDownPrefix + i)).ToArray();

    public static void registerAll(ResourceLibrary resources)
    {
        resources.RegisterFactory(chipClick, () => makeChipClick());
        resources.RegisterFactory(tap, () => makeTap());
        resources.RegisterFactory(countdownBeep, () => makeBeep(countdownBeep, 880f, 0.16f));
        resources.RegisterFactory(gallopLoop, () => makeGallopLoop());
        resources.RegisterFactory(finishBell, () => makeFinishBell());
        resources.RegisterFactory(crowdCheer, () => makeCrowdCheer());
        resources.RegisterFactory(coinPayout, () => makeCoinPayout());
        resources.RegisterFactory(messageBeep, () => makeMessageBeep());
        resources.RegisterFactory(winChime, () => makeWinChime());
        resources.RegisterFactory(betterLuck, () => makeBetterLuck());
        resources.RegisterFactory(obstacleBump, () => makeBump());
        resources.RegisterFactory(startingShoot, () => makeShot());
        for (int i = 1; i <= 10; i++)
        {
            int n = i;

            // The count rises in pitch towards the start; the last second is the longest.
            resources.RegisterFactory(countDownPrefix + n, () => makeBeep(countDownPrefix + n, 520f + ((10 - n) * 40f), n == 1 ? 0.35f : 0.18f));
        }
    }

    /// <summary>Two clay chips knocking: short bright bursts of filtered noise.</summary>
    public static AudioClip makeChipClick()
    {
        var buffer = new float[Samples(0.12f)];
        var noise = new Noise(11);
        Knock(buffer, 0f, 0.035f, 3400f, noise, 0.9f);
        Knock(buffer, 0.045f, 0.03f, 2800f, noise, 0.55f);
        return Clip(chipClick, buffer);
    }

    /// <summary>A soft wooden tap for buttons.</summary>
    public static AudioClip makeTap()
    {
        var buffer = new float[Samples(0.07f)];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Exp(-t * 70f);
            buffer[i] = env * (0.6f * Sin(1200f, t) + 0.3f * Sin(2350f, t));
        }

        return Clip(tap, buffer);
    }

    /// <summary>A clean sine beep with a click-free envelope.</summary>
    public static AudioClip makeBeep(string name, float frequency, float seconds)
    {
        var buffer = new float[Samples(seconds)];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)sampleRate;
            buffer[i] = 0.55f * Envelope(t, seconds, 0.005f, 0.04f) * (Sin(frequency, t) + (0.2f * Sin(frequency * 2f, t)));
        }

        return Clip(name, buffer);
    }

    /// <summary>
    /// One second of galloping that loops seamlessly: two strides of four hoof beats on soft turf
    /// (a thud plus a little dirt), at about 150 strides a minute.
    /// </summary>
    public static AudioClip makeGallopLoop()
    {
        const float length = 0.8f;
        var buffer = new float[Samples(length)];
        var noise = new Noise(23);
        float[] beats = { 0f, 0.075f, 0.15f, 0.2f };
        for (int stride = 0; stride < 2; stride++)
        {
            foreach (float beat in beats)
            {
                float start = (stride * length / 2f) + beat;
                Thud(buffer, start, 95f + (beat * 120f), 0.8f - beat, noise);
            }
        }

        return Clip(gallopLoop, buffer);
    }

    /// <summary>A struck brass bell: inharmonic partials with long decays, rung twice.</summary>
    public static AudioClip makeFinishBell()
    {
        var buffer = new float[Samples(2.2f)];
        float[] partials = { 1f, 2.0f, 2.76f, 5.4f, 8.93f };
        float[] levels = { 0.5f, 0.3f, 0.22f, 0.12f, 0.06f };
        foreach (float strike in new[] { 0f, 0.45f })
        {
            for (int i = Samples(strike); i < buffer.Length; i++)
            {
                float t = (i / (float)sampleRate) - strike;
                float sum = 0f;
                for (int p = 0; p < partials.Length; p++)
                {
                    sum += levels[p] * MathF.Exp(-t * (1.6f + (p * 1.4f))) * Sin(660f * partials[p], t);
                }

                buffer[i] += 0.6f * sum;
            }
        }

        return Clip(finishBell, buffer);
    }

    /// <summary>A crowd's cheer: band-limited noise swelling and fading, with a slow wobble of many voices.</summary>
    public static AudioClip makeCrowdCheer()
    {
        const float seconds = 2.5f;
        var buffer = new float[Samples(seconds)];
        var noise = new Noise(37);
        float low = 0f, band = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)sampleRate;

            // A state-variable filter around 900 Hz gives the noise a vocal "aah" colour.
            float f = 2f * MathF.Sin(MathF.PI * (850f + (150f * Sin(3.1f, t))) / sampleRate);
            float high = noise.Next() - low - (0.6f * band);
            band += f * high;
            low += f * band;
            float env = Envelope(t, seconds, 0.35f, 1.2f) * (0.8f + (0.2f * Sin(5.3f, t)));
            buffer[i] = 0.9f * env * band;
        }

        return Clip(crowdCheer, buffer);
    }

    /// <summary>Coins trickling onto the felt: a run of bright metallic pings at a quickening pace.</summary>
    public static AudioClip makeCoinPayout()
    {
        var buffer = new float[Samples(1.1f)];
        var noise = new Noise(41);
        float at = 0f;
        for (int n = 0; n < 9; n++)
        {
            float pitch = 2600f + (noise.Next() * 500f);
            Ping(buffer, at, pitch, 0.45f + (0.1f * noise.Next()));
            at += 0.11f - (n * 0.006f);
        }

        return Clip(coinPayout, buffer);
    }

    /// <summary>A bright rising major arpeggio on a soft mallet, its last note left to ring: a place won.</summary>
    public static AudioClip makeWinChime()
    {
        var buffer = new float[Samples(1.3f)];
        float[] notes = { 784f, 988f, 1175f, 1568f };
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.09f;
            float decay = n == notes.Length - 1 ? 2.6f : 7f;
            for (int i = Samples(start); i < buffer.Length; i++)
            {
                float t = (i / (float)sampleRate) - start;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay);
                buffer[i] += 0.5f * env * ((0.75f * Sin(notes[n], t)) + (0.2f * Sin(notes[n] * 2f, t)) + (0.05f * Sin(notes[n] * 3f, t)));
            }
        }

        return Clip(winChime, buffer);
    }

    /// <summary>Two soft falling notes, muted and low: a race that paid nothing.</summary>
    public static AudioClip makeBetterLuck()
    {
        const float seconds = 1.1f;
        var buffer = new float[Samples(seconds)];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)sampleRate;
            bool second = t >= 0.32f;
            float f = second ? 294f : 392f;
            float local = second ? t - 0.32f : t;
            float env = MathF.Min(1f, local / 0.03f) * MathF.Exp(-local * (second ? 2.8f : 6f));
            buffer[i] = env * ((0.8f * Sin(f, t)) + (0.15f * Sin(f * 2f, t)));
        }

        // The table plays it quietly: the loss is noted, not rubbed in.
        return Clip(betterLuck, buffer);
    }

    /// <summary>Two quick rising notes for an incoming chat line.</summary>
    public static AudioClip makeMessageBeep()
    {
        var buffer = new float[Samples(0.22f)];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)sampleRate;
            float f = t < 0.1f ? 988f : 1319f;
            float local = t < 0.1f ? t : t - 0.1f;
            buffer[i] = 0.4f * Envelope(local, t < 0.1f ? 0.1f : 0.12f, 0.004f, 0.05f) * Sin(f, t);
        }

        return Clip(messageBeep, buffer);
    }

    /// <summary>A dull body bump: a low falling thud.</summary>
    public static AudioClip makeBump()
    {
        var buffer = new float[Samples(0.3f)];
        Thud(buffer, 0f, 70f, 1f, new Noise(53));
        return Clip(obstacleBump, buffer);
    }

    /// <summary>A starter's pistol: a sharp crack of noise with a short room tail.</summary>
    public static AudioClip makeShot()
    {
        var buffer = new float[Samples(0.7f)];
        var noise = new Noise(61);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)sampleRate;
            float crack = MathF.Exp(-t * 90f);
            float tail = 0.25f * MathF.Exp(-t * 7f);
            buffer[i] = (crack + tail) * noise.Next();
        }

        return Clip(startingShoot, buffer);
    }

    private static void Knock(float[] buffer, float start, float seconds, float frequency, Noise noise, float level)
    {
        int from = Samples(start);
        int count = Math.Min(Samples(seconds), buffer.Length - from);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Exp(-t * 160f);
            buffer[from + i] += level * env * ((0.55f * Sin(frequency, t)) + (0.45f * noise.Next()));
        }
    }

    private static void Thud(float[] buffer, float start, float frequency, float level, Noise noise)
    {
        int from = Samples(start);
        int count = Math.Min(Samples(0.12f), buffer.Length - from);
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;

            // The pitch drops as the hoof lands, like a struck drum skin.
            float f = frequency * (1f + (1.5f * MathF.Exp(-t * 60f)));
            phase += 2f * MathF.PI * f / sampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 38f);
            float dirt = 0.25f * noise.Next() * MathF.Exp(-t * 90f);
            buffer[from + i] += level * 0.8f * (body + dirt);
        }
    }

    private static void Ping(float[] buffer, float start, float frequency, float level)
    {
        for (int i = Samples(start); i < buffer.Length; i++)
        {
            float t = (i / (float)sampleRate) - start;
            float env = MathF.Exp(-t * 18f);
            if (env < 0.001f)
            {
                break;
            }

            buffer[i] += level * env * ((0.6f * Sin(frequency, t)) + (0.3f * Sin(frequency * 2.41f, t)) + (0.1f * Sin(frequency * 3.9f, t)));
        }
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack)
        {
            return t / attack;
        }

        return t > length - release ? Math.Max(0f, (length - t) / release) : 1f;
    }

    private static float Sin(float frequency, float t) => MathF.Sin(2f * MathF.PI * frequency * t);

    private static int Samples(float seconds) => (int)MathF.Round(seconds * sampleRate);

    private static AudioClip Clip(string name, float[] buffer)
    {
        // Normalise to a common loudness that leaves headroom for overlapping voices.
        float peak = 0f;
        foreach (float s in buffer)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        float gain = peak > 0f ? 0.8f / peak : 0f;
        var samples = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            samples[i] = (short)Math.Clamp(buffer[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>White noise from a fixed seed, so every run makes the same sounds.</summary>
    private sealed class Noise
    {
        private uint state;

        public Noise(uint seed)
        {
            state = seed * 2654435761u;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
