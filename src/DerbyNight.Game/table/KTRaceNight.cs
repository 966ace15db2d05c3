using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The show around a race table, reading the table's model each frame: the lanes of the first three
/// light up on the track as they arrive, each judged race joins the strip of the last ten results and
/// the lanes' wins over them, and every result of the player's is marked (<see cref="tierOf"/>): a small
/// banner and a chime for one place won, lights and confetti for several places (or more than ten times
/// the biggest stake), the big party for TRIS, and a quiet "better luck" for a race that paid nothing.
/// </summary>
public sealed class KTRaceNight : Component
{
    /// <summary>A win of more than this many times the stake is celebrated.</summary>
    public const double BigWinFactor = 10.0;

    public const float CelebrationSeconds = 4.5f;

    /// <summary>How long the small banner of one place won stays.</summary>
    public const float PlaceCelebrationSeconds = 2.6f;

    /// <summary>How long "better luck" stays.</summary>
    public const float LossNoteSeconds = 2.2f;

    public const float TrisCelebrationSeconds = 7f;

    public KTTableState state = new();

    public readonly KTRaceHistoryLog history = new();

    /// <summary>Lane glows on the track, element lane (1 … 6).</summary>
    public MeshRenderer?[] laneGlows = new MeshRenderer?[7];

    /// <summary>The history strip: element k (0 … 9) of each row holds the lanes of one result.</summary>
    public Image?[,] historyCells = new Image?[KTRaceHistoryLog.Capacity, 3];

    public Text?[,] historyNumbers = new Text?[KTRaceHistoryLog.Capacity, 3];

    /// <summary>The lanes' wins over the kept results, element lane.</summary>
    public Text?[] laneWins = new Text?[7];

    public GameObject? celebration;

    public Text? celebrationBanner;

    public Image?[] celebrationLights = Array.Empty<Image>();

    public RectTransform?[] confetti = Array.Empty<RectTransform>();

    private static readonly Color BannerGold = Color.FromHex("#FFD54A");
    private static readonly Color BannerCream = Color.FromHex("#F4EBD3");

    private KTRacePhase lastPhase = KTRacePhase.betting;
    private double biggestStake;
    private int litLanes;
    private float celebrationLeft;
    private float celebrationLength;
    private float celebrationAge;
    private bool celebrationBig;
    private KTCelebration celebrationTier;
    private float celebrateIn = -1f;
    private Vector2[] confettiVelocity = Array.Empty<Vector2>();

    /// <summary>Celebrations started at this table (a TRIS one counts once).</summary>
    public int celebrations { get; private set; }

    /// <summary>True while a celebration plays.</summary>
    public bool celebrating => celebrationLeft > 0f;

    /// <summary>How the last settled race was marked.</summary>
    public KTCelebration lastCelebration { get; private set; }

    protected override void OnFirstFrame()
    {
        celebration?.SetActive(false);
        if (state.historyKey is { } key)
        {
            historyTable = state.historyTable();
            KTRaceHistoryStore.load(Runtime.Preferences, Runtime.Log, key, historyTable, history);
        }

        showHistory();

        // The table settles a race still running when the program closes; that race is kept too.
        Runtime.ShuttingDown += keepLeftRace;
    }

    protected override void OnDestroyed()
    {
        Runtime.ShuttingDown -= keepLeftRace;
        keepLeftRace();
    }

    /// <summary>A race judged as the player leaves (finished off screen) still joins the kept results.</summary>
    private void keepLeftRace()
    {
        if (state.table() is { } table && lastPhase == KTRacePhase.racing && table.phase is KTRacePhase.settling or KTRacePhase.settled)
        {
            lastPhase = table.phase;
            keep(table.podium);
        }
    }

    private string historyTable = "";

    /// <summary>A judged race joins the strip and, where the table keeps them, the profile.</summary>
    private bool keep(int[] podium)
    {
        if (!history.add(podium))
        {
            return false;
        }

        if (state.historyKey is { } key)
        {
            KTRaceHistoryStore.store(Runtime.Preferences, key, historyTable, history);
        }

        return true;
    }

