using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor of a screen's frame: a bare Raylib-cs program that draws what one frame of the screen asks of
// the renderer (the game's "draw counts" line: lit meshes and their triangles, rectangles, outlines,
// pictures, text runs and characters), each pixel of the window once per layer: the meshes side by side
// filling the view, the rectangles tiling the window, the text in rows. What the screen costs above this
// is the pixel work its layout and art ask for beyond one pass per layer, and the game's own overhead.
//
// Usage: DerbyNight.Bench.RenderFloor [--size 1920x1080] [--frames 300] [--meshes N] [--triangles N]
//        [--rectangles N] [--outlines N] [--pictures N] [--text-lines N] [--characters N] [--text-pixels N]
//        [--screenshot FILE.png] (saves the last frame) [--interleave 1] (a text line after each rectangle)
// Prints "window run: ..." as the game's --frames run does (frames per second, processor ms per frame).
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i].TrimStart('-')] = args[i + 1];
}

long Number(string name, long fallback) =>
    options.TryGetValue(name, out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : fallback;

var size = (options.GetValueOrDefault("size") ?? "1920x1080").Split('x');
int width = int.Parse(size[0], CultureInfo.InvariantCulture);
int height = int.Parse(size[1], CultureInfo.InvariantCulture);
long frames = Math.Max(31, Number("frames", 300));
int meshCount = (int)Number("meshes", 0);
long triangles = Number("triangles", 0);
int rectangles = (int)Number("rectangles", 0);
int outlines = (int)Number("outlines", 0);
int pictures = (int)Math.Min(Number("pictures", 0), rectangles);
int textLines = (int)Number("text-lines", 0);
long characters = Number("characters", 0);
long textPixels = Number("text-pixels", 0);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Multisampling as the game's window has it: off under software OpenGL.
if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is null or "" or "0")
{
    Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
}

Raylib.InitWindow(width, height, "render floor");
Raylib.SetTargetFPS(0);

// One tile of the frame's triangles per draw, facing the camera, lit by one directional light and ambient light.
int perMesh = meshCount > 0 ? (int)Math.Max(2, triangles / meshCount) : 2;
int resolution = Math.Max(1, (int)MathF.Round(MathF.Sqrt(perMesh / 2f)));
var mesh = Raylib.GenMeshPlane(0.95f, 0.95f, resolution, resolution);
var facing = Matrix4x4.CreateRotationX(MathF.PI / 2f);
var shader = Raylib.LoadShaderFromMemory(
    """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    uniform mat4 mvp;
    uniform mat4 matModel;
    out vec3 normal;
    void main() { normal = mat3(matModel) * vertexNormal + vec3(0.0, 0.0, 0.0); gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """,
    """
    #version 330
    in vec3 normal;
    uniform vec4 tint;
    out vec4 finalColor;
    void main()
    {
        float light = 0.35 + 0.65 * max(dot(normalize(normal), normalize(vec3(0.3, 0.8, 0.5))), 0.0);
        finalColor = vec4(tint.rgb * light, tint.a);
    }
    """);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "tint"), new Vector4(0.25f, 0.55f, 0.3f, 1f), ShaderUniformDataType.Vec4);

int meshColumns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshCount * width / (float)height)));
int meshRows = Math.Max(1, (meshCount + meshColumns - 1) / meshColumns);
var camera = new Camera3D
{
    Position = new Vector3(meshColumns / 2f, meshRows / 2f, 10f),
    Target = new Vector3(meshColumns / 2f, meshRows / 2f, 0f),
    Up = Vector3.UnitY,
    FovY = Math.Max(meshRows, meshColumns * height / (float)width),
    Projection = CameraProjection.Orthographic,
};

// The rectangles tile the window once; the first ones of them are pictures.
int rectColumns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(rectangles * width / (float)height)));
int rectRows = Math.Max(1, (rectangles + rectColumns - 1) / rectColumns);
float tileW = width / (float)rectColumns, tileH = height / (float)rectRows;
var picture = Raylib.LoadRenderTexture(256, 256);
Raylib.BeginTextureMode(picture);
Raylib.ClearBackground(new Color(200, 160, 90, 255));
Raylib.EndTextureMode();

