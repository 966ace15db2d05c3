using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.table;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.art;

/// <summary>
/// What a chip says about itself, whoever laid it: its value printed on the face in the value's ink,
/// and an edge pattern that tells the value apart at a glance (100: four broad spots, 200: six, 1000:
/// eight slim bars). The disc itself keeps its look: the value's colour at the single-player table,
/// the seat's colour at the shared one, so the rim says who laid it and the face what it is worth.
/// Follows the chip's <see cref="KTChipData.betValue"/> whenever it changes.
/// </summary>
public sealed class KTChipFace : Component
{
    /// <summary>The face's widest print, in table units (the face is 1.7 across).</summary>
    public const float PrintWidth = 1.45f;

    public GameObject? face;

    /// <summary>Height of the chip's top, where the face and its print lie.</summary>
    public float top;

    private double shownValue = -1;
    private string shownTag = "";
    private GameObject? print;
    private GameObject? edges;

    /// <summary>The ink of a value's print and edge: grey for 100, red for 200, blue for 1000, gold otherwise.</summary>
    public static Color inkOf(double value) => value switch
    {
        100 => Color.FromHex("#2E2E2E"),
        200 => Color.FromHex("#B0141C"),
        1000 => Color.FromHex("#1A3F93"),
        _ => Color.FromHex("#8A5A00"),
    };

    /// <summary>How many edge spots a value's chip shows, and how wide each is (table units).</summary>
    public static (int count, float width) edgePattern(double value) => value switch
    {
        100 => (4, 0.55f),
        200 => (6, 0.36f),
        1000 => (8, 0.16f),
        _ => (12, 0.14f),
    };

    /// <summary>The digits of the print; empty for a value that does not fit the face (over four digits).</summary>
    public static string printOf(double value) =>
        value >= 1 && value < 10000 && Math.Abs(value - Math.Round(value)) < 1e-9 ? ((long)Math.Round(value)).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The digit height that fits a print of that many digits across the face.</summary>
    public static float digitHeight(int digits) => digits <= 0 ? 0f : MathF.Min(0.75f, PrintWidth / ((digits * 0.55f) + ((digits - 1) * 0.25f)));

    protected override void OnLateFrame()
    {
        var data = GetComponent<KTChipData>();
        if (data == null || face == null || (data.betValue == shownValue && GameObject.Tag == shownTag))
        {
            return;
        }

        shownValue = data.betValue;
        shownTag = GameObject.Tag;
        Runtime.Destroy(print);
        Runtime.Destroy(edges);
        var ink = mat(inkOf(shownValue), 0.3f);

        string digits = printOf(shownValue);
        if (digits.Length > 0)
        {
            print = number(face, "print", (int)shownValue, new Vector3(0, 0, top + 0.02f), digitHeight(digits.Length), ink, 0.02f);
        }

        // The edge spots sit on the disc's rim, standing a little proud of its top and side.
        edges = pivot(face, "edges", Vector3.Zero);
        var (count, width) = edgePattern(shownValue);
        var light = mat(Color.FromHex("#FFFFFF"), 0.3f);
        for (int i = 0; i < count; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / count;
            part(edges, "edge" + i, Mesh.Cube, i % 2 == 0 || count <= 6 ? light : ink, new Vector3(MathF.Cos(a) * 1.08f, MathF.Sin(a) * 1.08f, top / 2f),
                new Vector3(0.3f, width, top + 0.03f), new Vector3(0, 0, a * 180f / MathF.PI));
        }

        setLayer(print, GameObject.Layer);
        setLayer(edges, GameObject.Layer);
    }

    private static void setLayer(GameObject? root, int layer)
    {
        if (root == null)
        {
            return;
        }

        root.Layer = layer;
        foreach (var child in root.Children)
        {
            setLayer(child, layer);
        }
    }
}
