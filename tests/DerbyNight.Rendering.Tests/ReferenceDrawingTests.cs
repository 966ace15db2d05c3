using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>
/// The renderer's shortcuts (a shader fitted to each surface, no blending for opaque surfaces, opaque items
/// ordered by the far end of their bounds, nothing shaded under opaque panels, panels drawn from the font
/// atlas's white cell, a full-window background drawn as the clear, depth cleared with its stencil) leave the picture as it is: the probe scene, with lit, glossy, textured, see-through,
/// two-sided, mirrored and unlit surfaces under panels, is drawn with them and without, pixel for pixel alike;
/// so is a screen of interface only, whose opaque full-window background is drawn as the window's clear.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ReferenceDrawingTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public ReferenceDrawingTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [Fact]
    public void A_frame_drawn_with_the_shortcuts_is_the_frame_drawn_without_them()
    {
        if (!display.Available(output))
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("derbynight-reference-").FullName;
        try
        {
            var (exit, text) = ProbeProcess.Run(display.Display!, TimeSpan.FromMinutes(1), "reference", folder);
            output.WriteLine(text);
            Assert.Equal(0, exit);
            foreach (var (fastFile, referenceFile) in new[] { ("fast.png", "reference.png"), ("fast-interface.png", "reference-interface.png") })
            {
                var fast = PngImage.Load(Path.Combine(folder, fastFile));
                var reference = PngImage.Load(Path.Combine(folder, referenceFile));
                Assert.Equal((reference.Width, reference.Height), (fast.Width, fast.Height));

                int differing = 0;
                string? first = null;
                for (int y = 0; y < fast.Height; y++)
                {
                    for (int x = 0; x < fast.Width; x++)
                    {
                        var a = fast[x, y];
                        var b = reference[x, y];
                        if ((a.R, a.G, a.B) != (b.R, b.G, b.B))
                        {
                            differing++;
                            first ??= $"({x}, {y}): {(a.R, a.G, a.B)} against {(b.R, b.G, b.B)}";
                        }
                    }
                }

                Assert.True(differing == 0, $"{fastFile}: {differing} pixels differ, the first at {first}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
