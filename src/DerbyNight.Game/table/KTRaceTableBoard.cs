using System.Collections;
using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The race table both tables hold: the labels it binds, the chip value, the TRIS lists, the arrival
/// board, the reset for a new race, the settlement's chip flights and its WON/LOST/NET labels, the chip
/// mover and the keys. It writes the scene; the money, bets, phase and order are read from
/// <see cref="table"/>, which only its controller's commands change.
/// </summary>
public sealed class KTRaceTableBoard
{
    private readonly Component host;
    private readonly string placeSuffix;
    private readonly bool backKeyLeaves;

    /// <param name="host">The controller that holds the board: its object plays the sounds and runs the sequences.</param>
    /// <param name="table">The table's model.</param>
    /// <param name="placeSuffix">What follows the place number on a lane's indicator.</param>
    /// <param name="backKeyLeaves">Whether the back key presses EXIT.</param>
    public KTRaceTableBoard(Component host, KTRaceTable table, string placeSuffix, bool backKeyLeaves)
    {
        this.host = host;
        this.table = table;
        this.placeSuffix = placeSuffix;
        this.backKeyLeaves = backKeyLeaves;
    }

    public readonly KTRaceTable table;

    public GameObject? WindowMatchResult;
    public GameObject? CameraGame;
    public GameObject? Camera3DView;
    public GameObject? TextYouAreTheBest;
    public Text?[] raceResult = new Text?[4];
    public Text?[] raceTRISResult = new Text?[4];
    public GameObject?[] resultIndicatorList = new GameObject?[7];
    public double currentCasinoCash = 1000000.0;
    public Button? buttBet_100;
    public Button? buttBet_200;
    public Button? buttBet_1000;
    public double selectedMoneyToBet = 100.0;
    public Text? TextCurrentMoneyBeted;
    public Text? TextMyCash;
    public Text? TextRouletteMessage;
    public Text? TextCasinoCash;
    public Text? TextMoneyLost;
    public Text? TextMoneyNet;
    public Text? TextMoneyWon;
    public Text? TextRaceLine;
    public RectTransform? rectToDrag;
    public List<MultiMoveChip> multiMoveChipList = new();
    public bool moveMultiChips;
    public List<GameObject> tmpLostChipsToNOTRemove = new();
    public List<MultiWONMoveChip> multiWONMoveChip = new();
    public bool moveMultiWONChips;
    public AudioClip? clipChipHandle;
    public AudioClip? clipTap;
    public GameObject? CASINOPOS_CHIPS_CONTAINER;
    public GameObject? ButtonStartrace;
    public GameObject? ButtonNewRace;
    public float moveingStepChipsValue = 20.0f;
    public GameObject? HorsesStatsRoot;
    public Vector3[] posToPay = new Vector3[4];
    public double currentRaceEndResult;
    public double currentRaceWonResult;
    public double currentraceLoseResult;

    private Runtime Runtime => host.Runtime;

    private AudioSource? sfx => host.GetComponent<AudioSource>();

    /// <summary>The local seat's TRIS choice as the table holds it (7 for a list on "no choice", 0 before any).</summary>
    public int[] trisChoice => table.local.trisLanes.ToArray();

    /// <summary>
    /// The lanes of the first three so far (0 for a place not yet taken); on a demonstration table that
    /// judges TRIS against the choice, the choice.
    /// </summary>
    public int[] trisResult => table.useFakeTrisResult && table.phase == KTRacePhase.settling ? trisChoice : table.podium;

    /// <summary>Runners over the line this race.</summary>
    public int horsesArriveCounter => table.finishingOrder.Count;

    public bool gotArrriveFirst => table.finishingOrder.Count >= 1;

    public bool gotArrrivesecond => table.finishingOrder.Count >= 2;

    public bool gotArrriveThird => table.finishingOrder.Count >= 3;

    // ---- start-up ----