// The text at the frame's mean glyph size, its characters spread over its lines.
int fontSize = characters > 0 ? Math.Clamp((int)MathF.Round(MathF.Sqrt(textPixels / (float)characters)), 8, 160) : 20;
var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "DejaVuSans.ttf"), fontSize, null, 0);
const string Sample = "Derby Night 0123456789 THE QUICK BROWN FOX jumps over the lazy dog, $1,250 ";
var lines = new string[textLines];
for (var i = 0; i < textLines; i++)
{
    long count = (characters / textLines) + (i < characters % textLines ? 1 : 0);
    var text = new System.Text.StringBuilder();
    while (text.Length < count)
    {
        text.Append(Sample, 0, (int)Math.Min(Sample.Length, count - text.Length));
    }

    lines[i] = text.ToString();
}

int lineHeight = fontSize + 4;
int linesPerColumn = Math.Max(1, height / lineHeight);
int textColumns = Math.Max(1, (textLines + linesPerColumn - 1) / linesPerColumn);

// --interleave 1: each text line drawn after a rectangle instead of all text after all rectangles.
bool interleave = Number("interleave", 0) != 0;

void DrawLine(int i)
{
    var at = new Vector2((i / linesPerColumn) * (width / (float)textColumns), (i % linesPerColumn) * lineHeight);
    Raylib.DrawTextEx(font, lines[i], at, fontSize, 0f, Color.RayWhite);
}

var process = Process.GetCurrentProcess();
var clock = new Stopwatch();
TimeSpan processorAtStart = TimeSpan.Zero;
const int WarmUpFrames = 30;
for (long frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == WarmUpFrames)
    {
        process.Refresh();
        processorAtStart = process.TotalProcessorTime;
        clock.Start();
    }

    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 60, 40, 255));
    if (meshCount > 0)
    {
        Raylib.BeginMode3D(camera);
        for (var i = 0; i < meshCount; i++)
        {
            var at = facing * Matrix4x4.CreateTranslation((i % meshColumns) + 0.5f, (i / meshColumns) + 0.5f, 0f);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(at));
        }

        Raylib.EndMode3D();
    }

    for (var i = 0; i < rectangles; i++)
    {
        if (interleave && i < textLines)
        {
            // As a screen draws them: a label after each panel, each a switch of texture for the batch.
            DrawLine(i);
        }

        var r = new Rectangle((i % rectColumns) * tileW, (i / rectColumns) * tileH, tileW, tileH);
        if (i < pictures)
        {
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, 256, -256), r, Vector2.Zero, 0f, Color.White);
        }
        else
        {
            Raylib.DrawRectangleRec(r, new Color((byte)(40 + (i * 37 % 160)), (byte)90, (byte)120, (byte)255));
        }
    }

    for (var i = 0; i < outlines; i++)
    {
        var r = new Rectangle((i % rectColumns) * tileW, (i / rectColumns) * tileH, tileW, tileH);
        Raylib.DrawRectangleLinesEx(r, 2f, Color.Gold);
    }

    for (var i = interleave ? Math.Min(rectangles, textLines) : 0; i < textLines; i++)
    {
        DrawLine(i);
    }

    if (frame == frames - 1 && options.TryGetValue("screenshot", out var shot))
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.TakeScreenshot(shot);
    }

    Raylib.EndDrawing();
}

long counted = frames - WarmUpFrames;
process.Refresh();
double processorMs = (process.TotalProcessorTime - processorAtStart).TotalMilliseconds / counted;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"window run: {counted} frames in {clock.Elapsed.TotalSeconds:0.00} s after {WarmUpFrames} warm-up frames, {counted / clock.Elapsed.TotalSeconds:0.0} frames per second at {width}x{height} in scene \"floor\", {processorMs:0.00} ms of processor time per frame"));
Raylib.UnloadFont(font);
Raylib.UnloadRenderTexture(picture);
Raylib.UnloadShader(shader);
Raylib.UnloadMesh(mesh);
Raylib.CloseWindow();
return 0;
