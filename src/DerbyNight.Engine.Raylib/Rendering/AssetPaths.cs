namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>Finds asset files: absolute paths as given, relative ones beside the program first, then from the working folder.</summary>
public static class AssetPaths
{
    public static string DefaultFont => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    public static string DefaultBoldFont => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>The fonts a glyph missing from the text's own font is looked up in, in order: CJK first, then symbols and emoji.</summary>
    public static IReadOnlyList<string> FallbackFonts { get; } =
    [
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "fallback", "DroidSansFallbackFull.ttf"),
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "fallback", "Symbola.ttf"),
    ];

    public static string? Resolve(string path)
    {
        if (Path.IsPathRooted(path))
        {
            return File.Exists(path) ? path : null;
        }

        foreach (var root in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var candidate = Path.GetFullPath(Path.Combine(root, path));
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
