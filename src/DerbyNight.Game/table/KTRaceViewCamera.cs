using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>
/// The race view: a perspective camera beside the track that follows the leaders, the middle of the
/// first three, so a runner breaking away pulls the view along without leaving the chase behind.
/// </summary>
public sealed class KTRaceViewCamera : Component
{
    /// <summary>Offset from the followed point: behind, beside and above the field.</summary>
    public Vector3 offset = new(-14f, -30f, 11f);

    public float followSharpness = 3f;

    protected override void OnLateFrame()
    {
        var runners = Runtime.FindAllWithTag("Player");
        if (runners.Count == 0)
        {
            return;
        }

        float lead = runners.Select(r => r.Position.X).OrderByDescending(x => x).Take(3).Average();
        var target = new Vector3(lead - 3f, KTTrackLayout.trackCenterY, 0f);
        var wanted = target + offset;
        float t = MathUtil.Clamp01(followSharpness * Runtime.Clock.DeltaTime);
        GameObject.Position = Vector3.Lerp(GameObject.Position, wanted, t);
        GameObject.LookAt(target + new Vector3(4f, 0f, 1f), KTTrackLayout.Sky);
    }
}
