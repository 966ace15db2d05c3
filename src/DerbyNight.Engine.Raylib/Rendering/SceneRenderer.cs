using System.Numerics;
using System.Runtime.CompilerServices;
using DerbyNight.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = DerbyNight.Engine.Rendering.Material;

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
    private uint currentVao;
    private uint currentTexture;
    private Matrix4x4 viewProjection;
    private readonly int locAmbient;
    private readonly int locLightDirections;
    private readonly int locLightColors;
    private readonly int locViewPosition;
    private readonly int locViewForward;
    private readonly int locOrthographic;
    private readonly int locGloss;
    private readonly int locUnlit;
    private readonly int locTwoSided;
    private readonly int locMvp;
    private readonly int locModel;
    private readonly int locNormal;
    private readonly int locColor;
    private readonly int locTexture;
    private readonly List<DrawItem> opaque = new();
    private readonly List<(DrawItem Item, float Depth)> transparent = new();
    private readonly float[] lightDirections = new float[LitShaderSource.MaxLights * 3];
    private float pixelsPerUnitAtOne;
    private bool orthographic;
    private Matrix4x4 view;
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
        locLightDirections = Location("lightDirections");
        locLightColors = Location("lightColors");
        locViewPosition = Location("viewPosition");
        locViewForward = Location("viewForward");
        locOrthographic = Location("orthographic");
        locGloss = Location("gloss");
        locUnlit = Location("unlit");
        locTwoSided = Location("twoSided");
        locMvp = Location("mvp");
        locModel = Location("matModel");
        locNormal = Location("matNormal");
        locColor = Location("colDiffuse");
        locTexture = Location("texture0");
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

        var view = CameraMatrices.View(camera);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        Raylib_cs.Raylib.SetShaderValue(shader, locViewPosition, camera.Position, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locViewForward, Vector3.Normalize(camera.Forward), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locOrthographic, camera.Orthographic ? 1 : 0, ShaderUniformDataType.Int);

        var projection = CameraMatrices.Projection(camera, w / (float)h);
        this.view = view;
        orthographic = camera.Orthographic;
        pixelsPerUnitAtOne = camera.Orthographic
            ? h / (2f * MathF.Max(camera.OrthographicSize, 1e-3f))
            : h / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 0.1f, 179f) * MathF.PI / 360f));
        viewProjection = view * projection;
        Sort(camera, view);
        BeginBatch();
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

        EndBatch();
        SetCull(CullBack);
        Rlgl.DisableDepthTest();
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

    private void BeginBatch()
    {
        Rlgl.EnableShader(shader.Id);
        int slot = 0;
        Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        currentVao = 0;
        currentTexture = 0;
    }

    private void EndBatch()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws one item with the shader already bound. Raylib's own mesh drawing unbinds the shader,
    /// textures and buffers after every mesh, which software OpenGL pays for dearly; here only what
    /// changes between items is set.
    /// </summary>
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

        var mesh = meshes.Get(item.Mesh, DetailLevel(item));
        if (mesh.VaoId != currentVao)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            currentVao = mesh.VaoId;
        }

        uint texture = textures.Get(surface.Texture).Id;
        if (texture != currentTexture)
        {
            Rlgl.EnableTexture(texture);
            currentTexture = texture;
        }

        var color = new Vector4(surface.Color.R, surface.Color.G, surface.Color.B, surface.Color.A);
        Rlgl.SetUniform(locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(locModel, CameraMatrices.ToRaylib(item.World));

        // Normals take the inverse transpose; as a column-vector matrix that is the plain inverse of our row-vector one.
        Rlgl.SetUniformMatrix(locNormal, Matrix4x4.Invert(item.World, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(locMvp, CameraMatrices.ToRaylib(item.World * viewProjection));
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }

        DrawCalls++;
    }

    /// <summary>Finer curves for shapes that look big on screen, coarser for small and far ones.</summary>
    private int DetailLevel(DrawItem item)
    {
        if (!PrimitiveMeshes.IsCurved(item.Mesh.Shape))
        {
            return 0;
        }

        var w = item.World;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        float radius = item.Mesh.HalfExtents.Length() * scale;
        float pixels = radius * pixelsPerUnitAtOne;
        if (!orthographic)
        {
            float depth = -Vector3.Transform(w.Translation, view).Z;
            pixels /= MathF.Max(depth, 0.01f);
        }

        return pixels > 80f ? 0 : pixels > 25f ? 1 : 2;
    }

    private void SetSurface(EngineMaterial surface, bool twoSided)
    {
        float gloss = Math.Clamp(surface.Gloss, 0f, 1f);
        if (gloss != currentGloss)
        {
            currentGloss = gloss;
            Rlgl.SetUniform(locGloss, &gloss, (int)ShaderUniformDataType.Float, 1);
        }

        int unlit = surface.Unlit ? 1 : 0;
        if (unlit != currentUnlit)
        {
            currentUnlit = unlit;
            Rlgl.SetUniform(locUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        }

        int sides = twoSided ? 1 : 0;
        if (sides != currentTwoSided)
        {
            currentTwoSided = sides;
            Rlgl.SetUniform(locTwoSided, &sides, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Back, front, or -2 for no culling.</summary>
    private void SetCull(int mode)
    {
        if (mode == currentCull)
        {
            return;
        }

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
