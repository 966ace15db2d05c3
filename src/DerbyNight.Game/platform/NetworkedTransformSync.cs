using System.Numerics;
using DerbyNight.Engine.Scenes;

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
        targetPosition = stream.ReceiveNext<Vector3>();
        targetRotation = stream.ReceiveNext<Quaternion>();
        velocity = stream.ReceiveNext<Vector3>();
        turnRate = stream.ReceiveNext<float>();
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
