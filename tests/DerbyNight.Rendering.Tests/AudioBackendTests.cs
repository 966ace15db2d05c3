using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

public sealed class AudioBackendTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public AudioBackendTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowFact]
    public void Playing_works_or_is_silent_without_a_sound_device()
    {
        if (!display.Available(output))
        {
            return;
        }

        var (exit, text) = ProbeProcess.Run(display.Display!, TimeSpan.FromMinutes(1), "audio");
        output.WriteLine(text);
        Assert.Equal(0, exit);
        var line = text.Split('\n').Single(l => l.StartsWith("audio:", StringComparison.Ordinal)).Trim();
        if (line.Contains("available=false", StringComparison.Ordinal))
        {
            // No device: nothing plays and no voice is handed out.
            Assert.Equal("audio: available=false voices=0,0 looping=false left=0", line);
        }
        else
        {
            // Two voices of one clip at once; the looping one still counts as playing; both freed on stop.
            Assert.Equal("audio: available=true voices=1,2 looping=true left=0", line);
        }
    }
}
