using System.Collections;
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Game.core;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// One runner: names itself after its lane, runs straight ahead along its forward axis at a speed
/// drawn between <see cref="minSpeed"/> and <see cref="maxSpeed"/> and redrawn every 2 to 3 seconds
/// (at the shared table: at the room's speed for its lane, kept for the whole race), and stands still
/// when the table tells it that it has arrived. Its steps are <see cref="KTRunnerSteps"/>.
/// </summary>
public sealed class KTHorsesController : Component, IKTRunner
{
    public const string RunClip = "Gallop";

    /// <summary>The bool parameter of a runner's state-machine animator.</summary>
    public const string RunParameter = "Run";

    /// <summary>True: animated by a state-machine animator with the bool "Run"; false: by the named clips.</summary>
    public bool useStateAnimator { get; set; }

    public bool autoSetColors { get; set; }

    public bool meshHaveSingleMaterial { get; set; } = true;

    /// <summary>The body parts whose colour follows the lane: element 0, and element 1 for a second material.</summary>
    public MeshRenderer[] bodyMesh { get; set; } = Array.Empty<MeshRenderer>();

    public Color[] playerColorList { get; set; } = Array.Empty<Color>();

    public int lineCode { get; set; } = 1;

    public float minSpeed { get; set; } = 5.0f;

    public float maxSpeed { get; set; } = 7.0f;

    public float speed { get; set; }

    /// <summary>Names of the standing clips; the last one is never drawn at random (it is the victory pose of a set).</summary>
    public string[] idleAnim { get; set; } = Array.Empty<string>();

    public AnimationPlayer? ani { get; set; }

    public Animator? stateAnimator { get; set; }

    public bool canGo { get; set; }

    public Vector3 horseStartingPos { get; set; }

    public bool isMultiplayer { get; set; }

    bool IKTRunner.drawsOwnSpeed => !isMultiplayer && course == null;

    /// <summary>The speeds of this runner's lane in the race now running, from the race's seed (single-player table).</summary>
    public KTRaceCourse.Lane? course { get; private set; }

    /// <summary>Its run-out past the finish line once its race is over.</summary>
    public KTRunOut runOut { get; } = new();

    protected override void OnCreated() => KTRunnerSteps.nameAfterLane(this, this);

    protected override void OnFirstFrame() => StartSequence(KTRunnerSteps.startRunner(this, this));

    /// <summary>The race starts: draw a speed, run, and keep redrawing the speed.</summary>
    public void realStart() => KTRunnerSteps.realStart(this, this, null);

    /// <summary>The race starts with the speeds of the room (one per lane).</summary>
    public void realStart(float[]? _speed) => KTRunnerSteps.realStart(this, this, _speed);

    /// <summary>The race starts with its lane's speeds from the race's seed; they change with the runner's own running time.</summary>
    public void realStart(KTRaceCourse.Lane lane)
    {
        CancelInvoke(nameof(changeSpeed));
        course = lane;
        speed = lane.speed;
        KTRunnerSteps.realStart(this, this, null);
    }

    public void changeSpeed() => KTRunnerSteps.changeSpeed(this, this);

    /// <summary>The runner has crossed the finish line.</summary>
    public void stopRace()
    {
        KTRunnerSteps.stopRace(this, this);
        course = null;
    }

    protected override void OnPhysicsStep()
    {
        bool running = canGo;
        KTRunnerSteps.physicsStep(this, this);
        if (running && course != null)
        {
            course.ran(Runtime.Clock.DeltaTime);
            speed = course.speed;
        }
    }

    public void setPlayerColor() => KTRunnerSteps.setPlayerColor(this);
}
