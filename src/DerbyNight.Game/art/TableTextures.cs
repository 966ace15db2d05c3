using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Game.art;

/// <summary>
/// The table's pictures, painted by code: the felt's weave, the rail's wood grain, the soft round
/// shadow laid under runners and chips, and the striped sides of the casino's chip towers. Each is
/// made once and shared (they never change after they are painted).
/// </summary>
public static class TableTextures
{
    private static readonly Lazy<Texture2D> FeltTexture = new(() => paint("feltWeave", 512, 320, feltPixel));
    private static readonly Lazy<Texture2D> WoodTexture = new(() => paint("railWood", 512, 64, woodPixel));
    private static readonly Lazy<Texture2D> ShadowTexture = new(() => paint("softShadow", 64, 64, shadowPixel));
    private static readonly Lazy<Texture2D> GlowTexture = new(() => paint("laneGlow", 16, 64, glowPixel));
    private static readonly Dictionary<(Color, int), Texture2D> Towers = new();
    private static readonly Lazy<Mesh> QuadMesh = new(() => new Mesh(
        "tableQuad",
        new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        new[] { 0, 1, 2, 0, 2, 3 },
        new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
        new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }));

    /// <summary>Fine weave and a soft darkening towards the rail; multiplied by the felt's colour.</summary>
    public static Texture2D felt => FeltTexture.Value;

    /// <summary>Warm wood grain running along the rail.</summary>
    public static Texture2D wood => WoodTexture.Value;

    /// <summary>Black, fading from the middle to nothing at the edge.</summary>
    public static Texture2D shadow => ShadowTexture.Value;

    /// <summary>A light band bright in its middle row, fading to nothing at the top and bottom.</summary>
    public static Texture2D glow => GlowTexture.Value;

    /// <summary>A unit square in the XY plane facing +Z, its picture upright (for the felt, shadows and lights).</summary>
    public static Mesh quad => QuadMesh.Value;

    /// <summary>The side of a tower of <paramref name="chips"/> chips of one colour, with white edge inserts and the seams between chips.</summary>
    public static Texture2D tower(Color colour, int chips)
    {
        lock (Towers)
        {
            if (!Towers.TryGetValue((colour, chips), out var t))
            {
                t = paint("chipTower" + chips, 128, 8 * chips, (x, y, w, h) => towerPixel(colour, chips, x, y, w, h));
                Towers[(colour, chips)] = t;
            }

            return t;
        }
    }

    private static Texture2D paint(string name, int width, int height, Func<int, int, int, int, Color> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y, width, height).ToBytes();
                int i = ((y * width) + x) * 4;
                bytes[i] = r;
                bytes[i + 1] = g;
                bytes[i + 2] = b;
                bytes[i + 3] = a;
            }
        }

        return new Texture2D(name, width, height, bytes);
    }

    /// <summary>A repeatable value noise in 0 … 1 from integer coordinates.</summary>
    private static float hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float smoothNoise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        float a = hash(x0, y0, seed), b = hash(x0 + 1, y0, seed), c = hash(x0, y0 + 1, seed), d = hash(x0 + 1, y0 + 1, seed);
        return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
    }

    private static Color feltPixel(int x, int y, int w, int h)
    {
        // Fibres: fine per-pixel grain, a woven cross-hatch and large soft clouds of nap.
        float grain = hash(x, y, 1) - 0.5f;
        float weave = (((x + y) % 4 == 0) ? 0.035f : 0f) - (((x - y + 4096) % 4 == 0) ? 0.025f : 0f);
        float clouds = smoothNoise(x / 48f, y / 48f, 2) - 0.5f;
        float u = (x / (float)(w - 1) * 2f) - 1f;
        float v = (y / (float)(h - 1) * 2f) - 1f;
        float edge = MathF.Max(MathF.Abs(u), MathF.Abs(v));
        float vignette = 1f - (0.22f * MathF.Pow(MathF.Max(0f, edge - 0.55f) / 0.45f, 2f));
        float l = Math.Clamp((0.93f + (grain * 0.09f) + weave + (clouds * 0.1f)) * vignette, 0f, 1f);
        return new Color(l, l, l);
    }

    private static Color woodPixel(int x, int y, int w, int h)
    {
        float rings = MathF.Sin((y * 0.55f) + (smoothNoise(x / 40f, y / 6f, 3) * 6f)) * 0.5f + 0.5f;
        float streak = smoothNoise(x / 9f, y / 1.5f, 4);
        float l = 0.62f + (rings * 0.22f) + (streak * 0.16f);
        var dark = Color.FromHex("#4A2612");
        var light = Color.FromHex("#9A5A2C");
        return Color.Lerp(dark, light, Math.Clamp(l - 0.35f, 0f, 1f));
    }

    private static Color shadowPixel(int x, int y, int w, int h)
    {
        float u = ((x + 0.5f) / w * 2f) - 1f;
        float v = ((y + 0.5f) / h * 2f) - 1f;
        float d = MathF.Sqrt((u * u) + (v * v));
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new Color(0, 0, 0, a * a * (3f - (2f * a)));
    }

    private static Color glowPixel(int x, int y, int w, int h)
    {
        float v = MathF.Abs(((y + 0.5f) / h * 2f) - 1f);
        float a = MathF.Pow(Math.Clamp(1f - v, 0f, 1f), 1.6f);
        return new Color(1, 1, 1, a);
    }

    private static Color towerPixel(Color colour, int chips, int x, int y, int w, int h)
    {
        int band = h / chips;
        int row = y % band;
        if (row == 0)
        {
            return colour.Scaled(0.45f);
        }

        // Eight white inserts around each chip's edge, as on the chips laid on the board.
        int segment = x * 16 / w;
        bool insert = segment % 2 == 0 && row >= 2 && row <= band - 2;
        var c = insert ? Color.FromHex("#F4F1EA") : colour;
        return c.Scaled(row == 1 ? 1.15f : 1f);
    }
}
