using System.Text.Json;
using DerbyNight.Rendering.Probe;
using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;
using EngineColor = DerbyNight.Engine.Rendering.Color;

namespace DerbyNight.Rendering.Tests;

/// <summary>
/// Draws the probe scene in a real window (software OpenGL under Xvfb) and checks the screenshots:
/// clear colours, light direction, object placement against the engine's own camera maths, the
/// orthographic inset, and the UI on top (panel, text, texture orientation, clipping).
/// </summary>
public sealed class RenderProbeTests : IClassFixture<DisplayFixture>, IClassFixture<RenderProbeTests.ProbeRun>
{
    private readonly ProbeRun run;
    private readonly ITestOutputHelper output;

    /// <summary>
    /// xUnit builds a new instance of this class for each test but shares the ProbeRun among them,
    /// so this call comes once per test and only the first does the work. The fixture is not given
    /// the display itself, which is why the run starts from here.
    /// </summary>
    public RenderProbeTests(ProbeRun run, DisplayFixture display, ITestOutputHelper output)
    {
        this.run = run;
        this.output = output;
        if (display.Available(output))
        {
            run.EnsureRan(display.Display!);
        }
    }

    /// <summary>
    /// Scene stays null until EnsureRan has loaded it, so this must be asked before Scene, Scene2x
    /// or Point is used.
    /// </summary>
    private bool Ready => run.Scene != null;

    [WindowFact]
    public void Cameras_clear_to_their_background_colours()
    {
        if (!Ready)
        {
            return;
        }

        var image = run.Scene!;
        AssertColour(image, image.Width - 6, 6, ProbeScene.Background, 3, "sky of the perspective camera");
        var corner = run.Point("insetCorner");
        AssertColour(image, corner.X, corner.Y, ProbeScene.InsetBackground, 3, "orthographic inset background");
        // The reported screen size and the picture size must agree, because the points in Expect
        // serve as pixel positions in the picture without any scaling.
        Assert.Equal(new[] { 1280f, 720f }, run.Expect["screen"]);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    [WindowFact]
    public void A_depth_only_camera_draws_over_the_picture_without_clearing_its_colours()
    {
        if (!Ready)
        {
            return;
        }

        var image = run.Scene!;
        var marker = run.Point("marker");
        AssertColour(image, marker.X, marker.Y, ProbeScene.Marker, 2, "marker of the depth-only camera");
        var corner = run.Point("overlayCorner");
        // Being different from one colour would also hold for a corner cleared to black, so the
        // next check asks for the green of the ground as well.
        AssertNotColour(image, corner.X, corner.Y, ProbeScene.NeverShown, "corner of the depth-only camera");
        var (r, g, b, _) = image[corner.X, corner.Y];
        Assert.True(g > r && g > b, $"the main camera's ground should still show in the corner, found ({r}, {g}, {b})");
    }

    [WindowFact]
    public void Textures_on_meshes_stand_upright_on_the_faces_seen_from_outside()
    {
        if (!Ready)
        {
            return;
        }

        // The face is in shade, so colours are dim but keep their hue: red, green over blue.
        var image = run.Scene!;
        // Three different corners are enough to tell the ways a texture can be turned: a
        // left-right flip swaps red and green, and an upside-down one brings blue to the top left.
        var (r, g, b, _) = image[run.Point("texTopLeft").X, run.Point("texTopLeft").Y];
        Assert.True(r > 25 && g < 10 && b < 10, $"top left quarter should be red, found ({r}, {g}, {b})");
        (r, g, b, _) = image[run.Point("texTopRight").X, run.Point("texTopRight").Y];
        Assert.True(g > 25 && r < 10 && b < 10, $"top right quarter should be green, found ({r}, {g}, {b})");
        (r, g, b, _) = image[run.Point("texBottomLeft").X, run.Point("texBottomLeft").Y];
        Assert.True(b > 25 && r < 10 && g < 10, $"bottom left quarter should be blue, found ({r}, {g}, {b})");
    }

    [WindowFact]
    public void See_through_materials_blend_with_what_is_behind_them()
    {
        if (!Ready)
        {
            return;
        }

        // Half-transparent unlit white over the lit ground: halfway between the two.
        var image = run.Scene!;
        // The ground is read from the picture beside the glass rather than computed, so the
        // expected blend follows whatever light falls on it.
        var ground = image[run.Point("besideGlass").X, run.Point("besideGlass").Y];
        var glass = image[run.Point("glass").X, run.Point("glass").Y];
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"the ground beside the glass should be green, found {ground}");
        // For a ground red of 60 the middle is (255 + 60) / 2 = 157 in whole numbers, and 145 to
        // 169 is accepted.
        Assert.InRange(glass.R, ((255 + ground.R) / 2) - 12, ((255 + ground.R) / 2) + 12);
        Assert.InRange(glass.G, ((255 + ground.G) / 2) - 12, ((255 + ground.G) / 2) + 12);
        Assert.InRange(glass.B, ((255 + ground.B) / 2) - 12, ((255 + ground.B) / 2) + 12);
    }