    /// <summary>Binds the labels every race table shows and writes their first content.</summary>
    public void bindLabels(bool isSocialCasinoGame, string firstMessage)
    {
        HorsesStatsRoot = Runtime.Find("HorsesStatsRoot");
        TextRouletteMessage = label("TextRouletteMessage");
        TextRouletteMessage.Content = firstMessage;
        TextMyCash = label("TextMyCash");
        TextCasinoCash = showCasinoCash(isSocialCasinoGame) ?? TextCasinoCash;
        TextCurrentMoneyBeted = label("TextCurrentMoneyBeted");
        TextMoneyLost = label("TextMoneyLost");
        TextMoneyNet = label("TextMoneyNet");
        TextMoneyWon = label("TextMoneyWon");
        TextRaceLine ??= Runtime.Find("TextRaceLine")?.GetComponent<Text>();
        TextMyCash.Content = KTMoneyFormat.money(table.local.cash);
        KTTableScene.setTrisListsInteractable(Runtime, false);
    }

    /// <summary>
    /// The casino's cash label at a social-casino table, which it shows with that cash; elsewhere the
    /// label and its picture are hidden and there is none.
    /// </summary>
    private Text? showCasinoCash(bool isSocialCasinoGame)
    {
        if (!isSocialCasinoGame)
        {
            Runtime.Find("TextCasinoCash")?.SetActive(false);
            Runtime.Find("ImageCasino")?.SetActive(false);
            return null;
        }

        var cash = label("TextCasinoCash");
        cash.Content = KTMoneyFormat.money(currentCasinoCash);
        return cash;
    }

    /// <summary>
    /// Shows the best entry of a leaderboard (score, nickname, country) and the "you are the best" mark
    /// when the nickname is the player's own. An entry short of its three parts is passed over.
    /// </summary>
    public void showBestEntry(List<string> entry)
    {
        if (entry.Count < 3)
        {
            return;
        }

        if (Runtime.Find("BestCountryRawImage")?.GetComponent<RawImage>() is { } flag)
        {
            flag.Texture = KTStaticVariable.getTextureByCountryCode(Runtime, entry[2]);
        }

        KTTableScene.show(Runtime.Find("TextBestNick")?.GetComponent<Text>(), entry[1]);
        KTTableScene.show(Runtime.Find("TextBestScore")?.GetComponent<Text>(), entry[0]);
        string mine = Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        if (mine.Length > 0 && entry[1] == mine)
        {
            TextYouAreTheBest?.SetActive(true);
        }
    }

    // ---- taps, chip value, TRIS lists, camera, panel ----

    /// <summary>The holder's object gets a sound source unless it has one.</summary>
    public void ensureSound()
    {
        if (sfx == null)
        {
            host.GameObject.AddComponent<AudioSource>();
        }
    }

    public void playTap() => sfx?.PlayOneShot(clipTap);

    public void playChip() => sfx?.PlayOneShot(clipChipHandle);

    /// <summary>The board's line, in white unless told.</summary>
    public void say(string message, Color? colour = null)
    {
        if (TextRouletteMessage != null)
        {
            TextRouletteMessage.Content = message;
            TextRouletteMessage.Color = colour ?? Color.White;
        }
    }

    /// <summary>A chip-value button (100, 200 or 1000) picks the stake of the next chip and shows it picked.</summary>
    public void selectChipValue(GameObject button)
    {
        buttBet_100 ??= Runtime.Find("ButtonBet_100")?.GetComponent<Button>();
        buttBet_200 ??= Runtime.Find("ButtonBet_200")?.GetComponent<Button>();
        buttBet_1000 ??= Runtime.Find("ButtonBet_1000")?.GetComponent<Button>();
        double value = KTMoneyRules.chipValueOfButton(button.Name);
        Button?[] buttons = [buttBet_100, buttBet_200, buttBet_1000];
        int at = KTMoneyRules.ChipValues.ToList().IndexOf(value);
        if (value <= 0 || at < 0 || at >= buttons.Length || buttons[at] is not { } chosen)
        {
            return;
        }

        foreach (var b in buttons)
        {
            KTTableScene.tint(b, Color.White);
        }

        selectedMoneyToBet = value;
        KTTableScene.tint(chosen, Color.Yellow);
    }

