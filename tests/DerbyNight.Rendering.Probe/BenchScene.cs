/*
 * Builds a fixed load for measuring frame rate: a camera, two lights, a table and a grid of small
 * items that share a handful of meshes and materials. Build fills the scene once, while Labels
 * produces the UI commands afresh on each call from the runtime's frame counter. The layout uses
 * no random numbers, so runs can be compared.
 */
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Probe;

/// <summary>A table-sized load: 400 lit items of a few shapes and materials, two lights, 30 text labels.</summary>
public static class BenchScene
{
    public static void Build(Runtime runtime)
    {
        runtime.Create("Main Camera", null, o =>
        {
            o.Tag = Camera.MainCameraTag;
            o.Position = new Vector3(0, 18, -16);
            o.LookAt(Vector3.Zero);
            o.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.08f, 0.1f, 0.16f));
        });
        runtime.Create("Key Light", null, o =>
        {
            o.LookAt(new Vector3(-0.4f, -1f, 0.3f));
            o.AddComponent<Light>();
        });
        runtime.Create("Fill Light", null, o =>
        {
            o.LookAt(new Vector3(0.5f, -0.3f, -0.6f));
            o.AddComponent<Light>(l => l.Intensity = 0.35f);
        });

        var meshes = new[] { Mesh.Cube, Mesh.Cylinder, Mesh.Sphere, Mesh.Cube };
        // Eight materials stepping through red, green and blue; even ones have gloss 0.2, odd ones
        // 0.7.
        var materials = Enumerable.Range(0, 8)
            .Select(i => new Material(new Color(0.3f + (0.08f * i), 0.9f - (0.07f * i), 0.4f + (0.05f * (i % 3)))) { Gloss = i % 2 == 0 ? 0.2f : 0.7f })
            .ToArray();
        runtime.Create("Table", null, o =>
        {
            o.LocalScale = new Vector3(24, 0.2f, 24);
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(new Color(0.1f, 0.45f, 0.2f)));
        });
        // With the table this makes 400 objects. The grid is 20 wide, so item 398 lands at x = 18,
        // z = 19 and one cell stays empty.
        for (int i = 0; i < 399; i++)
        {
            int x = i % 20;
            int z = i / 20;
            // A for loop has one i shared by its lambdas; this copy gives the callbacks their own
            // item's number whenever they run.
            int index = i;
            runtime.Create($"Item{i}", null, o =>
            {
                // Subtracting 9.5 centres indexes 0 to 19 on the origin: they run from -10.45 to
                // 10.45, inside the table's scale of 24.
                o.Position = new Vector3((x - 9.5f) * 1.1f, 0.5f, (z - 9.5f) * 1.1f);
                o.LocalScale = new Vector3(0.7f, 0.3f + (0.1f * (index % 5)), 0.7f);
                o.AddComponent<MeshRenderer>(r =>
                {
                    // Meshes repeat every 4 items and materials every 8, so item 13 gets the
                    // cylinder (13 % 4 = 1) and material 5.
                    r.Mesh = meshes[index % meshes.Length];
                    r.Material = materials[index % materials.Length];
                });
            });
        }
    }

    public static IEnumerable<UiDrawCommand> Labels(Runtime runtime)
    {
        for (int i = 0; i < 30; i++)
        {
            // Six columns 300 pixels apart in five rows 60 apart: label 7 starts at x = 320, y =
            // 80.
            var rect = new RectF(20 + ((i % 6) * 300), 20 + ((i / 6) * 60), 280, 44);
            yield return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = rect, Color = new Color(0, 0, 0, 0.5f), CornerRadius = 8 };
            // The text follows its rectangle so that it comes later in the list. Its number
            // includes the frame count, so the string differs from frame to frame.
            yield return new UiDrawCommand
            {
                Kind = UiDrawKind.Text, Rect = rect, Text = $"Lane {(i % 6) + 1} · {runtime.Clock.FrameCount + i:0,0} $",
                FontSize = 24, AlignX = TextAlignX.Center, AlignY = TextAlignY.Middle,
            };
        }
    }
}
