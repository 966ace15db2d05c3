using DerbyNight.Engine.Logging;
using Raylib_cs;
using EngineTexture = DerbyNight.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>GPU copies of textures: pixel textures uploaded once and again when their version changes, files loaded once.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded pixel textures whose every pixel is opaque, by texture id.</summary>
    private readonly HashSet<uint> opaque = new();
    private readonly Func<EngineLog> log;

    public TextureCache(Func<EngineLog> log)
    {
        this.log = log;
    }

    /// <summary>The 1×1 white texture, for surfaces without a texture.</summary>
    public static RlTexture White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The drawing surface of a render-target picture, made on first use at the picture's size.</summary>
    /// <summary>True when the picture's target exists at its size (so what was drawn into it last is still there).</summary>
    public bool HasTarget(EngineTexture texture) =>
        targets.TryGetValue(texture, out var rt) && rt.Texture.Width == texture.Width && rt.Texture.Height == texture.Height;

    /// <summary>The drawing surface of a render-target picture, made on first use at the picture's size.</summary>
    public RenderTexture2D Target(EngineTexture texture)
    {
        if (!targets.TryGetValue(texture, out var rt) || rt.Texture.Width != texture.Width || rt.Texture.Height != texture.Height)
        {
            // A missed lookup leaves rt at its default with Id 0, so there is nothing to unload.
            // After a resize, say 256×256 to 512×256, the old surface and its drawn contents go,
            // and earlier returned copies of the struct are no longer valid.
            if (rt.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(rt);
            }

            rt = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            targets[texture] = rt;
        }

        return rt;
    }

    /// <summary>
    /// True when every pixel of the texture <see cref="Get"/> gave is opaque (the white one, or pixels that
    /// were checked when uploaded); false for files and pictures, whose pixels are not looked at.
    /// </summary>
    public bool IsOpaque(uint id) => id == Rlgl.GetTextureIdDefault() || opaque.Contains(id);

    public RlTexture Get(EngineTexture? texture)
    {
        if (texture == null)
        {
            return White;
        }

        if (texture.IsRenderTarget)
        {
            return Target(texture).Texture;
        }

        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version && entry.Smooth == texture.Smooth)
        {
            // A file that could not be loaded stays white rather than being read again every frame.
            return entry.Texture.Id == 0 ? White : entry.Texture;
        }

        var uploaded = entry.Texture;
        if (texture.Pixels is { } pixels)
        {
            opaque.Remove(entry.Texture.Id);
            bool sameSize = entry.Texture.Id != 0 && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height;
            if (sameSize)
            {
                Raylib_cs.Raylib.UpdateTexture(uploaded, pixels);
            }
            else
            {
                if (entry.Texture.Id != 0)
                {
                    Raylib_cs.Raylib.UnloadTexture(entry.Texture);
                }

                uploaded = UploadPixels(texture.Width, texture.Height, pixels);
            }

            if (uploaded.Id != 0 && AllOpaque(pixels))
            {
                opaque.Add(uploaded.Id);
            }
        }
        else if (!textures.ContainsKey(texture) && texture.FilePath is { } path)
        {
            uploaded = LoadFile(texture.Name, path);
        }

        if (uploaded.Id != 0)
        {
            Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib_cs.Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        }

        textures[texture] = new Entry(uploaded, texture.Version, texture.Smooth);
        return uploaded.Id == 0 ? White : uploaded;
    }

    public void Dispose()
    {
        foreach (var rt in targets.Values)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        }

        targets.Clear();
        foreach (var entry in textures.Values.Where(e => e.Texture.Id != 0))
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        textures.Clear();
        opaque.Clear();
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    private static unsafe RlTexture UploadPixels(int width, int height, byte[] pixels)
    {
        // The array stays pinned while Raylib copies it to the GPU. The Image merely borrows the
        // pointer, so it must not be passed to UnloadImage.
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    private RlTexture LoadFile(string name, string path)
    {
        var resolved = AssetPaths.Resolve(path);
        if (resolved == null)
        {
            log().Error($"texture '{name}': file '{path}' not found");
            return default;
        }

        var texture = Raylib_cs.Raylib.LoadTexture(resolved);
        if (texture.Id == 0)
        {
            log().Error($"texture '{name}': '{resolved}' is not a readable image");
        }

        return texture;
    }

    private readonly record struct Entry(RlTexture Texture, int Version, bool Smooth);
}
