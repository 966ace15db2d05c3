using DerbyNight.Rendering.Probe;
using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;
using EngineColor = DerbyNight.Engine.Rendering.Color;

namespace DerbyNight.Rendering.Tests;

/// <summary>
/// The parts of a background that a later opaque panel hides are left undrawn, and the frame looks the same:
/// every pixel outside the panel's filled part, its rounded corners included, still shows the background.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CoverTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public CoverTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [Fact]
    public void A_background_under_an_opaque_panel_is_drawn_around_it_and_the_frame_is_unchanged()
    {
        if (!display.Available(output))
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("derbynight-cover-").FullName;
        try
        {
            var (exit, text) = ProbeProcess.Run(display.Display!, TimeSpan.FromMinutes(1), "cover", folder);
            output.WriteLine(text);
            Assert.Equal(0, exit);
            var image = PngImage.Load(Path.Combine(folder, "cover.png"));

            // Nothing of the first frames' magenta is left, nor of the clipped rectangle under the panel.
            int magenta = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    magenta += r > 200 && g < 60 && b > 200 ? 1 : 0;
                }
            }

            Assert.Equal(0, magenta);
            var panel = CoverProbe.PanelRect;
            AssertColour(image, (int)panel.Center.X, (int)panel.Center.Y, CoverProbe.Panel, "the panel");
            AssertColour(image, (int)panel.X + 4, (int)panel.Y + 4, CoverProbe.Background, "outside the panel's rounded corner");
            AssertColour(image, (int)panel.Right - 4, (int)panel.Bottom - 4, CoverProbe.Background, "outside the panel's rounded corner");
            AssertColour(image, (int)panel.X + 2, (int)panel.Center.Y - 60, CoverProbe.Panel, "the panel's straight edge");
            AssertColour(image, 10, 10, CoverProbe.Background, "the background");
            AssertColour(image, 60, (int)CoverProbe.StripRect.Center.Y, EngineColor.Lerp(CoverProbe.Background, EngineColor.White, 0.5f), "the strip over the background");

            // The background was drawn around the panel, not under it: about the panel's area less.
            var pixels = long.Parse(System.Text.RegularExpressions.Regex.Match(text, @"rectangle pixels (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            long asked = (640L * 360) + (560 * 40) + (200 * 200) + (440 * 240);
            Assert.InRange(pixels, 1, asked - (300L * 200));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void AssertColour(PngImage image, int x, int y, EngineColor expected, string what)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (r, g, b, _) = image[x, y];
        bool close = Math.Abs(r - er) <= 3 && Math.Abs(g - eg) <= 3 && Math.Abs(b - eb) <= 3;
        Assert.True(close, $"{what} at ({x}, {y}): expected ({er}, {eg}, {eb}), found ({r}, {g}, {b})");
    }
}
