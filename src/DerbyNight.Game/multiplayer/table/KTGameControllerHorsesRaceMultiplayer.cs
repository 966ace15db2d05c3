using System.Collections;
using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The race table shared by the players of a room: the master's client starts countdowns and new races;
/// every client runs the countdown, and at its end the master's start call comes back from the service
/// with a seed the service drew, from which every client derives the same six speeds. Every seat's chips
/// are laid as remote calls arrive, each call carrying the chip's seat and value and checked against the
/// seat the sender holds; every client judges the race and settles its own player's money.
/// The bets of every seat, the local player's cash, the race phase and the finishing order live in
/// <see cref="raceTable"/>; this component turns remote calls, taps and arrivals into its commands.
/// </summary>
public sealed class KTGameControllerHorsesRaceMultiplayer : MultiplayerBehaviour
{
    public const string MsgMakeBet = KTGameControllerHorsesRace.MsgMakeBet;
    public const string MsgBetFirst = KTGameControllerHorsesRace.MsgBetFirst;
    public const string MsgGoodLuck = KTGameControllerHorsesRace.MsgGoodLuck;
    public const string MsgNoMoney = KTGameControllerHorsesRace.MsgNoMoney;

    public const string MsgWaitNextRace = "Wait for the next race...";

    public GameObject?[] objectsToBlink = Array.Empty<GameObject?>();
    public bool wantBlink;
    public bool isSocialCasinoGame;
    public readonly int FirstPayMultiplier = KTPayoutTable.FirstPayMultiplier;
    public readonly int SecondPayMultiplier = KTPayoutTable.SecondPayMultiplier;
    public readonly int ThirdPayMultiplier = KTPayoutTable.ThirdPayMultiplier;
    public readonly int TrisPayMultiplier = KTPayoutTable.TrisPayMultiplier;
    public List<MultiWONMoveChipGeneralData> multiWONMoveChipGeneralData = new();
    public GameObject? MasterCanStartRaceRoot;
    public Text? TextMasterPlayerIndication;
    public GameObject?[] playerdPositionToPay = new GameObject?[6];
    public NetworkedView? _netView;

    /// <summary>The labels, lists, arrival board, chip flights and keys of the table.</summary>
    public readonly KTRaceTableBoard board;

    private readonly KTChipListWriter chipListWriter = new();
    private AudioSource? sfx;
    private KTBankrollLedger? bankrollLedger;
    private bool leaving;
    private bool tableReady;
    private int settlementsStarted;
    private int countdownsStarted;
    private bool countdownRunning;
    private bool countdownEnded;
    private bool joinedMidRace;
    private double stakesOnTheWay;
    private int[]? raceOrder;

    public KTGameControllerHorsesRaceMultiplayer() => board = new KTRaceTableBoard(this, raceTable, "°", backKeyLeaves: false);

    public GameObject? ButtonStartrace => board.ButtonStartrace;
    public GameObject? ButtonNewRace => board.ButtonNewRace;
    public Text? TextRouletteMessage => board.TextRouletteMessage;
    public Text? TextMyCash => board.TextMyCash;

    /// <summary>The lanes of the first three of the race being run or last run.</summary>
    public int[] trisResult => board.trisResult;

    /// <summary>The seed of the race being run or last run, as the service stamped it on the start call.</summary>
    public long? raceSeed { get; private set; }

    /// <summary>The room's number of the race being run or last run.</summary>
    public int raceNumber { get; private set; }

    /// <summary>The room's race cycle phase as the master last published it.</summary>
    private int roomPhase;

    /// <summary>The speeds of the race, derived from <see cref="raceSeed"/>.</summary>
    public float[]? raceSpeeds { get; private set; }

    /// <summary>A countdown runs on this client (bets are still open).</summary>
    public bool isCountingDown => countdownRunning;

    /// <summary>The own chip-list edits that have not reached the room yet.</summary>
    public int chipListEditsWaiting => chipListWriter.waiting;

    /// <summary>Every seat's bets, the local player's cash, the race phase and the finishing order.</summary>
    public KTRaceTable raceTable { get; } = new(0);

    /// <summary>The local player's cash at the table.</summary>
    public double currentCash
    {
        get => raceTable.local.cash;
        set => raceTable.setCash(value);
    }

    /// <summary>The local player's stakes on the table.</summary>
    public double currentCashBetted => raceTable.localStaked;

