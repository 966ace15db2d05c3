using System.Collections;
using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.online;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The single-player betting table: the player's cash and the chips on the table, the race cycle
/// (bet, race, settle, new race), the arrival order, the result and statistics panels, the
/// settlement of a finished race and the chips sliding between the player, the bets and the casino.
/// The money, the bets, the race phase and the finishing order live in <see cref="raceTable"/>, a
/// table of one seat; this component turns taps and arrivals into its commands and shows the result.
/// </summary>
public sealed class KTGameControllerHorsesRace : Component
{
    public const string MsgMakeBet = "Make Your Bet Then Start Race...";
    public const string MsgBetFirst = "Please Bet Before Start Race...";
    public const string MsgGoodLuck = "Good Luck...";
    public const string MsgNoMoney = "Ops... No Money to Bet!";

    public static readonly Vector3 ChipScale = new(2.5f, 4f, 0.18f);

    public bool isSocialCasinoGame;
    public bool useFakeTrisResult;
    public GameObject? WindowMatchResult;
    public GameObject? CameraGame;
    public GameObject? Camera3DView;
    public GameObject? TextYouAreTheBest;
    public readonly int FirstPayMultiplier = KTPayoutTable.FirstPayMultiplier;
    public readonly int SecondPayMultiplier = KTPayoutTable.SecondPayMultiplier;
    public readonly int ThirdPayMultiplier = KTPayoutTable.ThirdPayMultiplier;
    public readonly int TrisPayMultiplier = KTPayoutTable.TrisPayMultiplier;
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
    public RectTransform? rectToDrag;
    public List<MultiMoveChip> multiMoveChipList = new();
    public bool moveMultiChips;
    public List<GameObject> tmpLostChipsToNOTRemove = new();
    public List<MultiWONMoveChip> multiWONMoveChip = new();
    public bool moveMultiWONChips;
    public AudioClip? clipChipHandle;
    public AudioClip? clipTap;
    public GameObject? CASINOPOS_CHIPS_CONTAINER;
    public GameObject? PlayerPayingPosition;
    public GameObject? ButtonStartrace;
    public GameObject? ButtonNewRace;
    public float moveingStepChipsValue = 20.0f;
    public GameObject? HorsesStatsRoot;
    public bool gotArrriveFirst;
    public bool gotArrrivesecond;
    public bool gotArrriveThird;
    public int[] trisResult = new int[3];
    public int[] trisChoice = new int[3];
    public int horsesArriveCounter;
    public Vector3[] posToPay = new Vector3[4];
    public double currentRaceEndResult;
    public double currentRaceWonResult;
    public double currentraceLoseResult;

    /// <summary>The table's money, bets, phase and finishing order: one seat, the player's.</summary>
    public readonly KTRaceTable raceTable = new();

    /// <summary>Label that tells what a chip on the hovered position would pay.</summary>
    public Text? TextHoverInfo;

    /// <summary>The offer of a free refill, shown to a normal-game player who cannot lay a chip.</summary>
    public GameObject? ButtonFreeRefill;

    private AudioSource? sfx;
    private KTBankrollLedger? bankrollLedger;
    private int[]? raceOrder;
    private bool tableReady;
    private GameObject? hovered;
    private Color hoveredColor;
    private int settlementsStarted;
    private bool leaving;

    /// <summary>The player's cash at the table.</summary>
    public double currentCash
    {
        get => raceTable.local.cash;
        set => raceTable.setCash(value);
    }

    /// <summary>Total of the chips on the table.</summary>
    public double currentCashBetted => raceTable.localStaked;

    /// <summary>The race has been started and the table is not yet reset.</summary>
    public bool raceStarted => raceTable.phase != KTRacePhase.betting;

    /// <summary>True once the start-up has bound the scene and taps are accepted.</summary>
    public bool isReady => tableReady;

    /// <summary>The seed of the race being run or last run, drawn when it started.</summary>
    public long? raceSeed { get; private set; }

    /// <summary>The number of the race being run or last run at this table (1 for the first).</summary>
    public int raceNumber { get; private set; }

    /// <summary>The label under the result that names the race: number, seed and the first three.</summary>
    public Text? TextRaceLine;

    /// <summary>Number of settlements started (one per race).</summary>
    public int settlementCount => settlementsStarted;

