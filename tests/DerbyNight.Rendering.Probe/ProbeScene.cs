/*
 * Defines a fixed picture whose colours, world positions and UI rectangles are public, so code
 * that checks the result can use the same numbers that built it. Build creates the cameras, the
 * light and the shapes, most of them through Shape; Ui returns the drawing commands laid over the
 * 3D. The two meet in one place: Ui needs the sphere's screen position, which the caller works out
 * from the main camera once Build has run. Moving a shape or rectangle moves what the named
 * constants describe, so change the constant and not a copy of it.
 */
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Rendering.Probe;

/// <summary>
/// The picture the rendering tests check: lit cubes under one light seen by a perspective camera,
/// a top-down orthographic inset, and a UI panel with text, a texture, a clip and a rectangle over the 3D.
/// </summary>
public static class ProbeScene
{
    public static readonly Color Background = new(0.1f, 0.15f, 0.3f);
    public static readonly Color InsetBackground = new(0.9f, 0.9f, 0.85f);
    public static readonly Color Ambient = new(0.2f, 0.2f, 0.2f);
    /// <summary>
    /// Slightly transparent, so a tenth of the colour behind the panel still mixes into it.
    /// </summary>
    public static readonly Color Panel = new(0.05f, 0.05f, 0.08f, 0.9f);
    /// <summary>
    /// Pure magenta is used by no shape or other command here, so a magenta pixel can be told apart
    /// from the rest.
    /// </summary>
    public static readonly Color Overlay = new(1f, 0f, 1f);
    public static readonly Color ClipFill = new(1f, 0.9f, 0f);

    /// <summary>Light travelling down, towards -X and towards the camera (-Z): top and +X faces lit, the camera's side in shade.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    /// <summary>
    /// The height is half the cube's edge of 1.5, so it stands on the ground at y = 0. The red cube
    /// (0.5 of 1) and the sphere (0.6 of 1.2) follow the same rule; change size and height
    /// together.
    /// </summary>
    public static readonly Vector3 ShadeCubeCentre = new(-2.5f, 0.75f, 0f);
    public static readonly Vector3 RedCubeCentre = new(2f, 0.5f, 1f);
    public static readonly Vector3 BlueSphereCentre = new(0f, 0.6f, 2f);
    /// <summary>
    /// Off the inset camera's axis at x = 10, z = 0 by different amounts, so a mirrored or turned
    /// inset would put the cube somewhere else.
    /// </summary>
    public static readonly Vector3 GreenCubeCentre = new(10.5f, 0.5f, 0.8f);
    public static readonly Vector3 TexturedCubeCentre = new(-1.2f, 0.4f, -3.2f);
    public static readonly Vector3 GlassCentre = new(4.5f, 0.3f, -3.5f);
    /// <summary>
    /// Far to the side of the main shapes, so that the overlay camera, three units in front of it,
    /// has the marker to itself.
    /// </summary>
    public static readonly Vector3 MarkerCentre = new(30f, 0.5f, 0f);
    public static readonly Color Marker = new(1f, 0.5f, 0f);

    /// <summary>Background of the depth-only camera: it must never show.</summary>
    public static readonly Color NeverShown = new(0f, 1f, 1f);

    public static readonly RectF PanelRect = new(20, 20, 380, 110);
    /// <summary>
    /// Lies inside PanelRect: 36 to 386 across and 32 to 72 down, within 20 to 400 and 20 to 130.
    /// </summary>
    public static readonly RectF LabelRect = new(36, 32, 350, 40);
    public static readonly RectF CheckerRect = new(420, 20, 80, 80);
    public static readonly RectF ClipRect = new(530, 20, 60, 60);
    /// <summary>
    /// Larger than ClipRect on every side: it spans 510 to 630 across while the clip spans 530 to
    /// 590. Yellow outside the clip means that clipping failed.
    /// </summary>
    public static readonly RectF ClipFillRect = new(510, 0, 120, 120);
    public static readonly RectF WrapRect = new(20, 150, 240, 200);

