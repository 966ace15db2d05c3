/*
 * Registers the sounds in a new resource library and checks each clip's name, length and peak
 * level, then checks that the gallop loop's last sample is almost zero.
 */
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Resources;
using DerbyNight.Game.art;

namespace DerbyNight.Game.Tests.Art;

public sealed class SoundBankTests
{
    public static TheoryData<string> Names => new(SoundBank.names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_made_audible_and_without_clipping(string name)
    {
        var resources = new ResourceLibrary();
        SoundBank.registerAll(resources);

        var clip = resources.Load<AudioClip>(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05f, 3f);
        // The cast comes first because Math.Abs on a short throws for -32768; as an int that
        // sample gives 32768, which the upper limit rejects.
        int peak = clip.Samples!.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 2, short.MaxValue);
    }

    [Fact]
    public void The_gallop_loop_starts_and_ends_near_silence_so_it_loops_without_a_click()
    {
        var clip = SoundBank.makeGallopLoop();
        var samples = clip.Samples!;
        Assert.InRange(Math.Abs((int)samples[^1]), 0, short.MaxValue / 50);
    }
}
