using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.Tests.Table;

/// <summary>A night at the single-player table: fast-forward, photo finishes, the results strip, stacks, lights and celebrations.</summary>
public sealed class RaceNightTests
{
    private static KTRaceNight Night(TableFixture t) => t.Runtime.Find("RaceNight")!.GetComponent<KTRaceNight>()!;

    private static KTPhotoFinish Photo(TableFixture t) => t.Runtime.Find("GameController")!.GetComponent<KTPhotoFinish>()!;

    /// <summary>Lays a chip and runs a race to its end, counting the frames drawn; returns the finishing order.</summary>
    private static (int[] order, int frames) RaceCounted(TableFixture t, bool fast)
    {
        // The start-up waits on a leaderboard request, which takes its own time: both runs begin on
        // the same frame, so their physics steps fall alike.
        while (t.Runtime.Clock.FrameCount < 400)
        {
            t.Runtime.RunFrame(TableFixture.Frame);
        }

        // A race does not start without a bet, so a chip is laid even though only the finishing
        // order matters here.
        t.Tap("3_1");

        // Both runs take the same steps up to the start; only the fast one has the key do something.
        t.Key(fast ? Key.X : Key.Z);

        t.Key(Key.Space);
        int frames = 0;
        // Counts drawn frames, not simulated time: under fast-forward one frame carries more of
        // the race. The cap keeps a race that never ends from hanging the test.
        while (t.Table.raceTable.phase == KTRacePhase.racing && frames < 10000)
        {
            t.Runtime.RunFrame(TableFixture.Frame);
            frames++;
        }

        return (t.Table.raceTable.finishingOrder.ToArray(), frames);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    public void A_fast_forwarded_race_ends_in_the_same_order_as_at_normal_speed_in_a_third_of_the_frames(int seed)
    {
        int[] normalOrder, fastOrder;
        int normalFrames, fastFrames;
        using (var t = new TableFixture(seed: seed))
        {
            (normalOrder, normalFrames) = RaceCounted(t, fast: false);
        }

        using (var t = new TableFixture(seed: seed))
        {
            (fastOrder, fastFrames) = RaceCounted(t, fast: true);
            // Once the race is over the rate must be back at 1, though the key was pressed only
            // once.
            Assert.Equal(1, t.Runtime.SimulationRate);
        }

        Assert.Equal(6, normalOrder.Length);
        Assert.Equal(normalOrder, fastOrder);
        // A photo finish is watched at normal speed.
        int photoFrames = (int)(KTPhotoFinish.HoldSeconds / TableFixture.Frame);
        // With 1500 normal frames the range is 470 to 530 plus the photo's hold. The hold is added
        // only at the top, since a photo is not sped up and a race may end without one.
        Assert.InRange(fastFrames, (normalFrames / 3) - 30, (normalFrames / 3) + photoFrames + 30);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void After_the_line_the_runners_slow_down_in_their_lanes_and_stand_side_by_side_in_finishing_order(int seed)
    {
        using var t = new TableFixture(seed: seed);
        t.Tap("3_1");
        t.Key(Key.Space);
        int frames = 0;
        while (t.Table.raceTable.phase == KTRacePhase.racing && frames++ < 10000)
        {
            t.Runtime.RunFrame(TableFixture.Frame);
        }

        t.Run(4f);
        var order = t.Table.raceTable.finishingOrder.ToArray();
        Assert.Equal(6, order.Length);
        var runners = t.Runtime.FindAllWithTag("Player").ToDictionary(r => r.GetComponent<KTHorsesController>()!.lineCode);
        float line = t.Runtime.FindComponents<KTFinalTriggerHorsesRace>().Single().GameObject.Position.X;
        var xs = order.Select(lane => runners[lane].Position.X).ToArray();
        for (int i = 0; i < xs.Length; i++)
        {
            var runner = runners[order[i]];
            Assert.False(runner.GetComponent<KTHorsesController>()!.canGo);
            float nose = xs[i] + (runner.GetComponent<BoxCollider>()!.Size.Z / 2f);
            Assert.True(nose > line, $"lane {order[i]} stands with its nose at {nose:0.0}, before the line at {line:0.0}");
            Assert.True(xs[i] < KTTrackLayout.TrackRight - 2f, $"lane {order[i]} ran off the track's end ({xs[i]:0.0})");
            Assert.InRange(runner.Position.Y, KTTrackLayout.laneY(order[i]) - (KTTrackLayout.LaneWidth / 2f), KTTrackLayout.laneY(order[i]) + (KTTrackLayout.LaneWidth / 2f));
            if (i > 0)
            {
                Assert.True(xs[i] < xs[i - 1] - 0.3f, $"place {i + 1} (lane {order[i]}) at {xs[i]:0.00} is not behind place {i} at {xs[i - 1]:0.00}");
            }
        }

        // Standing: nothing moves any more.
        t.Run(1f);
        Assert.Equal(xs, order.Select(lane => runners[lane].Position.X).ToArray());
    }

    [Theory]
    [InlineData("3_1", 1)]
    [InlineData("4_1", 0)]
    public void The_crowd_cheers_the_winner_home_and_coins_pour_only_for_a_paid_bet(string bet, int payouts)
    {
        using var t = new TableFixture();
        Speeds(t, 7.0f, 6.0f);
        t.Tap(bet);
        t.Key(Key.Space);
        t.RunUntil(() => t.Table.raceTable.finishingOrder.Count >= 1, 30f);
        t.Run(0.1f);
        Assert.Equal(1, Night(t).soundsPlayed.GetValueOrDefault(SoundBank.crowdCheer));
        t.RunUntil(() => t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!.Interactable, 40f);
        t.Run(2f);
        Assert.Equal(payouts, Night(t).soundsPlayed.GetValueOrDefault(SoundBank.coinPayout));
    }

    [Fact]
    public void Fast_forward_runs_only_while_the_runners_run_and_the_button_switches_it_too()
    {
        using var t = new TableFixture();
        // The switch and the rate are separate states: before the start the click changes only the
        // label, the rate rises while the runners run, and it falls back to 1 after the race with
        // the switch still on.
        t.Click("ButtonFastForward");
        Assert.Contains("ON", FastLabel(t));
        Assert.Equal(1, t.Runtime.SimulationRate);
        t.Tap("3_1");
        t.Key(Key.Space);
        t.Run(0.5f);
        Assert.Equal(KTFastForward.Rate, t.Runtime.SimulationRate);
        t.RunUntil(() => t.Table.raceTable.phase != KTRacePhase.racing, 30f);
        t.Run(0.1f);
        Assert.Equal(1, t.Runtime.SimulationRate);
        t.Click("ButtonFastForward");
        Assert.DoesNotContain("ON", FastLabel(t));
    }

    private static string FastLabel(TableFixture t) => t.Runtime.Find("ButtonFastForward")!.GetComponentInChildren<Text>()!.Content;

    /// <summary>Speeds of lanes 1 … 6 for the whole race: first and second apart by the given gap at the line.</summary>
    private static void Speeds(TableFixture t, float first, float second)
    {
        foreach (var runner in t.Runtime.FindAllWithTag("Player"))
        {
            var h = runner.GetComponent<KTHorsesController>()!;
            float speed = h.lineCode switch { 3 => first, 5 => second, 2 => 5.6f, _ => 5f };
            // With the lowest and highest speed equal nothing is left to chance, so the gap at the
            // line follows from the two given speeds. Lane 2 at 5.6 stays behind both and ahead of
            // the rest at 5, which makes it third in each case.
            h.minSpeed = h.maxSpeed = speed;
        }
    }

    [Theory]
    [InlineData(7.0f, 6.99f, true)]
    [InlineData(7.0f, 7.0f, true)]
    [InlineData(7.0f, 6.4f, false)]
    public void A_close_finish_stops_on_the_photo_with_the_places_marked_and_a_clear_one_does_not(float first, float second, bool photo)
    {
        using var t = new TableFixture();
        Speeds(t, first, second);
        t.Tap("3_1");
        t.Key(Key.Space);
        t.RunUntil(() => t.Table.raceTable.finishingOrder.Count >= 3, 30f);
        var photoCamera = t.Runtime.FindIncludingInactive("CameraPhotoFinish")!;
        Assert.Equal(photo, photoCamera.ActiveSelf);
        Assert.Equal(photo ? 1 : 0, Photo(t).photosShown);
        if (photo)
        {
            Assert.True(t.Runtime.Find("PanelPhotoFinish")!.ActiveInHierarchy);
            Assert.StartsWith("1st Lane 3   2nd Lane 5   3rd Lane 2", t.Text("TextPhotoCaption"));
            Assert.Null(t.Runtime.Find("BoardPrint"));

            // One strip for each of the first three, in the order of their lanes; in each, its runner's place
            // and margin on the runner placed before it; the lane tags drawn for the table's camera leave the picture.
            string margin(int place) => t.Runtime.Find("PanelPhotoPlace_" + place)!.FindChild("TextPhotoMargin")!.GetComponent<Text>()!.Content;
            Assert.Equal("Lane 3  winner", margin(1));
            Assert.Matches(@"^Lane 5  by 0\.0\d s$", margin(2));
            Assert.Matches(@"^Lane 2  by \d+\.\d\d s$", margin(3));
            Assert.Equal(new[] { 2, 3, 5 }, Photo(t).stripLanes);
            t.Run(0.1f);
            var ui = t.Runtime.Ui;
            RectF strip(int s) => ui.ScreenRectOf(t.Runtime.Find("PanelPhotoStrip_" + s)!);
            RectF row(int place) => ui.ScreenRectOf(t.Runtime.Find("PanelPhotoPlace_" + place)!);
            foreach (var (place, s) in new[] { (3, 1), (1, 2), (2, 3) })
            {
                var pixels = t.Runtime.Find("CameraPhotoStrip_" + s)!.GetComponent<Engine.Rendering.Camera>()!.PixelRect;
                Assert.Equal(strip(s).Y, pixels.Y, 1f);
                Assert.Equal(strip(s).Height, pixels.Height, 1f);
                Assert.InRange(row(place).Center.Y, strip(s).Y, strip(s).Bottom);

                // Its runner whole in its strip, behind its row; the line down the strip where the camera sees it.
                var camera = t.Runtime.Find("CameraPhotoStrip_" + s)!.GetComponent<Engine.Rendering.Camera>()!;
                var runner = t.Runtime.FindAllWithTag("Player").Single(r => r.GetComponent<KTHorsesController>()!.lineCode == Photo(t).stripLanes[s - 1]);
                var drawn = ScreenBounds(camera, runner.FindChild("model")!);
                Assert.True(drawn.X >= pixels.X && drawn.Right <= pixels.Right && drawn.Y >= pixels.Y && drawn.Bottom <= pixels.Bottom, $"strip {s}: runner at {drawn} in {pixels}");
                Assert.True(drawn.X >= row(place).Right, $"strip {s}: runner at {drawn} clear of its row {row(place)}");
                Assert.Equal(camera.WorldToScreenPoint(new Vector3(Photo(t).finishX, 0, 0)).X, ui.ScreenRectOf(t.Runtime.Find("ImagePhotoLine")!).Center.X, 2f);
            }

            Assert.Null(t.Runtime.Find("numberTags_1"));

            // The race stands still while the photo shows, then goes on to its end.
            var runners = t.Runtime.FindAllWithTag("Player");
            var before = runners.Select(r => r.Position.X).ToArray();
            t.Run(1f);
            Assert.Equal(before, runners.Select(r => r.Position.X).ToArray());
            t.RunUntil(() => !photoCamera.ActiveSelf, KTPhotoFinish.HoldSeconds + 1f);
            Assert.NotNull(t.Runtime.Find("BoardPrint"));
            Assert.NotNull(t.Runtime.Find("numberTags_1"));
            Assert.All(runners, r => Assert.Equal(Vector3.Zero, r.FindChild("model")!.LocalPosition));
            Assert.All(t.Runtime.FindComponents<MeshRenderer>().Where(r => r.GameObject.Name != "finishPostBottom"), r => Assert.Equal(0, r.GameObject.Layer));
        }

        t.RunUntil(() => t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!.Interactable, 40f);
        Assert.Equal(new[] { 3, 5, 2 }, t.Table.raceTable.finishingOrder.Take(3).ToArray());
        Assert.Equal(6, t.Table.raceTable.finishingOrder.Count);
    }

    [Fact]
    public void The_strip_shows_the_last_results_newest_first_with_each_lanes_wins()
    {
        using var t = new TableFixture();
        // The winners are 3, 6 and 3, which gives the win counts 0, 0, 2, 0, 0, 1 checked at the
        // end.
        int[][] orders = { new[] { 3, 1, 5, 2, 4, 6 }, new[] { 6, 2, 4, 1, 3, 5 }, new[] { 3, 4, 2, 1, 5, 6 } };
        foreach (var order in orders)
        {
            t.FixSpeeds(order);
            // Lane 1 wins none of the three races, so this chip always loses; it is there because
            // a race needs a bet.
            t.Tap("1_1");
            t.RaceToEnd();
            t.Key(Key.N);
        }

        var night = Night(t);
        Assert.Equal(3, night.history.Results.Count);
        // The first index counts back from the newest race and the second is the place, both from
        // 0, so row 0 holds the third race and row 2 the first.
        string Cell(int k, int p) => night.historyNumbers[k, p]!.Content;
        Assert.Equal(("3", "4", "2"), (Cell(0, 0), Cell(0, 1), Cell(0, 2)));
        Assert.Equal(("6", "2", "4"), (Cell(1, 0), Cell(1, 1), Cell(1, 2)));
        Assert.Equal(("3", "1", "5"), (Cell(2, 0), Cell(2, 1), Cell(2, 2)));
        Assert.Equal("", Cell(3, 0));
        Assert.Equal(Engine.Rendering.Color.FromHex("#009E73"), night.historyCells[0, 0]!.Color);
        Assert.Equal(new[] { "0", "0", "2", "0", "0", "1" }, Enumerable.Range(1, 6).Select(l => t.Text("TextLaneWins_" + l)).ToArray());
    }

    [Fact]
    public void The_history_keeps_the_last_ten_and_leaves_out_a_podium_that_is_not_three_lanes()
    {
        var log = new KTRaceHistoryLog();
        // The podiums start with lanes 1 to 6, twice over. After twelve only the last ten remain,
        // from i = 2 on.
        for (int i = 0; i < 12; i++)
        {
            Assert.True(log.add(new[] { (i % 6) + 1, ((i + 1) % 6) + 1, ((i + 2) % 6) + 1 }));
        }

        Assert.Equal(KTRaceHistoryLog.Capacity, log.Results.Count);
        // Index 0 is the oldest podium kept, i = 2 with lanes 3, 4, 5. The log runs from old to
        // new, the opposite way to the strip on screen.
        Assert.Equal(new[] { 3, 4, 5 }, log.Results[0]);
        Assert.False(log.add(new[] { 1, 1, 2 }));
        Assert.False(log.add(new[] { 0, 1, 2 }));
        Assert.False(log.add(new[] { 7, 1, 2 }));
        // The kept winners are 3, 4, 5, 6, 1, 2, 3, 4, 5, 6, so lane 1 has one win and lane 3 two.
        // Had the refused 1, 1, 2 been stored, lane 1 would have more.
        Assert.Equal(1, log.winsOf(1));
        Assert.Equal(2, log.winsOf(3));
    }

    [Fact]
    public void Three_chips_on_one_position_stand_as_a_stack_showing_their_total_and_a_tap_on_the_top_one_takes_it_back()
    {
        using var t = new TableFixture();
        // The three taps hit different spots of the same position, yet the chips must line up on
        // one foot, not lie where they were tapped.
        t.Tap("3_1", new Vector3(-3f, 1.5f, 0));
        t.Key(Key.Digit2);
        t.Tap("3_1", new Vector3(3f, -1.5f, 0));
        t.Key(Key.Digit3);
        t.Tap("3_1", new Vector3(-3f, -1.5f, 0));
        t.Settle();

        var chips = t.Runtime.FindAllWithTag("betChip").Where(c => c.Name == "3_1").ToList();
        Assert.Equal(3, chips.Count);
        var foot = chips[0].Position;
        Assert.Equal(new[] { foot, foot + KTChipStacks.Askew, foot + (2 * KTChipStacks.Askew) }, chips.Select(c => c.Position).ToArray());
        Assert.True(KTChipStacks.Askew.Z >= 0.3f, "each chip stands on the one below");
        Assert.True(chips[2].FindChild("valueCanvas")!.ActiveSelf);
        // 100 + 200 + 1000 = 1300. Only the top chip shows the total; the label of the bottom one
        // is off.
        Assert.Equal("1300", chips[2].FindChild("valueCanvas/Canvas/ResultValue")!.GetComponent<Text>()!.Content);
        Assert.False(chips[0].FindChild("valueCanvas")!.ActiveSelf);

        // A tap on the top chip takes that chip back, the 1,000.
        double cash = t.Table.currentCash;
        var position = t.Runtime.FindAllWithTag("betObject").First(b => b.Name == "3_1").Position;
        // Tap takes an offset from the bet position, so the chip's place in the world is turned
        // into one first. Hitting the top chip takes it back instead of laying a fourth.
        t.Tap("3_1", chips[2].Position - position);
        Assert.Equal(cash + 1000, t.Table.currentCash);
        Assert.Equal(2, t.Runtime.FindAllWithTag("betChip").Count(c => c.Name == "3_1"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-25f)]
    [InlineData(30f)]
    public void Taps_land_on_the_position_under_the_pointer_in_the_full_view_zoomed_and_panned(float panPixels)
    {
        using var t = new TableFixture();
        var cameraGo = t.Runtime.Find("CameraGame")!;
        var camera = cameraGo.GetComponent<Camera>()!;
        string[] targets = { "1_1", "6_3", "4_2", "TRIS_BET" };
        foreach (var id in targets)
        {
            // These four chips are laid in the full view, before the zoom, so the final comparison
            // covers both views.
            t.Tap(id);
        }

        t.Click("ButtonRouletteZoom");
        Assert.True(camera.FieldOfView < 30f, "zoomed in");
        if (panPixels != 0f)
        {
            var from = camera.WorldToScreenPoint(new Vector3(0, KTTrackLayout.laneY(1), 0));
            // The given pan is multiplied by 10, so -25 drags 250 pixels to the left and 30 drags
            // 300 to the right.
            t.Input.Drag(new Vector2(from.X, from.Y), new Vector2(from.X + panPixels * 10f, from.Y), 8);
            t.Settle();
            Assert.NotEqual(t.Runtime.Find("cameraPivotController")!.Position, cameraGo.Position);
        }

        // Positions that are in view now get a second chip; the ray through the leaning camera finds them.
        var visible = new List<string>();
        foreach (var id in new[] { "2_1", "3_2", "5_3", "1_3" })
        {
            var bet = t.Runtime.FindAllWithTag("betObject").First(b => b.Name == id);
            var p = camera.WorldToScreenPoint(bet.Position + new Vector3(3f, 1.5f, 0));
            // After zoom and pan a position may lie outside the window or under a control, where a
            // tap would not reach the table. Only points at least 10 pixels inside and clear of
            // the interface are tapped.
            if (p.X is > 10 and < 1270 && p.Y is > 10 and < 710 && t.Runtime.Ui.ObjectAt(new Vector2(p.X, p.Y)) == null)
            {
                visible.Add(id);
                t.Tap(id, new Vector3(3f, 1.5f, 0));
            }
        }

        // Without this the test could pass with no tap made in the zoomed view.
        Assert.NotEmpty(visible);
        var laid = t.Runtime.FindAllWithTag("betChip").Select(c => c.Name).ToList();
        // Comparing whole sorted lists also catches a chip too many, such as one laid by the drag
        // or on a neighbouring position.
        Assert.Equal(targets.Concat(visible).OrderBy(n => n), laid.OrderBy(n => n));
    }

    [Theory]
    [InlineData("tris", KTCelebration.tris, "TRIS!", KTRaceNight.TrisCelebrationSeconds)]
    [InlineData("sweep", KTCelebration.several, "BIG WIN!", KTRaceNight.CelebrationSeconds)]
    [InlineData("single", KTCelebration.place, "WIN  +500 $", KTRaceNight.PlaceCelebrationSeconds)]
    [InlineData("winning place, net below zero", KTCelebration.place, "WIN  +500 $  (net -", KTRaceNight.PlaceCelebrationSeconds)]
    [InlineData("lost", KTCelebration.loss, "Better luck next race", KTRaceNight.LossNoteSeconds)]
    public void Every_result_is_marked_from_better_luck_to_the_big_party_for_tris(string bets, KTCelebration tier, string banner, float seconds)
    {
        using var t = new TableFixture();
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        switch (bets)
        {
            case "tris":
                t.Tap("TRIS_BET");
                t.Select("DropdownTris_1", 2);
                t.Select("DropdownTris_2", 0);
                t.Select("DropdownTris_3", 4);
                break;
            case "sweep":
                // 100 on each of the first three: 500 + 400 + 300 pays 12 times the biggest stake.
                t.Tap("3_1");
                t.Tap("1_2");
                t.Tap("5_3");
                break;
            case "single":
                t.Tap("3_1");
                break;
            case "winning place, net below zero":
                t.Tap("3_1");
                t.Key(Key.Digit3);
                t.Tap("6_1");
                break;
            case "lost":
                t.Tap("6_1");
                break;
        }

        t.Key(Key.Space);
        t.RunUntil(() => t.Table.raceTable.phase != KTRacePhase.racing, 30f);

        t.Run(2f);
        var night = Night(t);
        Assert.Equal(tier, night.lastCelebration);
        Assert.True(night.celebrating);
        Assert.Equal(1, night.soundsPlayed.GetValueOrDefault(tier == KTCelebration.loss ? SoundBank.betterLuck : SoundBank.winChime));
        Assert.StartsWith(banner, t.Text("TextCelebration"));

        // Celebration gold only when the race left the player ahead.
        var colour = t.Runtime.Find("TextCelebration")!.GetComponent<Text>()!.Color;
        bool ahead = tier != KTCelebration.loss && !bets.Contains("net below zero");
        Assert.Equal(ahead, colour.B < 0.5f);
        Assert.Equal(tier is KTCelebration.several or KTCelebration.tris, t.Runtime.Find("LightTop") != null);
        t.Run(seconds);
        Assert.False(night.celebrating);
        Assert.Null(t.Runtime.Find("PanelCelebration"));
    }

    [Fact]
    public void A_result_is_marked_by_its_winning_places_not_by_its_chips()
    {
        KTSeatResult result(double staked, double won, params (string betId, int slot)[] wins) =>
            new(0, staked, won, staked - 100, 100, wins.Select(w => new KTWinningBet(0, w.betId, w.slot, 100, won / wins.Length)).ToList());
        Assert.Equal(KTCelebration.none, KTRaceNight.tierOf(result(0, 0), 0));
        Assert.Equal(KTCelebration.loss, KTRaceNight.tierOf(result(300, 0), 100));
        Assert.Equal(KTCelebration.place, KTRaceNight.tierOf(result(200, 1000, ("3_1", 1), ("3_1", 1)), 200));
        Assert.Equal(KTCelebration.several, KTRaceNight.tierOf(result(200, 900, ("3_1", 1), ("1_2", 2)), 100));
        Assert.Equal(KTCelebration.several, KTRaceNight.tierOf(result(100, 1100, ("3_1", 1)), 100));
        Assert.Equal(KTCelebration.tris, KTRaceNight.tierOf(result(100, 5000, ("TRIS_BET", KTPayoutTable.TrisSlot)), 100));
    }

    [Fact]
    public void The_first_three_lanes_light_up_as_they_arrive_and_go_out_for_the_next_race()
    {
        using var t = new TableFixture();
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        t.Tap("3_1");
        t.RaceToEnd();
        var night = Night(t);
        // The lights are indexed by lane number, so entry 0 belongs to no lane and is skipped
        // below. The result comes in lane order, not in order of arrival.
        Assert.Equal(new[] { 1, 3, 5 }, Enumerable.Range(1, 6).Where(l => night.laneGlows[l]!.Enabled).ToArray());
        t.Key(Key.N);
        t.Run(0.1f);
        Assert.DoesNotContain(night.laneGlows.Skip(1), g => g!.Enabled);
    }

    [Fact]
    public void A_chip_flies_in_an_arc_over_its_straight_way_and_lands_with_a_click()
    {
        using var t = new TableFixture();
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        t.Tap("6_3");
        t.Key(Key.Space);
        t.RunUntil(() => t.Table.raceTable.phase != KTRacePhase.racing, 30f);
        // Lane 6 comes last, so this chip is lost. Its tag may or may not have changed by now, so
        // both tags are searched.
        var chip = t.Runtime.FindAllWithTag("toRemove").Concat(t.Runtime.FindAllWithTag("betChip")).First(c => c.Name == "6_3");
        var flight = chip.GetComponent<KTChipFlight>()!;
        float highest = 0f;
        t.RunUntil(() =>
        {
            // The condition also records the peak: it reads the lift each time it is checked,
            // because the lift is back at 0 by the landing.
            highest = MathF.Max(highest, flight.lift);
            return flight.landings > 0;
        }, 10f);
        // The lower bound shows that the chip really rises in flight, not just slides; the upper
        // one holds the arc to its limit.
        Assert.InRange(highest, 2f, KTChipFlight.MaxLift + 0.01f);
        Assert.Equal(0f, flight.lift);
        Assert.Equal(t.Table.CASINOPOS_CHIPS_CONTAINER!.Position, chip.Position);
    }

    /// <summary>
    /// A winning chip gets its stake back as well: 5 + 1 over six lanes is 100 %, 4 + 1 gives 83.3
    /// % and 3 + 1 gives 66.7 %. For tris, six lanes have 6 × 5 × 4 = 120 ordered podiums, and 42.5
    /// % is 51 in 120.
    /// </summary>
    [Theory]
    [InlineData(0, "100.0 %")]
    [InlineData(1, "83.3 %")]
    [InlineData(2, "66.7 %")]
    [InlineData(3, "42.5 %")]
    public void The_average_return_of_each_bet_comes_from_the_payout_table(int slot, string expected) =>
        Assert.Equal(expected, KTOddsText.expectedReturn(slot));

    [Fact]
    public void The_hover_hint_tells_the_payout_and_the_average_return()
    {
        using var t = new TableFixture();
        var camera = t.Runtime.Find("CameraGame")!.GetComponent<Camera>()!;
        var bet = t.Runtime.FindAllWithTag("betObject").First(b => b.Name == "2_2");
        var p = camera.WorldToScreenPoint(bet.Position);
        // The pointer only moves and nothing is pressed, so the hint has to come from hovering
        // alone.
        t.Input.MovePointer(new Vector2(p.X, p.Y));
        t.Settle();
        Assert.EndsWith("100 $ pays 400 $  ·  returns 83.3 % on average", t.Text("TextHoverInfo"));
    }

    /// <summary>Where a model's meshes land on the screen as <paramref name="camera"/> draws them.</summary>
    private static RectF ScreenBounds(Engine.Rendering.Camera camera, Engine.Scenes.GameObject model)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            var half = renderer.Mesh.HalfExtents;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var p = camera.WorldToScreenPoint(Vector3.Transform(local, renderer.GameObject.WorldMatrix));
                (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
            }
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
