namespace DerbyNight.Engine.Rendering;

/// <summary>A TrueType font by file; the renderer rasterises it at the sizes the UI asks for.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string filePath, bool bold = false)
    {
        Name = name;
        FilePath = filePath;
        Bold = bold;
    }

    public string Name { get; }

    public string FilePath { get; }

    public bool Bold { get; }
}
