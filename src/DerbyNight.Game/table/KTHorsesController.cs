using System.Collections;
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>
/// One runner: names itself after its lane, runs straight ahead along its forward axis at a speed
/// drawn between <see cref="minSpeed"/> and <see cref="maxSpeed"/> and redrawn every 2 to 3 seconds,
/// and stands still when the table tells it that it has arrived.
/// </summary>
public sealed class KTHorsesController : Component
{
    public const string RunClip = "Gallop";

    /// <summary>The bool parameter of a runner's state-machine animator.</summary>
    public const string RunParameter = "Run";

    /// <summary>True: animated by a state-machine animator with the bool "Run"; false: by the named clips.</summary>
    public bool useStateAnimator;

    public bool autoSetColors;

    public bool meshHaveSingleMaterial = true;

    /// <summary>The body parts whose colour follows the lane: element 0, and element 1 for a second material.</summary>
    public MeshRenderer[] bodyMesh = Array.Empty<MeshRenderer>();

    public Color[] playerColorList = Array.Empty<Color>();

    public int lineCode = 1;

    public float minSpeed = 5.0f;

    public float maxSpeed = 7.0f;

    public float speed;

    /// <summary>Names of the standing clips; the last one is never drawn at random (it is the victory pose of a set).</summary>
    public string[] idleAnim = Array.Empty<string>();

    public AnimationPlayer? ani;

    public Animator? stateAnimator;

    public bool canGo;

    public Vector3 horseStartingPos;

    public bool isMultiplayer;

    private AudioSource? runSound;

    protected override void OnCreated()
    {
        GameObject.Name = KTStaticVariable.Of(Runtime).getRunnerName(lineCode, KTStaticVariable.Of(Runtime).currentRunnerType);
    }

    protected override void OnFirstFrame() => StartSequence(startRunner());

    private IEnumerator startRunner()
    {
        if (autoSetColors)
        {
            setPlayerColor();
        }

        horseStartingPos = GameObject.Position;
        runSound = GetComponent<AudioSource>();
        if (useStateAnimator)
        {
            stateAnimator = GetComponent<Animator>();
        }
        else
        {
            ani = GetComponent<AnimationPlayer>();
        }

        if (!isMultiplayer)
        {
            yield return Wait.Seconds(Runtime.Random.Range(0.01f, 0.05f));
        }

        if (!useStateAnimator)
        {
            playIdle();
        }
    }

    /// <summary>The race starts: draw a speed, run, and keep redrawing the speed.</summary>
    public void realStart()
    {
        runSound?.Play();
        if (!isMultiplayer)
        {
            speed = Runtime.Random.Range(minSpeed, maxSpeed);
        }

        beginRunning();
    }

    /// <summary>The race starts with the speeds of the room (one per lane).</summary>
    public void realStart(float[]? _speed)
    {
        runSound?.Play();
        if (isMultiplayer && _speed != null)
        {
            if (lineCode is >= 1 and <= 6)
            {
                speed = _speed[lineCode - 1];
            }
        }
        else if (!isMultiplayer)
        {
            speed = Runtime.Random.Range(minSpeed, maxSpeed);
        }

        beginRunning();
    }

    public void changeSpeed() => speed = Runtime.Random.Range(minSpeed, maxSpeed);

    /// <summary>The runner has crossed the finish line.</summary>
    public void stopRace()
    {
        canGo = false;
        runSound?.Stop();

        // The speed timer keeps running while the runner stands; each race start adds one beside it.
        stopAnimation();
    }

    protected override void OnPhysicsStep()
    {
        if (canGo)
        {
            GameObject.Position += GameObject.Forward * (speed * Runtime.Clock.DeltaTime);
        }
    }

    public void setPlayerColor()
    {
        if (lineCode is < 1 or > 6 || playerColorList.Length < lineCode)
        {
            return;
        }

        var c = playerColorList[lineCode - 1];
        if (meshHaveSingleMaterial)
        {
            if (bodyMesh.Length > 0)
            {
                bodyMesh[0].Material.Color = c;
            }
        }
        else if (bodyMesh.Length > 1)
        {
            bodyMesh[1].Material.Color = c;
            bodyMesh[0].Material.Color = c;
        }
    }

    private void beginRunning()
    {
        canGo = true;
        if (useStateAnimator)
        {
            stateAnimator?.SetBool(RunParameter, true);
        }
        else
        {
            ani?.CrossFade(RunClip, 0.2f);
        }

        if (!isMultiplayer)
        {
            float d1 = Runtime.Random.Range(2f, 3f);
            float d2 = Runtime.Random.Range(2f, 3f);
            InvokeRepeating(nameof(changeSpeed), d1, d2);
        }
    }

    private void stopAnimation()
    {
        if (useStateAnimator)
        {
            stateAnimator?.SetBool(RunParameter, false);
        }
        else
        {
            playIdle();
        }
    }

    private void playIdle()
    {
        if (ani == null || idleAnim.Length == 0)
        {
            return;
        }

        int index = Runtime.Random.Range(0, Math.Max(1, idleAnim.Length - 1));
        ani.CrossFade(idleAnim[index], 0.25f);
    }
}
