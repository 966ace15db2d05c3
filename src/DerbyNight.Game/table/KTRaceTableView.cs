using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The steps both race tables take on their scene alike: labels and lists, the arrival board, the
/// statistics and best-entry panels, the race's money books and the payment chips. The tables keep
/// their own state and pass it in; each step touches only what it is given.
/// </summary>
public static class KTRaceTableView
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
    /// Once the race has started the TRIS choice is locked: a list that changes goes back to the lane the
    /// race is judged on (or "no choice"). True when the table is past betting and the change was undone.
    /// </summary>
    public static bool undoLockedTrisChange(KTRaceTable table, Dropdown list, int listIndex)
    {
        if (table.phase == KTRacePhase.betting)
        {
            return false;
        }

        int locked = table.local.lockedTrisLanes?[listIndex] ?? 0;
        int entry = locked is >= 1 and <= KTPayoutTable.LaneCount ? locked - 1 : KTTrisChoiceRule.NoChoiceEntry;
        if (list.Value != entry)
        {
            list.Value = entry;
        }

        return true;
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

    /// <summary>The TRIS lists show red while the choice is incomplete, green once it is.</summary>
    public static void tintTrisLists(List<Dropdown> lists)
    {
        var colour = KTTrisChoiceRule.choiceIncomplete(lists.Select(l => l.Value)) ? Color.FromHex("#D9534F") : Color.FromHex("#4CAF50");
        foreach (var l in lists)
        {
            tint(l, colour);
        }
    }

    /// <summary>The stake a chip-value button stands for, and that button; zero and null for any other control.</summary>
    public static (float value, Button? chosen) chipValueOf(string buttonName, Button? bet100, Button? bet200, Button? bet1000)
    {
        double value = KTMoneyRules.chipValueOfButton(buttonName);
        Button?[] buttons = [bet100, bet200, bet1000];
        int at = KTMoneyRules.ChipValues.ToList().IndexOf(value);
        return value > 0 && at < buttons.Length ? ((float)value, buttons[at]) : (0f, null);
    }

    /// <summary>Swaps the top-down camera and the 3D view.</summary>
    public static void toggleCamera(GameObject? cameraGame, GameObject? camera3DView)
    {
        bool topDown = cameraGame != null && cameraGame.ActiveSelf;
        cameraGame?.SetActive(!topDown);
        camera3DView?.SetActive(topDown);
    }

    /// <summary>The draggable panel follows the pointer; the camera is told a drag is on.</summary>
    public static void dragPanel(GameObject? cameraGame, RectTransform? rectToDrag, PointerEventData? eventData)
    {
        cameraGame?.SendMessage("gotDrag", false, false);
        if (eventData != null && rectToDrag != null)
        {
            float s = UiSystem.FindRootCanvas(rectToDrag.GameObject)?.ScaleFactor ?? 1f;
            rectToDrag.AnchoredPosition += eventData.Delta / s;
        }
    }

    /// <summary>The object under the pointer on the table, or null.</summary>
    public static GameObject? rayAtPointer(Runtime runtime)
    {
        var camera = Camera.Main(runtime);
        if (camera == null)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(runtime.Input.PointerPosition);
        return runtime.Physics.Raycast(ray, 400f, out var hit) ? hit.GameObject : null;
    }

    /// <summary>
    /// The button whose keyboard shortcut went down this frame, or null: 1, 2, 3 pick the chip value,
    /// space starts, N is the new race, C the camera and, where asked, the back key leaves.
    /// </summary>
    public static string? shortcutButton(InputState input, bool withBackKey)
    {
        if (input.GetKeyDown(Key.Digit1))
        {
            return "ButtonBet_100";
        }

        if (input.GetKeyDown(Key.Digit2))
        {
            return "ButtonBet_200";
        }

        if (input.GetKeyDown(Key.Digit3))
        {
            return "ButtonBet_1000";
        }

        if (input.GetKeyDown(Key.Space))
        {
            return "ButtonStartrace";
        }

        if (input.GetKeyDown(Key.N))
        {
            return "ButtonNewRace";
        }

        if (input.GetKeyDown(Key.C))
        {
            return "ButtonChangeCamera";
        }

        return withBackKey && input.BackKeyDown ? "Button_EXIT" : null;
    }

    /// <summary>Whether a shortcut's button is a chip-value button (the others are the table's own buttons).</summary>
    public static bool isChipValueButton(string buttonName) => buttonName.StartsWith("ButtonBet_", StringComparison.Ordinal);

    /// <summary>The place the next runner to arrive takes (1 to 3), marked as taken; 0 once the podium is full.</summary>
    public static int takeNextPlace(ref bool first, ref bool second, ref bool third)
    {
        if (!first)
        {
            first = true;
            return 1;
        }

        if (!second)
        {
            second = true;
            return 2;
        }

        if (!third)
        {
            third = true;
            return 3;
        }

        return 0;
    }

    /// <summary>The colour of a podium place on the lane indicators.</summary>
    public static Color placeColour(int place) => place switch
    {
        1 => Color.Green,
        2 => new Color(1f, 0f, 1f),
        _ => Color.Red,
    };

    /// <summary>
    /// Writes the runner on the arrival board at its place, keeps its lane in the result and lights the
    /// lane's indicator in the place's colour with the place number and <paramref name="placeSuffix"/>.
    /// </summary>
    public static void markPlace(Text?[] raceResult, int[] trisResult, GameObject?[] resultIndicatorList, int place, string name, int lane, string placeSuffix)
    {
        setText(raceResult, place, name);
        trisResult[place - 1] = lane;
        if (lane >= 1 && lane < resultIndicatorList.Length && resultIndicatorList[lane] is { } indicator)
        {
            indicator.SetActive(true);
            if ((indicator.GetComponent<Image>() ?? indicator.GetComponentInChildren<Image>()) is { } image)
            {
                image.Color = placeColour(place);
            }

            if (indicator.FindChild("text")?.GetComponent<Text>() is { } text)
            {
                text.Content = place.ToString(CultureInfo.InvariantCulture) + placeSuffix;
            }
        }
    }

    /// <summary>The TRIS board shows the lanes of the first three.</summary>
    public static void showTrisResult(Text?[] raceTRISResult, int[] trisResult)
    {
        for (int i = 0; i < 3; i++)
        {
            setText(raceTRISResult, i + 1, trisResult[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The names on the arrival board's three places; empty for an unbound label.</summary>
    public static string[] podiumNames(Text?[] raceResult) =>
        Enumerable.Range(1, 3).Select(i => raceResult.Length > i && raceResult[i] != null ? raceResult[i]!.Content : "").ToArray();

    /// <summary>
    /// Clears the board for a new race: the lane indicators go out, the bet positions come back, the
    /// TRIS lists return to "no choice" (and are locked where asked) and the boards show "?".
    /// </summary>
    public static void clearBoard(Runtime runtime, GameObject?[] resultIndicatorList, Text?[] raceResult, Text?[] raceTRISResult, bool lockTrisLists)
    {
        foreach (var indicator in resultIndicatorList)
        {
            indicator?.SetActive(false);
        }

        setBetPositionsShown(runtime, true);
        foreach (var list in trisLists(runtime))
        {
            list.Value = KTTrisChoiceRule.NoChoiceEntry;
            if (lockTrisLists)
            {
                list.Interactable = false;
            }
        }

        for (int i = 1; i <= 3; i++)
        {
            setText(raceTRISResult, i, "?");
            setText(raceResult, i, "?");
        }
    }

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

    /// <summary>
    /// The board's line at the end of a race: the win or the bad luck, and when the money ceiling kept
    /// part of the return off the cash, how much.
    /// </summary>
    public static string endOfRaceMessage(KTSeatResult result, double cut)
    {
        string text = result.anyWin ? "You Won " + KTMoneyFormat.money(result.won) + "!" : "No Luck This Time... Press New Race";
        return cut > 0 ? text + " Cash limit: " + KTMoneyFormat.money(cut) + " not paid" : text;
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
                name.Content = KTStaticVariable.Of(runtime).getRunnerName(n, KTStaticVariable.Of(runtime).currentRunnerType);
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

    /// <summary>
    /// Shows the best entry of a leaderboard (score, nickname, country) and the "you are the best" mark
    /// when the nickname is the player's own.
    /// </summary>
    public static void showBestEntry(Runtime runtime, List<string> entry, GameObject? textYouAreTheBest)
    {
        if (runtime.Find("BestCountryRawImage")?.GetComponent<RawImage>() is { } flag)
        {
            flag.Texture = KTStaticVariable.getTextureByCountryCode(runtime, entry[2]);
        }

        if (runtime.Find("TextBestNick")?.GetComponent<Text>() is { } nick)
        {
            nick.Content = entry[1];
        }

        if (runtime.Find("TextBestScore")?.GetComponent<Text>() is { } score)
        {
            score.Content = entry[0];
        }

        string mine = runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        if (mine.Length > 0 && entry[1] == mine)
        {
            textYouAreTheBest?.SetActive(true);
        }
    }

    /// <summary>
    /// The casino's cash label at a social-casino table, which it shows with that cash; elsewhere the
    /// label and its picture are hidden and there is none.
    /// </summary>
    public static Text? showCasinoCash(Runtime runtime, bool isSocialCasinoGame, double currentCasinoCash)
    {
        if (!isSocialCasinoGame)
        {
            runtime.Find("TextCasinoCash")?.SetActive(false);
            runtime.Find("ImageCasino")?.SetActive(false);
            return null;
        }

        var cash = label(runtime, "TextCasinoCash");
        cash.Content = KTMoneyFormat.money(currentCasinoCash);
        return cash;
    }

    /// <summary>Books an amount of a race as won or lost; the net is what was won less what was lost.</summary>
    public static void book(double val, bool isLose, ref double won, ref double lost, out double net)
    {
        if (isLose)
        {
            lost += val;
        }
        else
        {
            won += val;
        }

        net = won - lost;
    }

    /// <summary>The three result labels show the race's books.</summary>
    public static void showBooks(Text? textMoneyLost, Text? textMoneyWon, Text? textMoneyNet, double lost, double won, double net)
    {
        show(textMoneyLost, KTMoneyFormat.plain(lost));
        show(textMoneyWon, KTMoneyFormat.plain(won));
        show(textMoneyNet, KTMoneyFormat.plain(net));
    }

    /// <summary>The three result labels show "0" for a new race.</summary>
    public static void clearBooks(Text? textMoneyLost, Text? textMoneyWon, Text? textMoneyNet)
    {
        show(textMoneyLost, "0");
        show(textMoneyWon, "0");
        show(textMoneyNet, "0");
    }

    /// <summary>
    /// A payment chip of the template at the casino's position, named after its bet with the payment
    /// suffix, tagged "payChip", worth the payment and showing it.
    /// </summary>
    public static GameObject makePayChip(Runtime runtime, string template, Vector3 at, string betIdCode, double value)
    {
        var chip = runtime.Instantiate(template, at, Quaternion.Identity)!;
        chip.LocalScale = KTGameControllerHorsesRace.ChipScale;
        chip.Name = betIdCode + KTBetId.PaySuffix;
        chip.Tag = "payChip";
        var data = chip.GetComponent<KTChipData>()!;
        data.s_posID = betIdCode;
        data.betValue = value;
        data.setLook(data.doubleMat);
        data.resultCanvas?.SetActive(true);
        setValueLabel(chip, value.ToString(CultureInfo.InvariantCulture));
        return chip;
    }
}
