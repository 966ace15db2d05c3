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
/// 2.5 × 4 × 0.18, which the parts inside undo so the chip stays round), edge inlays, a collision box,
/// the looks of 100 (white), 200 (red), 1000 (blue) and payment (gold) chips, and a value label.
/// </summary>
public static class ChipArt
{
    public const string TemplateName = "BetPositionChip";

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

        // Undo the lay scale: parts are built in a 2.4 × 2.4 × 0.18 world-sized chip.
        var body = pivot(root, "body", Vector3.Zero);
        body.LocalScale = new Vector3(1f / 2.5f, 1f / 4f, 1f / 0.18f);
        var disc = part(body, "disc", Mesh.Cylinder, white, Vector3.Zero, new Vector3(2.4f, 0.18f, 2.4f), new Vector3(90, 0, 0));
        part(body, "face", Mesh.Cylinder, inlay, new Vector3(0, 0, 0.06f), new Vector3(1.5f, 0.08f, 1.5f), new Vector3(90, 0, 0));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            part(body, "edge" + i, Mesh.Cube, inlay, new Vector3(MathF.Cos(a) * 1.05f, MathF.Sin(a) * 1.05f, 0.02f), new Vector3(0.3f, 0.3f, 0.2f), new Vector3(0, 0, a * 180f / MathF.PI));
        }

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
        var value = canvasGo.AddLabel("ResultValue", "", 30f, TextAlignX.Center, Color.FromHex("#2A1B00"));
        value.AlignY = TextAlignY.Middle;
        value.OutlineWidth = 0f;
        value.Rect().SetSize(110, 40);
        value.GameObject.AddComponent<KTWorldAnchor>(a =>
        {
            a.follow = root;
            a.scaleWithZoom = false;
        });
        valueCanvas.SetActive(false);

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
