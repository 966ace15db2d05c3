using System.Numerics;
using System.Runtime.CompilerServices;
using DerbyNight.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = DerbyNight.Engine.Rendering.Material;
using EngineTexture = DerbyNight.Engine.Rendering.Texture2D;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Draws what each camera sees into its part of the target: clear, camera matrices, then the opaque
/// items from near to far, then the see-through ones from far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly MeshCache meshes;
    private readonly BufferClear clearing;
    private readonly TextureCache textures;
    private readonly LitProgram?[] programs = new LitProgram?[(LitShaderSource.MaxLights + 1) * ((int)SurfaceFeatures.All + 1)];
    private LitProgram? program;
    private int lightCount;
    private Vector3 ambient;
    private Vector3 viewPosition;
    private Vector3 viewForward;
    private int viewOrthographic;

    /// <summary>Counts the passes (lights or camera set): a shader takes the pass's values when first bound in it.</summary>
    private int pass;
    private uint currentVao;
    private uint currentTexture;
    private Matrix4x4 viewProjection;
    private readonly List<(DrawItem Item, float Depth)> opaque = new();
    private readonly List<(DrawItem Item, float Depth)> transparent = new();
    private readonly float[] lightDirections = new float[LitShaderSource.MaxLights * 3];
    private float pixelsPerUnitAtOne;
    private bool orthographic;
    private Matrix4x4 view;
    private readonly float[] lightColors = new float[LitShaderSource.MaxLights * 3];
    private int currentCull = -1;
    private bool blending = true;
    private readonly ConditionalWeakTable<DerbyNight.Engine.Rendering.Mesh, StrongBox<Vector3>> customExtents = new();
    private bool effects = true;

    /// <summary>When each picture was last drawn (game time) and what its camera saw then.</summary>
    private readonly Dictionary<EngineTexture, (double Time, int Seen)> drawnTargets = new();

    public SceneRenderer(MeshCache meshes, TextureCache textures, BufferClear clearing)
    {
        this.meshes = meshes;
        this.textures = textures;
        this.clearing = clearing;
    }

    /// <summary>
    /// Draws without the shortcuts that leave the picture as it is: every lit surface with the shader of
    /// all features, blending always on, opaque items by their centres, the scene shaded under the interface too.
    /// </summary>
    public bool Reference { get; set; }

    /// <summary>Draw calls of the last frame, for benchmarks.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the last frame's draw calls, for benchmarks.</summary>
    public long Triangles { get; private set; }

    /// <summary>Pictures drawn by the last <see cref="RenderTargets"/> (the others kept what they held).</summary>
    public int TargetsDrawn { get; private set; }

    /// <summary>
    /// Draws the cameras that draw to the screen. Nothing is shaded in <paramref name="hidden"/> (target
    /// pixels that the interface drawn afterwards surely covers).
    /// </summary>
    public void Render(RenderFrame frame, int targetWidth, int targetHeight, float scale, IReadOnlyList<RectF>? hidden = null)
    {
        effects = frame.Quality.Effects;
        SetLights(frame);
        foreach (var camera in frame.Cameras)
        {
            if (camera.Target == null)
            {
                RenderCamera(frame, camera, targetWidth, targetHeight, scale, hidden);
            }
        }
    }

    /// <summary>
    /// Draws the cameras that draw into pictures, each into its own; done once a frame, before the screen.
    /// A picture is drawn only when the frame shows it, and only when what its camera sees changed since it
    /// was last drawn, at most <see cref="Texture2D.RefreshRate"/> times a second of game time; otherwise it
    /// keeps what it holds.
    /// </summary>
    public void RenderTargets(RenderFrame frame, Func<int, bool>? uiCommandHidden = null)
    {
        DrawCalls = 0;
        Triangles = 0;
        TargetsDrawn = 0;
        if (frame.Cameras.All(c => c.Target == null))
        {
            return;
        }

        effects = frame.Quality.Effects;
        bool lightsSet = false;
        foreach (var camera in frame.Cameras)
        {
            if (camera.Target is not { } target || target.Width <= 0 || target.Height <= 0 || !Shows(frame, target, uiCommandHidden))
            {
                continue;
            }

            int seen = Seen(frame, camera);
            if (textures.HasTarget(target) && drawnTargets.TryGetValue(target, out var last)
                && (last.Seen == seen || (target.RefreshRate > 0 && frame.Time >= last.Time && frame.Time - last.Time < (1.0 / target.RefreshRate) - 1e-6)))
            {
                continue;
            }

            if (!lightsSet)
            {
                SetLights(frame);
                lightsSet = true;
            }

            var rt = textures.Target(target);
            Raylib_cs.Raylib.BeginTextureMode(rt);
            RenderCamera(frame, camera, target.Width, target.Height, 1f);
            Raylib_cs.Raylib.EndTextureMode();
            drawnTargets[target] = (frame.Time, seen);
            TargetsDrawn++;
        }
    }

    /// <summary>
    /// True when the frame shows the picture: in the interface (where opaque panels drawn after it do not
    /// hide all of it) or on a surface some camera sees.
    /// </summary>
    private static bool Shows(RenderFrame frame, EngineTexture picture, Func<int, bool>? uiCommandHidden)
    {
        for (int i = 0; i < frame.Ui.Count; i++)
        {
            var command = frame.Ui[i];
            if (command.Kind == UiDrawKind.Texture && ReferenceEquals(command.Texture, picture) && uiCommandHidden?.Invoke(i) != true)
            {
                return true;
            }
        }

        foreach (var camera in frame.Cameras)
        {
            foreach (var item in camera.Items)
            {
                if (ReferenceEquals(item.Material.Texture, picture))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>A digest of what a camera sees: itself, the lights and every item with its place and surface.</summary>
    private int Seen(RenderFrame frame, CameraView camera)
    {
        var hash = new HashCode();
        hash.Add(camera.Position);
        hash.Add(camera.Forward);
        hash.Add(camera.Up);
        hash.Add(camera.Orthographic);
        hash.Add(camera.OrthographicSize);
        hash.Add(camera.FieldOfView);
        hash.Add(camera.NearClip);
        hash.Add(camera.FarClip);
        hash.Add(camera.Clear);
        hash.Add(camera.BackgroundColor);
        hash.Add(camera.PixelRect);
        hash.Add(frame.AmbientColor);
        hash.Add(effects);
        foreach (var light in frame.Lights)
        {
            hash.Add(light.Direction);
            hash.Add(light.Color);
            hash.Add(light.Intensity);
        }

        foreach (var item in camera.Items)
        {
            hash.Add(RuntimeHelpers.GetHashCode(item.Mesh));
            hash.Add(item.World);
            var surface = item.Material;
            hash.Add(surface.Color);
            hash.Add(surface.Unlit);
            hash.Add(surface.Gloss);
            hash.Add(surface.IsEffect);
            if (surface.Texture is { } texture)
            {
                hash.Add(RuntimeHelpers.GetHashCode(texture));
                hash.Add(texture.Version);
            }
        }

        return hash.ToHashCode();
    }

    public void Dispose()
    {
        foreach (var p in programs.Where(p => p != null))
        {
            Raylib_cs.Raylib.UnloadShader(p!.Shader);
        }
    }

    /// <summary>The shader compiled for the pass's number of lights and a surface's features, made on first use.</summary>
    private LitProgram Program(SurfaceFeatures features) =>
        programs[(lightCount * ((int)SurfaceFeatures.All + 1)) + (int)features] ??= new LitProgram(lightCount, features);

    private void SetLights(RenderFrame frame)
    {
        int count = Math.Min(frame.Lights.Count, LitShaderSource.MaxLights);
        lightCount = count;
        pass++;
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

        ambient = new Vector3(frame.AmbientColor.R, frame.AmbientColor.G, frame.AmbientColor.B);
    }

    /// <summary>Binds the shader for a surface's features; the first time in a pass it takes the pass's lights and camera.</summary>
    private void UseProgram(SurfaceFeatures features)
    {
        var next = Program(features);
        if (ReferenceEquals(next, program))
        {
            return;
        }

        program = next;
        Rlgl.EnableShader(next.Shader.Id);
        if (next.Pass == pass)
        {
            return;
        }

        next.Pass = pass;
        int slot = 0;
        Rlgl.SetUniform(next.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        var a = ambient;
        Rlgl.SetUniform(next.Ambient, &a, (int)ShaderUniformDataType.Vec3, 1);
        if (lightCount > 0)
        {
            fixed (float* directions = lightDirections, colours = lightColors)
            {
                Rlgl.SetUniform(next.LightDirections, directions, (int)ShaderUniformDataType.Vec3, lightCount);
                Rlgl.SetUniform(next.LightColors, colours, (int)ShaderUniformDataType.Vec3, lightCount);
            }
        }

        var position = viewPosition;
        var forward = viewForward;
        int ortho = viewOrthographic;
        Rlgl.SetUniform(next.ViewPosition, &position, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(next.ViewForward, &forward, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(next.Orthographic, &ortho, (int)ShaderUniformDataType.Int, 1);
        next.CurrentGloss = float.NaN;
    }

    private void RenderCamera(RenderFrame frame, CameraView camera, int targetWidth, int targetHeight, float scale, IReadOnlyList<RectF>? hidden = null)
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
        if (hidden is { Count: > 0 } && !Reference)
        {
            HideUnder(hidden, targetWidth, targetHeight, new RectF(x, y, w, h));
            Rlgl.Viewport(x, glY, w, h);
        }

        viewPosition = camera.Position;
        viewForward = Vector3.Normalize(camera.Forward);
        viewOrthographic = camera.Orthographic ? 1 : 0;
        pass++;

        var projection = CameraMatrices.Projection(camera, w / (float)h);
        this.view = view;
        orthographic = camera.Orthographic;
        pixelsPerUnitAtOne = camera.Orthographic
            ? h / (2f * MathF.Max(camera.OrthographicSize, 1e-3f))
            : h / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 0.1f, 179f) * MathF.PI / 360f));
        viewProjection = view * projection;
        Sort(camera, view);
        BeginBatch();
        foreach (var (item, _) in opaque)
        {
            Draw(item, opaqueItem: true);
        }

        SetBlending(true);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var (item, _) in transparent)
            {
                Draw(item, opaqueItem: false);
            }

            Rlgl.EnableDepthMask();
        }

        EndBatch();
        SetCull(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>
    /// Marks the rectangles as nearest in the depth buffer, colour left as it is, so that every 3D pixel
    /// there fails the depth test before it is shaded. Drawn with the window's own 2D projection, over the
    /// whole target.
    /// </summary>
    private static void HideUnder(IReadOnlyList<RectF> hidden, int targetWidth, int targetHeight, RectF view)
    {
        bool any = false;
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.ColorMask(false, false, false, false);
        foreach (var rect in hidden)
        {
            var part = rect.Intersect(view);
            if (part.Width > 0 && part.Height > 0)
            {
                // At z 0, the near end of the window's 2D projection (its own shapes are drawn towards the far end).
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(0, 0, 0, 255);
                Rlgl.Vertex3f(part.X, part.Y, 0f);
                Rlgl.Vertex3f(part.X, part.Bottom, 0f);
                Rlgl.Vertex3f(part.Right, part.Bottom, 0f);
                Rlgl.Vertex3f(part.Right, part.Y, 0f);
                Rlgl.End();
                any = true;
            }
        }

        if (any)
        {
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.ColorMask(true, true, true, true);
    }

    private void Clear(CameraView camera)
    {
        switch (camera.Clear)
        {
            case CameraClear.SolidColor:
                var c = camera.BackgroundColor.ToRaylib();
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                clearing.ColorAndDepth();
                break;
            case CameraClear.DepthOnly:
                // Clearing honours the colour mask: with it off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                clearing.ColorAndDepth();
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
            if (!effects && item.Material.IsEffect)
            {
                continue;
            }

            var centre = Vector3.Transform(item.World.Translation, view);
            if (item.Material.Color.A < 0.999f)
            {
                transparent.Add((item, centre.Z));
            }
            else
            {
                opaque.Add((item, Reference ? centre.Z : FarthestDepth(item, view)));
            }
        }

        // Nearest first: a pixel hidden by what is already drawn fails the depth test before it is shaded,
        // and shading is most of what a software renderer spends on a frame. Opaque items go by the far
        // end of their bounds rather than their centre, so that a large surface others stand on (the felt
        // under everything on the table) comes after them and is shaded only where it shows.
        opaque.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        // View space looks down -Z: the most negative is the farthest and goes first.
        transparent.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>View-space depth of the farthest corner of an item's bounding box (the most negative Z).</summary>
    private float FarthestDepth(DrawItem item, Matrix4x4 view)
    {
        var h = Extents(item.Mesh);
        var m = item.World * view;
        return m.M43 - (MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z));
    }

    /// <summary>A mesh's half extents, worked out once for meshes of their own vertices.</summary>
    private Vector3 Extents(DerbyNight.Engine.Rendering.Mesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.Custom)
        {
            return mesh.HalfExtents;
        }

        return customExtents.GetValue(mesh, static m => new StrongBox<Vector3>(m.HalfExtents)).Value;
    }

    private void BeginBatch()
    {
        program = null;
        Rlgl.ActiveTextureSlot(0);
        currentVao = 0;
        currentTexture = 0;
    }

    private void EndBatch()
    {
        // The vertex array goes first: the index buffer binding belongs to it, so unbinding that
        // buffer while the array is bound would detach the indices from the mesh.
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
    private void Draw(DrawItem item, bool opaqueItem)
    {
        var surface = item.Material;
        bool twoSided = item.Mesh.Shape is PrimitiveShape.Plane or PrimitiveShape.Custom;
        uint texture = textures.Get(surface.Texture).Id;
        float gloss = Math.Clamp(surface.Gloss, 0f, 1f);
        if (gloss < LitShaderSource.MatteGloss)
        {
            gloss = 0f;
        }

        var features = surface.Unlit
            ? SurfaceFeatures.Unlit
            : (gloss > 0f ? SurfaceFeatures.Glossy : 0) | (twoSided ? SurfaceFeatures.TwoSided : 0);
        if ((features & SurfaceFeatures.Unlit) == 0 && !Reference && meshes.IsFlatFaced(item.Mesh))
        {
            features |= SurfaceFeatures.VertexLit;
        }
        if (texture != Rlgl.GetTextureIdDefault() || Reference)
        {
            features |= SurfaceFeatures.Textured;
        }

        if (Reference && !surface.Unlit)
        {
            features |= SurfaceFeatures.Glossy;
        }

        UseProgram(features);
        SetGloss(gloss);

        // A surface that is opaque in every pixel replaces what is behind it: blending would read the
        // target for nothing (its result is the surface's own colour).
        SetBlending(Reference || !(opaqueItem && surface.Color.A >= 1f && textures.IsOpaque(texture)));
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

        if (texture != currentTexture)
        {
            Rlgl.EnableTexture(texture);
            currentTexture = texture;
        }

        var color = new Vector4(surface.Color.R, surface.Color.G, surface.Color.B, surface.Color.A);
        Rlgl.SetUniform(program!.Color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(program.Model, CameraMatrices.ToRaylib(item.World));

        // Normals take the inverse transpose; as a column-vector matrix that is the plain inverse of our row-vector one.
        Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(item.World, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(program.Mvp, CameraMatrices.ToRaylib(item.World * viewProjection));
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }

        DrawCalls++;
        Triangles += mesh.Indices != null ? mesh.TriangleCount : mesh.VertexCount / 3;
    }

    /// <summary>Finer curves for shapes that look big on screen, coarser for small and far ones.</summary>
    private int DetailLevel(DrawItem item)
    {
        if (!PrimitiveMeshes.IsCurved(item.Mesh.Shape))
        {
            return 0;
        }

        var w = item.World;
        // The first three rows are the transformed local axes, so the longest row is the largest
        // scale: 3 for a scale of (1, 3, 2).
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        float radius = item.Mesh.HalfExtents.Length() * scale;
        float pixels = radius * pixelsPerUnitAtOne;
        if (!orthographic)
        {
            // View space looks down -Z, so the sign is turned to get a positive depth. The floor
            // avoids dividing by zero and gives items whose origin is behind the camera a very
            // large size, and so usually the finest level.
            float depth = -Vector3.Transform(w.Translation, view).Z;
            pixels /= MathF.Max(depth, 0.01f);
        }

        // At 624 pixels per unit, a radius of 1 covers about 125 pixels at depth 5 (level 0), 62
        // at depth 10 (level 1) and 21 at depth 30 (level 2).
        return pixels > 80f ? 0 : pixels > 25f ? 1 : 2;
    }

    private void SetGloss(float gloss)
    {
        if (gloss != program!.CurrentGloss)
        {
            program.CurrentGloss = gloss;
            Rlgl.SetUniform(program.Gloss, &gloss, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private void SetBlending(bool on)
    {
        if (on == blending)
        {
            return;
        }

        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        blending = on;
    }

    /// <summary>Back, front, or -2 for no culling.</summary>
    private void SetCull(int mode)
    {
        // Relies on the culling state being changed through here, as the remembered mode isn't
        // read back from OpenGL.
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

    /// <summary>The lit shader for one light count and surface, its uniform locations, and the values last set on it.</summary>
    private sealed class LitProgram
    {
        public LitProgram(int lights, SurfaceFeatures features)
        {
            bool es2 = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(es2, lights, features), LitShaderSource.Fragment(es2, lights, features));
            Ambient = Location("ambientColor");
            LightDirections = Location("lightDirections");
            LightColors = Location("lightColors");
            ViewPosition = Location("viewPosition");
            ViewForward = Location("viewForward");
            Orthographic = Location("orthographic");
            Gloss = Location("gloss");
            Mvp = Location("mvp");
            Model = Location("matModel");
            Normal = Location("matNormal");
            Color = Location("colDiffuse");
            Texture = Location("texture0");
        }

        public Shader Shader { get; }

        public int Ambient { get; }

        public int LightDirections { get; }

        public int LightColors { get; }

        public int ViewPosition { get; }

        public int ViewForward { get; }

        public int Orthographic { get; }

        public int Gloss { get; }

        public int Mvp { get; }

        public int Model { get; }

        public int Normal { get; }

        public int Color { get; }

        public int Texture { get; }

        /// <summary>
        /// NaN equals nothing, itself included, so the first comparison in SetSurface fails and the
        /// gloss gets sent; the -1 values below do the same for the flags.
        /// </summary>
        public float CurrentGloss { get; set; } = float.NaN;

        /// <summary>The pass whose lights and camera it holds.</summary>
        public int Pass { get; set; } = -1;

        private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);
    }
}