    protected override void OnFrame()
    {
        var table = state.table();
        if (table == null)
        {
            return;
        }

        lightArrivals(table);
        var phase = table.phase;
        if (phase == KTRacePhase.racing && table.local.bets.Count > 0)
        {
            biggestStake = table.local.bets.GroupBy(b => b.betId).Max(g => g.Sum(b => b.stake));
        }

        if (phase != lastPhase)
        {
            if (phase == KTRacePhase.betting)
            {
                lightsOut();
                biggestStake = 0;
            }
            else if (phase is KTRacePhase.settling or KTRacePhase.settled && lastPhase is KTRacePhase.racing)
            {
                if (keep(table.podium))
                {
                    showHistory();
                }

                // The payment chips leave the casino first; the party starts as they land.
                celebrateIn = 1.2f;
            }

            lastPhase = phase;
        }

        if (celebrateIn >= 0f)
        {
            celebrateIn -= Runtime.Clock.DeltaTime;
            if (celebrateIn < 0f && state.localResult is { } result)
            {
                if (result.won > 0)
                {
                    // The payment chips land on the player's winnings.
                    playSound(SoundBank.coinPayout, 0.9f);
                }

                lastCelebration = tierOf(result, biggestStake);
                celebrate(lastCelebration, result);
            }
        }

        animateCelebration();
    }

    /// <summary>Whether a race's result is worth a party of lights: paid more than ten times the stake, or any TRIS.</summary>
    public static bool isBigWin(double stake, double won, bool trisWon) => trisWon || (stake > 0 && won > stake * BigWinFactor);

    /// <summary>
    /// How a seat's result is marked: TRIS won is the big one; several winning places, or more than ten times
    /// the biggest stake, a bigger one; one place a small one; stakes down and nothing won, "better luck".
    /// </summary>
    public static KTCelebration tierOf(KTSeatResult result, double biggestStake)
    {
        bool tris = result.wins.Any(w => w.slot == KTPayoutTable.TrisSlot);
        if (tris)
        {
            return KTCelebration.tris;
        }

        if (result.wins.Count == 0)
        {
            return result.staked > 0 ? KTCelebration.loss : KTCelebration.none;
        }

        int places = result.wins.Select(w => w.betId).Distinct().Count();
        return places > 1 || isBigWin(biggestStake, result.won, false) ? KTCelebration.several : KTCelebration.place;
    }

    /// <summary>The banner of a marked result; a win that still leaves the race's net below zero says so.</summary>
    public static string bannerText(KTCelebration tier, KTSeatResult result)
    {
        string won = KTMoneyFormat.money((float)result.won);
        string netNote = result.net < 0 ? "  (net " + KTMoneyFormat.money((float)result.net) + ")" : string.Empty;
        return tier switch
        {
            KTCelebration.tris => "TRIS!  " + won,
            KTCelebration.several => "BIG WIN!  " + won + netNote,
            KTCelebration.place => "WIN  +" + won + netNote,
            KTCelebration.loss => "Better luck next race",
            _ => string.Empty,
        };
    }

    private void lightArrivals(KTRaceTable table)
    {
        int known = Math.Min(3, table.finishingOrder.Count);
        if (litLanes == 0 && known > 0)
        {
            // The crowd greets the winner as it crosses the line.
            playSound(SoundBank.crowdCheer, 0.6f);
        }

        for (int place = litLanes + 1; place <= known; place++)
        {
            int lane = table.laneAt(place);
            if (lane is >= 1 and <= 6 && laneGlows[lane] is { } glow)
            {
                var c = LanePalette.lane(lane);
                glow.Material.Color = new Color(c.R, c.G, c.B, place == 1 ? 0.95f : 0.7f);
                glow.Enabled = true;
            }
        }

        litLanes = Math.Max(litLanes, known);
    }

    private void lightsOut()
    {
        foreach (var glow in laneGlows)
        {
            if (glow != null)
            {
                glow.Enabled = false;
            }
        }

        litLanes = 0;
    }

