using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.table;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.art;

/// <summary>
/// The table in the world: green felt with gold trim, the six-lane dirt track with its start and
/// chequered finish, and the betting board (lane × place positions and the TRIS box).
/// </summary>
public static class TableArt
{
    public const float CellWidth = 10f;
    public const float CellHeight = 6f;
    public const float BoardLeft = -40f;
    public const float BoardTop = 5f;

    public static readonly Color Felt = Color.FromHex("#0E5B2E");
    public static readonly Color FeltDark = Color.FromHex("#0A4522");
    public static readonly Color Gold = Color.FromHex("#D4AF37");

    /// <summary>Centre of the bet position of a lane (1 … 6) and place (1 … 3).</summary>
    public static Vector3 cellCenter(int lane, int place) =>
        new(BoardLeft + ((lane - 0.5f) * CellWidth), BoardTop - 2.5f - ((place - 0.5f) * CellHeight) - 1.5f, 0f);

    public static Vector3 trisCenter => new(BoardLeft + (6 * CellWidth) + 10f, cellCenter(1, 2).Y, 0f);

    public static Vector3 headerCenter(int lane) => new(cellCenter(lane, 1).X, BoardTop - 2f, 0f);

    /// <summary>Half the felt's width and height, and the width of the wooden rail around it.</summary>
    public static readonly Vector2 FeltHalfSize = new(56f, 33f);

    public const float RailWidth = 3.2f;

    /// <summary>Height of one chip; chips on one position stand this far apart in a stack.</summary>
    public const float ChipThickness = 0.34f;

    /// <summary>
    /// The felt (a woven texture painted by code, in the table's colour), its gold trim and the wooden
    /// rail with its padded leather cushion around the table's edge.
    /// </summary>
    public static void buildFelt(GameObject root, Color? feltColour = null)
    {
        var centre = new Vector3(0, 2, 0);
        var felt = new Material(feltColour ?? Felt, TableTextures.felt) { Gloss = 0.02f };
        part(root, "felt", TableTextures.quad, felt, centre + new Vector3(0, 0, -0.4f), new Vector3(FeltHalfSize.X * 2f, FeltHalfSize.Y * 2f, 1f));
        part(root, "feltBase", Mesh.Cube, mat(FeltDark), centre + new Vector3(0, 0, -1.7f), new Vector3((FeltHalfSize.X * 2f) + 0.2f, (FeltHalfSize.Y * 2f) + 0.2f, 2.4f));
        var gold = mat(Gold, 0.9f);
        frame(root, "trim", centre + new Vector3(0, 0, -0.3f), 108, 62, 0.6f, gold);

        var wood = new Material(Color.White, TableTextures.wood) { Gloss = 0.55f };
        var leather = mat(Color.FromHex("#3A1C10"), 0.35f);
        var rail = pivot(root, "rail", centre);
        float w = FeltHalfSize.X, h = FeltHalfSize.Y, r = RailWidth;
        part(rail, "railFar", Mesh.Cube, wood, new Vector3(0, h + (r / 2f), 0.2f), new Vector3((w * 2f) + (r * 2f), r, 1.6f));
        part(rail, "railNear", Mesh.Cube, wood, new Vector3(0, -h - (r / 2f), 0.2f), new Vector3((w * 2f) + (r * 2f), r, 1.6f));
        part(rail, "railLeft", Mesh.Cube, wood, new Vector3(-w - (r / 2f), 0, 0.2f), new Vector3(r, h * 2f, 1.6f));
        part(rail, "railRight", Mesh.Cube, wood, new Vector3(w + (r / 2f), 0, 0.2f), new Vector3(r, h * 2f, 1.6f));
        part(rail, "cushionFar", Mesh.Cylinder, leather, new Vector3(0, h + 0.4f, 1.0f), new Vector3(1.2f, w * 2f, 1.2f), new Vector3(0, 0, 90));
        part(rail, "cushionNear", Mesh.Cylinder, leather, new Vector3(0, -h - 0.4f, 1.0f), new Vector3(1.2f, w * 2f, 1.2f), new Vector3(0, 0, 90));
        part(rail, "cushionLeft", Mesh.Cylinder, leather, new Vector3(-w - 0.4f, 0, 1.0f), new Vector3(1.2f, h * 2f, 1.2f));
        part(rail, "cushionRight", Mesh.Cylinder, leather, new Vector3(w + 0.4f, 0, 1.0f), new Vector3(1.2f, h * 2f, 1.2f));
    }