    /// <summary>
    /// One of the three TRIS lists changed: while bets are open the choice goes to the table (a lane
    /// already taken sends the list back to "no choice"); once the race has started the list goes back
    /// to the lane the race is judged on.
    /// </summary>
    public void trisListChanged(GameObject listObject)
    {
        var list = listObject.GetComponent<Dropdown>();
        if (list == null)
        {
            return;
        }

        int k = KTTrisChoiceRule.listIndexOf(listObject.Name);
        if (k >= 0 && table.phase != KTRacePhase.betting)
        {
            int locked = table.local.lockedTrisLanes?[k] ?? 0;
            int entry = locked is >= 1 and <= KTPayoutTable.LaneCount ? locked - 1 : KTTrisChoiceRule.NoChoiceEntry;
            if (list.Value != entry)
            {
                list.Value = entry;
            }

            return;
        }

        if (k >= 0)
        {
            if (KTTrisChoiceRule.apply(k, list.Value, trisChoice) is int lane)
            {
                table.setTrisLane(table.localSeat, k, lane);
            }
            else
            {
                // The lane is taken: back to "no choice", whose own change stores 7.
                list.Value = KTTrisChoiceRule.NoChoiceEntry;
            }
        }

        var lists = KTTableScene.trisLists(Runtime);
        var colour = KTTrisChoiceRule.choiceIncomplete(lists.Select(l => l.Value)) ? Color.FromHex("#D9534F") : Color.FromHex("#4CAF50");
        foreach (var l in lists)
        {
            KTTableScene.tint(l, colour);
        }
    }

    /// <summary>Swaps the top-down camera and the 3D view.</summary>
    public void toggleCamera()
    {
        bool topDown = CameraGame != null && CameraGame.ActiveSelf;
        CameraGame?.SetActive(!topDown);
        Camera3DView?.SetActive(topDown);
    }

    /// <summary>The draggable panel follows the pointer; the camera is told a drag is on.</summary>
    public void dragPanel(PointerEventData? eventData)
    {
        CameraGame?.SendMessage("gotDrag", false, false);
        if (eventData != null && rectToDrag != null)
        {
            float s = UiSystem.FindRootCanvas(rectToDrag.GameObject)?.ScaleFactor ?? 1f;
            rectToDrag.AnchoredPosition += eventData.Delta / s;
        }
    }

    public void endDragPanel() => CameraGame?.SendMessage("gotDrag", true, false);

    /// <summary>The object under the pointer on the table, or null.</summary>
    public GameObject? rayAtPointer()
    {
        var camera = Camera.Main(Runtime);
        if (camera == null)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(Runtime.Input.PointerPosition);
        return Runtime.Physics.Raycast(ray, 400f, out var hit) ? hit.GameObject : null;
    }

    /// <summary>The cash and what is on the table as the table holds them.</summary>
    public void showMoney()
    {
        KTTableScene.show(TextMyCash, KTMoneyFormat.money(table.local.cash));
        KTTableScene.show(TextCurrentMoneyBeted, KTMoneyFormat.money(onTable));
    }

    /// <summary>
    /// The local seat's money on the table: its stakes until the race is judged; from then on nothing,
    /// since the judgement took the losing stakes and put the winning ones back in the cash (the chips
    /// that still lie there until the new race only show what was paid).
    /// </summary>
    public double onTable => table.phase is KTRacePhase.betting or KTRacePhase.racing ? table.localStaked : 0;

    /// <summary>Whether the TRIS lists can be changed: while the local seat has a TRIS chip on the table.</summary>
    public void openTrisLists(bool open) => KTTableScene.setTrisListsInteractable(Runtime, open);

