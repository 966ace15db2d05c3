using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.art;

/// <summary>Small helpers that build procedural models out of the engine's primitive shapes.</summary>
public static class ModelKit
{
    // Segments of a seven-segment digit: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.
    private static readonly string[] DigitSegments =
    {
        "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg",
    };

    /// <summary>An empty child used as a joint that animation turns or moves.</summary>
    public static GameObject pivot(GameObject parent, string name, Vector3 position)
    {
        var made = parent.Runtime.Create(name, parent);
        made.LocalPosition = position;
        return made;
    }

    /// <summary>A visible child shape.</summary>
    public static GameObject part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? eulerDegrees = null)
    {
        var made = parent.Runtime.Create(name, parent);
        made.LocalPosition = position;
        made.LocalScale = scale;
        if (eulerDegrees is { } e)
        {
            made.LocalEulerAngles = e;
        }

        made.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        return made;
    }

    public static Material mat(Color color, float gloss = 0.2f) => new(color) { Gloss = gloss };

    public static Material unlit(Color color) => new(color) { Unlit = true };

    /// <summary>
    /// A number (one or more digits) drawn as seven-segment bars in the parent's XY plane, facing +Z,
    /// centred on <paramref name="center"/>; <paramref name="height"/> is the digit height.
    /// </summary>
    public static GameObject number(GameObject parent, string name, int value, Vector3 center, float height, Material ink, float depth = 0.05f)
    {
        var root = pivot(parent, name, center);
        string text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float width = height * 0.55f;
        float gap = height * 0.25f;
        float total = (text.Length * width) + ((text.Length - 1) * gap);
        for (int i = 0; i < text.Length; i++)
        {
            float x = (-total / 2f) + (width / 2f) + (i * (width + gap));
            digit(root, text[i] - '0', new Vector3(x, 0, 0), height, ink, depth);
        }

        return root;
    }

    private static void digit(GameObject parent, int d, Vector3 at, float h, Material ink, float depth)
    {
        float w = h * 0.55f;
        float t = h * 0.16f;
        var horizontal = new Vector3(w, t, depth);
        var vertical = new Vector3(t, (h / 2f) + (t / 2f), depth);
        foreach (char s in DigitSegments[Math.Clamp(d, 0, 9)])
        {
            var (pos, size) = s switch
            {
                'a' => (new Vector3(0, h / 2f, 0), horizontal),
                'd' => (new Vector3(0, -h / 2f, 0), horizontal),
                'g' => (Vector3.Zero, horizontal),
                'b' => (new Vector3(w / 2f, h / 4f, 0), vertical),
                'c' => (new Vector3(w / 2f, -h / 4f, 0), vertical),
                'e' => (new Vector3(-w / 2f, -h / 4f, 0), vertical),
                _ => (new Vector3(-w / 2f, h / 4f, 0), vertical),
            };
            part(parent, "seg_" + s, Mesh.Cube, ink, at + pos, size);
        }
    }

    /// <summary>Rotation that turns a model built with +Y up and +Z forward to the given world axes.</summary>
    public static Quaternion facing(Vector3 forward, Vector3 up) => MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.Normalize(up));
}