    public IReadOnlyList<int> payMultipliers => KTPayoutTable.multipliers;

    protected override void OnCreated()
    {
        sfx = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        Runtime.ShuttingDown += onShutdown;
    }

    protected override void OnFirstFrame() => StartSequence(startUp());

    private IEnumerator startUp()
    {
        yield return null;
        CameraGame ??= Runtime.FindWithTag("MainCamera");

        string table;
        if (KTStaticVariable.Of(Runtime).currentlevelType == LevelType.match)
        {
            currentCash = KTStaticVariable.Of(Runtime).currentLevelDifficulty switch
            {
                LevelDifficulty.easy => KTStaticVariable.cashOnMatchEASY,
                LevelDifficulty.medium => KTStaticVariable.cashOnMatchNORMAL,
                LevelDifficulty.hard => KTStaticVariable.cashOnMatchHARD,
                _ => KTStaticVariable.cashOnMatchINSANE,
            };
            table = KTStaticVariable.getTablename(KTStaticVariable.Of(Runtime).currentlevelType, KTStaticVariable.Of(Runtime).currentLevelDifficulty, KTStaticVariable.Of(Runtime).currentLevelTypeNormal);
        }
        else
        {
            var prefs = Runtime.Preferences;
            bool stored = prefs.HasKey(KTPrefKeys.absoluteMaxMoneyWon);
            currentCash = KTBankroll.load(prefs, Runtime.Log, KTStaticVariable.playerInitialMoney);
            if (!stored)
            {
                KTBankroll.store(prefs, currentCash);
            }

            // A normal game plays with the stored bankroll: every stake, return and refill is stored as it is booked.
            bankrollLedger = isSocialCasinoGame ? null : new KTBankrollLedger(prefs, raceTable, KTStoredRace.SingleTable, KTStaticVariable.Of(Runtime).sessionId)
            {
                runnerNames = KTRaceTableView.runnerNamesByLane(Runtime),
            };

            table = KTStaticVariable.getTablenameForNormalTypeGame()[0];
        }

        // The best entry fills in when the score server answers; the table does not wait for it.
        StartSequence(KTScoreController.getBestScore(Runtime, table, bestScoreCallback));

        HorsesStatsRoot = Runtime.Find("HorsesStatsRoot");
        raceTable.booksReturns = !isSocialCasinoGame;
        TextRouletteMessage = label("TextRouletteMessage");
        TextRouletteMessage.Content = MsgMakeBet;
        TextMyCash = label("TextMyCash");
        TextMyCash.Content = KTMoneyFormat.money(currentCash);
        TextCasinoCash = KTRaceTableView.showCasinoCash(Runtime, isSocialCasinoGame, currentCasinoCash) ?? TextCasinoCash;
        TextCurrentMoneyBeted = label("TextCurrentMoneyBeted");
        KTRaceTableView.setTrisListsInteractable(Runtime, false);

        ButtonStartrace = Runtime.Find("ButtonStartrace");
        ButtonNewRace = Runtime.Find("ButtonNewRace");
        TextMoneyLost = label("TextMoneyLost");
        TextMoneyNet = label("TextMoneyNet");
        TextMoneyWon = label("TextMoneyWon");
        TextRaceLine ??= Runtime.Find("TextRaceLine")?.GetComponent<Text>();
        TextHoverInfo ??= Runtime.Find("TextHoverInfo")?.GetComponent<Text>();
        showHorsesStats();
        ButtonFreeRefill = Runtime.FindIncludingInactive("ButtonFreeRefill");
        tableReady = true;
        InvokeRepeating(nameof(showRefillOffer), 0f, 1f);
    }

    /// <summary>Shows or hides the free-refill offer, with the wait when the hour has not passed.</summary>
    public void showRefillOffer() =>
        KTRaceTableView.showRefillOffer(Runtime, ButtonFreeRefill, KTStaticVariable.Of(Runtime).currentlevelType == LevelType.normal
            && raceTable.phase == KTRacePhase.betting
            && KTFreeRefill.needed(currentCash, currentCashBetted));