    [WindowFact]
    public void Faces_towards_the_light_are_brighter_than_faces_away_from_it()
    {
        if (!Ready)
        {
            return;
        }

        var image = run.Scene!;
        float top = Brightness(image, run.Point("shadeTop"));
        float side = Brightness(image, run.Point("shadeSide"));
        // Front is held to a level of its own as well as compared with the side: 0.18 × 255 is
        // 45.9, so it must lie between 37.9 and 53.9. Comparisons alone would not notice a change
        // in the ambient light.
        float front = Brightness(image, run.Point("shadeFront"));
        output.WriteLine($"top {top}, side {side}, front {front}");

        // Light falls down, towards -X and towards the camera: top fully, +X side at a slant, the camera's side not at all.
        Assert.True(top > side + 40, $"top face {top} should be clearly brighter than the slanted side {side}");
        Assert.True(side > front + 40, $"side face {side} should be clearly brighter than the face in shade {front}");

        // The face in shade shows ambient light only: 0.2 × 0.9 of full white.
        Assert.InRange(front, 0.18f * 255 - 8, (0.18f * 255) + 8);
    }

    [WindowFact]
    public void Objects_appear_where_the_engine_camera_projects_them()
    {
        if (!Ready)
        {
            return;
        }

        var image = run.Scene!;
        var red = run.Point("redCube");
        var (r, g, b, _) = image[red.X, red.Y];
        // The cube's exact shade depends on the light, so the hue is tested: (120, 40, 30) passes,
        // since 120 > 90 and 120 > 70. The added 10 keeps nearly black pixels from passing.
        Assert.True(r > 2 * g + 10 && r > 2 * b + 10, $"the red cube should be at {red}, found ({r}, {g}, {b})");

        // Mirrored axes would put it on the other side of the picture.
        Assert.True(red.X < image.Width / 2, "world +X is on the left for a camera looking along +Z");
        // A point at x 400 of 1280 has its mirror at 880. The check on the left half comes first,
        // as a cube in the middle would be its own mirror image.
        var (mr, mg, mb, _) = image[image.Width - red.X, red.Y];
        Assert.False(mr > 2 * mg + 10 && mr > 2 * mb + 10, "the red cube must not show at its mirror position");

        var green = run.Point("insetGreen");
        // Unlit, so the colour reaches the screen without shading and can be compared almost
        // exactly.
        AssertColour(image, green.X, green.Y, new EngineColor(0.1f, 0.7f, 0.2f), 3, "unlit green cube in the orthographic inset");
    }