    /// <summary>The local player's betting seat; the seat controller sets it when the seat object is made.</summary>
    public int myPositionOnTable
    {
        get => raceTable.localSeat;
        set => raceTable.moveLocalSeat(value);
    }

    /// <summary>The runners have started and the table is not yet reset.</summary>
    public bool raceStarted => raceTable.phase != KTRacePhase.betting;

    /// <summary>True once the start-up has bound the scene.</summary>
    public bool isReady => tableReady;

    /// <summary>Races settled on this client so far.</summary>
    public int settlementCount => settlementsStarted;

    /// <summary>Countdowns started on this client so far.</summary>
    public int countdownCount => countdownsStarted;

    /// <summary>The local player's result of the last settled race.</summary>
    public KTSeatResult? lastResult { get; private set; }

    public IReadOnlyList<int> payMultipliers => KTPayoutTable.multipliers;

    protected override void OnCreated()
    {
        if (objectsToBlink.Length > 0)
        {
            InvokeRepeating(nameof(blinkObjects), 1f, 1f);
        }

        _netView = GetComponent<NetworkedView>();
        Runtime.ShuttingDown += settleBeforeLeaving;
        board.CameraGame ??= Runtime.FindWithTag("MainCamera");
        sfx = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void OnFirstFrame() => StartSequence(startUp());

    protected override void OnDestroyed()
    {
        Runtime.ShuttingDown -= settleBeforeLeaving;
        base.OnDestroyed();
    }

    public void blinkObjects()
    {
        if (!wantBlink)
        {
            return;
        }

        foreach (var go in objectsToBlink)
        {
            go?.SetActive(!go.ActiveSelf);
        }
    }

    private IEnumerator startUp()
    {
        yield return null;

        // The shared table plays with the player's own bankroll, whatever game type the single-player
        // menu left behind: the money step stores the cash as the bankroll, so a match stake must not start it.
        var prefs = Runtime.Preferences;
        currentCash = KTBankroll.load(prefs, Runtime.Log, KTStaticVariable.playerInitialMoney);
        raceTable.booksReturns = !isSocialCasinoGame;
        if (!isSocialCasinoGame)
        {
            // Every stake, stake back and judged race is stored the moment the table books it.
            bankrollLedger = new KTBankrollLedger(prefs, raceTable, KTStoredRace.SharedTable, KTStaticVariable.Of(Runtime).sessionId);
        }

        string table = KTStaticVariable.getTablenameForNormalTypeGame()[0];

        // The best entry is shown when the score server answers; the table does not wait for it.
        StartSequence(KTScoreController.getBestScore(Runtime, table, bestScoreCallback));

        board.bindLabels(isSocialCasinoGame, MsgMakeBet);
        board.showMoney();

        bool master = Multiplayer.IsMasterClient;
        MasterCanStartRaceRoot?.SetActive(!master);
        ButtonNewRace?.SetActive(false);
        if (!master)
        {
            ButtonStartrace?.SetActive(false);
        }

        showMasterName();

        // A player entering while a countdown or race runs joins the cycle at the next new race.
        roomPhase = KTPeerValues.tablePhase(Runtime, Multiplayer.CurrentRoom?.CustomProperties.GetValueOrDefault(KTTableKeys.tablePhase));
        joinedMidRace = roomPhase != KTTableKeys.PhaseBetting;
        if (joinedMidRace)
        {
            board.say(MsgWaitNextRace);
        }

        tableReady = true;
        yield return Wait.Seconds(0.5f);
        showHorsesStats();
    }

    public void bestScoreCallback(List<string> entry) => board.showBestEntry(entry);

    /// <summary>"Master Player : " and the name of the room's master.</summary>
    public void showMasterName()
    {
        if (TextMasterPlayerIndication != null)
        {
            TextMasterPlayerIndication.Content = KTTableKeys.MasterPrefix + (Multiplayer.MasterClient?.Name ?? "");
        }
    }

    /// <summary>The start controls that fit this client: the master's by the race cycle, the others' the waiting panel.</summary>
    public void showStartControlsForRole()
    {
        if (Multiplayer.IsMasterClient)
        {
            MasterCanStartRaceRoot?.SetActive(false);
            ButtonStartrace?.SetActive(KTStaticVariableMultiplayer.Of(Runtime).gameState == GameState.waitingForBet && !countdownRunning && raceTable.phase == KTRacePhase.betting);
            ButtonNewRace?.SetActive(KTStaticVariableMultiplayer.Of(Runtime).gameState == GameState.waitingForNewRace);
        }
        else
        {
            ButtonStartrace?.SetActive(false);
            ButtonNewRace?.SetActive(false);
            MasterCanStartRaceRoot?.SetActive(true);
        }
    }

    public void gotButtonClick(GameObject _go)
    {
        board.playTap();
        switch (_go.Name)
        {
            case "ButtonStartrace":
                if (!tableReady || !Multiplayer.IsMasterClient || countdownRunning || raceTable.phase != KTRacePhase.betting)
                {
                    return;
                }

                if (!haveBetOnTable())
                {
                    board.say(MsgBetFirst, Color.Red);
                    return;
                }

                _netView!.Rpc(KTTableKeys.executeCountDownStart);
                ButtonStartrace?.SetActive(false);
                break;
            case "ButtonNewRace":
                if (Multiplayer.IsMasterClient)
                {
                    ButtonNewRace?.SetActive(false);
                    _netView!.Rpc(KTTableKeys.startNewRace);
                }

                break;
            case "Button_EXIT":
                if (KTLeaveConfirm.holdsLeave(Runtime, () => gotButtonClick(_go)))
                {
                    break;
                }

                settleBeforeLeaving();
                Multiplayer.Disconnect();
                break;
            case "ButtonChangeCamera":
                board.toggleCamera();
                break;
        }
    }

    public void gotBetSelection(GameObject _go) => board.selectChipValue(_go);

    public void trisDropDownOnChange(GameObject _go) => board.trisListChanged(_go);

    public void dragPanel(PointerEventData? eventData) => board.dragPanel(eventData);

    public void endDragPanel(PointerEventData? eventData) => board.endDragPanel();

    // ---- countdown and race start ----

    /// <summary>Remote call from the master, while bets are open: every client drops an incomplete own TRIS bet and counts down.</summary>
    public void executeCountDownStart()
    {
        if (!fromMaster(KTTableKeys.executeCountDownStart) || countdownRunning || raceTable.phase != KTRacePhase.betting || joinedMidRace)
        {
            return;
        }

        countdownRunning = true;
        countdownEnded = false;
        checkTRISBet();
        countdownsStarted++;
        Runtime.Log.Info("shared table: countdown, the race starts in " + KTCountDownTimeline.RaceStartAt.ToString(CultureInfo.InvariantCulture) + " s");
        publishPhase(KTTableKeys.PhaseCountdown);
        if (Multiplayer.IsMasterClient)
        {
            ButtonStartrace?.SetActive(false);
        }

        StartSequence(countDown());
    }

    private IEnumerator countDown()
    {
        foreach (var (sound, _, waitAfter) in KTCountDownTimeline.steps)
        {
            sfx?.PlayOneShot(Runtime.Resources.Load<AudioClip>(sound));
            yield return Wait.Seconds(waitAfter);
        }

        foreach (var pay in Runtime.FindAllWithTag("payChip"))
        {
            Runtime.Destroy(pay);
        }

        countdownEnded = true;
        KTStaticVariableMultiplayer.Of(Runtime).gameState = GameState.raceOnGoing;
        sendStartIfMaster();
    }

    /// <summary>
    /// At the end of the countdown the room's master (whoever it is by then) asks for the race: the start
    /// call goes out without speeds and the service stamps a seed of its own drawing on it.
    /// </summary>
    private void sendStartIfMaster()
    {
        if (!countdownRunning || !countdownEnded || !Multiplayer.IsMasterClient)
        {
            return;
        }

        int number = KTPeerValues.raceCount(Runtime, Multiplayer.CurrentRoom?.CustomProperties.GetValueOrDefault(KTTableKeys.raceNumber)) + 1;
        Multiplayer.SetRoomProperties(new Dictionary<string, object?> { [KTTableKeys.raceNumber] = number });
        Multiplayer.RpcWithServiceSeed(_netView!, KTTableKeys.startRace, number);
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        // The master left after its countdown ended but before its start call: the new master sends it.
        if (newMaster.IsLocal)
        {
            sendStartIfMaster();
            relistChips();
        }
    }

    /// <summary>
    /// Remote call from the master at the end of the countdown, with the service's seed: bets close at once
    /// (at this point in the room's order, on every client alike) and the runners start at the seed's speeds.
    /// A start from anyone else, outside a countdown, without a seed, or a second one, starts nothing.
    /// </summary>
    public void startRace(int number)
    {
        long? seed = Multiplayer.CurrentRemoteCall?.Seed;
        if (!fromMaster(KTTableKeys.startRace) || !countdownRunning || raceTable.phase != KTRacePhase.betting || seed is not { } drawn)
        {
            if (seed == null)
            {
                Runtime.Log.Warning("startRace without the service's seed: ignored.");
            }

            return;
        }

        countdownRunning = false;
        raceSeed = drawn;
        raceNumber = KTPeerValues.nextRaceNumber(Runtime, raceNumber, number);
        raceSpeeds = KTRaceDraw.speeds(drawn);
        raceOrder = KTRaceDraw.finishingOrder(raceSpeeds);

        // The room's race runs on every table, also one whose own bets all left at the countdown.
        raceTable.startRace(evenWithoutBets: true);
        if (bankrollLedger != null)
        {
            bankrollLedger.seed = drawn;
            bankrollLedger.number = raceNumber;
            bankrollLedger.runnerNames = KTTableScene.runnerNamesByLane(Runtime);
            bankrollLedger.store();
        }

        Runtime.Log.Info("shared race " + raceNumber.ToString(CultureInfo.InvariantCulture) + " seed " + KTRaceDraw.seedText(drawn));
        publishPhase(KTTableKeys.PhaseRacing);
        foreach (var pay in Runtime.FindAllWithTag("payChip"))
        {
            Runtime.Destroy(pay);
        }

        StartSequence(YStartRace(raceSpeeds));
    }

    /// <summary>A call that names speeds is a forgery: the speeds come from the service's seed only.</summary>
    public void startRace(float[] forgedSpeeds) =>
        KTPeerValues.reject(Runtime, "startRace with speeds from " + (Multiplayer.CurrentRemoteCall?.Sender?.Name ?? "someone"), forgedSpeeds);

    public IEnumerator YStartRace(float[] speedData)
    {
        yield return Wait.Seconds(0.3f);
        var runners = Runtime.FindAllWithTag("Player").ToList();
        yield return Wait.Seconds(0.3f);
        foreach (var runner in runners)
        {
            if (!runner.IsDestroyed)
            {
                runner.GetComponent<KTHorsesController>()?.realStart(speedData);
            }
        }

        board.say(MsgGoodLuck);
        if (Multiplayer.IsMasterClient)
        {
            ButtonStartrace?.SetActive(false);
        }

        board.closeBets();
    }

    /// <summary>Remote call from the master: every client resets its table for the next race.</summary>
    public void startNewRace()
    {
        // A reset while bets are open or the runners still run would throw away a race.
        bool midRace = countdownRunning || raceTable.phase == KTRacePhase.racing;
        if (!fromMaster(KTTableKeys.startNewRace) || (midRace && !joinedMidRace))
        {
            return;
        }

        joinedMidRace = false;
        countdownRunning = false;
        countdownEnded = false;
        raceOrder = null;
        stakesOnTheWay = 0;
        publishPhase(KTTableKeys.PhaseBetting);

        // A reset that overtakes this client's settlement still books the race's money first.
        if (raceTable.settlement != null && !raceTable.isPaid(raceTable.localSeat) && !isSocialCasinoGame)
        {
            GetComponent<KTHorsesRaceMoneyControlMultiplayer>()?.executeEndRaceMoneyResult(board.currentRaceEndResult);
        }

        wantBlink = false;
        foreach (var go in objectsToBlink)
        {
            go?.SetActive(true);
        }

        board.clearForNewRace(removePayChips(), lockTrisLists: true);
        if (Multiplayer.IsMasterClient)
        {
            ButtonStartrace?.SetActive(true);

            // The reset cleared the table: a player entering later must not see chips of races already settled.
            chipListWriter.clear();
            flushChipList();
        }

        board.openForBets(MsgMakeBet);
        KTStaticVariableMultiplayer.Of(Runtime).gameState = GameState.waitingForBet;
    }

    public void gotHorseArrive(GameObject _horseGO)
    {
        if (_horseGO.Tag != "Player")
        {
            return;
        }

        // Places follow the seed's order, so that two runners crossing in the same physics step are
        // placed alike on every table (and as a player checking the seed works it out).
        _horseGO.GetComponent<KTHorsesController>()?.stopRace();
        if (board.recordArrival(_horseGO, raceOrder))
        {
            string line = KTTableKeys.resultLine(raceNumber, raceSeed, raceTable.podium);
            board.say(line);
            KTTableScene.show(board.TextRaceLine, line);
            Runtime.Log.Info(line);
            settlementsStarted++;
            StartSequence(executeRaceResult());
            StartSequence(ExecuteStats(board.podiumNames()));
            wantBlink = true;
        }
    }

    public void showHorsesStats() => KTTableScene.showHorsesStats(Runtime);

    // ---- bets ----

    protected override void OnFrame()
    {
        if (!tableReady)
        {
            return;
        }

        board.handleKeys(gotButtonClick);
        var input = Runtime.Input;
        // A chip is laid when the press is let go where it began; a press that moves on pans the view.
        if (!input.PointerTapped || raceStarted || input.PointerOverUi)
        {
            return;
        }

        if (board.rayAtPointer() is { } hit)
        {
            tapOn(hit);
        }
    }

    /// <summary>A tap on the table hit this object: a bet position lays a chip, an own chip takes it back.</summary>
    public void tapOn(GameObject hit)
    {
        if (raceStarted)
        {
            return;
        }

        if (joinedMidRace || myPositionOnTable < 1)
        {
            board.say(MsgWaitNextRace);
            return;
        }

        if (hit.Tag == "betObject")
        {
            // Chips already sent but not yet back count against the cash, so a quick series of taps cannot overspend it.
            if (currentCash - stakesOnTheWay >= board.selectedMoneyToBet && !raceTable.local.hasBetOn(hit.Name))
            {
                if (hit.Name == KTBetId.TRIS_BET)
                {
                    board.openTrisLists(true);
                }
                else
                {
                    KTStaticVariable.Of(Runtime).KTLog("bet on " + hit.Name);
                }

                stakesOnTheWay += board.selectedMoneyToBet;
                _netView!.Rpc(KTTableKeys.instantiateBetChip, hit.Name, myPositionOnTable, (float)board.selectedMoneyToBet);
            }
            else if (!raceTable.local.hasBetOn(hit.Name))
            {
                board.say(MsgNoMoney, Color.Red);
            }
        }
        else if (hit.Tag == "betChip")
        {
            board.playChip();
            if (KTChipName.seatOf(hit.Name) != myPositionOnTable)
            {
                return;
            }

            KTStaticVariable.Of(Runtime).KTLog("take back " + hit.Name);
            _netView!.Rpc(KTTableKeys.deleteBetChip, hit.Name, myPositionOnTable);
            if (hit.Name == KTChipName.of(KTBetId.TRIS_BET, myPositionOnTable))
            {
                board.openTrisLists(false);
            }
        }
    }

    /// <summary>
    /// Remote call: a seat's chip of a value on a bet position, on every table, once. The seat must be the
    /// one the sender holds and the value one of the table's chips; the owner's own cash pays the stake.
    /// </summary>
    public void instantiateBetChip(string name, int tablePos, float chipValue)
    {
        bool own = Multiplayer.CurrentRemoteCall?.Sender?.IsLocal ?? false;
        if (own)
        {
            stakesOnTheWay = Math.Max(0, stakesOnTheWay - chipValue);
        }

        if (!fromSeat(tablePos, KTTableKeys.instantiateBetChip) || !KTPeerValues.isBetPosition(name)
            || KTPeerValues.chipValue(Runtime, chipValue, "chip value of instantiateBetChip") is not { } value)
        {
            return;
        }

        string chipName = KTChipName.of(name, tablePos);
        if (betChipExists(chipName))
        {
            return;
        }

        var marker = Runtime.FindAllWithTag("payPos").FirstOrDefault(p => p.Name == chipName);
        if (marker == null)
        {
            Runtime.Log.Warning("No seat marker " + chipName + ": the chip cannot be laid.");
            return;
        }

        var laid = raceTable.lay(tablePos, name, value);
        if (laid != KTLayResult.laid)
        {
            Runtime.Log.Warning("The chip " + chipName + " was not laid here (" + laid + ").");
            if (own && laid == KTLayResult.noMoney)
            {
                // The cash went to another chip between the tap and its echo: the chip leaves every table again.
                board.say(MsgNoMoney, Color.Red);
                _netView!.Rpc(KTTableKeys.deleteBetChip, chipName, myPositionOnTable);
            }

            return;
        }

        KTTableScene.makeSeatChip(Runtime, KTTableKeys.ChipTemplate, chipName, marker.Position, tablePos, value, removable: true);

        // The stake came off the player's own cash; other seats' money is their owners' business.
        if (own)
        {
            showMoney();
            if (name == KTBetId.TRIS_BET)
            {
                board.openTrisLists(true);
            }
        }

        // The room's chip list is the master's to keep: it lists every seat's chip as the call reaches it.
        if (Multiplayer.IsMasterClient)
        {
            chipListWriter.add(chipName, value);
            flushChipList();
        }

        board.playChip();
    }

    /// <summary>Remote call: the seat takes its chip back, on every table, while bets are open; the stake returns to its owner.</summary>
    public void deleteBetChip(string name, int playerPos)
    {
        if (!fromSeat(playerPos, KTTableKeys.deleteBetChip) || !KTPeerValues.isChipName(name) || KTChipName.seatOf(name) != playerPos
            || raceTable.phase != KTRacePhase.betting)
        {
            return;
        }

        foreach (var chip in Runtime.FindAllWithTag("betChip").Where(c => c.Name == name).ToList())
        {
            raceTable.takeBack(playerPos, KTChipName.betPositionOf(name), chip.GetComponent<KTChipData>()?.betValue ?? 0);
            Runtime.Destroy(chip);
        }

        if (Multiplayer.CurrentRemoteCall?.Sender?.IsLocal ?? false)
        {
            showMoney();
        }

        if (Multiplayer.IsMasterClient)
        {
            chipListWriter.remove(name);
            flushChipList();
        }
    }

    /// <summary>Whether the seat a chip name tells has a stake on its position, as the table's model holds them.</summary>
    public bool betChipExists(string goName) => raceTable.hasBetOn(KTChipName.seatOf(goName), KTChipName.betPositionOf(goName));

    /// <summary>Whether any seat has a stake on the table, as the table's model holds them.</summary>
    public bool haveBetOnTable() => raceTable.haveBetOnTable;

    /// <summary>Whether the player has a TRIS stake, as the table's model holds it; its chip when it does.</summary>
    public bool haveBetOnTris(out GameObject? goRes)
    {
        string own = KTChipName.of(KTBetId.TRIS_BET, myPositionOnTable);
        bool has = raceTable.hasBetOn(myPositionOnTable, KTBetId.TRIS_BET);
        goRes = has ? Runtime.FindAllWithTag("betChip").LastOrDefault(c => c.Name == own) : null;
        return has;
    }

    /// <summary>At the countdown: the player's own TRIS chip leaves this table unless the choice is complete.</summary>
    public void checkTRISBet()
    {
        if (trisChoiceComplete())
        {
            return;
        }

        // The chip leaves every table and its stake comes back: a bet that cannot be judged is neither won nor lost.
        string own = KTChipName.of(KTBetId.TRIS_BET, myPositionOnTable);
        if (betChipExists(own))
        {
            _netView!.Rpc(KTTableKeys.deleteBetChip, own, myPositionOnTable);
        }
    }

    /// <summary>The local cash and bet total as the table holds them.</summary>
    public void showMoney() => board.showMoney();

    /// <summary>Sends the waiting chip-list edits (one write at a time).</summary>
    public void flushChipList() => chipListWriter.flush(Runtime, Multiplayer);

    /// <summary>
    /// On a new master's client: the room's chip list is written afresh from the chips on this table, so that
    /// edits the old master had not sent yet are not lost for players who enter later.
    /// </summary>
    private void relistChips()
    {
        if (!tableReady)
        {
            return;
        }

        chipListWriter.clear();
        foreach (var chip in Runtime.FindAllWithTag("betChip"))
        {
            if (KTPeerValues.isChipName(chip.Name) && chip.GetComponent<KTChipData>() is { } data)
            {
                chipListWriter.add(chip.Name, data.betValue);
            }
        }

        flushChipList();
    }

    /// <summary>On the master's client: a player left, so their chips leave the room's list.</summary>
    public void unlistSeat(int seat)
    {
        chipListWriter.removeSeat(seat);
        flushChipList();
    }

    public override void OnPropertiesRefused(int requestId, int targetActor, IReadOnlyDictionary<string, object?> current)
    {
        if (chipListWriter.refused(requestId))
        {
            flushChipList();
        }
    }

    public override void OnOperationFailed(NetOperation operation, NetFailureCode code, string message)
    {
        // A chip-list write the service turned down (its rate limit, a limit of the room) is sent again after a pause.
        if (operation == NetOperation.SetProperties && chipListWriter.turnedDown() is > 0f and var pause)
        {
            Invoke(nameof(flushChipList), pause);
        }

        // A chip call that never went round lays nothing: its stake no longer counts as on its way.
        if (operation == NetOperation.Rpc)
        {
            stakesOnTheWay = 0;
        }
    }

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes, int byActor)
    {
        if (KTPeerValues.masterWrite(Runtime, Multiplayer.CurrentRoom, changes, byActor, roomPhase) && changes.ContainsKey(KTTableKeys.tablePhase))
        {
            roomPhase = KTPeerValues.tablePhase(Runtime, changes[KTTableKeys.tablePhase]);
        }

        if (changes.ContainsKey(KTTableKeys.chipsList) && byActor == Multiplayer.LocalPlayer.ActorNumber)
        {
            chipListWriter.landed();
            flushChipList();
        }
    }

