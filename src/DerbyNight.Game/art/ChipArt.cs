using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.table;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.art;

/// <summary>
/// The chip template "BetPositionChip": a casino chip lying flat on the table (laid with scale
/// 2.5 × 4 × 0.18, which the parts inside undo so the chip stays round), its value printed on the face
/// with the value's edge pattern (<see cref="KTChipFace"/>), a collision box,
/// a soft shadow, the looks of 100 (white), 200 (red), 1000 (blue) and payment (gold) chips, and a
/// value tag above it.
/// </summary>
public static class ChipArt
{
    public const string TemplateName = "BetPositionChip";

    /// <summary>How far below a chip's middle its value tag hangs: just under its rim.</summary>
    public const float TagDrop = 1.4f;

    /// <summary>
    /// Hangs the chip's value tag from another point, an offset from the chip's middle: the tag's top
    /// middle stands there, or with <paramref name="above"/> its bottom middle.
    /// </summary>
    public static void hangTag(GameObject chip, Vector3 offset, bool above = false)
    {
        foreach (var anchor in chip.FindChild("valueCanvas")?.GetComponentsInChildren<KTWorldAnchor>(true) ?? [])
        {
            anchor.worldPoint = offset;
            anchor.pivot = new Vector2(0.5f, above ? 1f : 0f);
        }
    }

    public static ObjectTemplate template() => new(TemplateName, build);

    private static void build(GameObject root)
    {
        root.Tag = "betChip";
        root.LocalScale = KTGameControllerHorsesRace.ChipScale;
        var white = mat(Color.FromHex("#F4F1EA"), 0.6f);
        var red = mat(Color.FromHex("#C0262D"), 0.6f);
        var blue = mat(Color.FromHex("#1F4FA8"), 0.6f);
        var gold = mat(Color.FromHex("#E2B33C"), 0.9f);
        var inlay = mat(Color.FromHex("#FFFFFF"), 0.3f);

        // Undo the lay scale: parts are built in world units, a chip 2.4 across and one chip thick,
        // standing on the chip's point.
        float thick = TableArt.ChipThickness - 0.02f;
        var body = pivot(root, "body", Vector3.Zero);
        body.LocalScale = new Vector3(1f / 2.5f, 1f / 4f, 1f / 0.18f);
        var disc = part(body, "disc", Mesh.Cylinder, white, new Vector3(0, 0, thick / 2f), new Vector3(2.4f, thick, 2.4f), new Vector3(90, 0, 0));
        part(body, "face", Mesh.Cylinder, inlay, new Vector3(0, 0, thick + 0.005f), new Vector3(1.7f, 0.02f, 1.7f), new Vector3(90, 0, 0));

        // The value's print on the face and its edge pattern follow the chip's value (KTChipFace).
        var print = pivot(body, "facePrint", Vector3.Zero);

        // The shadow stays on the table while the chip is lifted in flight or stacked.
        var shade = pivot(root, "shade", Vector3.Zero);
        shade.LocalScale = body.LocalScale;
        TableArt.shadow(shade, "shadow", new Vector3(0.35f, 0.3f, -0.08f), new Vector2(3.4f, 3.4f), 0.5f);

        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.96f, 0.6f, 1f));
        root.AddComponent<Engine.Audio.AudioSource>(s => s.Volume = 0.5f);
        root.AddComponent<KTChipFlight>(f =>
        {
            f.body = body;
            f.landClip = root.Runtime.Resources.Load<Engine.Audio.AudioClip>(SoundBank.chipClick);
        });

        var valueCanvas = root.Runtime.Create("valueCanvas", root);
        var canvasGo = root.Runtime.Create("Canvas", valueCanvas);
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent(new Canvas { SortOrder = 5 });

        // The value stands on a dark tag hanging just below the chip (or the stack it tops), towards the
        // player, where it reads over any felt: above the chip it would cover the lane's header or the
        // row above.
        var tagPoint = new Vector3(0, -TagDrop, 0.6f);
        void overChip(GameObject shown) => shown.AddComponent<KTWorldAnchor>(a =>
        {
            a.follow = root;
            a.worldPoint = tagPoint;
            a.pivot = new Vector2(0.5f, 0f);
            a.scaleWithZoom = false;
        });

        var tag = canvasGo.AddPanel("ValueTag", new Color(0.05f, 0.04f, 0.02f, 0.82f), 12f);
        tag.RaycastTarget = false;
        tag.Rect().SetSize(112, 34);
        overChip(tag.GameObject);
        var value = canvasGo.AddLabel("ResultValue", "", 25f, TextAlignX.Center, Color.FromHex("#F7D774"));
        value.AlignY = TextAlignY.Middle;
        value.OutlineWidth = 0f;
        value.RaycastTarget = false;
        value.Rect().SetSize(108, 32);
        overChip(value.GameObject);
        valueCanvas.SetActive(false);

        root.AddComponent<KTChipFace>(f =>
        {
            f.face = print;
            f.top = thick;
        });
        root.AddComponent<KTChipData>(d =>
        {
            d.meshRend = disc.GetComponent<MeshRenderer>();
            d.redMat = red;
            d.blueMat = blue;
            d.doubleMat = gold;
            d.resultCanvas = valueCanvas;
        });
    }
}
