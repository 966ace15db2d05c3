using System.Collections;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>
/// The steps every runner component takes, whichever table it runs at: naming, the standing pose, the
/// start, the speed changes, the run along its forward axis, the stop at the finish and the lane colour.
/// </summary>
internal static class KTRunnerSteps
{
    public static void nameAfterLane(Component c, IKTRunner r) =>
        c.GameObject.Name = KTStaticVariable.Of(c.Runtime).getRunnerName(r.lineCode, KTStaticVariable.Of(c.Runtime).currentRunnerType);

    public static IEnumerator startRunner(Component c, IKTRunner r)
    {
        if (r.autoSetColors)
        {
            setPlayerColor(r);
        }

        r.horseStartingPos = c.GameObject.Position;
        if (r.useStateAnimator)
        {
            r.stateAnimator = c.GetComponent<Animator>();
        }
        else
        {
            r.ani = c.GetComponent<AnimationPlayer>();
        }

        if (r.drawsOwnSpeed)
        {
            yield return Wait.Seconds(c.Runtime.Random.Range(0.01f, 0.05f));
        }

        if (!r.useStateAnimator)
        {
            playIdle(c, r);
        }
    }

    /// <summary>
    /// The race starts: a runner that draws its own speed draws one and keeps redrawing it; one of the
    /// shared table takes its lane's speed from the room's list (and keeps its speed when there is none).
    /// </summary>
    public static void realStart(Component c, IKTRunner r, float[]? roomSpeeds)
    {
        r.runOut.reset();
        c.GetComponent<AudioSource>()?.Play();
        if (r.drawsOwnSpeed)
        {
            r.speed = c.Runtime.Random.Range(r.minSpeed, r.maxSpeed);
        }
        else if (roomSpeeds != null && r.lineCode >= 1 && r.lineCode <= roomSpeeds.Length)
        {
            r.speed = roomSpeeds[r.lineCode - 1];
        }

        r.canGo = true;
        if (r.useStateAnimator)
        {
            r.stateAnimator?.SetBool(KTHorsesController.RunParameter, true);
        }
        else
        {
            r.ani?.CrossFade(KTHorsesController.RunClip, 0.2f);
        }

        if (r.drawsOwnSpeed)
        {
            float d1 = c.Runtime.Random.Range(2f, 3f);
            float d2 = c.Runtime.Random.Range(2f, 3f);
            c.InvokeRepeating(nameof(KTHorsesController.changeSpeed), d1, d2);
        }
    }

    public static void changeSpeed(Component c, IKTRunner r) => r.speed = c.Runtime.Random.Range(r.minSpeed, r.maxSpeed);

    /// <summary>
    /// The runner's race is over (it crossed the line, or the race was settled): it no longer races, and
    /// a runner that was running slows down in its lane past the line and then stands (<see cref="KTRunOut"/>).
    /// </summary>
    public static void stopRace(Component c, IKTRunner r)
    {
        bool wasRunning = r.canGo;
        r.canGo = false;
        c.GetComponent<AudioSource>()?.Stop();

        // The speed timer keeps running while the runner stands; each race start adds one beside it.
        if (wasRunning && r.runOut.arrival == 0)
        {
            r.runOut.begin(arrivalOrder(c), r.speed, c.GameObject.Position.X);
            return;
        }

        stand(c, r);
    }

    public static void physicsStep(Component c, IKTRunner r)
    {
        float dt = c.Runtime.Clock.DeltaTime;
        if (r.canGo)
        {
            c.GameObject.Position += c.GameObject.Forward * (r.speed * dt);
        }
        else if (r.runOut.active)
        {
            c.GameObject.Position += c.GameObject.Forward * r.runOut.step(c.GameObject.Position.X, dt);
            if (!r.runOut.active)
            {
                stand(c, r);
            }
        }
    }

    /// <summary>The order in which this runner arrives among the runners of its set this race (1 for the first).</summary>
    private static int arrivalOrder(Component c)
    {
        var siblings = c.GameObject.Parent?.Children ?? (IEnumerable<GameObject>)Array.Empty<GameObject>();
        int before = siblings
            .Where(s => s != c.GameObject)
            .Count(s => s.GetComponents<IKTRunner>().Any(o => o.runOut.arrival > 0));
        return before + 1;
    }

    private static void stand(Component c, IKTRunner r)
    {
        if (r.useStateAnimator)
        {
            r.stateAnimator?.SetBool(KTHorsesController.RunParameter, false);
        }
        else
        {
            playIdle(c, r);
        }
    }

    public static void setPlayerColor(IKTRunner r)
    {
        if (r.lineCode is < 1 or > 6 || r.playerColorList.Length < r.lineCode)
        {
            return;
        }

        var colour = r.playerColorList[r.lineCode - 1];
        if (r.meshHaveSingleMaterial)
        {
            if (r.bodyMesh.Length > 0)
            {
                r.bodyMesh[0].Material.Color = colour;
            }
        }
        else if (r.bodyMesh.Length > 1)
        {
            r.bodyMesh[1].Material.Color = colour;
            r.bodyMesh[0].Material.Color = colour;
        }
    }

    private static void playIdle(Component c, IKTRunner r)
    {
        if (r.ani == null || r.idleAnim.Length == 0)
        {
            return;
        }

        int index = c.Runtime.Random.Range(0, Math.Max(1, r.idleAnim.Length - 1));
        r.ani.CrossFade(r.idleAnim[index], 0.25f);
    }
}