    [WindowFact]
    public void Ui_is_drawn_over_the_scene_with_text_texture_and_clipping()
    {
        if (!Ready)
        {
            return;
        }

        var image = run.Scene!;
        var sphere = run.Point("sphere");
        // The sampled point is where the sphere is projected, so finding the overlay's colour
        // there shows that the UI is drawn later than the scene and covers it.
        AssertColour(image, sphere.X, sphere.Y, ProbeScene.Overlay, 2, "UI rectangle over the sphere");

        // The panel itself, away from its text.
        var panel = image[(int)ProbeScene.PanelRect.X + 12, (int)ProbeScene.PanelRect.Bottom - 12];
        Assert.True(panel.R < 40 && panel.G < 40 && panel.B < 45, $"panel should be dark, found {panel}");

        // Counting bright pixels in the label's rectangle proves that text is there without tying
        // the test to the exact place of each letter.
        int white = CountPixels(image, ProbeScene.LabelRect, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(white > 150, $"the label should have white text pixels, found {white}");
        int yellow = CountPixels(image, new(36, 80, 350, 40), p => p.R > 200 && p.G > 150 && p.B < 120);
        Assert.True(yellow > 100, $"the bold cash label should have yellow text pixels, found {yellow}");

        // Wrapped text runs over several lines of the block.
        int lowerLines = CountPixels(image, ProbeScene.WrapRect with { Y = ProbeScene.WrapRect.Y + 45, Height = 40 }, p => p.R > 200 && p.G > 200);
        // The band counted is 40 pixels high and begins 45 below the top of the block, so text
        // that stayed on its first line would leave it bare.
        Assert.True(lowerLines > 80, $"wrapped text should reach the third line, found {lowerLines}");

        // Texture rows run top first: red, green over blue, white.
        var c = ProbeScene.CheckerRect;
        // The four quarters differ in colour, so any flip or quarter turn of the texture puts a
        // wrong colour at one of these points at least.
        AssertColour(image, (int)(c.X + 20), (int)(c.Y + 20), new EngineColor(1, 0, 0), 2, "checker top left");
        AssertColour(image, (int)(c.X + 60), (int)(c.Y + 20), new EngineColor(0, 1, 0), 2, "checker top right");
        AssertColour(image, (int)(c.X + 20), (int)(c.Y + 60), new EngineColor(0, 0, 1), 2, "checker bottom left");
        AssertColour(image, (int)(c.X + 60), (int)(c.Y + 60), new EngineColor(1, 1, 1), 2, "checker bottom right");

        // Nested clips intersect: only the inner square gets the fill.
        var clip = ProbeScene.ClipRect;
        // Each outside point keeps one coordinate offset of the inside one and leaves the clip
        // across a single edge, so a failure tells which edge let the fill through.
        AssertColour(image, (int)clip.X + 30, (int)clip.Y + 30, ProbeScene.ClipFill, 2, "inside the clip");
        AssertNotColour(image, (int)clip.X - 10, (int)clip.Y + 30, ProbeScene.ClipFill, "left of the clip");
        AssertNotColour(image, (int)clip.X + 30, (int)clip.Bottom + 10, ProbeScene.ClipFill, "below the clip");
    }

    [WindowFact]
    public void Screenshot_at_scale_two_draws_the_same_frame_at_twice_the_size()
    {
        if (!Ready)
        {
            return;
        }

        var big = run.Scene2x!;
        Assert.Equal((2560, 1440), (big.Width, big.Height));
        AssertColour(big, big.Width - 10, 10, ProbeScene.Background, 3, "sky at scale 2");
        var sphere = run.Point("sphere");
        // Points are recorded for the picture at scale 1, so both coordinates are doubled here.
        AssertColour(big, sphere.X * 2, sphere.Y * 2, ProbeScene.Overlay, 2, "UI rectangle at scale 2");
        var red = run.Point("redCube");
        var (r, g, b, _) = big[red.X * 2, red.Y * 2];
        Assert.True(r > 2 * g + 10 && r > 2 * b + 10, $"the red cube at scale 2 should be at twice {red}, found ({r}, {g}, {b})");
        var label = ProbeScene.LabelRect;
        int white = CountPixels(big, new(label.X * 2, label.Y * 2, label.Width * 2, label.Height * 2), p => p.R > 200 && p.G > 200 && p.B > 200);
        // Twice the size means four times the area: the 150 white pixels asked for at scale 1
        // become 600.
        Assert.True(white > 600, $"text at scale 2 is drawn at twice the size, found {white} white pixels");
    }

    /// <summary>
    /// Plain mean of the three channels, from 0 to 255, with alpha left out: (100, 150, 200) gives
    /// 150.
    /// </summary>
    private static float Brightness(PngImage image, (int X, int Y) at)
    {
        var (r, g, b, _) = image[at.X, at.Y];
        return (r + g + b) / 3f;
    }

    /// <summary>
    /// Visits whole pixels with the right and bottom edges left out: a rectangle at (36, 80) of
    /// 350x40 covers columns 36 to 385 and rows 80 to 119. It isn't cut to the image, so it must
    /// lie within it.
    /// </summary>
    private static int CountPixels(PngImage image, Engine.Rendering.RectF rect, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int count = 0;
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (int x = (int)rect.X; x < (int)rect.Right; x++)
            {
                if (match(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Each channel may differ by the tolerance, limits included: with 3, an expected 200 accepts
    /// 197 to 203. Alpha is not compared.
    /// </summary>
    private static void AssertColour(PngImage image, int x, int y, EngineColor expected, int tolerance, string what)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (r, g, b, _) = image[x, y];
        bool close = Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance;
        Assert.True(close, $"{what} at ({x}, {y}): expected ({er}, {eg}, {eb}), found ({r}, {g}, {b})");
    }

    /// <summary>
    /// Fails only if all three channels are within 10 of the colour; a single channel 11 away is
    /// enough to count as different.
    /// </summary>
    private static void AssertNotColour(PngImage image, int x, int y, EngineColor colour, string what)
    {
        var (er, eg, eb, _) = colour.ToBytes();
        var (r, g, b, _) = image[x, y];
        bool same = Math.Abs(r - er) <= 10 && Math.Abs(g - eg) <= 10 && Math.Abs(b - eb) <= 10;
        Assert.False(same, $"{what} at ({x}, {y}) should not be ({er}, {eg}, {eb})");
    }

    /// <summary>One run of the probe for all the checks: its screenshots and where things should be.</summary>
    public sealed class ProbeRun : IDisposable
    {
        /// <summary>
        /// The random part of the name keeps runs at the same time out of each other's files.
        /// Nothing is created at this point.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "derbynight-render-" + Guid.NewGuid().ToString("N"));
        private readonly object gate = new();
        private bool ran;

        public PngImage? Scene { get; private set; }

        public PngImage? Scene2x { get; private set; }

        public Dictionary<string, float[]> Expect { get; private set; } = new();

        /// <summary>
        /// Rounds to the nearest pixel. An unknown name throws, as does any name before EnsureRan
        /// has filled Expect.
        /// </summary>
        public (int X, int Y) Point(string name) => ((int)MathF.Round(Expect[name][0]), (int)MathF.Round(Expect[name][1]));

        /// <summary>
        /// The lock makes a second caller wait for a run in progress and find its results, instead
        /// of starting another.
        /// </summary>
        public void EnsureRan(string display)
        {
            lock (gate)
            {
                if (ran)
                {
                    return;
                }

                // Set before the probe starts, so the process is started at most once, whatever
                // the outcome.
                ran = true;
                var (exit, text) = ProbeProcess.Run(display, TimeSpan.FromMinutes(2), "render", folder);
                // Checked before the files are opened, so a failed probe is reported with its own
                // output rather than as a missing picture.
                Assert.True(exit == 0, $"the probe failed ({exit}):\n{text}");
                Scene = PngImage.Load(Path.Combine(folder, "scene.png"));
                Scene2x = PngImage.Load(Path.Combine(folder, "scene@2x.png"));
                Expect = JsonSerializer.Deserialize<Dictionary<string, float[]>>(File.ReadAllText(Path.Combine(folder, "expect.json")))!;
            }
        }

        public void Dispose()
        {
            // The folder doesn't exist if the probe was never started, and deleting a missing
            // folder would throw.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
