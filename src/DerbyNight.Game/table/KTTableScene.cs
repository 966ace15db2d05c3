using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The objects of a race table's scene, found and set by name: labels, chips, the TRIS lists, the bet
/// positions, the runners of the lanes, the track's length, the statistics lines and the refill offer.
/// Holds nothing; the table's board (<see cref="KTRaceTableBoard"/>) and the seat controller use it.
/// </summary>
public static class KTTableScene
{
    private static readonly string[] TrisListNames = { "DropdownTris_1", "DropdownTris_2", "DropdownTris_3" };

    /// <summary>The text of the scene object of that name, which the table's scene must hold.</summary>
    public static Text label(Runtime runtime, string name) => runtime.Find(name)!.GetComponent<Text>()!;

    public static void show(Text? label, string content)
    {
        if (label != null)
        {
            label.Content = content;
        }
    }

    /// <summary>Sets one label of a row of labels; an index past the row or an unbound label is passed over.</summary>
    public static void setText(Text?[] labels, int index, string content)
    {
        if (index < labels.Length && labels[index] != null)
        {
            labels[index]!.Content = content;
        }
    }

    /// <summary>The value written on a chip's face.</summary>
    public static void setValueLabel(GameObject chip, string content)
    {
        if (chip.FindChild("valueCanvas/Canvas/ResultValue")?.GetComponent<Text>() is { } value)
        {
            value.Content = content;
        }
    }

    /// <summary>
    /// A seat's chip at the shared table, the one way every table makes them: named after its position
    /// and seat, in the seat's colour, with its value on it ("?" when the value is not known).
    /// </summary>
    public static GameObject makeSeatChip(Runtime runtime, string template, string name, Vector3 position, int seat, double value, bool removable)
    {
        var chip = runtime.Instantiate(template, position, Quaternion.Identity)!;
        chip.Name = name;
        var data = chip.GetComponent<KTChipData>()!;
        data.betValue = value;
        data.relatedPlayerPositition = seat;
        data.canRemoveChip = removable;
        if (seat >= 0 && seat < data.multiplayerMatList.Length)
        {
            data.setLook(data.multiplayerMatList[seat]);
        }

        setValueLabel(chip, value > 0 ? value.ToString(CultureInfo.InvariantCulture) : "?");
        return chip;
    }

    /// <summary>Colours a control's graphic, or its image where it names no graphic.</summary>
    public static void tint(Selectable? control, Color colour)
    {
        if (control?.TargetGraphic is { } g)
        {
            g.Color = colour;
        }
        else if (control?.GetComponent<Image>() is { } image)
        {
            image.Color = colour;
        }
    }

    /// <summary>Shows or hides every bet position, and with it whether a tap can hit it.</summary>
    public static void setBetPositionsShown(Runtime runtime, bool shown)
    {
        foreach (var bet in runtime.FindAllWithTag("betObject"))
        {
            foreach (var c in bet.GetComponents<Collider>())
            {
                c.Enabled = shown;
            }

            foreach (var r in bet.GetComponentsInChildren<MeshRenderer>(true))
            {
                r.Enabled = shown;
            }
        }
    }

    /// <summary>The three TRIS lists the scene holds, hidden ones included, in order.</summary>
    public static List<Dropdown> trisLists(Runtime runtime)
    {
        var lists = new List<Dropdown>();
        foreach (var name in TrisListNames)
        {
            if (runtime.FindIncludingInactive(name)?.GetComponent<Dropdown>() is { } d)
            {
                lists.Add(d);
            }
        }

        return lists;
    }

    /// <summary>Whether the three TRIS lists can be changed.</summary>
    public static void setTrisListsInteractable(Runtime runtime, bool value)
    {
        foreach (var list in trisLists(runtime))
        {
            list.Interactable = value;
        }
    }

    /// <summary>
    /// The free-refill offer: shown while the player is <paramref name="broke"/>, with the refill or
    /// the wait for it as its caption, and pressable once the hour since the last one has passed.
    /// </summary>
    public static void showRefillOffer(Runtime runtime, GameObject? button, bool broke)
    {
        if (button == null)
        {
            return;
        }

        if (button.ActiveSelf != broke)
        {
            button.SetActive(broke);
        }

        if (!broke)
        {
            return;
        }

        var now = KTStaticVariable.Of(runtime).timeProvider.GetUtcNow();
        var last = KTBankroll.lastRefill(runtime.Preferences, runtime.Log, now);
        if (button.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Content = KTFreeRefill.offerText(last, now);
        }

        if (button.GetComponent<Selectable>() is { } control)
        {
            control.Interactable = now >= KTFreeRefill.availableAt(last);
        }
    }

    /// <summary>The colour of a podium place on the lane indicators.</summary>
    public static Color placeColour(int place) => place switch
    {
        1 => Color.Green,
        2 => new Color(1f, 0f, 1f),
        _ => Color.Red,
    };