    /// <summary>The race is on: bets and the TRIS choice close and the statistics panel goes.</summary>
    public void closeBets()
    {
        KTTableScene.setBetPositionsShown(Runtime, false);
        openTrisLists(false);
        HorsesStatsRoot?.SetActive(false);
    }

    // ---- keys ----

    /// <summary>
    /// The keys the table answers: 1, 2, 3 pick the chip value, space starts, N is the new race, C the
    /// camera and, where the table lets it, the back key leaves. A key does what its button does.
    /// </summary>
    public void handleKeys(Action<GameObject> buttonClick)
    {
        if (shortcutButton(Runtime.Input) is not { } name || Runtime.Find(name) is not { } button)
        {
            return;
        }

        // A key does what its button does, and only while that button is shown and can be pressed.
        if (!(button.GetComponent<Selectable>()?.IsInteractable() ?? true))
        {
            return;
        }

        if (name.StartsWith("ButtonBet_", StringComparison.Ordinal))
        {
            selectChipValue(button);
        }
        else
        {
            buttonClick(button);
        }
    }

    private string? shortcutButton(InputState input)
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

        return backKeyLeaves && input.BackKeyDown ? "Button_EXIT" : null;
    }

    // ---- arrivals ----

    /// <summary>
    /// The next place goes to the lane the race's order names (the crossing runner's own lane when there is
    /// no order): the table records it, the board shows it. True for the arrival that ends the race.
    /// </summary>
    public bool recordArrival(GameObject runner, int[]? raceOrder)
    {
        int lane = raceOrder is { } order && table.finishingOrder.Count < order.Length
            ? order[table.finishingOrder.Count]
            : runner.GetComponent<KTHorsesController>()?.lineCode ?? 0;
        return recordPlace(lane, KTTableScene.runnerOfLane(Runtime, lane)?.Name ?? runner.Name);
    }

    /// <summary>A lane took the next place: the table records it, the board shows it; true when it ends the race.</summary>
    public bool recordPlace(int lane, string name)
    {
        int place = table.arrive(lane);
        if (place == 0)
        {
            return false;
        }

        if (place <= 3)
        {
            markPlace(place, name, lane);
        }

        if (place == 3)
        {
            var podium = trisResult;
            for (int i = 0; i < 3; i++)
            {
                KTTableScene.setText(raceTRISResult, i + 1, podium[i].ToString(CultureInfo.InvariantCulture));
            }
        }

        return table.phase == KTRacePhase.settling;
    }

    /// <summary>The names of the runners on the arrival board's three places ("" for a place not yet taken).</summary>
    public string[] podiumNames() => (string[])placedNames.Clone();

    private readonly string[] placedNames = { "", "", "" };

    private void markPlace(int place, string name, int lane)
    {
        placedNames[place - 1] = name;
        KTTableScene.setText(raceResult, place, KTRunnerDisplayName.of(name));
        if (lane >= 1 && lane < resultIndicatorList.Length && resultIndicatorList[lane] is { } indicator)
        {
            indicator.SetActive(true);
            if ((indicator.GetComponent<Image>() ?? indicator.GetComponentInChildren<Image>()) is { } image)
            {
                image.Color = KTTableScene.placeColour(place);
            }

            if (indicator.FindChild("text")?.GetComponent<Text>() is { } text)
            {
                text.Content = place.ToString(CultureInfo.InvariantCulture) + placeSuffix;
            }
        }
    }

    // ---- new race ----

    /// <summary>
    /// Resets the board for the next race: the books, the payment chips (they slide to their owners by
    /// <paramref name="payChipsHome"/>), the table's bets and TRIS choice, the arrival board, the bet
    /// positions, the runners and the bet chips. The table is cleared before the lists, so that putting
    /// them back to "no choice" is a change the open table accepts.
    /// </summary>
    public void clearForNewRace(IEnumerator payChipsHome, bool lockTrisLists)
    {
        HorsesStatsRoot?.SetActive(true);
        currentRaceWonResult = 0;
        currentraceLoseResult = 0;
        currentRaceEndResult = 0;
        showBooks();
        host.StartSequence(payChipsHome);
        table.newRace();
        foreach (var indicator in resultIndicatorList)
        {
            indicator?.SetActive(false);
        }

        KTTableScene.setBetPositionsShown(Runtime, true);
        foreach (var list in KTTableScene.trisLists(Runtime))
        {
            list.Value = KTTrisChoiceRule.NoChoiceEntry;
            if (lockTrisLists)
            {
                list.Interactable = false;
            }
        }

        for (int i = 1; i <= 3; i++)
        {
            KTTableScene.setText(raceTRISResult, i, "?");
            KTTableScene.setText(raceResult, i, "?");
        }

        Array.Fill(placedNames, "");

        KTTableScene.show(TextRaceLine ?? Runtime.Find("TextRaceLine")?.GetComponent<Text>(), "");
        Array.Clear(posToPay);
        KTTableScene.runnersToStart(Runtime);
        KTTableScene.destroyAllWithTag(Runtime, "betChip");
    }

    /// <summary>After the reset: the first message, the statistics and the money.</summary>
    public void openForBets(string message)
    {
        say(message);
        KTTableScene.showHorsesStats(Runtime);
        showMoney();
    }

    // ---- settlement ----

    /// <summary>
    /// The settlement's chips and labels: the payment chips slide from the casino to their landing points
    /// and WON shows the seat's payments, the lost chips (every chip not in <paramref name="staying"/>) slide
    /// to the casino, tagged <paramref name="lostTag"/>, and LOST and NET show the seat's loss; the money was
    /// booked by the table when it judged the race. <paramref name="flyWithoutWins"/> keeps the payments'
    /// pause when nothing won.
    /// </summary>
    public IEnumerator showSettlement(KTSeatResult result, IReadOnlyList<(string betId, double payment, Vector3 to)> payments,
        string payChipTemplate, string lostTag, bool flyWithoutWins, Func<string, bool>? tagged = null)
    {
        if (payments.Count > 0 || flyWithoutWins)
        {
            yield return host.StartSequence(flyPayments(payments, payChipTemplate, result.won, tagged ?? (_ => true)));
            yield return Wait.Seconds(5f);
        }

        sendLostChips(lostTag, result.lost);
        yield return Wait.Seconds(4f);
    }

    /// <summary>Makes the payment chips, slides them from the casino to their landing points and shows the payments.</summary>
    private IEnumerator flyPayments(IReadOnlyList<(string betId, double payment, Vector3 to)> payments, string template, double won, Func<string, bool> tagged)
    {
        playChip();
        multiWONMoveChip.Clear();
        var lying = Runtime.FindAllWithTag("betChip").Select(c => (c.Name, c.Position)).Concat(payments.Select(p => (p.betId, p.to))).ToList();
        foreach (var (betId, payment, to) in payments)
        {
            var chip = makePayChip(template, betId, payment);
            if (tagged(betId))
            {
                ChipArt.hangTag(chip, payTagOffset(betId, to, lying), payTagAbove(betId));
            }
            else
            {
                chip.GetComponent<KTChipData>()?.resultCanvas?.SetActive(false);
            }

            multiWONMoveChip.Add(new MultiWONMoveChip(chip, to));
        }

        moveMultiWONChips = true;
        yield return Wait.Seconds(1f);

        // The labels show the local seat's result as the table judged it, whatever chips lie about.
        book(won, false);
    }

    /// <summary>Sends the lost chips to the casino and shows the loss.</summary>
    private void sendLostChips(string lostTag, double lost)
    {
        multiMoveChipList.Clear();
        var keep = new HashSet<string>(tmpLostChipsToNOTRemove.Select(c => c.Name), StringComparer.Ordinal);
        foreach (var chip in Runtime.FindAllWithTag("betChip").ToList())
        {
            if (keep.Contains(chip.Name))
            {
                continue;
            }

            if (CASINOPOS_CHIPS_CONTAINER != null)
            {
                multiMoveChipList.Add(new MultiMoveChip(chip, CASINOPOS_CHIPS_CONTAINER));
            }

            chip.Tag = lostTag;
        }

        KTStaticVariable.Of(Runtime).KTLog("lost " + lost.ToString(CultureInfo.InvariantCulture));
        book(lost, true);
        moveMultiChips = true;
    }

    /// <summary>The payment chips slide to where <paramref name="destination"/> sends each (none: it stays).</summary>
    public void sendPayChips(Func<GameObject, GameObject?> destination)
    {
        multiMoveChipList.Clear();
        foreach (var chip in Runtime.FindAllWithTag("payChip"))
        {
            if (destination(chip) is { } to)
            {
                multiMoveChipList.Add(new MultiMoveChip(chip, to));
            }
        }

        moveMultiChips = true;
    }

    /// <summary>
    /// A payment chip of the template at the casino's position, named after its bet with the payment
    /// suffix, tagged "payChip", worth the payment and showing it.
    /// </summary>
    private GameObject makePayChip(string template, string betIdCode, double value)
    {
        var chip = Runtime.Instantiate(template, CASINOPOS_CHIPS_CONTAINER?.Position ?? Vector3.Zero, Quaternion.Identity)!;
        chip.LocalScale = KTGameControllerHorsesRace.ChipScale;
        chip.Name = betIdCode + KTBetId.PaySuffix;
        chip.Tag = "payChip";
        var data = chip.GetComponent<KTChipData>()!;
        data.s_posID = betIdCode;
        data.betValue = value;
        data.setLook(data.doubleMat);
        data.resultCanvas?.SetActive(true);
        KTTableScene.setValueLabel(chip, value.ToString(CultureInfo.InvariantCulture));
        return chip;
    }

    /// <summary>Half a chip's width on the table.</summary>
    public const float ChipRadius = 1.2f;

    /// <summary>The gap between the lowest chip on a position and the top of a payment's tag under it.</summary>
    public const float PayTagGap = 0.8f;

    /// <summary>
    /// Where a payment's value tag hangs from its chip landing at <paramref name="to"/>: for a place,
    /// beside its chip but under every chip lying on the same position (<paramref name="lying"/>: the
    /// chips on the table and the payments landing, by name and position), so that it covers neither the
    /// lane's header above nor the chips beside; the places a player can win are in different lanes and
    /// rows, so their tags keep apart. For TRIS, whose payment lands high in its large box, above the
    /// chip (<see cref="payTagAbove"/>), clear of the stake below it.
    /// </summary>
    public static Vector3 payTagOffset(string betId, Vector3 to, IEnumerable<(string name, Vector3 at)> lying)
    {
        if (!placeOfPayment(betId, out int lane, out int place))
        {
            return new Vector3(0f, ChipArt.TagDrop, 0.6f);
        }

        float lowest = to.Y;
        foreach (var (name, at) in lying)
        {
            if (placeOfPayment(name, out int l, out int p) && l == lane && p == place)
            {
                lowest = MathF.Min(lowest, at.Y);
            }
        }

        return new Vector3(0f, lowest - ChipRadius - PayTagGap - to.Y, 0.6f);
    }

    /// <summary>Whether a payment's tag stands above its chip (TRIS) rather than hanging below (a place).</summary>
    public static bool payTagAbove(string betId) => !placeOfPayment(betId, out _, out _);

    /// <summary>The place bet a payment pays; a shared table's is named after its seat too ("3_1_2": seat 2, lane 3's first place).</summary>
    private static bool placeOfPayment(string betId, out int lane, out int place)
    {
        int seatCut = betId.LastIndexOf('_');
        return KTBetId.tryParsePlaceBet(betId, out lane, out place)
            || (seatCut > 0 && KTBetId.tryParsePlaceBet(betId[..seatCut], out lane, out place));
    }

    /// <summary>Position of the payment landing point of that name; the zero vector when there is none.</summary>
    public Vector3 getPosToPay(string code) =>
        Runtime.FindAllWithTag("payPos").FirstOrDefault(p => p.Name == code)?.Position ?? Vector3.Zero;

    /// <summary>Books an amount of the race's result as won or lost and refreshes WON, LOST and NET.</summary>
    public void book(double val, bool isLose)
    {
        if (isLose)
        {
            currentraceLoseResult += val;
        }
        else
        {
            currentRaceWonResult += val;
        }

        currentRaceEndResult = currentRaceWonResult - currentraceLoseResult;
        showBooks();
    }

    private void showBooks()
    {
        KTTableScene.show(TextMoneyLost, KTMoneyFormat.plain(currentraceLoseResult));
        KTTableScene.show(TextMoneyWon, KTMoneyFormat.plain(currentRaceWonResult));
        KTTableScene.show(TextMoneyNet, KTMoneyFormat.plain(currentRaceEndResult));
    }

    /// <summary>The line's celebration gold: only for a race that left the player ahead.</summary>
    public static readonly Color AheadColour = Color.FromHex("#FFD54A");

    /// <summary>The line's colour for a race that paid something but cost more than it paid.</summary>
    public static readonly Color BehindColour = Color.FromHex("#F2A97E");

    /// <summary>
    /// The board's line at the end of a race: what the race did to the player's money, in words, and
    /// when the money ceiling kept part of the return off the cash, how much. A win inside a race that
    /// still cost money says so ("Won 300 $ but down 200 $ this race"), so that the line never reads
    /// as a win when the race was a loss.
    /// </summary>
    public static string endOfRaceMessage(KTSeatResult result, double cut, bool newRaceHint = true)
    {
        string text;
        if (!result.anyWin)
        {
            text = newRaceHint ? "No Luck This Time... Press New Race" : "No Luck This Time...";
        }
        else if (result.net > 0)
        {
            text = "You Won " + KTMoneyFormat.money(result.won) + "!";
        }
        else if (result.net == 0)
        {
            text = "Won " + KTMoneyFormat.money(result.won) + ", even this race";
        }
        else
        {
            text = "Won " + KTMoneyFormat.money(result.won) + " but down " + KTMoneyFormat.money(-result.net) + " this race";
        }

        return cut > 0 ? text + " Cash limit: " + KTMoneyFormat.money(cut) + " not paid" : text;
    }

    /// <summary>The colour of the end-of-race line: gold only when the race left the player ahead.</summary>
    public static Color endOfRaceColour(KTSeatResult result) =>
        !result.anyWin ? Color.White : result.net > 0 ? AheadColour : result.net < 0 ? BehindColour : Color.White;

    /// <summary>The board's line says how the race ended for the player, in its colour.</summary>
    public void sayEndOfRace(KTSeatResult result, double cut, bool newRaceHint = true) =>
        say(endOfRaceMessage(result, cut, newRaceHint), endOfRaceColour(result));

    /// <summary>Counts the winner's victory in the preference store unless the table stored it with the race's money.</summary>
    public IEnumerator countWinUnlessStored(string[] podium, bool storedWithMoney)
    {
        yield return Wait.EndOfFrame;
        if (!storedWithMoney)
        {
            KTTableScene.countWin(Runtime, podium);
        }
    }

    /// <summary>One step of the chip mover. With <paramref name="skipGoneDestinations"/> a chip whose destination left stays put.</summary>
    public void moveChips(bool skipGoneDestinations)
    {
        float step = moveingStepChipsValue * Runtime.Clock.DeltaTime;
        if (moveMultiChips)
        {
            moveMultiChips = !KTChipMover.moveAll(multiMoveChipList, step, skipGoneDestinations);
        }

        if (moveMultiWONChips)
        {
            moveMultiWONChips = !KTChipMover.moveAll(multiWONMoveChip, step);
        }
    }

    private Text label(string name) => KTTableScene.label(Runtime, name);
}
