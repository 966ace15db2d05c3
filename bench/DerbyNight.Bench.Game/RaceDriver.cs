using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.table;

namespace DerbyNight.Bench.Game;

/// <summary>
/// Plays the table without end, as a player would: once the table is ready, lays a chip and starts
/// the race; when the settlement is over, presses new race. Runs from the runtime's frame-start hook.
/// </summary>
public sealed class RaceDriver
{
    private readonly Runtime runtime;
    private readonly SimulatedInput input;
    private bool queued;

    public RaceDriver(Runtime runtime)
    {
        this.runtime = runtime;
        input = runtime.InputSource switch
        {
            SimulatedInput simulated => simulated,
            OverlayInputSource overlay => overlay.Scripted,
            _ => throw new ArgumentException("the runtime's input must be scripted", nameof(runtime)),
        };
        runtime.AddFrameStartHook(step);
    }

    /// <summary>True while the runners are running (from the start to the sixth arrival).</summary>
    public bool Racing => Table is { raceStarted: true, horsesArriveCounter: < 6 };

    public int RacesStarted { get; private set; }

    /// <summary>Press "ButtonChangeCamera" once the table is ready (the race view instead of the table).</summary>
    public bool UseRaceView { get; init; }

    private KTGameControllerHorsesRace? Table => runtime.Find("GameController")?.GetComponent<KTGameControllerHorsesRace>();

    private void step()
    {
        var table = Table;
        if (table == null || !table.isReady || input.Busy)
        {
            return;
        }

        if (!table.raceStarted && !queued)
        {
            var bet = runtime.FindAllWithTag("betObject").First(b => b.Name == "3_1");
            var camera = runtime.FindIncludingInactive("CameraGame")!.GetComponent<Camera>()!;
            if (!camera.GameObject.ActiveInHierarchy)
            {
                input.TapKey(Key.C);
            }

            var p = camera.WorldToScreenPoint(bet.Position);
            input.Click(new Vector2(p.X, p.Y));
            input.TapKey(Key.Space);
            if (UseRaceView)
            {
                input.TapKey(Key.C);
            }

            queued = true;
            RacesStarted++;
            return;
        }

        if (table.raceStarted && runtime.Find("ButtonNewRace")?.GetComponent<Button>() is { Interactable: true })
        {
            input.TapKey(Key.N);
            queued = false;
        }
    }
}
