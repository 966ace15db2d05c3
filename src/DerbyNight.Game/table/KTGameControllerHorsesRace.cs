using System.Collections;
using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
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

    /// <summary>
    /// Z is much smaller than X and Y, and KTChipFlight divides a lift by it: a lift of 5 becomes 5
    /// / 0.18, about 27.8, in the chip's own units.
    /// </summary>
    public static readonly Vector3 ChipScale = new(2.5f, 4f, 0.18f);

    public bool isSocialCasinoGame;

    /// <summary>Judge TRIS against the player's own complete choice (a demonstration table).</summary>
    public bool useFakeTrisResult
    {
        get => raceTable.useFakeTrisResult;
        set => raceTable.useFakeTrisResult = value;
    }

    public readonly int FirstPayMultiplier = KTPayoutTable.FirstPayMultiplier;
    public readonly int SecondPayMultiplier = KTPayoutTable.SecondPayMultiplier;
    public readonly int ThirdPayMultiplier = KTPayoutTable.ThirdPayMultiplier;
    public readonly int TrisPayMultiplier = KTPayoutTable.TrisPayMultiplier;

    /// <summary>Where the payment chips slide when the next race begins: the player's side of the table.</summary>
    public GameObject? PlayerPayingPosition;

    /// <summary>The table's money, bets, phase and finishing order: one seat, the player's.</summary>
    public readonly KTRaceTable raceTable = new();

    /// <summary>The labels, lists, arrival board, chip flights and keys of the table.</summary>
    public readonly KTRaceTableBoard board;

    public KTGameControllerHorsesRace() => board = new KTRaceTableBoard(this, raceTable, "", backKeyLeaves: true);

    public double selectedMoneyToBet => board.selectedMoneyToBet;
    public int[] trisResult => board.trisResult;
    public int[] trisChoice => board.trisChoice;
    public int horsesArriveCounter => board.horsesArriveCounter;
    public double currentRaceWonResult => board.currentRaceWonResult;
    public bool moveMultiChips => board.moveMultiChips;
    public GameObject? CASINOPOS_CHIPS_CONTAINER => board.CASINOPOS_CHIPS_CONTAINER;
    public GameObject? WindowMatchResult => board.WindowMatchResult;
    public Text? TextMyCash => board.TextMyCash;

    /// <summary>Label that tells what a chip on the hovered position would pay.</summary>
    public Text? TextHoverInfo;

    /// <summary>The offer of a free refill, shown to a normal-game player who cannot lay a chip.</summary>
    public GameObject? ButtonFreeRefill;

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
        // No copy of the cash is kept here, so a label showing it is out of date after a change
        // until showMoney or a similar call writes it again.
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

    /// <summary>Number of settlements started (one per race).</summary>
    public int settlementCount => settlementsStarted;

    public IReadOnlyList<int> payMultipliers => KTPayoutTable.multipliers;

    protected override void OnCreated()
    {
        board.ensureSound();
        Runtime.ShuttingDown += onShutdown;
    }

    protected override void OnFirstFrame() => StartSequence(startUp());

    private IEnumerator startUp()
    {
        yield return null;
        board.CameraGame ??= Runtime.FindWithTag("MainCamera");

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
                runnerNames = KTTableScene.runnerNamesByLane(Runtime),
            };

            table = KTStaticVariable.getTablenameForNormalTypeGame()[0];
        }

        // The best entry fills in when the score server answers; the table does not wait for it.
        StartSequence(KTScoreController.getBestScore(Runtime, table, bestScoreCallback));

        raceTable.booksReturns = !isSocialCasinoGame;
        board.bindLabels(isSocialCasinoGame, MsgMakeBet);
        board.ButtonStartrace = Runtime.Find("ButtonStartrace");
        board.ButtonNewRace = Runtime.Find("ButtonNewRace");
        TextHoverInfo ??= Runtime.Find("TextHoverInfo")?.GetComponent<Text>();
        showHorsesStats();
        ButtonFreeRefill = Runtime.FindIncludingInactive("ButtonFreeRefill");
        tableReady = true;
        InvokeRepeating(nameof(showRefillOffer), 0f, 1f);
    }

    /// <summary>Shows or hides the free-refill offer, with the wait when the hour has not passed.</summary>
    public void showRefillOffer() =>
        KTTableScene.showRefillOffer(Runtime, ButtonFreeRefill, KTStaticVariable.Of(Runtime).currentlevelType == LevelType.normal
            && raceTable.phase == KTRacePhase.betting
            && KTFreeRefill.needed(currentCash, currentCashBetted));

    /// <summary>Shows the best entry of the table's leaderboard: score, nickname, country.</summary>
    public void bestScoreCallback(List<string> entry)
    {
        KTStaticVariable.Of(Runtime).KTLog("best score: " + string.Join(" / ", entry));
        board.showBestEntry(entry);
    }

    public void gotButtonClick(GameObject _go)
    {
        board.playTap();
        switch (_go.Name)
        {
            case "ButtonStartrace":
                if (!tableReady || raceStarted)
                {
                    return;
                }

                if (!raceTable.startRace())
                {
                    board.say(MsgBetFirst, Color.Red);
                    return;
                }

                startCourse();

                // The line leaves the red of a refused start behind.
                board.say(MsgGoodLuck);
                setInteractable(_go, false);

                // The TRIS choice was taken as the race started; it cannot change while the runners run.
                board.closeBets();
                clearHover();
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
                board.toggleCamera();
                break;
            case "ButtonFreeRefill":
                if (KTStaticVariable.Of(Runtime).currentlevelType == LevelType.normal && raceTable.phase == KTRacePhase.betting
                    && KTBankroll.takeRefill(Runtime.Preferences, Runtime.Log, KTStaticVariable.Of(Runtime).timeProvider.GetUtcNow(), currentCash, currentCashBetted) is { } refilled)
                {
                    raceTable.refill(refilled);
                    board.showMoney();
                    board.say(MsgMakeBet);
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
        board.selectChipValue(_go);
    }

    /// <summary>One of the three TRIS lists changed its selection.</summary>
    public void trisDropDownOnChange(GameObject _go)
    {
        KTStaticVariable.Of(Runtime).KTLog("trisDropDownOnChange : " + _go.Name);
        board.trisListChanged(_go);
    }

    /// <summary>The draggable panel follows the pointer.</summary>
    public void dragPanel(PointerEventData? eventData) => board.dragPanel(eventData);

    public void endDragPanel(PointerEventData? eventData)
    {
        KTStaticVariable.Of(Runtime).KTLog("Got end drag");
        board.endDragPanel();
    }

    /// <summary>Whether any seat has a stake on the table, as the table's model holds them.</summary>
    public bool haveBetOnTable() => raceTable.haveBetOnTable;

    /// <summary>Whether the player has a TRIS stake, as the table's model holds it; its chip when it does.</summary>
    public bool haveBetOnTris(out GameObject? goRes)
    {
        bool has = raceTable.hasBetOn(raceTable.localSeat, KTBetId.TRIS_BET);
        goRes = has ? Runtime.FindAllWithTag("betChip").LastOrDefault(c => c.Name == KTBetId.TRIS_BET) : null;
        return has;
    }

    protected override void OnFrame()
    {
        if (!tableReady)
        {
            return;
        }

        board.handleKeys(gotButtonClick);
        updateHover();
        var input = Runtime.Input;
        // A chip is laid when the press is let go where it began; a press that moves on pans the view.
        if (!input.PointerTapped || raceStarted || input.PointerOverUi || board.rayAtPointer() is not { } hit)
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

    protected override void OnPhysicsStep() => board.moveChips(skipGoneDestinations: false);

    /// <summary>A runner crossed the finish line.</summary>
    public void gotHorseArrive(GameObject _horseGO)
    {
        KTStaticVariable.Of(Runtime).KTLog("arrive: " + _horseGO.Name);
        _horseGO.SendMessage("stopRace", true);

        // Places follow the race's course, a function of its seed: the same race whether it is watched or
        // finished off screen, and the same for two runners crossing in one physics step.
        if (board.recordArrival(_horseGO, raceOrder))
        {
            showResultLine();

            // Fast-forward ends with the race: the settlement is watched at normal speed from its first step.
            Runtime.SimulationRate = 1;
            settlementsStarted++;
            StartSequence(executeRaceResult());
            StartSequence(ExecuteStats(board.podiumNames()));
        }
    }

    private void showResultLine()
    {
        string line = KTTableKeys.resultLine(raceNumber, raceSeed, raceTable.podium);
        KTTableScene.show(board.TextRaceLine, line);
        Runtime.Log.Info(line);
    }

    /// <summary>
    /// The race starts from a seed of its own: the course of every lane follows from it, the runners run
    /// it, and the race on the table is stored with it before the first step.
    /// </summary>
    private void startCourse()
    {
        long seed = KTRaceCourse.seedFrom(Runtime.Random.Range);
        var course = new KTRaceCourse(seed, KTTableScene.runnerSpeedRanges(Runtime));
        float distance = KTTableScene.trackLength(Runtime);
        raceSeed = seed;
        raceNumber++;
        raceOrder = course.finishingOrder(distance);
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

        // Said once the race is stored: a game stopped from here on finishes this race on its next start.
        Runtime.Log.Info("race " + raceNumber.ToString(CultureInfo.InvariantCulture) + " seed " + KTRaceCourse.seedText(seed)
            + " over " + distance.ToString("0.###", CultureInfo.InvariantCulture) + " units");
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
                    if (board.recordPlace(lane, KTTableScene.runnerOfLane(Runtime, lane)?.Name ?? ""))
                    {
                        showResultLine();
                        settlementsStarted++;
                        if (bankrollLedger == null)
                        {
                            KTTableScene.countWin(Runtime, board.podiumNames());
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
        KTTableScene.destroyAllWithTag(Runtime, "toRemove");
        board.clearForNewRace(removePayChips(), lockTrisLists: false);
        raceOrder = null;
        setInteractable(board.ButtonStartrace, true);
        board.openForBets(MsgMakeBet);
    }

    /// <summary>Each statistics line shows a runner's name beside its count of wins.</summary>
    public void showHorsesStats() => KTTableScene.showHorsesStats(Runtime);

    /// <summary>Position of the payment landing point of that name; the zero vector when there is none.</summary>
    public Vector3 getPosToPay(string code) => board.getPosToPay(code);

    /// <summary>Books an amount as won or lost and refreshes the three result labels.</summary>
    public void paymentHub(double val, bool isLose)
    {
        KTStaticVariable.Of(Runtime).KTLog("paymentHub " + val.ToString(CultureInfo.InvariantCulture) + " lose=" + isLose);
        board.book(val, isLose);
    }

    /// <summary>The settlement of a finished race: the player's winning bets are paid beside their chips.</summary>
    public IEnumerator executeRaceResult()
    {
        KTStaticVariable.Of(Runtime).KTLog("executeRaceResult");
        board.tmpLostChipsToNOTRemove.Clear();
        yield return Wait.EndOfFrame;

        var result = raceTable.settlement!.of(raceTable.localSeat);

        // One payment chip per winning bet; a bet holds every chip laid on its position.
        var payments = new List<(string betId, double payment, Vector3 to)>();
        foreach (var win in result.wins)
        {
            board.posToPay[win.slot] = win.slot == KTPayoutTable.TrisSlot
                ? Runtime.Find(KTBetId.TRIS_PAY)?.Position ?? Vector3.Zero
                : getPosToPay(KTBetId.payPosName(win.slot + 1, win.lane));
            payments.Add((win.betId, win.payment, board.posToPay[win.slot]));
        }

        KTStaticVariable.Of(Runtime).KTLog(result.wins.Any(w => w.slot == KTPayoutTable.TrisSlot)
            ? "=====================>> *********** WON TRIS **********"
            : "TRIS choice " + string.Join("-", board.trisChoice) + " result " + string.Join("-", raceTable.podium));
        board.tmpLostChipsToNOTRemove.AddRange(Runtime.FindAllWithTag("betChip").Where(c => result.wins.Any(w => w.betId == c.Name)));
        yield return board.showSettlement(result, payments, "BetPositionChip", "toRemove", flyWithoutWins: false);

        setInteractable(board.ButtonNewRace, true);
        board.sayEndOfRace(result, raceTable.returnCut);
        if (!isSocialCasinoGame)
        {
            GetComponent<KTHorsesRaceMoneyControl>()?.executeEndRaceMoneyResult(currentRaceWonResult);
        }
    }

    /// <summary>Slides the payment chips to the player's side of the table.</summary>
    public IEnumerator removePayChips()
    {
        KTStaticVariable.Of(Runtime).KTLog("removePayChips");
        board.sendPayChips(_ => PlayerPayingPosition);
        yield return Wait.EndOfFrame;
    }

    /// <summary>Counts the winner's victory in the preference store.</summary>
    public IEnumerator ExecuteStats(string[] val) =>
        // A table that stores its money counted the win with the race's money, in the same write.
        board.countWinUnlessStored(val, storedWithMoney: bankrollLedger != null);

    private void layChip(GameObject position)
    {
        double value = board.selectedMoneyToBet;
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

                board.showMoney();
                if (position.Name == KTBetId.TRIS_BET)
                {
                    board.openTrisLists(true);
                }

                board.playChip();
                break;
            case KTLayResult.noMoney:
                board.say(MsgNoMoney, Color.Red);
                break;
        }
    }

    private void takeBackChip(GameObject chip)
    {
        board.playChip();
        raceTable.takeBack(raceTable.localSeat, chip.Name, chip.GetComponent<KTChipData>()?.betValue ?? 0);
        board.showMoney();
        Runtime.Destroy(chip);
        if (chip.Name == KTBetId.TRIS_BET)
        {
            board.openTrisLists(false);
        }
    }

    private void updateHover()
    {
        var input = Runtime.Input;
        GameObject? over = null;
        if (!raceStarted && input.PointerPresent && !input.PointerOverUi)
        {
            var hit = board.rayAtPointer();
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
        double selected = board.selectedMoneyToBet;
        string stake = KTMoneyFormat.money(selected);
        if (KTBetId.tryParsePlaceBet(betId, out int lane, out int place))
        {
            string name = KTRunnerDisplayName.of(lane switch
            {
                1 => KTStaticVariable.Of(Runtime).line_1_runnerName,
                2 => KTStaticVariable.Of(Runtime).line_2_runnerName,
                3 => KTStaticVariable.Of(Runtime).line_3_runnerName,
                4 => KTStaticVariable.Of(Runtime).line_4_runnerName,
                5 => KTStaticVariable.Of(Runtime).line_5_runnerName,
                _ => KTStaticVariable.Of(Runtime).line_6_runnerName,
            });
            return $"Lane {lane} {name} {KTPayoutTable.slotName(place - 1)}: {stake} pays {KTMoneyFormat.money(KTPayoutTable.payment(selected, place - 1))}{KTOddsText.hoverTail(place - 1)}";
        }

        return $"TRIS {string.Join("-", board.trisChoice.Select(c => c is >= 1 and <= 6 ? c.ToString(CultureInfo.InvariantCulture) : "?"))}: {stake} pays {KTMoneyFormat.money(KTPayoutTable.payment(selected, KTPayoutTable.TrisSlot))}{KTOddsText.hoverTail(KTPayoutTable.TrisSlot)}";
    }

    private void clearHover()
    {
        // A position destroyed while hovered has no colour to restore; it is only forgotten.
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

    private static void setInteractable(GameObject? go, bool value)
    {
        // Does nothing for a null object or one without a Selectable, so callers need not check
        // whether the button was found.
        var s = go?.GetComponent<Selectable>();
        if (s != null)
        {
            s.Interactable = value;
        }
    }
}
