/*
 * Adds a small turn every frame, scaled by frame time so the speed does not depend on frame rate.
 */
using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>Spins its object about its own z axis, 30 degrees per second.</summary>
public sealed class KTRotateMultiplayer : Component
{
    public const float degreesPerSecond = 30f;

    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
        float angle = degreesPerSecond * Runtime.Clock.DeltaTime * MathF.PI / 180f;
        // Multiplying on the right keeps the turn in local space; normalising stops rounding
        // errors building up.
        GameObject.LocalRotation = Quaternion.Normalize(GameObject.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
    }
}