    /// <summary>Shows the best entry of the table's leaderboard: score, nickname, country.</summary>
    public void bestScoreCallback(List<string> entry)
    {
        KTStaticVariable.Of(Runtime).KTLog("best score: " + string.Join(" / ", entry));
        KTRaceTableView.showBestEntry(Runtime, entry, TextYouAreTheBest);
    }

    public void gotButtonClick(GameObject _go)
    {
        sfx?.PlayOneShot(clipTap);
        switch (_go.Name)
        {
            case "ButtonStartrace":
                if (!tableReady || raceStarted)
                {
                    return;
                }

                if (!raceTable.startRace())
                {
                    TextRouletteMessage!.Content = MsgBetFirst;
                    TextRouletteMessage.Color = Color.Red;
                    return;
                }

                startCourse();

                TextRouletteMessage!.Content = MsgGoodLuck;
                setInteractable(_go, false);
                KTRaceTableView.setBetPositionsShown(Runtime, false);

                // The TRIS choice was taken as the race started; it cannot change while the runners run.
                KTRaceTableView.setTrisListsInteractable(Runtime, false);

                clearHover();
                HorsesStatsRoot?.SetActive(false);
                break;
            case "ButtonNewRace":
                setInteractable(_go, false);
                startNewRace();
                break;
            case "Button_EXIT":
                if (KTLeaveConfirm.holdsLeave(Runtime, () => gotButtonClick(_go)))
                {
                    break;
                }

                settleBeforeLeaving();
                Runtime.Scenes.LoadScene(0);
                break;
            case "ButtonChangeCamera":
                KTRaceTableView.toggleCamera(CameraGame, Camera3DView);
                break;
            case "ButtonFreeRefill":
                if (KTStaticVariable.Of(Runtime).currentlevelType == LevelType.normal && raceTable.phase == KTRacePhase.betting
                    && KTBankroll.takeRefill(Runtime.Preferences, Runtime.Log, KTStaticVariable.Of(Runtime).timeProvider.GetUtcNow(), currentCash, currentCashBetted) is { } refilled)
                {
                    raceTable.refill(refilled);
                    showMoney();
                    TextRouletteMessage!.Content = MsgMakeBet;
                }

                showRefillOffer();
                break;
            case "ButtonMatchMenu":
                settleBeforeLeaving();
                if (Runtime.Scenes.IndexOf("GameMainMenu") >= 0)
                {
                    Runtime.Scenes.LoadScene("GameMainMenu");
                }
                else
                {
                    Runtime.Scenes.LoadScene(0);
                }

                break;
            case "ButtonMatchPlayAgain":
                settleBeforeLeaving();
                Runtime.Scenes.LoadScene(KTStaticVariable.SingleScenename);
                break;
        }
    }

    /// <summary>A chip-value button: 100, 200 or 1000.</summary>
    public void gotBetSelection(GameObject _go)
    {
        KTStaticVariable.Of(Runtime).KTLog("gotBetSelection : " + _go.Name);
        buttBet_100 ??= Runtime.Find("ButtonBet_100")?.GetComponent<Button>();
        buttBet_200 ??= Runtime.Find("ButtonBet_200")?.GetComponent<Button>();
        buttBet_1000 ??= Runtime.Find("ButtonBet_1000")?.GetComponent<Button>();
        foreach (var b in new[] { buttBet_100, buttBet_200, buttBet_1000 })
        {
            KTRaceTableView.tint(b, Color.White);
        }

        (float value, Button? chosen) = KTRaceTableView.chipValueOf(_go.Name, buttBet_100, buttBet_200, buttBet_1000);
        if (chosen == null)
        {
            return;
        }

        selectedMoneyToBet = value;
        KTRaceTableView.tint(chosen, Color.Yellow);
    }

    /// <summary>One of the three TRIS lists changed its selection.</summary>
    public void trisDropDownOnChange(GameObject _go)
    {
        var list = _go.GetComponent<Dropdown>();
        if (list == null)
        {
            return;
        }

        int v = list.Value;
        KTStaticVariable.Of(Runtime).KTLog("trisDropDownOnChange : " + _go.Name + " : " + (v + 1).ToString(CultureInfo.InvariantCulture));
        int k = KTTrisChoiceRule.listIndexOf(_go.Name);
        if (k >= 0 && KTRaceTableView.undoLockedTrisChange(raceTable, list, k))
        {
            return;
        }

        if (k >= 0)
        {
            int? lane = KTTrisChoiceRule.apply(k, v, trisChoice);
            if (lane is int chosen)
            {
                trisChoice[k] = chosen;
                raceTable.setTrisLane(raceTable.localSeat, k, chosen);
            }
            else
            {
                // The lane is taken: back to "no choice", whose own change stores 7.
                list.Value = KTTrisChoiceRule.NoChoiceEntry;
            }
        }

        KTRaceTableView.tintTrisLists(trisLists());
    }

