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
    private readonly UiRenderer ui;
    private readonly Func<EngineLog> log;
    private readonly Queue<(string Path, int Scale)> screenshots = new();

    internal RaylibRenderer(Func<EngineLog> log)
    {
        this.log = log;
        meshes = new MeshCache();
        textures = new TextureCache(log);
        fonts = new FontCache(log);
        TextMeasurer = new RaylibTextMeasurer(fonts);
        scene = new SceneRenderer(meshes, textures);
        ui = new UiRenderer(fonts, textures, TextMeasurer);
    }

    public RaylibTextMeasurer TextMeasurer { get; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastDrawCalls => scene.DrawCalls;

    /// <summary>True from the start of a frame's drawing until its buffers are swapped.</summary>
    internal bool DrewThisFrame { get; set; }

    /// <summary>Saves the next drawn frame as a PNG, at a whole multiple of the window's size.</summary>
    public void RequestScreenshot(string path, int scale) => screenshots.Enqueue((path, Math.Clamp(scale, 1, 8)));

    public void Render(RenderFrame frame)
    {
        int width = Raylib_cs.Raylib.GetRenderWidth();
        int height = Raylib_cs.Raylib.GetRenderHeight();
        scene.RenderTargets(frame);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        DrawFrame(frame, width, height, 1f);
        while (screenshots.Count > 0)
        {
            var (path, scale) = screenshots.Dequeue();
            SaveScreenshot(frame, path, scale, width, height);
        }

        Raylib_cs.Raylib.EndDrawing();

        // Fonts replaced while this frame was drawn may still have been in its batch until now.
        fonts.ReleaseRetired();
        DrewThisFrame = true;
        FramesDrawn++;
    }

    public void Dispose()
    {
        scene.Dispose();
        meshes.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }

    private void DrawFrame(RenderFrame frame, int width, int height, float scale)
    {
        scene.Render(frame, width, height, scale);
        ui.Draw(frame.Ui, scale);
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
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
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
