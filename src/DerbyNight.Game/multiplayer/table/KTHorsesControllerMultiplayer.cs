using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// A runner that draws its own speeds, for runner sets shown outside the room's race: it behaves as a
/// single-player <see cref="KTHorsesController"/> (the same fields and steps, <see cref="KTRunnerSteps"/>),
/// and answers only the messages "realStart" and "stopRace" sent by name. The shared table's races never
/// use it: they reach runners through <see cref="KTHorsesController"/> and the room's speeds.
/// </summary>
public sealed class KTHorsesControllerMultiplayer : Component, IKTRunner
{
    public bool useStateAnimator { get; set; }

    public bool autoSetColors { get; set; }

    public bool meshHaveSingleMaterial { get; set; } = true;

    public MeshRenderer[] bodyMesh { get; set; } = Array.Empty<MeshRenderer>();

    public Color[] playerColorList { get; set; } = Array.Empty<Color>();

    public int lineCode { get; set; } = 1;

    public float minSpeed { get; set; } = 5.0f;

    public float maxSpeed { get; set; } = 7.0f;

    public float speed { get; set; }

    public string[] idleAnim { get; set; } = Array.Empty<string>();

    public AnimationPlayer? ani { get; set; }

    public Animator? stateAnimator { get; set; }

    public bool canGo { get; set; }

    public Vector3 horseStartingPos { get; set; }

    bool IKTRunner.drawsOwnSpeed => true;

    KTRunOut IKTRunner.runOut { get; } = new();

    protected override void OnCreated() => KTRunnerSteps.nameAfterLane(this, this);

    protected override void OnFirstFrame() => StartSequence(KTRunnerSteps.startRunner(this, this));

    /// <summary>The race starts: draw a speed between the bounds, run, and redraw it every 2 to 3 seconds.</summary>
    public void realStart() => KTRunnerSteps.realStart(this, this, null);

    public void changeSpeed() => KTRunnerSteps.changeSpeed(this, this);

    public void stopRace() => KTRunnerSteps.stopRace(this, this);

    protected override void OnPhysicsStep() => KTRunnerSteps.physicsStep(this, this);

    public void setPlayerColor() => KTRunnerSteps.setPlayerColor(this);
}
