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
/// the lanes' wins over them, and a win of more than ten times the stake gets a celebration of lights
/// and confetti (a bigger one for TRIS). The stake compared is the biggest the player laid on one
/// position: no single place bet pays ten times, so the short party is for a race that pays off on
/// several places at once, and TRIS gets the big one.
/// </summary>
public sealed class KTRaceNight : Component
{
    /// <summary>A win of more than this many times the stake is celebrated.</summary>
    public const double BigWinFactor = 10.0;

    public const float CelebrationSeconds = 4.5f;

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

    private KTRacePhase lastPhase = KTRacePhase.betting;
    private double biggestStake;
    private int litLanes;
    private float celebrationLeft;
    private float celebrationLength;
    private float celebrationAge;
    private bool celebrationBig;
    private float celebrateIn = -1f;
    private Vector2[] confettiVelocity = Array.Empty<Vector2>();

    /// <summary>Celebrations started at this table (a TRIS one counts once).</summary>
    public int celebrations { get; private set; }

    /// <summary>True while a celebration plays.</summary>
    public bool celebrating => celebrationLeft > 0f;

    protected override void OnFirstFrame()
    {
        celebration?.SetActive(false);
        showHistory();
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
                if (history.add(table.podium))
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

                bool tris = result.wins.Any(w => w.slot == KTPayoutTable.TrisSlot);
                if (isBigWin(biggestStake, result.won, tris))
                {
                    celebrate(tris, result.won);
                }
            }
        }

        animateCelebration();
    }

    /// <summary>Whether a race's result is worth a celebration: paid more than ten times the stake, or any TRIS.</summary>
    public static bool isBigWin(double stake, double won, bool trisWon) => trisWon || (stake > 0 && won > stake * BigWinFactor);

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

    private void celebrate(bool tris, double won)
    {
        if (celebration == null)
        {
            return;
        }

        playSound(SoundBank.crowdCheer, 1f);

        celebrations++;
        celebrationBig = tris;
        celebrationLength = tris ? TrisCelebrationSeconds : CelebrationSeconds;
        celebrationLeft = celebrationLength;
        celebrationAge = 0f;
        celebration.SetActive(true);
        if (celebrationBanner != null)
        {
            celebrationBanner.Content = (tris ? "TRIS!  " : "BIG WIN!  ") + KTMoneyFormat.money((float)won);
        }

        var random = Runtime.Random;
        confettiVelocity = new Vector2[confetti.Length];
        int shown = tris ? confetti.Length : confetti.Length / 2;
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
            float pulse = 1f + (0.06f * MathF.Sin(celebrationAge * 8f));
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
