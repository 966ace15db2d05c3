// Turns a folder of SVG country flags into small PNG textures named by upper-case two-letter code,
// and draws the "NULL" picture used where a player has no known country.
using SkiaSharp;
using Svg.Skia;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: DerbyNight.FlagMaker SVG_DIR OUT_DIR [WIDTH HEIGHT]");
    return 2;
}

string source = args[0];
string target = args[1];
int width = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 64;
int height = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 48;
Directory.CreateDirectory(target);

int made = 0;
foreach (var path in Directory.GetFiles(source, "*.svg").OrderBy(p => p, StringComparer.Ordinal))
{
    string code = Path.GetFileNameWithoutExtension(path);
    if (code.Length != 2)
    {
        continue; // regional flags such as gb-eng are not country codes
    }

    using var svg = new SKSvg();
    if (svg.Load(path) is not { } picture)
    {
        Console.Error.WriteLine($"skipped {path}: not readable");
        continue;
    }

    using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        var bounds = picture.CullRect;
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }

    Save(bitmap, Path.Combine(target, code.ToUpperInvariant() + ".png"));
    made++;
}

// "NULL": a neutral grey flag with a white ring, for unknown or failed country codes (drawn as shapes,
// so the picture needs no font).
using (var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
{
    using var canvas = new SKCanvas(bitmap);
    canvas.Clear(new SKColor(0x9A, 0xA0, 0xA6));
    using var border = new SKPaint { Color = new SKColor(0x5F, 0x63, 0x68), IsStroke = true, StrokeWidth = 2, IsAntialias = true };
    canvas.DrawRect(1, 1, width - 2, height - 2, border);
    using var ring = new SKPaint { Color = SKColors.White, IsStroke = true, StrokeWidth = height * 0.09f, IsAntialias = true };
    canvas.DrawCircle(width / 2f, height / 2f, height * 0.28f, ring);
    canvas.DrawLine((width / 2f) - (height * 0.2f), (height / 2f) + (height * 0.2f), (width / 2f) + (height * 0.2f), (height / 2f) - (height * 0.2f), ring);
    Save(bitmap, Path.Combine(target, "NULL.png"));
}

Console.WriteLine($"{made} flags and NULL written to {target}");
return 0;

static void Save(SKBitmap bitmap, string path)
{
    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    using var file = File.Create(path);
    data.SaveTo(file);
}
