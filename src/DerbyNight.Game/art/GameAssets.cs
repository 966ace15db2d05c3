using System.Buffers.Binary;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Resources;

namespace DerbyNight.Game.art;

/// <summary>Finds the shipped asset folder and registers its pictures as resources.</summary>
public static class GameAssets
{
    /// <summary>The "assets" folder next to the program (copied there at build).</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Registers every flag picture of assets/flags as a 2D texture named by its file name
    /// ("IT", "US", … and "NULL"). Pictures load when first asked for.
    /// </summary>
    public static int RegisterFlags(ResourceLibrary resources, string? folder = null)
    {
        var dir = Path.Combine(folder ?? Folder, "flags");
        if (!Directory.Exists(dir))
        {
            return 0;
        }

        int count = 0;
        foreach (var path in Directory.GetFiles(dir, "*.png"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string file = path;
            resources.RegisterFactory<Texture2D>(name, () => TryReadPngSize(file, out int w, out int h) ? new Texture2D(name, file, w, h) : null);
            count++;
        }

        return count;
    }

    /// <summary>Reads width and height from a PNG header; false when the file is not a PNG.</summary>
    public static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(path);
            if (stream.Read(header) != 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            {
                return false;
            }

            width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
            height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
            return width > 0 && height > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
