using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Rendering;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// TrueType fonts rasterised at the whole pixel sizes the UI asks for, so text is drawn one atlas pixel to
/// one screen pixel (crisp at any UI scale). Each font at each size holds only the glyphs text has asked
/// for so far (Latin-1 and the UI's symbols to start with) and is rasterised again when new ones are
/// needed. A character the text's font lacks is taken from the first fallback font that has it
/// (<see cref="AssetPaths.FallbackFonts"/>): <see cref="Runs"/> splits a line into runs by font. Least
/// recently used sizes are freed past a limit.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxFonts = 64;
    private const int MinSize = 4;
    private const int MaxSize = 300;

    private readonly Dictionary<(string Path, int Size), Entry> fonts = new();
    private readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new();
    private readonly Dictionary<FontAsset, string> paths = new(ReferenceEqualityComparer.Instance);
    private readonly List<Font> retired = new();
    private readonly List<int> needed = new();
    private readonly Dictionary<uint, Rectangle> whiteCells = new();
    private readonly Func<EngineLog> log;
    private Face[]? fallbacks;
    private long useCounter;

    public FontCache(Func<EngineLog> log)
    {
        this.log = log;
    }

    /// <summary>The whole pixel size text of <paramref name="fontSize"/> is drawn and measured at.</summary>
    public static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), MinSize, MaxSize);

    /// <summary>The text's own font at that size, with at least the starting glyphs.</summary>
    public Font Get(FontAsset? asset, float fontSize)
    {
        int size = PixelSize(fontSize);
        return Sized(FaceOf(PathOf(asset)), size, []);
    }

    /// <summary>
    /// Splits <paramref name="text"/> into runs, each with the font that has its glyphs: the text's own font
    /// wherever it can, a fallback font for characters it lacks. Characters no font has stay with the text's
    /// own font (drawn as "?").
    /// </summary>
    public void Runs(FontAsset? asset, string text, float fontSize, List<TextRun> runs)
    {
        runs.Clear();
        int size = PixelSize(fontSize);
        var main = FaceOf(PathOf(asset));
        if (IsPlainAscii(text))
        {
            runs.Add(new TextRun(Sized(main, size, []), text));
            return;
        }

        var chain = Fallbacks();
        int runStart = 0;
        int runFace = -1;
        needed.Clear();
        for (int i = 0; i < text.Length;)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int units);
            int codepoint = rune.Value;
            int face = FaceFor(main, chain, codepoint);
            if (runFace >= 0 && face != runFace)
            {
                AddRun(main, chain, runFace, size, text[runStart..i], runs);
                runStart = i;
                needed.Clear();
            }

            runFace = face;
            needed.Add(codepoint);
            i += units;
        }

        if (runFace >= 0)
        {
            AddRun(main, chain, runFace, size, text[runStart..], runs);
        }
    }

    /// <summary>
    /// The part of a font's atlas that is opaque white, inset so that filtering reads white only: drawing
    /// shapes from it instead of from a texture of their own lets them share a draw call with the text.
    /// False for a font without one (the built-in bitmap font).
    /// </summary>
    public bool WhiteCell(Font font, out Rectangle cell) => whiteCells.TryGetValue(font.Texture.Id, out cell);

    /// <summary>Frees the fonts replaced or evicted since the last call; call it once a frame has been drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (var font in retired)
        {
            Unload(font);
        }

        retired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in fonts.Values)
        {
            Unload(entry.Font);
        }

        ReleaseRetired();
        fonts.Clear();
        paths.Clear();
        faces.Clear();
    }

    private static bool IsPlainAscii(string text)
    {
        foreach (char c in text)
        {
            if (c >= 127)
            {
                return false;
            }
        }

        return true;
    }

    private static int FaceFor(Face main, Face[] chain, int codepoint)
    {
        if (codepoint < 32 || main.Has(codepoint))
        {
            return 0;
        }

        for (int i = 0; i < chain.Length; i++)
        {
            if (chain[i].Has(codepoint))
            {
                return i + 1;
            }
        }

        return 0;
    }

    private void AddRun(Face main, Face[] chain, int face, int size, string text, List<TextRun> runs) =>
        runs.Add(new TextRun(Sized(face == 0 ? main : chain[face - 1], size, needed), text));

    private Face[] Fallbacks()
    {
        if (fallbacks == null)
        {
            var found = new List<Face>();
            foreach (var path in AssetPaths.FallbackFonts)
            {
                var face = FaceOf(path, quiet: true);
                if (face.Data != null)
                {
                    found.Add(face);
                }
            }

            fallbacks = [.. found];
        }

        return fallbacks;
    }

    private Face FaceOf(string path, bool quiet = false)
    {
        if (faces.TryGetValue(path, out var face))
        {
            return face;
        }

        byte[]? data = null;
        if (File.Exists(path))
        {
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (IOException e)
            {
                log().Error($"font file '{path}' could not be read ({e.Message}), drawing with the built-in bitmap font");
            }
        }
        else if (!quiet && missing.Add(path))
        {
            log().Error($"font file '{path}' not found, drawing with the built-in bitmap font");
        }

        var coverage = data == null ? TrueTypeCoverage.Empty : TrueTypeCoverage.Read(data);
        face = new Face(path, data, coverage);
        faces[path] = face;
        return face;
    }

    /// <summary>The face at a size with every glyph of <paramref name="wanted"/> it has; rasterised again when one is new.</summary>
    private Font Sized(Face face, int size, IReadOnlyList<int> wanted)
    {
        var key = (face.Path, size);
        if (fonts.TryGetValue(key, out var entry))
        {
            entry.LastUse = ++useCounter;
            bool complete = true;
            foreach (int codepoint in wanted)
            {
                if (codepoint >= 32 && !entry.Loaded.Contains(codepoint) && face.Has(codepoint))
                {
                    complete = false;
                    break;
                }
            }

            if (complete)
            {
                return entry.Font;
            }

            // Drawn this frame with the old atlas, perhaps: freed only once the frame is out.
            retired.Add(entry.Font);
            fonts.Remove(key);
        }
        else if (fonts.Count >= MaxFonts)
        {
            var oldest = fonts.MinBy(kv => kv.Value.LastUse);
            retired.Add(oldest.Value.Font);
            fonts.Remove(oldest.Key);
        }

        var loaded = entry?.Loaded ?? face.StartingGlyphs();
        foreach (int codepoint in wanted)
        {
            if (codepoint >= 32 && face.Has(codepoint))
            {
                loaded.Add(codepoint);
            }
        }

        var font = Load(face, size, loaded);
        fonts[key] = new Entry(font, loaded) { LastUse = ++useCounter };
        return font;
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

    private Font Load(Face face, int size, HashSet<int> codepoints)
    {
        if (face.Data == null)
        {
            return Raylib_cs.Raylib.GetFontDefault();
        }

        var list = codepoints.Count == 0 ? [32] : codepoints.Order().ToArray();
        var (font, white) = Rasterise(face.Data, size, list);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (missing.Add(face.Path + "#" + size))
            {
                log().Error($"font file '{face.Path}' could not be rasterised at {size} px, drawing with the built-in bitmap font");
            }

            return Raylib_cs.Raylib.GetFontDefault();
        }

        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        whiteCells[font.Texture.Id] = white;
        return font;
    }

    /// <summary>
    /// The glyphs at <paramref name="size"/> on one atlas of our own layout (<see cref="FontAtlasLayout"/>):
    /// the library's own packing sizes its atlas for rows of the nominal size, which ideographs and emoji
    /// outgrow, and leaves the glyphs that do not fit unpacked (drawn as garbage).
    /// After the glyphs, a small opaque white cell that shapes are drawn from (<see cref="WhiteCell"/>),
    /// returned with the font.
    /// </summary>
    private static unsafe (Font Font, Rectangle White) Rasterise(byte[] data, int size, int[] codepoints)
    {
        const int padding = 4;
        const int whiteSize = 8;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return default;
        }

        int count = codepoints.Length;
        var sizes = new (int, int)[count + 1];
        for (int i = 0; i < count; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        // Last, so the glyphs keep the places they would have without it.
        sizes[count] = (whiteSize, whiteSize);

        var (width, height, positions) = FontAtlasLayout.Pack(sizes, padding);

        // White everywhere, the glyph's coverage as alpha: the tint colours it when drawn.
        var pixels = new byte[width * height * 2];
        for (int p = 0; p < pixels.Length; p += 2)
        {
            pixels[p] = 255;
        }

        var (whiteX, whiteY) = positions[count];
        for (int row = 0; row < whiteSize; row++)
        {
            for (int column = 0; column < whiteSize; column++)
            {
                pixels[((((whiteY + row) * width) + whiteX + column) * 2) + 1] = 255;
            }
        }

        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = positions[i];
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }

            var source = (byte*)image.Data;
            for (int row = 0; row < image.Height; row++)
            {
                for (int column = 0; column < image.Width; column++)
                {
                    pixels[((((y + row) * width) + x + column) * 2) + 1] = source[(row * image.Width) + column];
                }
            }
        }

        Raylib_cs.Texture2D texture;
        fixed (byte* atlasPixels = pixels)
        {
            var atlas = new Image { Data = atlasPixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        }

        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };

        // Two pixels in from the cell's edge: a bilinear read at the inset's border still falls on white pixels only.
        return (font, new Rectangle(whiteX + 2, whiteY + 2, whiteSize - 4, whiteSize - 4));
    }

    private void Unload(Font font)
    {
        if (font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            whiteCells.Remove(font.Texture.Id);
            Raylib_cs.Raylib.UnloadFont(font);
        }
    }

    /// <summary>One font file: its bytes and the characters it has glyphs for.</summary>
    private sealed class Face
    {
        private readonly TrueTypeCoverage coverage;

        public Face(string path, byte[]? data, TrueTypeCoverage coverage)
        {
            Path = path;
            Data = data;
            this.coverage = coverage;

            // A font whose map cannot be read is trusted with the starting set, as before fallbacks existed.
            CoversAll = data != null && ReferenceEquals(coverage, TrueTypeCoverage.Empty);
        }

        public string Path { get; }

        public byte[]? Data { get; }

        public bool CoversAll { get; }

        public bool Has(int codepoint) => CoversAll ? codepoint < 0x250 || GlyphSet.Codepoints.Contains(codepoint) : coverage.Has(codepoint);

        public HashSet<int> StartingGlyphs() => GlyphSet.Codepoints.Where(Has).ToHashSet();
    }

    private sealed class Entry
    {
        public Entry(Font font, HashSet<int> loaded)
        {
            Font = font;
            Loaded = loaded;
        }

        public Font Font { get; }

        public HashSet<int> Loaded { get; }

        public long LastUse { get; set; }
    }
}
