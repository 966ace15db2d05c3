using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Probe;

/// <summary>
/// The probe scene, lit by a second light as well, with more kinds of surface (a glossy textured cube, a see-through picture on a plane seen
/// from behind, a mirrored cube, a faceted matte sheet seen from behind, a matte sphere) and opaque panels over part of the 3D, for drawing the same frame with the
/// renderer's shortcuts and without.
/// </summary>
public static class ReferenceProbe
{
    public static readonly RectF RoundPanel = new(700, 380, 300, 160);
    public static readonly RectF Button = new(300, 600, 180, 60);

    public static void Build(Runtime runtime)
    {
        ProbeScene.Build(runtime);
        runtime.Create("FillLight", null, o =>
        {
            // A second, weaker light from the other side: surfaces lit by more than one light, highlights included.
            o.LookAt(o.Position + Vector3.Normalize(new Vector3(0.7f, -0.5f, 0.6f)), Vector3.UnitZ);
            o.AddComponent<Light>(l => l.Intensity = 0.35f);
        });
        runtime.Create("GlossyTexturedCube", null, o =>
        {
            o.Position = new Vector3(-3.2f, 0.5f, 1.5f);
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(new Color(0.9f, 0.9f, 1f), ProbeScene.Checker()) { Gloss = 0.6f });
        });
        runtime.Create("SeeThroughSign", null, o =>
        {
            // A plane turned to face away from the camera: lit from the side it is seen from.
            o.Position = new Vector3(2.5f, 1.5f, -1f);
            o.LocalScale = new Vector3(1.5f, 1f, 1f);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, HalfClear()) { Gloss = 0.3f });
        });
        runtime.Create("MirroredCube", null, o =>
        {
            o.Position = new Vector3(-0.5f, 0.4f, -4.5f);
            o.LocalScale = new Vector3(-0.8f, 0.8f, 0.8f);
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(new Color(0.3f, 0.8f, 0.8f)) { Gloss = 0.2f });
        });
        runtime.Create("FeltSheet", null, o =>
        {
            // A faceted sheet of its own mesh, faintly glossy (matte), its back turned to the camera.
            o.Position = new Vector3(-4.5f, 1.6f, 0.5f);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = FoldedSheet;
                r.Material = new Material(new Color(0.2f, 0.6f, 0.3f), ProbeScene.Checker()) { Gloss = 0.02f };
            });
        });
        runtime.Create("MatteSphere", null, o =>
        {
            // Curved and matte: its light changes across every triangle.
            o.Position = new Vector3(3f, 0.5f, -2f);
            o.LocalScale = new Vector3(1.2f);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Sphere;
                r.Material = new Material(new Color(0.85f, 0.75f, 0.6f)) { Gloss = 0f };
            });
        });
    }

    /// <summary>Two flat panels meeting at a fold, each with its own face normal (computed by the mesh).</summary>
    private static readonly Mesh FoldedSheet = new(
        "folded sheet",
        new[]
        {
            new Vector3(-1f, 0f, -0.6f), new Vector3(0f, 0.3f, -0.6f), new Vector3(0f, 0.3f, 0.6f), new Vector3(-1f, 0f, 0.6f),
            new Vector3(0f, 0.3f, -0.6f), new Vector3(1f, 0f, -0.6f), new Vector3(1f, 0f, 0.6f), new Vector3(0f, 0.3f, 0.6f),
        },
        new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 },
        uvs: new[]
        {
            new Vector2(0f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 1f),
            new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 1f),
        });

    public static List<UiDrawCommand> Ui(Vector2 sphereOnScreen)
    {
        var ui = ProbeScene.Ui(sphereOnScreen);
        ui.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = RoundPanel, Color = new Color(0.2f, 0.25f, 0.6f), CornerRadius = 24 });
        ui.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = Button, Color = new Color(0.95f, 0.85f, 0.3f) });
        ui.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = Button, Text = "START RACE", FontSize = 24, Color = Color.Black,
            AlignX = TextAlignX.Center, AlignY = TextAlignY.Middle,
        });
        ui.Add(new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = RoundPanel, Color = Color.White, CornerRadius = 24, Thickness = 3 });
        return ui;
    }

    /// <summary>
    /// A screen of interface only over the same 3D: an opaque background over the whole window, then a
    /// see-through panel, rounded panels under an opaque card, a rounded panel with an outline and a label on it.
    /// </summary>
    public static List<UiDrawCommand> InterfaceOnly() => new()
    {
        new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(0, 0, 1280, 720), Color = new Color(0.07f, 0.31f, 0.19f) },
        new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(80, 60, 500, 400), Color = new Color(0f, 0f, 0f, 0.4f) },
        // Two rounded panels with outlines and shadows, the first wholly under the opaque card after them (its shadow not), the second in part.
        new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(1040, 190, 200, 126), Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 12, ShadowOffset = 8 },
        new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = new RectF(1040, 190, 200, 126), Color = Color.White, CornerRadius = 12, Thickness = 2 },
        new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(1150, 290, 100, 100), Color = new Color(0.2f, 0.2f, 0.9f), CornerRadius = 12, ShadowOffset = 4 },
        new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = new RectF(1150, 290, 100, 100), Color = Color.White, CornerRadius = 12, Thickness = 2 },
        new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(860, 60, 400, 260), Color = new Color(0.95f, 0.9f, 0.8f) },
        new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = RoundPanel, Color = new Color(0.03f, 0.2f, 0.13f), CornerRadius = 24 },
        new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = RoundPanel, Color = new Color(0.85f, 0.7f, 0.2f), CornerRadius = 24, Thickness = 3 },
        new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = RoundPanel, Text = "LEADERS", FontSize = 32, Color = new Color(0.85f, 0.7f, 0.2f),
            AlignX = TextAlignX.Center, AlignY = TextAlignY.Middle, ShadowOffset = 2,
        },
    };

    /// <summary>Two by two pixels, two of them half see-through.</summary>
    private static Texture2D HalfClear() => new("half clear", 2, 2, new byte[]
    {
        255, 200, 0, 255, 0, 120, 255, 128,
        255, 255, 255, 128, 200, 0, 80, 255,
    })
    { Smooth = false };
}