    /// <summary>
    /// A soft round shadow lying on the table under <paramref name="parent"/>: a flat patch in the
    /// table's plane (<paramref name="size"/> across), drawn see-through after the solid shapes.
    /// </summary>
    public static GameObject shadow(GameObject parent, string name, Vector3 localPosition, Vector2 size, float strength = 0.5f) =>
        part(parent, name, TableTextures.quad, new Material(new Color(0, 0, 0, strength), TableTextures.shadow) { Unlit = true, IsEffect = true }, localPosition, new Vector3(size.X, size.Y, 1f));

    public static void buildTrack(GameObject root)
    {
        var dirt = mat(Color.FromHex("#9B7047"), 0.05f);
        var rail = mat(Color.White, 0.4f);
        var gold = mat(Gold, 0.9f);
        float top = KTTrackLayout.trackTop, bottom = KTTrackLayout.trackBottom;
        float width = KTTrackLayout.TrackRight - KTTrackLayout.TrackLeft;
        float cx = (KTTrackLayout.TrackLeft + KTTrackLayout.TrackRight) / 2f;
        part(root, "dirt", Mesh.Cube, dirt, new Vector3(cx, (top + bottom) / 2f, -0.25f), new Vector3(width, top - bottom, 0.1f));
        frame(root, "trackTrim", new Vector3(cx, (top + bottom) / 2f, -0.15f), width + 0.6f, top - bottom + 0.6f, 0.3f, gold);
        for (int lane = 1; lane <= 5; lane++)
        {
            float y = KTTrackLayout.laneY(lane) - (KTTrackLayout.LaneWidth / 2f);
            part(root, "laneLine" + lane, Mesh.Cube, rail, new Vector3(cx, y, -0.18f), new Vector3(width, 0.08f, 0.02f));
        }

        for (int lane = 1; lane <= 6; lane++)
        {
            var plate = mat(LanePalette.lane(lane), 0.3f);
            float y = KTTrackLayout.laneY(lane);
            part(root, "lanePlate" + lane, Mesh.Cube, plate, new Vector3(KTTrackLayout.TrackLeft + 1.6f, y, -0.15f), new Vector3(2.4f, 2.4f, 0.05f));
            number(root, "laneNumber" + lane, lane, new Vector3(KTTrackLayout.TrackLeft + 1.6f, y, -0.08f), 1.5f, mat(LanePalette.ink(lane)));
        }

        part(root, "startLine", Mesh.Cube, rail, new Vector3(KTTrackLayout.StartX, (top + bottom) / 2f, -0.17f), new Vector3(0.3f, top - bottom, 0.02f));
        var black = mat(Color.FromHex("#111111"));
        int squares = 20;
        float h = (top - bottom) / squares;
        for (int i = 0; i < squares; i++)
        {
            for (int c = 0; c < 2; c++)
            {
                part(root, "finish" + i + "_" + c, Mesh.Cube, ((i + c) % 2 == 0) ? rail : black,
                    new Vector3(KTTrackLayout.FinishX + 0.3f + (c * h), bottom + ((i + 0.5f) * h), -0.17f), new Vector3(h, h, 0.02f));
            }
        }

        part(root, "finishPostTop", Mesh.Cylinder, gold, new Vector3(KTTrackLayout.FinishX + 0.6f, top + 0.6f, 1f), new Vector3(0.35f, 2f, 0.35f), new Vector3(90, 0, 0));
        part(root, "finishPostBottom", Mesh.Cylinder, gold, new Vector3(KTTrackLayout.FinishX + 0.6f, bottom - 0.6f, 1f), new Vector3(0.35f, 2f, 0.35f), new Vector3(90, 0, 0));
    }

