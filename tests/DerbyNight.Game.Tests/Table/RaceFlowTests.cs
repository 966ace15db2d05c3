using System.Numerics;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.table;
using DerbyNight.Game.Tests.Online;

namespace DerbyNight.Game.Tests.Table;

/// <summary>Whole races on the table scene in simulated time: the settlement's timeline, the score posts, the win counters, the camera.</summary>
public sealed class RaceFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xunit awaits before each test on a new instance of the
    /// class, so no test sees the requests of another.
    /// </summary>
    private ScoreScriptServer server = null!;

    public async Task InitializeAsync()
    {
        server = await ScoreScriptServer.StartAsync();
        server.Reply(KTScoreController.BestScoreScript, "");
        server.Reply(KTScoreController.PostScoreScript, "done");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_normal_game_stores_the_bankroll_and_posts_it_then_the_race_return()
    {
        var log = new List<string>();
        // These settings must be in place before the table starts: it takes its cash from the
        // stored 5000, and its first score request already has to go to the local server. The log
        // sink is added here for the same reason.
        using var t = new TableFixture(beforeStart: rt =>
        {
            KTStaticVariable.Of(rt).globalPhpScriptsPrefixPath = server.ScriptsPrefix;
            KTStaticVariable.Of(rt).wantKTLog = true;
            rt.Log.AddSink((_, line) => log.Add(line));
            rt.Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, 5000f);
            rt.Preferences.SetString(KTPrefKeys.PlayerNickName, "Ann");
            rt.Preferences.SetString(KTPrefKeys.countryCode, "IT");
        });
        Assert.Equal(5000f, t.Table.currentCash);
        // Lane 3 wins, so 100 on 3_1 returns its stake and 500. Lane 4 comes fifth, so the 200 on
        // 4_2 is lost: 5000 - 300 + 600 = 5300.
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        t.Tap("3_1");
        // Digit keys pick the chip for the taps that follow; until one is pressed the chip is 100,
        // and 2 picks 200.
        t.Key(Key.Digit2);
        t.Tap("4_2");

        t.RaceToEnd();
        // The race can be over before both posts have reached the server, so the test waits for
        // them, up to a limit.
        t.RunUntil(() => server.Requests.Count(r => r.Script == KTScoreController.PostScoreScript) == 2, 5f);

        Assert.Equal(5300f, t.Table.currentCash);
        Assert.Equal(5300f, t.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));
        // The log shows the order in which the posts were sent, the bankroll first and then the
        // return of 600. The server's list is checked below without regard to order, as two
        // requests may arrive either way round.
        var sent = log.Where(l => l.Contains("executePostScore : ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, sent.Count);
        Assert.Contains("score=5300 country=IT mytable=[ scores_match_normal]", sent[0], StringComparison.Ordinal);
        Assert.Contains("score=600 country=IT mytable=[scores_match_maxnormalmatch]", sent[1], StringComparison.Ordinal);
        var posts = server.Requests.Where(r => r.Script == KTScoreController.PostScoreScript).Select(r => r.Fields).ToList();
        Assert.Contains([("name", "Ann"), ("score", "5300"), ("country", "IT"), ("mytable", " scores_match_normal"), ("secret", "")], posts);
        Assert.Contains([("name", "Ann"), ("score", "600"), ("country", "IT"), ("mytable", "scores_match_maxnormalmatch"), ("secret", "")], posts);
        // The first request carries only the table name: it is the leaderboard query made at
        // start-up, before there is a score to post.
        Assert.Equal([("mytable", " scores_match_normal")], server.Requests.First().Fields);
    }

    [Fact]
    public void With_a_win_payments_come_after_a_frame_are_booked_a_second_later_and_the_new_race_about_10_seconds_after_the_finish()
    {
        using var t = new TableFixture();
        // Lane 3 wins and lane 5 comes third, so 3_1 pays 500 while the 100 on 5_1 is lost, a net
        // of 400.
        t.FixSpeeds(3, 1, 5, 2, 4, 6);
        t.Tap("3_1");
        t.Tap("5_1");

        var times = Timeline(t);

        Assert.InRange(times.payChips, 0, 3 * TableFixture.Frame);
        // The gaps add up: 1 second from payment to booking, 5 until the lost chips leave and 4
        // until the new race, 10 in all. Changing one delay in the settlement moves the total as
        // well.
        Near(1.0, times.wonBooked - times.payChips);
        Near(5.0, times.lostLeave - times.wonBooked);
        Near(4.0, times.newRace - times.lostLeave);
        Near(10.0, times.newRace);
        Assert.Equal("500", t.Text("TextMoneyWon"));
        Assert.Equal("100", t.Text("TextMoneyLost"));
        Assert.Equal("400", t.Text("TextMoneyNet"));
    }

    [Fact]
    public void Without_a_win_lost_chips_leave_after_a_frame_and_the_new_race_follows_4_seconds_later()
    {
        using var t = new TableFixture();
        // Lanes 5 and 6 come in last, so the 100 on 6_1 and the 1000 on 5_2 are both lost, hence
        // the net of -1100.
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        t.Tap("6_1");
        t.Key(Key.Digit3);
        t.Tap("5_2");

        var times = Timeline(t);

        // NaN means that no payment chip was seen in any frame. Without a win the settlement skips
        // the payment and its waits, so the lost chips leave at once instead of about 6 seconds
        // later.
        Assert.True(double.IsNaN(times.payChips));
        Assert.InRange(times.lostLeave, 0, 3 * TableFixture.Frame);
        Near(4.0, times.newRace - times.lostLeave);
        Assert.Equal("0", t.Text("TextMoneyWon"));
        Assert.Equal("-1100", t.Text("TextMoneyNet"));

        // The lost chips slide into the casino's stack and wait there for the next race.
        var casino = t.Runtime.Find("CASINOPOS_CHIPS_CONTAINER")!.Position;
        Assert.All(t.Runtime.FindAllWithTag("toRemove"), c => Assert.Equal(casino, c.Position));
        Assert.False(t.Table.moveMultiChips);
    }

    [Fact]
    public void Each_win_is_counted_for_its_runner_and_shown_beside_its_name_after_the_new_race()
    {
        using var t = new TableFixture();
        string winner = KTStaticVariable.Of(t.Runtime).line_4_runnerName;
        for (int race = 0; race < 2; race++)
        {
            t.FixSpeeds(4, 1, 2, 3, 5, 6);
            t.Tap("4_1");
            t.RaceToEnd();
            t.Key(Key.N);
        }

        Assert.Equal(2, t.Runtime.Preferences.GetInt(KTPrefKeys.wonPrefix + winner));
        Assert.Equal("2", t.Text("TextWon_line_4"));
        Assert.Equal(KTRunnerDisplayName.of(winner), t.Runtime.FindIncludingInactive("TextWon_line_4")!.FindChild("TextName")!.GetComponent<Text>()!.Content);
        Assert.Equal("0", t.Text("TextWon_line_1"));
        Assert.False(t.Runtime.Preferences.HasKey(KTPrefKeys.wonPrefix + KTStaticVariable.Of(t.Runtime).line_1_runnerName));
    }

    [Fact]
    public void The_tables_controls_reach_their_handlers_through_their_routers()
    {
        using var t = new TableFixture();
        var driver = new AutomationDriver(new HeadlessHost(t.Runtime), new StringWriter());

        driver.Click("ButtonStartrace");
        driver.ExpectText("TextRouletteMessage", KTGameControllerHorsesRace.MsgBetFirst);
        Assert.Equal(Color.Red, t.Runtime.Find("TextRouletteMessage")!.GetComponent<Text>()!.Color);
        Assert.True(t.Runtime.Find("ButtonStartrace")!.GetComponent<Button>()!.Interactable);

        driver.Click("ButtonBet_1000");
        Assert.Equal(1000f, t.Table.selectedMoneyToBet);
        Assert.Equal(Color.Yellow, t.Runtime.Find("ButtonBet_1000")!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, t.Runtime.Find("ButtonBet_100")!.GetComponent<Image>()!.Color);

        driver.Tap(KTBetId.TRIS_BET);
        driver.Select("DropdownTris_1", 2);
        driver.Select("DropdownTris_3", 5);

        // A lane already taken sends the list back to no choice (the driver would call that a failed pick).
        t.Select("DropdownTris_2", 2);
        Assert.Equal(new[] { 3, 7, 6 }, t.Table.trisChoice);
        Assert.Equal(KTTrisChoiceRule.NoChoiceEntry, t.Runtime.Find("DropdownTris_2")!.GetComponent<Dropdown>()!.Value);
        Assert.Equal(Color.FromHex("#D9534F"), t.Runtime.Find("DropdownTris_1")!.GetComponent<Image>()!.Color);
        t.Run(0.05f);
        Assert.Equal(Game.scenes.KTTrisCue.Incomplete, t.Text("TextTrisCue"));
        driver.Select("DropdownTris_2", 4);
        t.Run(0.05f);
        Assert.Equal(Game.scenes.KTTrisCue.Ready, t.Text("TextTrisCue"));

        driver.Click("ButtonChangeCamera");
        Assert.True(t.Runtime.Find("Camera3DView") != null && t.Runtime.Find("CameraGame") == null);
        driver.Click("ButtonChangeCamera");
        Assert.True(t.Runtime.Find("CameraGame") != null && t.Runtime.Find("Camera3DView") == null);

        driver.Click("ButtonStartrace");
        driver.ExpectText("TextRouletteMessage", KTGameControllerHorsesRace.MsgGoodLuck);
        Assert.True(t.Table.raceStarted);
        Assert.False(t.Runtime.Find("ButtonStartrace")!.GetComponent<Button>()!.Interactable);
        Assert.Null(t.Runtime.Find("HorsesStatsRoot"));
    }

    /// <summary>
    /// One notch is (40 - 30) / 4 = 2.5. Ten notches in from 40 would reach 15 and are held at 30;
    /// three out from 35 would reach 42.5 and are held at 40.
    /// </summary>
    [Theory]
    [InlineData(40f, 1f, 37.5f)]   // one notch in: a quarter of the way to the zoomed size
    [InlineData(40f, 10f, 30f)]    // never past the zoomed size
    [InlineData(35f, -3f, 40f)]    // never past the full view
    [InlineData(40f, -1f, 40f)]
    public void The_wheel_zooms_in_steps_within_the_two_sizes(float size, float notches, float expected) =>
        Assert.Equal(expected, KTCameraFollowMouse.wheelSize(size, notches, sizeDefault: 40f, sizeZoomed: 30f), 3);

    [Fact]
    public void The_mouse_wheel_zooms_towards_the_pointer_and_back_out_to_the_full_view()
    {
        using var t = new TableFixture();
        var cameraGo = t.Runtime.Find("CameraGame")!;
        var camera = cameraGo.GetComponent<Camera>()!;
        var follow = cameraGo.GetComponent<KTCameraFollowMouse>()!;
        var start = cameraGo.Position;
        // The finish line lies to the right of the camera's start, so zooming towards this point
        // has to increase the camera's X.
        var over = camera.WorldToScreenPoint(new Vector3(KTTrackLayout.FinishX, KTTrackLayout.laneY(2), 0));

        t.Input.Scroll(new Vector2(over.X, over.Y), 2f);
        t.Settle();
        // The upper bound sits just under the full size, so the check fails if the wheel did
        // nothing.
        Assert.InRange(camera.OrthographicSize, follow.currentCameraSizeZoomed, follow.currentCameraSizeDefault - 0.01f);
        Assert.True(cameraGo.Position.X > start.X, "the view should move towards the pointer");
        Assert.True(follow.canDrag);

        // Twenty notches are far more than the whole range, so the size must land exactly on its
        // limit, not near it.
        t.Input.Scroll(new Vector2(over.X, over.Y), 20f);
        t.Settle();
        Assert.Equal(follow.currentCameraSizeZoomed, camera.OrthographicSize);
        Assert.True(Vector3.Distance(t.Runtime.Find("cameraPivotController")!.Position, cameraGo.Position) <= KTCameraFollowMouse.MaxPivotDistance);

        t.Input.Scroll(new Vector2(over.X, over.Y), -20f);
        t.Settle();
        Assert.Equal(follow.currentCameraSizeDefault, camera.OrthographicSize);
        // Zooming right out puts the camera back exactly where it began; a leftover offset would
        // shift the full view after each zoom.
        Assert.Equal(start, cameraGo.Position);
        Assert.False(follow.canDrag);
    }

    [Fact]
    public void The_zoom_button_zooms_in_and_panning_stays_within_30_units_of_the_pivot_until_zoom_out_returns_the_camera()
    {
        using var t = new TableFixture();
        var cameraGo = t.Runtime.Find("CameraGame")!;
        var camera = cameraGo.GetComponent<Camera>()!;
        var follow = cameraGo.GetComponent<KTCameraFollowMouse>()!;
        var pivot = t.Runtime.Find("cameraPivotController")!.Position;
        var start = cameraGo.Position;
        float full = camera.OrthographicSize;
        Assert.Equal(follow.currentCameraSizeDefault, full);

        t.Click("ButtonRouletteZoom");
        Assert.Equal(follow.currentCameraSizeZoomed, camera.OrthographicSize);
        Assert.True(follow.canDrag);

        // Dragging right moves the view left.
        Drag(t, camera, new Vector3(0, KTTrackLayout.laneY(1), 0), 200f);
        Assert.True(cameraGo.Position.X < start.X - 1f, "the camera should move against the drag");
        Assert.Equal(start.Y, cameraGo.Position.Y, 3);

        // A higher speed makes the twelve drags push well into the limit, so the limit is what
        // gets tested.
        follow.speed = 6f;
        float worst = 0f;
        for (int i = 0; i < 12; i++)
        {
            // Each drag starts at the camera's current X, so the pointer begins inside the view
            // however far the camera has moved.
            worst = MathF.Max(worst, Drag(t, camera, new Vector3(cameraGo.Position.X, KTTrackLayout.laneY(1), 0), 240f, pivot, cameraGo));
        }

        t.Run(0.1f);
        // The drag spreads 240 pixels over 8 steps, 30 a frame, times the speed and the frame
        // time: the most that one frame can carry the camera past the limit before it is pulled
        // back.
        float step = 240f / 8f * 6f * TableFixture.Frame;
        // The lower bound proves that the limit was reached, the upper one allows a single step
        // beyond it. After a short rest the camera must be within the limit itself.
        Assert.InRange(worst, 29f, KTCameraFollowMouse.MaxPivotDistance + step + 0.01f);
        Assert.True(Vector3.Distance(pivot, cameraGo.Position) <= KTCameraFollowMouse.MaxPivotDistance);
        // The drags began over a lane, so this shows that a drag is not taken for a tap that lays
        // a chip.
        Assert.Empty(t.Runtime.FindAllWithTag("betChip"));

        t.Click("ButtonRouletteZoom");
        Assert.Equal(full, camera.OrthographicSize);
        Assert.Equal(start, cameraGo.Position);
        Assert.False(follow.canDrag);
    }

    [Fact]
    public void Pan_takes_the_zoomed_view_round_the_table_where_zoom_only_changes_its_size()
    {
        using var t = new TableFixture();
        var cameraGo = t.Runtime.Find("CameraGame")!;
        var camera = cameraGo.GetComponent<Camera>()!;
        var follow = cameraGo.GetComponent<KTCameraFollowMouse>()!;
        var pivot = t.Runtime.Find("cameraPivotController")!.Position;
        var start = cameraGo.Position;

        t.Click("ButtonRouletteZoom");
        Assert.Equal(start, cameraGo.Position);
        t.Click("ButtonRouletteZoom");

        // From the full view PAN zooms in on the track's start, then each press moves on to another part.
        var seen = new List<Vector3>();
        for (int i = 0; i < KTCameraFollowMouse.panStops.Length + 1; i++)
        {
            t.Click("ButtonRouletteZoomMoveing");
            Assert.Equal(follow.currentCameraSizeZoomed, camera.OrthographicSize);
            Assert.True(Vector3.Distance(pivot, cameraGo.Position) <= KTCameraFollowMouse.MaxPivotDistance);
            seen.Add(cameraGo.Position);
        }

        Assert.True(seen[0].X < start.X, "the first stop is the track's start, left of the middle");
        Assert.Equal(KTCameraFollowMouse.panStops.Length, seen.Take(KTCameraFollowMouse.panStops.Length).Distinct().Count());
        Assert.Equal(seen[0], seen[^1]);

        t.Click("ButtonRouletteZoom");
        Assert.Equal(follow.currentCameraSizeDefault, camera.OrthographicSize);
        Assert.Equal(start, cameraGo.Position);
    }

    /// <summary>Timed steps are seen at frame boundaries: two frames either way.</summary>
    private static void Near(double expected, double actual) =>
        Assert.InRange(actual, expected - (2 * TableFixture.Frame), expected + (2 * TableFixture.Frame));

    /// <summary>Drags right from where a world point shows; returns the farthest the camera got from the pivot at any frame.</summary>
    private static float Drag(TableFixture t, Camera camera, Vector3 world, float pixels, Vector3 pivot = default, Engine.Scenes.GameObject? cameraGo = null)
    {
        var p = camera.WorldToScreenPoint(world);
        var from = new Vector2(p.X, p.Y);
        // This only queues the pointer's movement in 8 steps; the frames run below play it, until
        // the input is no longer busy.
        t.Input.Drag(from, from + new Vector2(pixels, 0), 8);
        float worst = 0f;
        while (t.Input.Busy)
        {
            t.Runtime.RunFrame(TableFixture.Frame);
            // Without a camera object nothing is measured and the result stays 0, which suits
            // callers that only want the drag.
            if (cameraGo != null)
            {
                worst = MathF.Max(worst, Vector3.Distance(pivot, cameraGo.Position));
            }
        }

        // One more frame lets the scene react to the end of the drag before the caller looks at
        // it.
        t.Runtime.RunFrame(TableFixture.Frame);
        return worst;
    }

    /// <summary>Starts the race and notes, in seconds after the sixth arrival, when each settlement step shows.</summary>
    private static (double payChips, double wonBooked, double lostLeave, double newRace) Timeline(TableFixture t)
    {
        var newRace = t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!;
        t.Key(Key.Space);
        // Time zero is the frame in which the settlement count is first seen at 1, so the method
        // needs a fixture that has not settled a race yet.
        t.RunUntil(() => t.Table.settlementCount == 1, 40f);
        double finish = t.Runtime.Clock.TimeAsDouble;
        // NaN stands for a step that has not been seen. Each check below runs only while its value
        // is NaN, so the first frame showing the step is the one kept.
        double pay = double.NaN, won = double.NaN, lost = double.NaN, ready = double.NaN;
        // Ends when the new-race button can be used, or after 20 seconds, so a settlement that
        // stalls gives NaN instead of an endless loop.
        while (double.IsNaN(ready) && t.Runtime.Clock.TimeAsDouble - finish < 20)
        {
            t.Runtime.RunFrame(TableFixture.Frame);
            double now = t.Runtime.Clock.TimeAsDouble - finish;
            if (double.IsNaN(pay) && t.Runtime.FindAllWithTag("payChip").Count > 0)
            {
                pay = now;
            }

            if (double.IsNaN(won) && t.Table.currentRaceWonResult > 0)
            {
                won = now;
            }

            if (double.IsNaN(lost) && t.Runtime.FindAllWithTag("toRemove").Count > 0)
            {
                lost = now;
            }

            if (newRace.Interactable)
            {
                ready = now;
            }
        }

        return (pay, won, lost, ready);
    }
}
