using System.Numerics;
using System.Runtime.CompilerServices;
using DerbyNight.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = DerbyNight.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Draws what each camera sees into its part of the target: clear, camera matrices, then the opaque
/// items grouped by mesh and material, then the see-through ones from far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly Shader shader;
    private readonly RlMaterial material;
    private readonly int locAmbient;
    private readonly int locLightCount;
    private readonly int locLightDirections;
    private readonly int locLightColors;
    private readonly int locViewPosition;
    private readonly int locViewForward;
    private readonly int locOrthographic;
    private readonly int locGloss;
    private readonly int locUnlit;
    private readonly int locTwoSided;
    private readonly List<DrawItem> opaque = new();
    private readonly List<(DrawItem Item, float Depth)> transparent = new();
    private readonly float[] lightDirections = new float[LitShaderSource.MaxLights * 3];
    private readonly float[] lightColors = new float[LitShaderSource.MaxLights * 3];
    private float currentGloss = float.NaN;
    private int currentUnlit = -1;
    private int currentTwoSided = -1;
    private int currentCull = -1;

    public SceneRenderer(MeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        bool es2 = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(
            es2 ? LitShaderSource.Vertex100 : LitShaderSource.Vertex330,
            es2 ? LitShaderSource.Fragment100 : LitShaderSource.Fragment330);
        locAmbient = Location("ambientColor");
        locLightCount = Location("lightCount");
        locLightDirections = Location("lightDirections");
        locLightColors = Location("lightColors");
        locViewPosition = Location("viewPosition");
        locViewForward = Location("viewForward");
        locOrthographic = Location("orthographic");
        locGloss = Location("gloss");
        locUnlit = Location("unlit");
        locTwoSided = Location("twoSided");
        material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Draw calls of the last frame, for benchmarks.</summary>
    public int DrawCalls { get; private set; }

    public void Render(RenderFrame frame, int targetWidth, int targetHeight, float scale)
    {
        DrawCalls = 0;
        SetLights(frame);
        foreach (var camera in frame.Cameras)
        {
            RenderCamera(frame, camera, targetWidth, targetHeight, scale);
        }
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(shader);
    }

    private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);

    private void SetLights(RenderFrame frame)
    {
        int count = Math.Min(frame.Lights.Count, LitShaderSource.MaxLights);
        Array.Clear(lightDirections);
        Array.Clear(lightColors);
        for (int i = 0; i < count; i++)
        {
            var light = frame.Lights[i];
            var direction = light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            lightDirections[(i * 3) + 0] = direction.X;
            lightDirections[(i * 3) + 1] = direction.Y;
            lightDirections[(i * 3) + 2] = direction.Z;
            lightColors[(i * 3) + 0] = light.Color.R * light.Intensity;
            lightColors[(i * 3) + 1] = light.Color.G * light.Intensity;
            lightColors[(i * 3) + 2] = light.Color.B * light.Intensity;
        }

        var ambient = new Vector3(frame.AmbientColor.R, frame.AmbientColor.G, frame.AmbientColor.B);
        Raylib_cs.Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locLightCount, count, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValueV(shader, locLightDirections, lightDirections, ShaderUniformDataType.Vec3, LitShaderSource.MaxLights);
        Raylib_cs.Raylib.SetShaderValueV(shader, locLightColors, lightColors, ShaderUniformDataType.Vec3, LitShaderSource.MaxLights);
    }

    private void RenderCamera(RenderFrame frame, CameraView camera, int targetWidth, int targetHeight, float scale)
    {
        int x = Math.Clamp((int)MathF.Round(camera.PixelRect.X * scale), 0, targetWidth);
        int y = Math.Clamp((int)MathF.Round(camera.PixelRect.Y * scale), 0, targetHeight);
        int right = Math.Clamp((int)MathF.Round(camera.PixelRect.Right * scale), 0, targetWidth);
        int bottom = Math.Clamp((int)MathF.Round(camera.PixelRect.Bottom * scale), 0, targetHeight);
        int w = right - x;
        int h = bottom - y;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();

        // OpenGL counts rows from the bottom.
        int glY = targetHeight - bottom;
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        Clear(camera);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var view = CameraMatrices.View(camera);
        Rlgl.SetMatrixProjection(CameraMatrices.ToRaylib(CameraMatrices.Projection(camera, w / (float)h)));
        Rlgl.SetMatrixModelView(CameraMatrices.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        Raylib_cs.Raylib.SetShaderValue(shader, locViewPosition, camera.Position, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locViewForward, Vector3.Normalize(camera.Forward), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locOrthographic, camera.Orthographic ? 1 : 0, ShaderUniformDataType.Int);

        Sort(camera, view);
        foreach (var item in opaque)
        {
            Draw(item);
        }

        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var (item, _) in transparent)
            {
                Draw(item);
            }

            Rlgl.EnableDepthMask();
        }

        SetCull(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    private static void Clear(CameraView camera)
    {
        switch (camera.Clear)
        {
            case CameraClear.SolidColor:
                var c = camera.BackgroundColor.ToRaylib();
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                // Clearing honours the colour mask: with it off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void Sort(CameraView camera, Matrix4x4 view)
    {
        opaque.Clear();
        transparent.Clear();
        foreach (var item in camera.Items)
        {
            if (item.Material.Color.A < 0.999f)
            {
                var centre = Vector3.Transform(item.World.Translation, view);
                transparent.Add((item, centre.Z));
            }
            else
            {
                opaque.Add(item);
            }
        }

        // Fewer state changes: same meshes together, then same materials.
        opaque.Sort(static (a, b) =>
        {
            int byMesh = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
            return byMesh != 0 ? byMesh : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        });

        // View space looks down -Z: the most negative is the farthest and goes first.
        transparent.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private void Draw(DrawItem item)
    {
        var surface = item.Material;
        bool twoSided = item.Mesh.Shape is PrimitiveShape.Plane or PrimitiveShape.Custom;
        SetSurface(surface, twoSided);
        if (twoSided)
        {
            SetCull(-2);
        }
        else
        {
            // A mirrored transform turns the winding round.
            SetCull(item.World.GetDeterminant() < 0 ? CullFront : CullBack);
        }

        material.Maps[0].Color = surface.Color.ToRaylib();
        material.Maps[0].Texture = textures.Get(surface.Texture);
        Raylib_cs.Raylib.DrawMesh(meshes.Get(item.Mesh), material, CameraMatrices.ToRaylib(item.World));
        DrawCalls++;
    }

    private void SetSurface(EngineMaterial surface, bool twoSided)
    {
        float gloss = Math.Clamp(surface.Gloss, 0f, 1f);
        if (gloss != currentGloss)
        {
            currentGloss = gloss;
            Raylib_cs.Raylib.SetShaderValue(shader, locGloss, gloss, ShaderUniformDataType.Float);
        }

        int unlit = surface.Unlit ? 1 : 0;
        if (unlit != currentUnlit)
        {
            currentUnlit = unlit;
            Raylib_cs.Raylib.SetShaderValue(shader, locUnlit, unlit, ShaderUniformDataType.Int);
        }

        int sides = twoSided ? 1 : 0;
        if (sides != currentTwoSided)
        {
            currentTwoSided = sides;
            Raylib_cs.Raylib.SetShaderValue(shader, locTwoSided, sides, ShaderUniformDataType.Int);
        }
    }

    /// <summary>Back, front, or -2 for no culling.</summary>
    private void SetCull(int mode)
    {
        if (mode == currentCull)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (mode == -2)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mode);
        }

        currentCull = mode;
    }
}
