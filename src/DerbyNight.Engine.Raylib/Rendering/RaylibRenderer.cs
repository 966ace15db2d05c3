using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Rendering;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Draws a whole frame into the window (3D cameras, then the UI on top), and saves screenshots:
/// the back buffer at scale 1, or the same frame drawn again into an offscreen target at a multiple of its size.
/// Needs the window's OpenGL context; create it after the window is open.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly SceneRenderer scene;
    private readonly BufferClear clearing = new();
    private readonly UiRenderer ui;
    private readonly Func<EngineLog> log;
    private readonly Queue<(string Path, int Scale)> screenshots = new();
    private RenderTexture2D lowTarget;
    private readonly List<RectF> hidden = new();
    private readonly Func<int, bool> hideUnderPanels;
    private RenderFrame? drawing;
    private bool presentPending;

    internal RaylibRenderer(Func<EngineLog> log)
    {
        this.log = log;
        meshes = new MeshCache();
        textures = new TextureCache(log);
        fonts = new FontCache(log);
        TextMeasurer = new RaylibTextMeasurer(fonts);
        scene = new SceneRenderer(meshes, textures, clearing);
        ui = new UiRenderer(fonts, textures, TextMeasurer);
        hideUnderPanels = index => !ReferenceDrawing && drawing != null && ui.HidesCommand(drawing.Ui, index);
    }

    public RaylibTextMeasurer TextMeasurer { get; }

    /// <summary>
    /// Draws without the renderer's shortcuts (shaders fitted to each surface, blending left out for opaque
    /// surfaces, the order of opaque items, nothing shaded under opaque panels, panels drawn from the font
    /// atlas): each leaves the picture as it is, and comparing a frame drawn both ways checks that it does.
    /// </summary>
    public bool ReferenceDrawing
    {
        get => scene.Reference;
        set
        {
            scene.Reference = value;
            ui.Reference = value;
            clearing.Reference = value;
        }
    }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastDrawCalls => scene.DrawCalls;

    /// <summary>What the last frame asked of the renderer (mesh draws of its pictures included), for benchmarks.</summary>
    public DrawCounts LastDrawCounts
    {
        get
        {
            var counts = ui.Counts;
            counts.Meshes = scene.DrawCalls;
            counts.Triangles = scene.Triangles;
            return counts;
        }
    }

    /// <summary>True from the start of a frame's drawing until its buffers are swapped.</summary>
    internal bool DrewThisFrame { get; set; }

    /// <summary>Saves the next drawn frame as a PNG, at a whole multiple of the window's size.</summary>
    public void RequestScreenshot(string path, int scale) => screenshots.Enqueue((path, Math.Clamp(scale, 1, 8)));

    public void Render(RenderFrame frame)
    {
        PresentPending();
        int width = Raylib_cs.Raylib.GetRenderWidth();
        int height = Raylib_cs.Raylib.GetRenderHeight();
        drawing = frame;

        // A picture wholly under an opaque panel is not drawn (nor its camera's view of it).
        ui.FindHiding(frame.Ui, 1f);
        scene.RenderTargets(frame, hideUnderPanels);
        drawing = null;
        Raylib_cs.Raylib.BeginDrawing();
        if (!ClearedByFirstCamera(frame, width, height))
        {
            clearing.Background(new Raylib_cs.Color(0, 0, 0, 255));
        }

        DrawFrame(frame, width, height, 1f);
        while (screenshots.Count > 0)
        {
            var (path, scale) = screenshots.Dequeue();
            SaveScreenshot(frame, path, scale, width, height);
        }

        // The frame is handed to the driver now and shown at the start of the next one (or before the
        // window changes): a software renderer shades it on its own threads meanwhile, beside the game
        // working out the next frame, where swapping at once would have kept this thread waiting for it.
        // The first frame is shown at once.
        Rlgl.DrawRenderBatchActive();
        SystemGl.Flush();
        presentPending = true;
        if (FramesDrawn == 0)
        {
            PresentPending();
        }

        DrewThisFrame = true;
        FramesDrawn++;
    }

    /// <summary>True while a drawn frame waits to be shown (its buffers swapped).</summary>
    public bool PresentIsPending => presentPending;

    /// <summary>
    /// Shows the frame drawn last if it is still waiting: swaps the window's buffers and takes in the
    /// window's events, as the end of a frame's drawing does.
    /// </summary>
    public void PresentPending()
    {
        if (!presentPending)
        {
            return;
        }

        presentPending = false;
        Raylib_cs.Raylib.EndDrawing();

        // Fonts replaced while that frame was drawn may still have been in its batch until now.
        fonts.ReleaseRetired();
    }

    public void Dispose()
    {
        PresentPending();
        if (lowTarget.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(lowTarget);
        }

        scene.Dispose();
        meshes.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// True when the first camera drawing to the screen clears all of it to a colour, or, with no such camera,
    /// the interface begins by filling the window: clearing the window before would be a second pass over every pixel.
    /// </summary>
    private static bool ClearedByFirstCamera(RenderFrame frame, int width, int height)
    {
        foreach (var camera in frame.Cameras)
        {
            if (camera.Target != null)
            {
                continue;
            }

            var rect = camera.PixelRect;
            return camera.Clear == CameraClear.SolidColor && Covers(rect, width, height);
        }

        // A screen of interface only, whose first drawing is an opaque rectangle over the whole window.
        return frame.Ui.Count > 0 && frame.Ui[0] is { Kind: UiDrawKind.Rect, CornerRadius: <= 0f } first
            && first.Color.A >= 1f && Covers(first.Rect, width, height);
    }

    private static bool UiHidesScreen(RenderFrame frame, float width, float height) =>
        frame.Ui.Count > 0 && frame.Ui[0] is { Kind: UiDrawKind.Rect, CornerRadius: <= 0f } first
        && first.Color.A >= 1f && first.Rect.X <= 0 && first.Rect.Y <= 0 && first.Rect.Right >= width && first.Rect.Bottom >= height;

    private static bool Covers(RectF rect, int width, int height) =>
        rect.X <= 0 && rect.Y <= 0 && rect.Right >= width && rect.Bottom >= height;

    /// <summary>Pictures drawn by cameras in the last frame (the others kept what they held).</summary>
    public int LastTargetsDrawn => scene.TargetsDrawn;

    private void DrawFrame(RenderFrame frame, int width, int height, float scale)
    {
        float resolution = frame.Quality.ResolutionScale;
        bool firstCleared = false;
        if (UiHidesScreen(frame, width / scale, height / scale))
        {
            // The interface begins with an opaque rectangle over the whole window: the screen's cameras would
            // draw unseen. The window is cleared to its colour instead of shading it: a clear fills the window
            // without running a shader or blending over each pixel, and an opaque colour comes out the same.
            if (!ReferenceDrawing)
            {
                Rlgl.DrawRenderBatchActive();
                clearing.Background(frame.Ui[0].Color.ToRaylib());
                firstCleared = true;
            }
        }
        else if (scale == 1f && resolution < 1f && frame.Cameras.Any(c => c.Target == null))
        {
            DrawSceneScaled(frame, width, height, resolution);
        }
        else
        {
            // Where opaque panels will cover the 3D scene, it is not shaded at all.
            ui.HiddenByInterface(frame.Ui, scale, hidden);
            scene.Render(frame, width, height, scale, hidden);

            // A software renderer starts shading the 3D scene on its own threads once it is handed over,
            // while this thread goes on with the interface; otherwise the whole frame waits for the swap.
            Rlgl.DrawRenderBatchActive();
            SystemGl.Flush();
        }

        ui.Draw(frame.Ui, scale, frame.Quality.Effects, firstCleared);
    }

    /// <summary>
    /// The 3D scene at a fraction of the window's width and height, stretched over the window (with
    /// blending off: what the scene left in the picture's alpha does not matter). The interface is drawn
    /// after it at the window's own resolution.
    /// </summary>
    private void DrawSceneScaled(RenderFrame frame, int width, int height, float resolution)
    {
        int w = Math.Max(1, (int)MathF.Round(width * resolution));
        int h = Math.Max(1, (int)MathF.Round(height * resolution));
        if (lowTarget.Id == 0 || lowTarget.Texture.Width != w || lowTarget.Texture.Height != h)
        {
            if (lowTarget.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(lowTarget);
            }

            lowTarget = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            Raylib_cs.Raylib.SetTextureFilter(lowTarget.Texture, TextureFilter.Bilinear);
        }

        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(lowTarget);
        clearing.Background(new Raylib_cs.Color(0, 0, 0, 255));
        scene.Render(frame, w, h, w / (float)width);
        Raylib_cs.Raylib.EndTextureMode();

        Rlgl.DisableColorBlend();
        // Render targets are stored bottom row first: the source is read upside down.
        Raylib_cs.Raylib.DrawTexturePro(lowTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private unsafe void SaveScreenshot(RenderFrame frame, string path, int scale, int width, int height)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Image image;
            if (scale == 1)
            {
                Rlgl.DrawRenderBatchActive();
                image = Raylib_cs.Raylib.LoadImageFromScreen();
            }
            else
            {
                var target = Raylib_cs.Raylib.LoadRenderTexture(width * scale, height * scale);
                Raylib_cs.Raylib.BeginTextureMode(target);
                clearing.Background(new Raylib_cs.Color(0, 0, 0, 255));
                DrawFrame(frame, width * scale, height * scale, scale);
                Raylib_cs.Raylib.EndTextureMode();
                image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
                Raylib_cs.Raylib.UnloadRenderTexture(target);

                // Render targets are stored bottom row first.
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
            }

            // Blended UI leaves partial alpha in the target; a screenshot is opaque.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool saved = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            if (saved)
            {
                log().Info($"screenshot saved: {path} ({width * scale}x{height * scale})");
            }
            else
            {
                log().Error($"screenshot could not be written to '{path}'");
            }
        }
        catch (IOException e)
        {
            log().Error($"screenshot could not be written to '{path}': {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log().Error($"screenshot could not be written to '{path}': {e.Message}");
        }
    }
}