    /// <summary>The draggable panel follows the pointer.</summary>
    public void dragPanel(PointerEventData? eventData) => KTRaceTableView.dragPanel(CameraGame, rectToDrag, eventData);

    public void endDragPanel(PointerEventData? eventData)
    {
        KTStaticVariable.Of(Runtime).KTLog("Got end drag");
        CameraGame?.SendMessage("gotDrag", true, false);
    }

    /// <summary>Whether any seat has a stake on the table, as the table's model holds them.</summary>
    public bool haveBetOnTable() => raceTable.haveBetOnTable;

    public bool haveBetOnTris(out GameObject? goRes)
    {
        goRes = Runtime.FindAllWithTag("betChip").LastOrDefault(c => c.Name == KTBetId.TRIS_BET);
        return goRes != null;
    }

    protected override void OnFrame()
    {
        if (!tableReady)
        {
            return;
        }

        handleKeys();
        updateHover();
        var input = Runtime.Input;
        // A chip is laid when the press is let go where it began; a press that moves on pans the view.
        if (!input.PointerTapped || raceStarted || input.PointerOverUi)
        {
            return;
        }

        var hit = rayAtPointer();
        if (hit == null)
        {
            return;
        }

        if (hit.Tag == "betObject")
        {
            KTStaticVariable.Of(Runtime).KTLog("tap on " + hit.Name);
            layChip(hit);
        }
        else if (hit.Tag == "betChip")
        {
            takeBackChip(hit);
        }
    }

    protected override void OnPhysicsStep()
    {
        float step = moveingStepChipsValue * Runtime.Clock.DeltaTime;
        if (moveMultiChips)
        {
            moveMultiChips = !KTChipMover.moveAll(multiMoveChipList, step);
        }

        if (moveMultiWONChips)
        {
            moveMultiWONChips = !KTChipMover.moveAll(multiWONMoveChip, step);
        }
    }

    /// <summary>A runner crossed the finish line.</summary>
    public void gotHorseArrive(GameObject _horseGO)
    {
        if (recordArrival(_horseGO))
        {
            // Fast-forward ends with the race: the settlement is watched at normal speed from its first step.
            Runtime.SimulationRate = 1;
            settlementsStarted++;
            StartSequence(executeRaceResult());
            StartSequence(ExecuteStats(KTRaceTableView.podiumNames(raceResult)));
        }
    }

    /// <summary>Stops the runner and writes its place on the board; true for the arrival that ends the race.</summary>
    private bool recordArrival(GameObject _horseGO)
    {
        KTStaticVariable.Of(Runtime).KTLog("arrive: " + _horseGO.Name);
        _horseGO.SendMessage("stopRace", true);

        // Places follow the race's course, a function of its seed: the same race whether it is watched or
        // finished off screen, and the same for two runners crossing in one physics step.
        int lane = raceOrder is { } order && raceTable.finishingOrder.Count < order.Length
            ? order[raceTable.finishingOrder.Count]
            : _horseGO.GetComponent<KTHorsesController>()?.lineCode ?? 0;
        return recordPlace(lane, KTRaceTableView.runnerOfLane(Runtime, lane)?.Name ?? _horseGO.Name);
    }

