using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer;

namespace DerbyNight.Game.platform;

/// <summary>
/// Sends the owned copy's position, rotation, velocity and turn rate; remote copies move on with the last
/// velocity and turn rate between updates and ease towards where the owner is.
/// </summary>
public sealed class NetworkedTransformSync : Component, INetworkedStateObserver
{
    private Vector3 velocity;
    private float turnRate;
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private bool received;

    /// <summary>How fast a remote copy closes the distance to the owner's position, per second.</summary>
    public float Smoothing { get; set; } = 10f;

    /// <summary>On the owned copy: its current velocity and turn rate (degrees per second about the vertical axis).</summary>
    public void SetSynchronizedValues(Vector3 currentVelocity, float currentTurnRate)
    {
        velocity = currentVelocity;
        turnRate = currentTurnRate;
    }

    public void OnSerializeView(NetStateStream stream, bool isWriting)
    {
        if (isWriting)
        {
            stream.SendNext(GameObject.Position);
            stream.SendNext(GameObject.Rotation);
            stream.SendNext(velocity);
            stream.SendNext(turnRate);
            return;
        }
        if (!stream.NextAre(typeof(Vector3), typeof(Quaternion), typeof(Vector3), typeof(float)))
        {
            KTPeerValues.reject(Runtime, "transform state stream (position, rotation, velocity, turn rate)", stream.Values.ToArray());
            stream.SkipRest();
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        var rotation = stream.ReceiveNext<Quaternion>();
        var speed = stream.ReceiveNext<Vector3>();
        var turn = stream.ReceiveNext<float>();
        if (!KTPeerValues.isFinite(position) || !KTPeerValues.isFinite(rotation, 2f) || rotation.LengthSquared() < 1e-6f
            || !KTPeerValues.isFinite(speed, 1e3f) || !float.IsFinite(turn) || Math.Abs(turn) > 1e4f)
        {
            KTPeerValues.reject(Runtime, "transform state value", position);
            return;
        }
        targetPosition = position;
        targetRotation = Quaternion.Normalize(rotation);
        velocity = speed;
        turnRate = turn;
        if (!received)
        {
            GameObject.Position = targetPosition;
            GameObject.Rotation = targetRotation;
            received = true;
        }
    }

    protected override void OnFrame()
    {
        if (!received || GetComponent<NetworkedView>() is not { IsMine: false })
        {
            return;
        }
        var dt = Runtime.Clock.DeltaTime;
        targetPosition += velocity * dt;
        targetRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnRate * MathF.PI / 180f * dt) * targetRotation);
        var t = Math.Min(1f, Smoothing * dt);
        GameObject.Position = Vector3.Lerp(GameObject.Position, targetPosition, t);
        GameObject.Rotation = Quaternion.Slerp(GameObject.Rotation, targetRotation, t);
    }
}
