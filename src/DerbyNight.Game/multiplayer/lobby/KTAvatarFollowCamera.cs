using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Keeps the room camera behind and above the local player's avatar (the object tagged "PlayerMP"),
/// easing after it and looking a little above its feet.
/// </summary>
public sealed class KTAvatarFollowCamera : Component
{
    public string targetTag = "PlayerMP";
    public float distance = 6.5f;
    public float height = 3.2f;
    public float lookHeight = 1.3f;

    /// <summary>How much of the way to the wanted place the camera covers per second (capped at all of it).</summary>
    public float followRate = 4f;

    private GameObject? target;

    protected override void OnLateFrame()
    {
        if (target == null || target.IsDestroyed || target.Tag != targetTag)
        {
            target = Runtime.FindWithTag(targetTag);
            if (target == null)
            {
                return;
            }

            GameObject.Position = wanted(target);
        }

        float t = MathF.Min(1f, followRate * Runtime.Clock.DeltaTime);
        GameObject.Position = Vector3.Lerp(GameObject.Position, wanted(target), t);
        var look = target.Position + (Vector3.UnitY * lookHeight) - GameObject.Position;
        if (look.LengthSquared() > 1e-6f)
        {
            GameObject.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        }
    }

    private Vector3 wanted(GameObject avatar)
    {
        var back = avatar.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return avatar.Position - (back * distance) + (Vector3.UnitY * height);
    }
}