    /// <summary>A lane took the next place: the table records it, the board shows it; true when it ends the race.</summary>
    private bool recordPlace(int lane, string name)
    {
        int place = raceTable.arrive(lane);
        if (place == 0)
        {
            return false;
        }

        if (place <= 3)
        {
            KTRaceTableView.takeNextPlace(ref gotArrriveFirst, ref gotArrrivesecond, ref gotArrriveThird);
            markPlace(place, name, lane);
        }

        if (place == 3)
        {
            KTRaceTableView.showTrisResult(raceTRISResult, trisResult);
        }

        horsesArriveCounter = raceTable.finishingOrder.Count;
        if (raceTable.phase == KTRacePhase.settling)
        {
            string line = KTTableKeys.resultLine(raceNumber, raceSeed, raceTable.podium);
            KTRaceTableView.show(TextRaceLine, line);
            Runtime.Log.Info(line);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The race starts from a seed of its own: the course of every lane follows from it, the runners run
    /// it, and the race on the table is stored with it before the first step.
    /// </summary>
    private void startCourse()
    {
        long seed = KTRaceCourse.seedFrom(Runtime.Random.Range);
        var course = new KTRaceCourse(seed, KTRaceTableView.runnerSpeedRanges(Runtime));
        float distance = KTRaceTableView.trackLength(Runtime);
        raceSeed = seed;
        raceNumber++;
        raceOrder = course.finishingOrder(distance);
        Runtime.Log.Info("race " + raceNumber.ToString(CultureInfo.InvariantCulture) + " seed " + KTRaceCourse.seedText(seed)
            + " over " + distance.ToString("0.###", CultureInfo.InvariantCulture) + " units");
        foreach (var runner in Runtime.FindAllWithTag("Player"))
        {
            if (runner.GetComponent<KTHorsesController>() is { } horse)
            {
                horse.realStart(course.lane(horse.lineCode));
            }
            else
            {
                runner.SendMessage("realStart", false);
            }
        }

        if (bankrollLedger != null)
        {
            bankrollLedger.seed = seed;
            bankrollLedger.distance = distance;
            bankrollLedger.number = raceNumber;
            bankrollLedger.speedRanges = course.defaultSpeeds ? null : course.speedRanges;
            bankrollLedger.store();
        }
    }

    /// <summary>
    /// Leaving never changes a race's money. Runners still on the track race on at once, off screen;
    /// a finished race that has not reached its money step is paid and stored now, as staying would have.
    /// </summary>
    public void settleBeforeLeaving()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        switch (raceTable.phase)
        {
            case KTRacePhase.betting:
                // Stakes of a race that never ran go back to the cash.
                raceTable.clearSeat(raceTable.localSeat);
                break;
            case KTRacePhase.racing when raceOrder != null:
                for (int i = raceTable.finishingOrder.Count; i < raceOrder.Length; i++)
                {
                    int lane = raceOrder[i];
                    if (recordPlace(lane, KTRaceTableView.runnerOfLane(Runtime, lane)?.Name ?? ""))
                    {
                        settlementsStarted++;
                        if (bankrollLedger == null)
                        {
                            KTRaceTableView.countWin(Runtime, KTRaceTableView.podiumNames(raceResult));
                        }
                    }
                }

                break;
        }

        if (raceTable.phase == KTRacePhase.settling && !isSocialCasinoGame)
        {
            GetComponent<KTHorsesRaceMoneyControl>()?.executeEndRaceMoneyResult(raceTable.settlement!.of(raceTable.localSeat).won);
        }

        bankrollLedger?.store();
    }

    /// <summary>The program is closing with the table open: the money is settled as leaving would.</summary>
    private void onShutdown() => settleBeforeLeaving();

    protected override void OnDestroyed() => Runtime.ShuttingDown -= onShutdown;

    /// <summary>Resets the table for the next race.</summary>
    public void startNewRace()
    {
        KTRaceTableView.destroyAllWithTag(Runtime, "toRemove");
        HorsesStatsRoot?.SetActive(true);
        currentRaceWonResult = 0;
        currentraceLoseResult = 0;
        currentRaceEndResult = 0;
        KTRaceTableView.clearBooks(TextMoneyLost, TextMoneyWon, TextMoneyNet);
        StartSequence(removePayChips());
        // The table is cleared first, so that resetting the TRIS lists is a change the open table accepts.
        raceTable.newRace();
        raceOrder = null;
        Array.Clear(trisResult);
        Array.Clear(trisChoice);
        KTRaceTableView.clearBoard(Runtime, resultIndicatorList, raceResult, raceTRISResult, lockTrisLists: false);
        KTRaceTableView.show(TextRaceLine, "");
        gotArrriveFirst = gotArrrivesecond = gotArrriveThird = false;
        horsesArriveCounter = 0;
        Array.Clear(posToPay);
        KTRaceTableView.show(TextCurrentMoneyBeted, KTMoneyFormat.money(currentCashBetted));
        setInteractable(ButtonStartrace, true);
        KTRaceTableView.runnersToStart(Runtime);
        KTRaceTableView.destroyAllWithTag(Runtime, "betChip");

        if (TextRouletteMessage != null)
        {
            TextRouletteMessage.Content = MsgMakeBet;
            TextRouletteMessage.Color = Color.White;
        }

        showHorsesStats();
        if (TextMyCash != null)
        {
            TextMyCash.Content = KTMoneyFormat.money(currentCash);
        }
    }

    /// <summary>Each statistics line shows a runner's name beside its count of wins.</summary>
    public void showHorsesStats() => KTRaceTableView.showHorsesStats(Runtime);

    /// <summary>Position of the payment landing point of that name; the zero vector when there is none.</summary>
    public Vector3 getPosToPay(string code) =>
        Runtime.FindAllWithTag("payPos").FirstOrDefault(p => p.Name == code)?.Position ?? Vector3.Zero;

    /// <summary>Books an amount as won or lost and refreshes the three result labels.</summary>
    public void paymentHub(double val, bool isLose)
    {
        KTStaticVariable.Of(Runtime).KTLog("paymentHub " + val.ToString(CultureInfo.InvariantCulture) + " lose=" + isLose);
        KTRaceTableView.book(val, isLose, ref currentRaceWonResult, ref currentraceLoseResult, out currentRaceEndResult);
        KTRaceTableView.showBooks(TextMoneyLost, TextMoneyWon, TextMoneyNet, currentraceLoseResult, currentRaceWonResult, currentRaceEndResult);
    }

    /// <summary>The settlement of a finished race.</summary>
    public IEnumerator executeRaceResult()
    {
        KTStaticVariable.Of(Runtime).KTLog("executeRaceResult");
        tmpLostChipsToNOTRemove.Clear();
        yield return Wait.EndOfFrame;

        var result = raceTable.settlement!.of(raceTable.localSeat);
        if (useFakeTrisResult)
        {
            Array.Copy(trisChoice, trisResult, 3);
        }

        // One payment chip per winning bet; a bet holds every chip laid on its position.
        var payments = new double[KTPayoutTable.SlotCount];
        var betIds = new[] { "", "", "", "" };
        foreach (var win in result.wins)
        {
            payments[win.slot] = win.payment;
            betIds[win.slot] = win.betId;
            posToPay[win.slot] = win.slot == KTPayoutTable.TrisSlot
                ? Runtime.Find(KTBetId.TRIS_PAY)?.Position ?? Vector3.Zero
                : getPosToPay(KTBetId.payPosName(win.slot + 1, trisResult[win.slot]));
        }

        if (betIds[KTPayoutTable.TrisSlot].Length > 0)
        {
            KTStaticVariable.Of(Runtime).KTLog("=====================>> *********** WON TRIS **********");
        }
        else
        {
            KTStaticVariable.Of(Runtime).KTLog("TRIS choice " + string.Join("-", trisChoice) + " result " + string.Join("-", trisResult));
        }

        foreach (var chip in Runtime.FindAllWithTag("betChip"))
        {
            if (result.wins.Any(w => w.betId == chip.Name))
            {
                tmpLostChipsToNOTRemove.Add(chip);
            }
        }

        if (result.anyWin)
        {
            yield return StartSequence(executeWONOnMultiPlaces(payments, betIds, (Vector3[])posToPay.Clone()));
            yield return Wait.Seconds(5f);
        }

        StartSequence(removeLostChips());
        yield return Wait.Seconds(4f);

        setInteractable(ButtonNewRace, true);
        if (TextRouletteMessage != null)
        {
            TextRouletteMessage.Content = KTRaceTableView.endOfRaceMessage(result, raceTable.returnCut);
            TextRouletteMessage.Color = result.anyWin ? Color.Yellow : Color.White;
        }

        if (!isSocialCasinoGame)
        {
            GetComponent<KTHorsesRaceMoneyControl>()?.executeEndRaceMoneyResult(currentRaceWonResult);
        }
    }

    /// <summary>Makes the payment chips, slides them from the casino to their landing points and books them.</summary>
    public IEnumerator executeWONOnMultiPlaces(double[] values, string[] betIdCode, Vector3[] destinationPos)
    {
        sfx?.PlayOneShot(clipChipHandle);
        multiWONMoveChip.Clear();
        for (int i = 0; i < betIdCode.Length; i++)
        {
            if (betIdCode[i].Length == 0)
            {
                continue;
            }

            var chip = KTRaceTableView.makePayChip(Runtime, "BetPositionChip", CASINOPOS_CHIPS_CONTAINER?.Position ?? Vector3.Zero, betIdCode[i], values[i]);
            multiWONMoveChip.Add(new MultiWONMoveChip(chip, destinationPos[i]));
        }

        moveMultiWONChips = true;
        yield return Wait.Seconds(1f);
        paymentHub(values.Sum(), false);
    }

    /// <summary>Sends the lost chips to the casino and books the loss.</summary>
    public IEnumerator removeLostChips()
    {
        KTStaticVariable.Of(Runtime).KTLog("removeLostChips");
        multiMoveChipList.Clear();
        var keep = new HashSet<string>(tmpLostChipsToNOTRemove.Select(c => c.Name), StringComparer.Ordinal);
        foreach (var chip in Runtime.FindAllWithTag("betChip"))
        {
            if (!keep.Contains(chip.Name))
            {
                if (CASINOPOS_CHIPS_CONTAINER != null)
                {
                    multiMoveChipList.Add(new MultiMoveChip(chip, CASINOPOS_CHIPS_CONTAINER));
                }

                chip.Tag = "toRemove";
            }
        }

        paymentHub(raceTable.settlement?.of(raceTable.localSeat).lost ?? 0, true);
        moveMultiChips = true;
        yield return Wait.EndOfFrame;
    }

    /// <summary>Slides the payment chips to the player's side of the table.</summary>
    public IEnumerator removePayChips()
    {
        KTStaticVariable.Of(Runtime).KTLog("removePayChips");
        multiMoveChipList.Clear();
        if (PlayerPayingPosition != null)
        {
            foreach (var chip in Runtime.FindAllWithTag("payChip"))
            {
                multiMoveChipList.Add(new MultiMoveChip(chip, PlayerPayingPosition));
            }
        }

        moveMultiChips = true;
        yield return Wait.EndOfFrame;
    }

    /// <summary>Counts the winner's victory in the preference store.</summary>
    public IEnumerator ExecuteStats(string[] val)
    {
        yield return Wait.EndOfFrame;

        // A table that stores its money counted the win with the race's money, in the same write.
        if (bankrollLedger == null)
        {
            KTRaceTableView.countWin(Runtime, val);
        }
    }

    private void layChip(GameObject position)
    {
        double value = selectedMoneyToBet;
        switch (raceTable.lay(raceTable.localSeat, position.Name, value))
        {
            case KTLayResult.laid:
                var chip = Runtime.Instantiate("BetPositionChip", position.Position, Quaternion.Identity)!;
                chip.LocalScale = ChipScale;
                chip.Name = position.Name;
                var data = chip.GetComponent<KTChipData>()!;
                data.betValue = value;
                if (value == 1000)
                {
                    data.setLook(data.blueMat);
                }
                else if (value == 200)
                {
                    data.setLook(data.redMat);
                }

                showMoney();
                if (position.Name == KTBetId.TRIS_BET)
                {
                    KTRaceTableView.setTrisListsInteractable(Runtime, true);
                }

                sfx?.PlayOneShot(clipChipHandle);
                break;
            case KTLayResult.noMoney:
                TextRouletteMessage!.Content = MsgNoMoney;
                break;
        }
    }

    private void takeBackChip(GameObject chip)
    {
        sfx?.PlayOneShot(clipChipHandle);
        raceTable.takeBack(raceTable.localSeat, chip.Name, chip.GetComponent<KTChipData>()?.betValue ?? 0);
        showMoney();
        Runtime.Destroy(chip);
        if (chip.Name == KTBetId.TRIS_BET)
        {
            KTRaceTableView.setTrisListsInteractable(Runtime, false);
        }
    }

    /// <summary>The cash and the bet total as the table holds them.</summary>
    private void showMoney()
    {
        KTRaceTableView.show(TextMyCash, KTMoneyFormat.money(currentCash));
        KTRaceTableView.show(TextCurrentMoneyBeted, KTMoneyFormat.money(currentCashBetted));
    }

    private void markPlace(int place, string name, int lane) =>
        KTRaceTableView.markPlace(raceResult, trisResult, resultIndicatorList, place, name, lane, "");

    private GameObject? rayAtPointer() => KTRaceTableView.rayAtPointer(Runtime);

    private void handleKeys()
    {
        if (KTRaceTableView.shortcutButton(Runtime.Input, withBackKey: true) is { } name)
        {
            pressKey(name, KTRaceTableView.isChipValueButton(name) ? gotBetSelection : gotButtonClick);
        }
    }

    /// <summary>A key does what its button does, and only while that button can be pressed.</summary>
    private void pressKey(string buttonName, Action<GameObject> handler)
    {
        var button = Runtime.Find(buttonName);
        if (button != null && (button.GetComponent<Selectable>()?.IsInteractable() ?? true))
        {
            handler(button);
        }
    }

    private void updateHover()
    {
        var input = Runtime.Input;
        GameObject? over = null;
        if (!raceStarted && input.PointerPresent && !input.PointerOverUi)
        {
            var hit = rayAtPointer();
            if (hit != null && hit.Tag is "betObject" or "betChip")
            {
                over = hit.Tag == "betObject" ? hit : Runtime.FindAllWithTag("betObject").FirstOrDefault(b => b.Name == hit.Name);
            }
        }

        if (over == hovered)
        {
            return;
        }

        clearHover();
        if (over == null)
        {
            return;
        }

        hovered = over;
        var surface = over.GetComponentInChildren<MeshRenderer>();
        if (surface != null)
        {
            hoveredColor = surface.Material.Color;
            surface.Material.Color = hoveredColor.Scaled(1.45f);
        }

        if (TextHoverInfo != null)
        {
            TextHoverInfo.Content = hoverText(over.Name);
            TextHoverInfo.GameObject.SetActive(true);
        }
    }

    private string hoverText(string betId)
    {
        string stake = KTMoneyFormat.money(selectedMoneyToBet);
        if (KTBetId.tryParsePlaceBet(betId, out int lane, out int place))
        {
            string name = lane switch
            {
                1 => KTStaticVariable.Of(Runtime).line_1_runnerName,
                2 => KTStaticVariable.Of(Runtime).line_2_runnerName,
                3 => KTStaticVariable.Of(Runtime).line_3_runnerName,
                4 => KTStaticVariable.Of(Runtime).line_4_runnerName,
                5 => KTStaticVariable.Of(Runtime).line_5_runnerName,
                _ => KTStaticVariable.Of(Runtime).line_6_runnerName,
            };
            return $"Lane {lane} {name} {KTPayoutTable.slotName(place - 1)}: {stake} pays {KTMoneyFormat.money(KTPayoutTable.payment(selectedMoneyToBet, place - 1))}{KTOddsText.hoverTail(place - 1)}";
        }

        return $"TRIS {string.Join("-", trisChoice.Select(c => c is >= 1 and <= 6 ? c.ToString(CultureInfo.InvariantCulture) : "?"))}: {stake} pays {KTMoneyFormat.money(KTPayoutTable.payment(selectedMoneyToBet, KTPayoutTable.TrisSlot))}{KTOddsText.hoverTail(KTPayoutTable.TrisSlot)}";
    }

    private void clearHover()
    {
        if (hovered != null && !hovered.IsDestroyed)
        {
            var surface = hovered.GetComponentInChildren<MeshRenderer>();
            if (surface != null)
            {
                surface.Material.Color = hoveredColor;
            }
        }

        hovered = null;
        TextHoverInfo?.GameObject.SetActive(false);
    }

    private List<Dropdown> trisLists() => KTRaceTableView.trisLists(Runtime);

    private Text label(string name) => KTRaceTableView.label(Runtime, name);

    private static void setInteractable(GameObject? go, bool value)
    {
        var s = go?.GetComponent<Selectable>();
        if (s != null)
        {
            s.Interactable = value;
        }
    }
}
