namespace DerbyNight.Engine.Rendering;

/// <summary>
/// A 2D picture: RGBA pixels held in memory (top row first) or an image file the renderer loads.
/// Changing <see cref="Pixels"/> through <see cref="SetPixels"/> makes the renderer upload it again.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA, got {pixels.Length}.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>A texture loaded from an image file (PNG) by the renderer; width and height as stored in the file.</summary>
    public Texture2D(string name, string filePath, int width, int height)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>A picture that a camera draws into (<see cref="Camera.TargetTexture"/>), shown like any other.</summary>
    public static Texture2D RenderTarget(string name, int width, int height) => new(name, width, height) { IsRenderTarget = true };

    private Texture2D(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>True for a picture drawn by a camera rather than given as pixels or a file.</summary>
    public bool IsRenderTarget { get; private init; }

    /// <summary>
    /// For a picture drawn by a camera: how many times a second of game time it is drawn at most (0: every
    /// frame). It is drawn only in frames that show it, and only when what its camera sees has changed.
    /// </summary>
    public float RefreshRate { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[]? Pixels { get; private set; }

    public string? FilePath { get; }

    /// <summary>Bilinear filtering (true) or nearest pixel (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Raised by every pixel change, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public void SetPixels(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{Name}' needs {width * height * 4} bytes of RGBA, got {pixels.Length}.");
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    /// <summary>A one-colour texture, handy for plain UI panels.</summary>
    public static Texture2D Solid(string name, Color color, int width = 4, int height = 4)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Texture2D(name, width, height, pixels);
    }
}