    public static void Build(Runtime runtime)
    {
        runtime.AmbientColor = Ambient;

        runtime.Create("Main Camera", null, o =>
        {
            o.Tag = Camera.MainCameraTag;
            o.Position = new Vector3(0, 4, -9);
            o.LookAt(new Vector3(0, 0.5f, 0));
            o.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 60;
                c.BackgroundColor = Background;
                c.NearClip = 0.3f;
                c.FarClip = 100f;
            });
        });

        runtime.Create("Inset Camera", null, o =>
        {
            o.Position = new Vector3(10, 10, 0);
            // The camera looks straight down, parallel to the Y axis, so Y cannot serve as its up
            // direction. Passing +Z fixes the roll and puts world +Z towards the top of the inset.
            o.LookAt(new Vector3(10, 0, 0), Vector3.UnitZ);
            o.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.OrthographicSize = 2f;
                c.Depth = 1;
                // Fractions of the screen, not pixels: at a width of 1280 the inset starts at 896
                // and is 358.4 wide, leaving 2% free at the right.
                c.Viewport = new RectF(0.7f, 0.65f, 0.28f, 0.32f);
                c.BackgroundColor = InsetBackground;
                c.NearClip = 0.1f;
                c.FarClip = 50f;
            });
        });

        // Draws over the main picture after clearing depth only: its marker shows, the main picture stays round it.
        runtime.Create("Overlay Camera", null, o =>
        {
            o.Position = new Vector3(30, 1, -3);
            o.LookAt(MarkerCentre);
            o.AddComponent<Camera>(c =>
            {
                c.Depth = 2;
                c.Clear = CameraClear.DepthOnly;
                // A colour on purpose unlike the others: cyan in the picture would show that this
                // camera had cleared colour as well as depth.
                c.BackgroundColor = NeverShown;
                // Ends at 0.55 across, short of the inset's start at 0.7, so the two small views
                // do not overlap.
                c.Viewport = new RectF(0.35f, 0.6f, 0.2f, 0.3f);
            });
        });

        runtime.Create("Sun", null, o =>
        {
            // Aiming at position plus direction makes the light travel along LightDirection
            // wherever the object stands.
            o.LookAt(o.Position + LightDirection, Vector3.UnitZ);
            o.AddComponent<Light>(l => l.Intensity = 0.9f);
        });

        // The ground passes through y = 0, the level the heights of the other shapes are based on.
        Shape(runtime, "Ground", Mesh.Plane, new Vector3(0, 0, 0), new Vector3(14, 1, 10), new Color(0.25f, 0.5f, 0.3f), 0f);
        Shape(runtime, "ShadeCube", Mesh.Cube, ShadeCubeCentre, new Vector3(1.5f), new Color(0.9f, 0.9f, 0.9f), 0f);
        Shape(runtime, "RedCube", Mesh.Cube, RedCubeCentre, Vector3.One, new Color(0.9f, 0.1f, 0.1f), 0.2f);
        Shape(runtime, "BlueSphere", Mesh.Sphere, BlueSphereCentre, new Vector3(1.2f), new Color(0.2f, 0.3f, 0.95f), 0.8f);
        Shape(runtime, "Cylinder", Mesh.Cylinder, new Vector3(-1f, 0.5f, 3.5f), Vector3.One, new Color(0.8f, 0.6f, 0.2f), 0.4f);
        Shape(runtime, "Capsule", Mesh.Capsule, new Vector3(4f, 1f, 4f), Vector3.One, new Color(0.6f, 0.3f, 0.7f), 0.4f);
        Shape(runtime, "Cone", Mesh.Cone, new Vector3(-4.6f, 0.5f, -1.8f), Vector3.One, new Color(0.9f, 0.5f, 0.1f), 0.2f);
        Shape(runtime, "Torus", Mesh.Torus, new Vector3(1.2f, 0.125f, -1.5f), new Vector3(1.4f), new Color(0.9f, 0.8f, 0.3f), 0.9f);
        runtime.Create("TexturedCube", null, o =>
        {
            o.Position = TexturedCubeCentre;
            o.LocalScale = new Vector3(0.8f);
            // White leaves the texture's colours untinted, and no gloss keeps highlights off the
            // four quarters.
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, Checker()) { Gloss = 0f });
        });
        // Half-transparent white and unlit, so its pixels are an even mix of white and what lies
        // behind, whatever the light does.
        Shape(runtime, "Glass", Mesh.Cube, GlassCentre, new Vector3(0.6f), new Color(1f, 1f, 1f, 0.5f), 0f, unlit: true);
        // Unlit, like the green cube below, so the colour seen does not depend on the sun or the
        // ambient light.
        Shape(runtime, "Marker", Mesh.Cube, MarkerCentre, Vector3.One, Marker, 0f, unlit: true);
        Shape(runtime, "GreenCube", Mesh.Cube, GreenCubeCentre, Vector3.One, new Color(0.1f, 0.7f, 0.2f), 0f, unlit: true);
    }

    /// <summary>The UI of the probe, in screen pixels; the overlay covers the sphere's centre as the main camera sees it.</summary>
    public static List<UiDrawCommand> Ui(Vector2 sphereOnScreen)
    {
        var checker = Checker();

        // Commands are in drawing order, so fills come before their outlines and text. The clips
        // nest: the second, 500 to 700 across, contains the first, so only their intersection,
        // ClipRect, may show the fill. If the inner clip replaced the outer one, yellow would
        // spread over the whole width from 510 to 630. Each push needs its pop, or the later
        // commands would be clipped too. The last square is 16 pixels wide and centred on the
        // given point: for x = 640 it covers 632 to 648.
        return new List<UiDrawCommand>
        {
            new() { Kind = UiDrawKind.Rect, Rect = PanelRect, Color = Panel, CornerRadius = 14, ShadowOffset = 4 },
            new() { Kind = UiDrawKind.RectOutline, Rect = PanelRect, Color = new Color(0.9f, 0.75f, 0.3f), CornerRadius = 14, Thickness = 2 },
            new()
            {
                Kind = UiDrawKind.Text, Rect = LabelRect, Text = "Derby Night · 1.234 € …", FontSize = 28,
                Color = Color.White, AlignX = TextAlignX.Left, AlignY = TextAlignY.Middle, ShadowOffset = 2,
            },
            new()
            {
                Kind = UiDrawKind.Text, Rect = new RectF(36, 80, 350, 40), Text = "Cash 25,000 $", FontSize = 22,
                Font = new FontAsset("bold", string.Empty, bold: true), Color = new Color(1f, 0.85f, 0.3f), AlignX = TextAlignX.Right, AlignY = TextAlignY.Middle,
            },
            new() { Kind = UiDrawKind.Texture, Rect = CheckerRect, Texture = checker },
            new() { Kind = UiDrawKind.PushClip, Rect = ClipRect },
            new() { Kind = UiDrawKind.PushClip, Rect = new RectF(500, 10, 200, 200) },
            new() { Kind = UiDrawKind.Rect, Rect = ClipFillRect, Color = ClipFill },
            new() { Kind = UiDrawKind.PopClip },
            new() { Kind = UiDrawKind.PopClip },
            new() { Kind = UiDrawKind.Rect, Rect = WrapRect, Color = new Color(0f, 0f, 0f, 0.55f), CornerRadius = 6 },
            new()
            {
                Kind = UiDrawKind.Text, Rect = WrapRect, WordWrap = true, FontSize = 18, Color = Color.White,
                Text = "Six runners, three places and one TRIS: lay your chips and press start. Übermäßig lange Wörter werden umbrochen.",
            },
            new() { Kind = UiDrawKind.Rect, Rect = new RectF(sphereOnScreen.X - 8, sphereOnScreen.Y - 8, 16, 16), Color = Overlay },
        };
    }

    /// <summary>Two by two pixels, top row first: red, green over blue, white.</summary>
    public static Texture2D Checker() => new("checker", 2, 2, new byte[]
    {
        255, 0, 0, 255, 0, 255, 0, 255,
        0, 0, 255, 255, 255, 255, 255, 255,
    })
    { Smooth = false };

    /// <summary>
    /// Creates one object with its own material. A colour with alpha below 1, as for the glass, is
    /// passed on unchanged; lighting applies unless unlit is set.
    /// </summary>
    private static void Shape(Runtime runtime, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, float gloss, bool unlit = false)
    {
        runtime.Create(name, null, o =>
        {
            o.Position = position;
            o.LocalScale = scale;
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = new Material(color) { Gloss = gloss, Unlit = unlit };
            });
        });
    }
}
