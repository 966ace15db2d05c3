using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Game.table;

/// <summary>The settings and state of a runner component, which <see cref="KTRunnerSteps"/> drives.</summary>
internal interface IKTRunner
{
    bool useStateAnimator { get; }

    bool autoSetColors { get; }

    bool meshHaveSingleMaterial { get; }

    MeshRenderer[] bodyMesh { get; }

    Color[] playerColorList { get; }

    int lineCode { get; }

    float minSpeed { get; }

    float maxSpeed { get; }

    float speed { get; set; }

    string[] idleAnim { get; }

    AnimationPlayer? ani { get; set; }

    Animator? stateAnimator { get; set; }

    bool canGo { get; set; }

    Vector3 horseStartingPos { get; set; }

    /// <summary>False for a runner whose speed comes from the room's race (it keeps it for the whole race).</summary>
    bool drawsOwnSpeed { get; }

    /// <summary>The run-out past the finish line, after the table has stopped the runner's race.</summary>
    KTRunOut runOut { get; }
}