    /// <summary>
    /// Leaving the shared table (on purpose, or a connection that did not come back) never changes the player's
    /// money: the own chips are settled at once and the bankroll stored before the table goes. While bets are
    /// open the stakes come back; once the race has started its outcome is known from its seed, so the race is
    /// finished here and paid as it will end; a judged race whose money step has not run is paid now. Nothing
    /// goes to the room (the player is leaving it). Running it twice changes nothing.
    /// </summary>
    public void settleBeforeLeaving()
    {
        if (isSocialCasinoGame || !tableReady || leaving)
        {
            return;
        }

        leaving = true;
        switch (raceTable.phase)
        {
            case KTRacePhase.betting:
                raceTable.clearSeat(myPositionOnTable);
                break;
            case KTRacePhase.racing when raceOrder != null:
                foreach (int lane in raceOrder)
                {
                    raceTable.arrive(lane);
                }

                raceTable.payOut(myPositionOnTable);
                break;
            case KTRacePhase.settling:
                raceTable.payOut(myPositionOnTable);
                break;
        }

        bankrollLedger?.store();
        Runtime.Log.Info("left the shared table: bankroll stored " + currentCash.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>On the master's client: the room learns where the cycle is, for players who enter meanwhile.</summary>
    private void publishPhase(int phase)
    {
        if (Multiplayer.IsMasterClient)
        {
            Multiplayer.SetRoomProperties(new Dictionary<string, object?> { [KTTableKeys.tablePhase] = phase });
        }
    }

    // ---- settlement ----

    /// <summary>The settlement of a finished race: every seat's winning chips are paid beside them.</summary>
    public IEnumerator executeRaceResult()
    {
        multiWONMoveChipGeneralData.Clear();
        board.tmpLostChipsToNOTRemove.Clear();
        yield return Wait.EndOfFrame;

        var settlement = raceTable.settlement!;
        lastResult = settlement.of(myPositionOnTable);
        var chips = Runtime.FindAllWithTag("betChip");
        foreach (var w in settlement.winners)
        {
            string chipName = KTChipName.of(w.betId, w.seat);
            if (chips.FirstOrDefault(c => c.Name == chipName) is not { } chip)
            {
                continue;
            }

            // The winning chip now holds its payment.
            chip.GetComponent<KTChipData>()!.betValue = w.payment;
            board.tmpLostChipsToNOTRemove.Add(chip);
            multiWONMoveChipGeneralData.Add(new MultiWONMoveChipGeneralData(0f, chip.Name, getPosToPay(chip.Name), w.slot + 1, w.slot == KTPayoutTable.TrisSlot ? 0 : w.seat, chip));
            KTStaticVariable.Of(Runtime).KTLog("winner " + chip.Name + " place " + (w.slot + 1).ToString(CultureInfo.InvariantCulture));
        }

        if (!settlement.winners.Any(w => w.slot == KTPayoutTable.TrisSlot && w.seat == myPositionOnTable))
        {
            KTStaticVariable.Of(Runtime).KTLog("TRIS choice " + string.Join("-", board.trisChoice) + " result " + string.Join("-", trisResult));
        }

        yield return Wait.EndOfFrame;
        var payments = multiWONMoveChipGeneralData.Select(r => (r.betIdCode, r.chipGO?.GetComponent<KTChipData>()?.betValue ?? 0, r.destinationPos)).ToList();
        // Every seat's payments land on every table; only the player's own carry a value tag, so that the
        // tags of several seats on one position do not pile up (each chip's face shows its value).
        yield return board.showSettlement(lastResult, payments, KTTableKeys.PayChipTemplate, "removedChip", flyWithoutWins: true,
            tagged: id => KTChipName.seatOf(id) == myPositionOnTable);
        // A player with chips on the race is told how it ended for them; a player who only watched
        // keeps the race's line.
        if (lastResult.staked > 0 || raceTable.returnCut > 0)
        {
            board.sayEndOfRace(lastResult, raceTable.returnCut, newRaceHint: Multiplayer.IsMasterClient);
        }

        if (Multiplayer.IsMasterClient)
        {
            ButtonNewRace?.SetActive(true);
        }

        KTStaticVariableMultiplayer.Of(Runtime).gameState = GameState.waitingForNewRace;
        if (!isSocialCasinoGame)
        {
            GetComponent<KTHorsesRaceMoneyControlMultiplayer>()?.executeEndRaceMoneyResult(board.currentRaceEndResult);
        }
    }

    /// <summary>The payment chips slide to their seats' paying positions; the lost chips go once they reached the casino.</summary>
    public IEnumerator removePayChips()
    {
        KTStaticVariable.Of(Runtime).KTLog("removePayChips");
        board.sendPayChips(pay => getRemovePayChipDeistination(pay.Name));
        yield return Wait.Seconds(2f);
        KTTableScene.destroyAllWithTag(Runtime, "removedChip");
    }

    public Vector3 getPosToPay(string code) => board.getPosToPay(code);

    public GameObject? getPlayerPosition(int code) =>
        code >= 0 && code < playerdPositionToPay.Length ? playerdPositionToPay[code] : null;

    public GameObject? getRemovePayChipDeistination(string code) =>
        Runtime.FindWithTag("payChip") == null ? null : getPlayerPosition(KTChipName.seatOf(code));

    public void paymentHub(double val, bool isLose) => board.book(val, isLose);

    public IEnumerator ExecuteStats(string[] val) =>
        // A table that stores its money counted the win with the race's money, in the same write.
        board.countWinUnlessStored(val, storedWithMoney: bankrollLedger != null);

    protected override void OnPhysicsStep() =>
        // A seat's paying position can leave with its player while the chips slide.
        board.moveChips(skipGoneDestinations: true);

    // ---- helpers ----

    /// <summary>The table's start and reset come from the room's master only; the service names the sender.</summary>
    private bool fromMaster(string call)
    {
        var info = Multiplayer.CurrentRemoteCall;
        if (info == null || (info.Sender != null && info.Sender.IsMaster))
        {
            return true;
        }

        Runtime.Log.Warning(call + " from " + (info.Sender?.Name ?? "a player no longer in the room") + ", who is not the master: ignored.");
        return false;
    }

    /// <summary>A player lays and takes back chips of their own seat only.</summary>
    private bool fromSeat(int seat, string call)
    {
        var info = Multiplayer.CurrentRemoteCall;
        if (info == null)
        {
            return true;
        }

        // The service names the sender; the seat it holds is the master's map's, not what the call claims.
        int held = Runtime.Find(KTTableKeys.SeatControllerObject)?.GetComponent<KTGameControllerMultiplayer>()?.seatOfActor(info.SenderActorNumber) ?? 0;
        if (held >= 1 && held == seat)
        {
            return true;
        }

        Runtime.Log.Warning(call + " for seat " + seat.ToString(CultureInfo.InvariantCulture) + " from " + (info.Sender?.Name ?? "a player no longer in the room") + ", who sits at " + held.ToString(CultureInfo.InvariantCulture) + ": ignored.");
        return false;
    }

    private bool trisChoiceComplete()
    {
        var lists = trisLists();
        return lists.Count == 3 && !KTTrisChoiceRule.choiceIncomplete(lists.Select(l => l.Value));
    }

    private List<Dropdown> trisLists() => KTTableScene.trisLists(Runtime);

    private static void show(Text? label, string content) => KTTableScene.show(label, content);
}
