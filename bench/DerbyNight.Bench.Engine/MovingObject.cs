using System.Collections;
using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Bench.Engine;

/// <summary>Moves its object every physics step and, in a timed sequence, draws a new speed every 0.5 to 1.5 s (as a runner does).</summary>
public sealed class MovingObject : Component
{
    private float speed = 5f;

    public long SpeedChanges { get; private set; }

    protected override void OnFirstFrame() => StartSequence(ChangeSpeed());

    protected override void OnPhysicsStep()
    {
        var p = GameObject.LocalPosition;
        p.Z += speed * Runtime.Clock.DeltaTime;
        if (p.Z > 100f)
        {
            p.Z -= 200f;
        }

        GameObject.LocalPosition = p;
    }

    private IEnumerator ChangeSpeed()
    {
        while (true)
        {
            yield return Wait.Seconds(Runtime.Random.Range(0.5f, 1.5f));
            speed = Runtime.Random.Range(5f, 7f);
            SpeedChanges++;
        }
    }
}