    /// <summary>The runner of a lane (1 … 6), or null when the scene has none.</summary>
    public static GameObject? runnerOfLane(Runtime runtime, int lane) =>
        runtime.FindAllWithTag("Player").FirstOrDefault(r => r.GetComponent<KTHorsesController>()?.lineCode == lane);

    /// <summary>The runners' names by lane (index 0 = lane 1); "" for a lane without a runner.</summary>
    public static string[] runnerNamesByLane(Runtime runtime) =>
        Enumerable.Range(1, KTPayoutTable.LaneCount).Select(l => runnerOfLane(runtime, l)?.Name ?? "").ToArray();

    /// <summary>Each lane's runner's slowest and fastest speed (index 0 = lane 1); the usual 5 … 7 without a runner.</summary>
    public static (float min, float max)[] runnerSpeedRanges(Runtime runtime) =>
        Enumerable.Range(1, KTPayoutTable.LaneCount)
            .Select(l => runnerOfLane(runtime, l)?.GetComponent<KTHorsesController>() is { } h ? (h.minSpeed, h.maxSpeed) : (KTRaceCourse.MinSpeed, KTRaceCourse.MaxSpeed))
            .ToArray();

    /// <summary>
    /// The way from the runners' noses at the start to the edge of the finish line that a nose crosses:
    /// what the race's course is run over.
    /// </summary>
    public static float trackLength(Runtime runtime)
    {
        float line = runtime.FindComponents<KTPhotoFinish>().FirstOrDefault() is { finishX: not 0f } photo
            ? photo.finishX
            : runtime.FindComponents<KTFinalTriggerHorsesRace>().FirstOrDefault() is { } trigger
                ? trigger.GameObject.Position.X - ((trigger.GetComponent<BoxCollider>()?.Size.X ?? 0f) / 2f)
                : KTTrackLayout.FinishX;
        var noses = runtime.FindAllWithTag("Player")
            .Select(r => r.GetComponent<KTHorsesController>() is { } h ? h.horseStartingPos.X + ((r.GetComponent<BoxCollider>()?.Size.Z ?? 0f) / 2f) : float.NaN)
            .Where(float.IsFinite)
            .ToList();
        float nose = noses.Count > 0 ? noses.Average() : KTTrackLayout.StartX;
        return Math.Max(1f, line - nose);
    }

    /// <summary>Every runner back at its starting position.</summary>
    public static void runnersToStart(Runtime runtime)
    {
        foreach (var runner in runtime.FindAllWithTag("Player"))
        {
            if (runner.GetComponent<KTHorsesController>() is { } h)
            {
                runner.Position = h.horseStartingPos;
            }
        }
    }

    public static void destroyAllWithTag(Runtime runtime, string tag)
    {
        foreach (var go in runtime.FindAllWithTag(tag))
        {
            runtime.Destroy(go);
        }
    }

    /// <summary>Each statistics line shows a runner's name beside its count of wins.</summary>
    public static void showHorsesStats(Runtime runtime)
    {
        foreach (var runner in runtime.FindAllWithTag("Player"))
        {
            int n = runner.GetComponent<KTHorsesController>()?.lineCode ?? 0;
            var line = runtime.FindIncludingInactive("TextWon_line_" + n.ToString(CultureInfo.InvariantCulture));
            if (line == null)
            {
                continue;
            }

            if (line.GetComponent<Text>() is { } count)
            {
                count.Content = runtime.Preferences.GetInt(KTPrefKeys.wonPrefix + runner.Name).ToString(CultureInfo.InvariantCulture);
            }

            if (line.FindChild("TextName")?.GetComponent<Text>() is { } name)
            {
                name.Content = KTRunnerDisplayName.of(KTStaticVariable.Of(runtime).getRunnerName(n, KTStaticVariable.Of(runtime).currentRunnerType));
            }
        }
    }

    /// <summary>Counts the winner's victory in the preference store, when the name is one of the lanes' runners.</summary>
    public static void countWin(Runtime runtime, string[] podium)
    {
        string[] lanes =
        {
            KTStaticVariable.Of(runtime).line_1_runnerName, KTStaticVariable.Of(runtime).line_2_runnerName, KTStaticVariable.Of(runtime).line_3_runnerName,
            KTStaticVariable.Of(runtime).line_4_runnerName, KTStaticVariable.Of(runtime).line_5_runnerName, KTStaticVariable.Of(runtime).line_6_runnerName,
        };
        if (lanes.FirstOrDefault(n => n == podium[0]) is { } winner)
        {
            string key = KTPrefKeys.wonPrefix + winner;
            runtime.Preferences.SetInt(key, runtime.Preferences.GetInt(key) + 1);
        }
    }
}
