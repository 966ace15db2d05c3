using System.Numerics;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>
/// A chip's flight across the table: while the chip mover carries it, its body rises and falls in an
/// arc over the straight path (the chip itself, and so its place and arrival, moves as before), and it
/// clicks when it lands. The shadow stays on the felt beneath it.
/// </summary>
public sealed class KTChipFlight : Component
{
    /// <summary>Highest lift of a long flight, in table units.</summary>
    public const float MaxLift = 5f;

    /// <summary>The part that rises (the chip's body).</summary>
    public GameObject? body;

    public AudioClip? landClip;

    private Vector3 from;
    private Vector3 to;
    private bool flying;

    /// <summary>Height of the body over the chip's place now.</summary>
    public float lift { get; private set; }

    /// <summary>Landings heard so far.</summary>
    public int landings { get; private set; }

    /// <summary>Called by the chip mover after each step towards <paramref name="target"/>.</summary>
    public static void stepped(Engine.Scenes.GameObject chip, Vector3 target) => chip.GetComponent<KTChipFlight>()?.step(target);

    private void step(Vector3 target)
    {
        var at = GameObject.Position;
        if (!flying || Vector3.DistanceSquared(target, to) > 0.01f)
        {
            if (at == target)
            {
                return;
            }

            flying = true;
            to = target;
            from = at;
        }

        float total = Vector3.Distance(from, to);
        float p = total > 0.001f ? Math.Clamp(1f - (Vector3.Distance(at, to) / total), 0f, 1f) : 1f;
        float height = MathF.Min(MaxLift, total * 0.2f);
        setLift(4f * height * p * (1f - p));
        if (at == target)
        {
            flying = false;
            setLift(0f);
            landings++;
            if (landClip != null)
            {
                GetComponent<AudioSource>()?.PlayOneShot(landClip);
            }
        }
    }

    private void setLift(float value)
    {
        lift = value;
        if (body != null)
        {
            // The chip is laid with a flat scale; its body's offset is in the chip's own units.
            float sz = GameObject.LocalScale.Z;
            body.LocalPosition = new Vector3(0, 0, sz > 0 ? value / sz : value);
        }
    }
}
