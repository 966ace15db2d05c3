using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>
/// The race view: a perspective camera above the near edge of the track that follows the leading
/// group (the middle of the first three). It stands close enough for the lanes and the runners'
/// numbers to read, a little behind the leaders and looking slightly ahead of them, and pitched so
/// that the bottom of the picture meets the track's near edge: the betting board and the chips on
/// it, whose prints face the table camera, stay out of frame.
/// </summary>
public sealed class KTRaceViewCamera : Component
{
    /// <summary>Offset of the camera from the followed point, in table units (back along the run, towards the near edge, up).</summary>
    public Vector3 offset = DefaultOffset;

    public static readonly Vector3 DefaultOffset = new(-3.5f, -9.5f, 8f);

    public static readonly Vector3 DefaultLookAhead = new(3f, 0f, 0.5f);

    /// <summary>Where the camera looks, from the followed point: a little ahead, across the field, just above the ground.</summary>
    public Vector3 lookAhead = DefaultLookAhead;

    public float followSharpness = 3f;

    private bool placed;

    /// <summary>The point the camera follows: the middle of the leading three, on the track's middle line, and where it stands for it.</summary>
    public static (Vector3 eye, Vector3 target) framing(IEnumerable<float> runnerXs, Vector3 offset, Vector3 lookAhead)
    {
        var lead = runnerXs.OrderByDescending(x => x).Take(3).DefaultIfEmpty(KTTrackLayout.StartX).Average();
        var followed = new Vector3(lead, KTTrackLayout.trackCenterY, 0f);
        var eye = new Vector3(followed.X + offset.X, KTTrackLayout.trackBottom + offset.Y, offset.Z);
        return (eye, followed + lookAhead);
    }

    protected override void OnShown() => placed = false;

    protected override void OnLateFrame()
    {
        var runners = Runtime.FindAllWithTag("Player");
        if (runners.Count == 0)
        {
            return;
        }

        var (eye, target) = framing(runners.Select(r => r.Position.X), offset, lookAhead);

        // Switched on: stand at once where the field is; then follow it smoothly.
        float t = placed ? MathUtil.Clamp01(followSharpness * Runtime.Clock.DeltaTime) : 1f;
        placed = true;
        GameObject.Position = Vector3.Lerp(GameObject.Position, eye, t);
        GameObject.LookAt(GameObject.Position + (target - eye), KTTrackLayout.Sky);
    }
}