    /// <summary>The finish line's trigger volume across all six lanes, reporting arrivals to the table.</summary>
    public static GameObject buildFinishLine(GameObject root, Engine.Audio.AudioClip? finishSound)
    {
        var line = root.Runtime.Create("FinishLine", root);
        line.Position = new Vector3(KTTrackLayout.FinishX + 1f, KTTrackLayout.trackCenterY, 1.5f);
        line.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2f, KTTrackLayout.trackTop - KTTrackLayout.trackBottom, 4f);
        });
        line.AddComponent<Engine.Audio.AudioSource>(s => s.Volume = 0.7f);
        line.AddComponent<KTFinalTriggerHorsesRace>(t => t.finishSound = finishSound);
        return line;
    }

    /// <summary>A bet position: tagged "betObject", named by its bet id, with a surface and a gold edge.</summary>
    public static GameObject betPosition(GameObject root, string betId, Vector3 center, Vector2 size, Color tint)
    {
        var bet = root.Runtime.Create(betId, root);
        bet.Tag = "betObject";
        bet.Position = center;
        part(bet, "surface", Mesh.Cube, mat(tint, 0.1f), new Vector3(0, 0, -0.06f), new Vector3(size.X - 0.3f, size.Y - 0.3f, 0.04f));
        frame(bet, "edge", new Vector3(0, 0, -0.04f), size.X - 0.15f, size.Y - 0.15f, 0.12f, mat(Gold, 0.8f));
        bet.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X - 0.2f, size.Y - 0.2f, 0.1f));
        return bet;
    }

    /// <summary>An empty landing point of a payment chip.</summary>
    public static GameObject payPos(GameObject root, string name, Vector3 at)
    {
        var p = root.Runtime.Create(name, root);
        p.Tag = "payPos";
        p.Position = at;
        return p;
    }

    /// <summary>
    /// A stack of chip towers at the table's edge (the casino's bank, a player's winnings): towers of
    /// different heights in the given colours, each one shape with the chips' edges painted on, a
    /// face on top and a soft shadow beneath.
    /// </summary>
    public static GameObject chipStack(GameObject root, string name, Vector3 at, Color[] colours)
    {
        var stack = root.Runtime.Create(name, root);
        stack.Position = at;
        int[] heights = { 9, 14, 11, 6, 12, 8 };
        int towers = colours.Length >= 3 ? 6 : 3;
        shadow(stack, "shadow", new Vector3(0.4f, 0.4f, 0.02f), new Vector2(10f, towers >= 6 ? 8f : 5.5f), 0.5f);
        for (int i = 0; i < towers; i++)
        {
            var colour = colours[i % colours.Length];
            int chips = heights[i % heights.Length];
            float height = chips * ChipThickness;
            var spot = new Vector3(((i % 3) - 1) * 2.5f, towers >= 6 ? ((i / 3) == 0 ? 1.3f : -1.3f) : 0f, 0f);
            var side = new Material(Color.White, TableTextures.tower(colour, chips)) { Gloss = 0.5f };
            part(stack, "tower" + i, Mesh.Cylinder, side, spot + new Vector3(0, 0, height / 2f), new Vector3(2.3f, height, 2.3f), new Vector3(90, 0, 0));
            part(stack, "towerTop" + i, Mesh.Cylinder, mat(Color.Lerp(colour, Color.White, 0.25f), 0.6f), spot + new Vector3(0, 0, height + 0.01f), new Vector3(1.5f, 0.02f, 1.5f), new Vector3(90, 0, 0));
        }

        return stack;
    }

    private static void frame(GameObject parent, string name, Vector3 center, float width, float height, float thickness, Material m)
    {
        var f = pivot(parent, name, center);
        part(f, "top", Mesh.Cube, m, new Vector3(0, height / 2f, 0), new Vector3(width + thickness, thickness, 0.1f));
        part(f, "bottom", Mesh.Cube, m, new Vector3(0, -height / 2f, 0), new Vector3(width + thickness, thickness, 0.1f));
        part(f, "left", Mesh.Cube, m, new Vector3(-width / 2f, 0, 0), new Vector3(thickness, height, 0.1f));
        part(f, "right", Mesh.Cube, m, new Vector3(width / 2f, 0, 0), new Vector3(thickness, height, 0.1f));
    }
}
