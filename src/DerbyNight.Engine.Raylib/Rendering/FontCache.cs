using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Rendering;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// TrueType fonts rasterised at the whole pixel sizes the UI asks for, so text is drawn one atlas
/// pixel to one screen pixel (crisp at any UI scale). Least recently used sizes are freed past a limit.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxFonts = 48;
    private const int MinSize = 4;
    private const int MaxSize = 300;

    private readonly Dictionary<(string Path, int Size), Entry> fonts = new();
    private readonly HashSet<string> missing = new();
    private readonly Dictionary<FontAsset, string> paths = new(ReferenceEqualityComparer.Instance);
    private readonly Func<EngineLog> log;
    private long useCounter;

    public FontCache(Func<EngineLog> log)
    {
        this.log = log;
    }

    /// <summary>The whole pixel size text of <paramref name="fontSize"/> is drawn and measured at.</summary>
    public static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), MinSize, MaxSize);

    public Font Get(FontAsset? asset, float fontSize)
    {
        string path = PathOf(asset);
        int size = PixelSize(fontSize);
        if (fonts.TryGetValue((path, size), out var entry))
        {
            entry.LastUse = ++useCounter;
            return entry.Font;
        }

        var font = Load(path, size);
        if (fonts.Count >= MaxFonts)
        {
            var oldest = fonts.MinBy(kv => kv.Value.LastUse);
            Unload(oldest.Value.Font);
            fonts.Remove(oldest.Key);
        }

        fonts[(path, size)] = new Entry(font) { LastUse = ++useCounter };
        return font;
    }

    public void Dispose()
    {
        foreach (var entry in fonts.Values)
        {
            Unload(entry.Font);
        }

        fonts.Clear();
        paths.Clear();
    }

    private string PathOf(FontAsset? asset)
    {
        if (asset == null)
        {
            return AssetPaths.DefaultFont;
        }

        if (!paths.TryGetValue(asset, out var path))
        {
            path = ResolvePath(asset);
            paths[asset] = path;
        }

        return path;
    }

    private string ResolvePath(FontAsset? asset)
    {
        if (asset != null && !string.IsNullOrEmpty(asset.FilePath))
        {
            var resolved = AssetPaths.Resolve(asset.FilePath);
            if (resolved != null)
            {
                return resolved;
            }

            if (missing.Add(asset.FilePath))
            {
                log().Warning($"font '{asset.Name}': file '{asset.FilePath}' not found, using the default font");
            }
        }

        return asset?.Bold == true ? AssetPaths.DefaultBoldFont : AssetPaths.DefaultFont;
    }

    private Font Load(string path, int size)
    {
        if (!File.Exists(path))
        {
            if (missing.Add(path))
            {
                log().Error($"font file '{path}' not found, drawing with the built-in bitmap font");
            }

            return Raylib_cs.Raylib.GetFontDefault();
        }

        var font = Raylib_cs.Raylib.LoadFontEx(path, size, GlyphSet.Codepoints, GlyphSet.Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log().Error($"font file '{path}' could not be read, drawing with the built-in bitmap font");
            return Raylib_cs.Raylib.GetFontDefault();
        }

        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }
    }

    private sealed class Entry
    {
        public Entry(Font font)
        {
            Font = font;
        }

        public Font Font { get; }

        public long LastUse { get; set; }
    }
}
