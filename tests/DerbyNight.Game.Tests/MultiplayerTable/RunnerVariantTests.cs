/*
 * Runs the single-player and the multiplayer runner side by side in separate runtimes and requires
 * them to stand at the same position after every frame. Both get the same seed, lane code,
 * messages and frame steps, so any difference comes from the controllers themselves.
 */
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.MultiplayerTable;

public sealed class RunnerVariantTests
{
    private static (Runtime runtime, GameObject runner) Lane(int seed, Action<GameObject> addRunner)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = seed, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        var runner = new GameObject(runtime, "runner");
        addRunner(runner);
        return (runtime, runner);
    }

    [Fact]
    public void The_multiplayer_runner_variant_runs_as_the_single_player_runner_does()
    {
        // Random draws follow the runtime's seed, so both lanes need the same one; with different
        // seeds the positions would part even if the code were equal.
        var (single, a) = Lane(11, go => go.AddComponent<KTHorsesController>(h => h.lineCode = 4));
        var (variant, b) = Lane(11, go => go.AddComponent<KTHorsesControllerMultiplayer>(h => h.lineCode = 4));
        using (single)
        using (variant)
        {
            Assert.Equal(a.Name, b.Name);
            var speeds = new List<float>();
            for (int frame = 0; frame < 400; frame++)
            {
                if (frame == 5)
                {
                    a.SendMessage("realStart");
                    b.SendMessage("realStart");
                }

                if (frame == 300)
                {
                    a.SendMessage("stopRace");
                    b.SendMessage("stopRace");
                }

                single.RunFrame(0.02f);
                variant.RunFrame(0.02f);
                // Compared exactly and in each frame, including those before the start at frame 5
                // and after the stop at frame 300.
                Assert.Equal(a.Position, b.Position);
                speeds.Add(b.GetComponent<KTHorsesControllerMultiplayer>()!.speed);
            }

            // It drew its own speeds, between the bounds, and changed them while it ran; it stands once stopped.
            Assert.All(speeds.Skip(10), s => Assert.InRange(s, 5f, 7f));
            // Skipping 10 and taking 290 keeps frames 10 to 299, all after the start and before
            // the stop, so a change of speed here happened during the race.
            Assert.True(speeds.Skip(10).Take(290).Distinct().Count() > 1);
            Assert.False(b.GetComponent<KTHorsesControllerMultiplayer>()!.canGo);
        }
    }
}
