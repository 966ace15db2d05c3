using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

public sealed class WindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public WindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowFact(PrivateDisplay = true)]
    public void Window_goes_full_screen_and_back_to_its_size_and_resizes()
    {
        if (!display.Available(output))
        {
            return;
        }

        var (exit, text) = ProbeProcess.Run(display.Display!, TimeSpan.FromMinutes(1), "window");
        output.WriteLine(text);
        Assert.Equal(0, exit);
        var lines = text.Split('\n').Where(l => l.StartsWith("window:", StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();
        Assert.Equal(
            new[]
            {
                "window: start 1280x720 fullscreen=False",
                "window: full 1920x1080 fullscreen=True",
                "window: back 1280x720 fullscreen=False",
                "window: resized 800x600",
            },
            lines);
    }
}
