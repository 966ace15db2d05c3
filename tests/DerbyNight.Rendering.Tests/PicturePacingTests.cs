using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>A picture drawn by a camera is drawn only as often as it visibly changes, and only while it is shown.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PicturePacingTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public PicturePacingTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [Fact]
    public void A_picture_paced_at_30_a_second_skips_frames_stands_still_with_its_view_and_rests_while_hidden()
    {
        if (!display.Available(output))
        {
            return;
        }

        var (exit, text) = ProbeProcess.Run(display.Display!, TimeSpan.FromMinutes(1), "pictures");
        output.WriteLine(text);
        Assert.Equal(0, exit);

        // One second each at 60 frames a second: moving (every other frame), still (once, to catch up with
        // the last move), hidden (never).
        Assert.Contains("pictures: moving 30, still 1, hidden 0", text, StringComparison.Ordinal);
    }
}