    private void showHistory()
    {
        var results = history.Results;
        for (int k = 0; k < KTRaceHistoryLog.Capacity; k++)
        {
            // Newest on the left.
            int index = results.Count - 1 - k;
            for (int p = 0; p < 3; p++)
            {
                int lane = index >= 0 ? results[index][p] : 0;
                if (historyCells[k, p] is { } cell)
                {
                    cell.Color = lane > 0 ? LanePalette.lane(lane) : new Color(1f, 1f, 1f, 0.08f);
                }

                if (historyNumbers[k, p] is { } number)
                {
                    number.Content = lane > 0 ? lane.ToString(CultureInfo.InvariantCulture) : "";
                    number.Color = LanePalette.ink(lane);
                }
            }
        }

        for (int lane = 1; lane <= 6; lane++)
        {
            if (laneWins[lane] is { } wins)
            {
                wins.Content = history.winsOf(lane).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Sounds played by the night, counted by name (the silent audio of a test run plays them too).</summary>
    public readonly Dictionary<string, int> soundsPlayed = new();

    private void playSound(string clipName, float volume)
    {
        soundsPlayed[clipName] = soundsPlayed.GetValueOrDefault(clipName) + 1;
        if (Runtime.Resources.Load<Engine.Audio.AudioClip>(clipName) is { } clip)
        {
            Runtime.Audio.PlayOneShot(clip, volume);
        }
    }

    private void celebrate(KTCelebration tier, KTSeatResult result)
    {
        if (celebration == null || tier == KTCelebration.none)
        {
            return;
        }

        switch (tier)
        {
            case KTCelebration.loss:
                playSound(SoundBank.betterLuck, 0.35f);
                break;
            case KTCelebration.place:
                playSound(SoundBank.winChime, 0.7f);
                break;
            default:
                playSound(SoundBank.winChime, 0.8f);
                playSound(SoundBank.crowdCheer, 1f);
                break;
        }

        celebrations++;
        celebrationTier = tier;
        celebrationBig = tier == KTCelebration.tris;
        celebrationLength = tier switch
        {
            KTCelebration.tris => TrisCelebrationSeconds,
            KTCelebration.several => CelebrationSeconds,
            KTCelebration.place => PlaceCelebrationSeconds,
            _ => LossNoteSeconds,
        };
        celebrationLeft = celebrationLength;
        celebrationAge = 0f;
        celebration.SetActive(true);
        if (celebrationBanner != null)
        {
            celebrationBanner.Content = bannerText(tier, result);

            // Celebration gold only for a race that left the player ahead; cream for the rest.
            celebrationBanner.Color = tier != KTCelebration.loss && result.net >= 0 ? BannerGold : BannerCream;
        }

        foreach (var light in celebrationLights)
        {
            if (light != null)
            {
                light.GameObject.SetActive(tier is KTCelebration.several or KTCelebration.tris);
            }
        }

        var random = Runtime.Random;
        confettiVelocity = new Vector2[confetti.Length];
        int shown = tier switch
        {
            KTCelebration.tris => confetti.Length,
            KTCelebration.several => confetti.Length / 2,
            KTCelebration.place => confetti.Length / 8,
            _ => 0,
        };
        for (int i = 0; i < confetti.Length; i++)
        {
            if (confetti[i] is not { } piece)
            {
                continue;
            }

            piece.GameObject.SetActive(i < shown);
            piece.AnchoredPosition = new Vector2(random.Range(0f, 1920f), random.Range(-900f, -20f));
            confettiVelocity[i] = new Vector2(random.Range(-60f, 60f), random.Range(180f, 360f));
        }
    }

    private void animateCelebration()
    {
        if (celebrationLeft <= 0f)
        {
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        celebrationLeft -= dt;
        celebrationAge += dt;
        float fade = Math.Clamp(celebrationLeft / 0.8f, 0f, 1f);
        float flash = celebrationBig ? 9f : 6f;
        for (int i = 0; i < celebrationLights.Length; i++)
        {
            if (celebrationLights[i] is { } light)
            {
                float on = 0.5f + (0.5f * MathF.Sin((celebrationAge * flash) + (i * 1.7f)));
                var c = light.Color;
                light.Color = new Color(c.R, c.G, c.B, on * 0.85f * fade);
            }
        }

        for (int i = 0; i < confetti.Length; i++)
        {
            if (confetti[i] is not { } piece || !piece.GameObject.ActiveSelf)
            {
                continue;
            }

            var v = confettiVelocity[i];
            float sway = MathF.Sin((celebrationAge * 3f) + i) * 40f;
            piece.AnchoredPosition += new Vector2((v.X + sway) * dt, v.Y * dt);
            if (piece.AnchoredPosition.Y > 1100f)
            {
                piece.AnchoredPosition = new Vector2(piece.AnchoredPosition.X, -20f);
            }
        }

        if (celebrationBanner != null)
        {
            // The small marks stand at a smaller size and do not pulse as much.
            float size = celebrationTier switch
            {
                KTCelebration.loss => 0.4f,
                KTCelebration.place => 0.7f,
                _ => 1f,
            };
            float pulse = size * (1f + ((celebrationTier == KTCelebration.loss ? 0f : 0.06f) * MathF.Sin(celebrationAge * 8f)));
            celebrationBanner.GameObject.LocalScale = new Vector3(pulse, pulse, 1f);
            var c = celebrationBanner.Color;
            celebrationBanner.Color = new Color(c.R, c.G, c.B, fade);
        }

        if (celebrationLeft <= 0f)
        {
            celebration?.SetActive(false);
        }
    }
}
