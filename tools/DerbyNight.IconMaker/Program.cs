// Draws the game's icon from its SVG in every form the release builds need: PNGs of each size, a Windows
// .ico and a macOS .icns (both holding PNG images, as those formats allow since Windows Vista and OS X 10.7).
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: DerbyNight.IconMaker ICON.svg OUT_DIR");
    return 2;
}

var source = args[0];
var target = args[1];
using var svg = new SKSvg();
if (svg.Load(source) is not { } picture)
{
    Console.Error.WriteLine($"{source}: not a readable SVG");
    return 1;
}

Directory.CreateDirectory(target);
var name = Path.GetFileNameWithoutExtension(source);
var sizes = new[] { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };
var pngs = sizes.ToDictionary(size => size, size => Render(picture, size));
foreach (var (size, png) in pngs)
{
    File.WriteAllBytes(Path.Combine(target, $"{name}-{size}.png"), png);
}

File.WriteAllBytes(Path.Combine(target, name + ".png"), pngs[256]);
File.WriteAllBytes(Path.Combine(target, name + ".ico"), Ico([.. sizes.Where(s => s <= 256).Select(s => (s, pngs[s]))]));
File.WriteAllBytes(Path.Combine(target, name + ".icns"), Icns([("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", pngs[1024])]));
Console.WriteLine($"{name}: {sizes.Length} PNG sizes, .ico and .icns written to {target}");
return 0;

static byte[] Render(SKPicture picture, int size)
{
    using var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        var bounds = picture.CullRect;
        canvas.Scale(size / bounds.Width, size / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }

    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// ICONDIR (6 bytes), one ICONDIRENTRY (16 bytes) per image, then the images; a size of 256 is written as 0.
static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
{
    using var stream = new MemoryStream();
    using var writer = new BinaryWriter(stream);
    writer.Write((ushort)0);
    writer.Write((ushort)1);
    writer.Write((ushort)images.Count);
    var offset = 6 + (16 * images.Count);
    foreach (var (size, png) in images)
    {
        writer.Write((byte)(size >= 256 ? 0 : size));
        writer.Write((byte)(size >= 256 ? 0 : size));
        writer.Write((byte)0);
        writer.Write((byte)0);
        writer.Write((ushort)1);
        writer.Write((ushort)32);
        writer.Write(png.Length);
        writer.Write(offset);
        offset += png.Length;
    }

    foreach (var (_, png) in images)
    {
        writer.Write(png);
    }

    return stream.ToArray();
}

// "icns" and the file's length, then per image its four-letter type and length (big-endian, header included).
static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
{
    var length = 8 + images.Sum(i => 8 + i.Png.Length);
    var file = new byte[length];
    System.Text.Encoding.ASCII.GetBytes("icns").CopyTo(file, 0);
    BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
    var at = 8;
    foreach (var (type, png) in images)
    {
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
        png.CopyTo(file, at + 8);
        at += 8 + png.Length;
    }

    return file;
}
