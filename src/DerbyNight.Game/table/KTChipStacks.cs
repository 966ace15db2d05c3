using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;

namespace DerbyNight.Game.table;

/// <summary>
/// Chips laid on the same position stand as one stack: each on the one below, a little askew towards
/// the player so the chips beneath show, only the lowest casting a shadow, and the top chip of a
/// stack of two or more showing their total.
/// </summary>
public sealed class KTChipStacks : Component
{
    /// <summary>Where each chip of a stack stands from the one below.</summary>
    public static readonly Vector3 Askew = new(0.75f, -0.2f, TableArt.ChipThickness);

    private long signature = -1;

    /// <summary>The stacks as last arranged: a chip name and its chips, lowest first.</summary>
    public IReadOnlyList<(string name, IReadOnlyList<GameObject> chips)> stacks { get; private set; } = Array.Empty<(string, IReadOnlyList<GameObject>)>();

    protected override void OnLateFrame()
    {
        var chips = Runtime.FindAllWithTag("betChip");
        long sig = chips.Count;
        foreach (var c in chips)
        {
            sig = (sig * 31) + c.GetHashCode();
        }

        if (sig == signature)
        {
            return;
        }

        signature = sig;
        arrange(chips);
    }

    private void arrange(IReadOnlyList<GameObject> chips)
    {
        // A chip that left the stacks (lost, on its way to the casino) no longer shows their total.
        foreach (var (_, old) in stacks)
        {
            foreach (var chip in old)
            {
                if (!chip.IsDestroyed && chip.Tag != "betChip" && chip.GetComponent<KTChipData>() is { resultCanvas: { } gone })
                {
                    gone.SetActive(false);
                }
            }
        }

        var made = new List<(string, IReadOnlyList<GameObject>)>();
        foreach (var group in chips.GroupBy(c => c.Name))
        {
            var list = group.ToList();
            var foot = list[0].Position;
            double total = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var chip = list[i];
                chip.Position = foot + (i * Askew);
                if (chip.FindChild("shade/shadow")?.GetComponent<MeshRenderer>() is { } shadow)
                {
                    shadow.Enabled = i == 0;
                }

                var data = chip.GetComponent<KTChipData>();
                total += data?.betValue ?? 0f;
                data?.resultCanvas?.SetActive(false);
            }

            if (list.Count >= 2 && list[^1].GetComponent<KTChipData>() is { resultCanvas: { } canvas })
            {
                canvas.SetActive(true);
                KTTableScene.setValueLabel(list[^1], total.ToString("0", CultureInfo.InvariantCulture));
            }

            made.Add((group.Key, list));
        }

        stacks = made;
    }
}
