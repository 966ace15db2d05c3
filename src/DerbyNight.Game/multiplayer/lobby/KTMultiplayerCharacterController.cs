/*
 * Each frame turns input into animator parameters, then reads the smoothed "Direction" back to
 * derive the speed and turn rate passed to the transform synchronisation. The components are
 * looked up once on the first frame, and a missing animator stops the frame work. Nothing here
 * moves the object itself.
 */
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Drives an owned, greeting-capable avatar's animation ("Speed", "Direction", "Jump", "Hi") from the
/// player's input and hands its speed and turn rate to the transform synchronisation.
/// </summary>
public sealed class KTMultiplayerCharacterController : Component
{
    public Animator? animator;
    public float DirectionDampTime = 0.25f;
    public bool ApplyGravity = true;
    public float SynchronizedMaxSpeed;
    public float TurnSpeedModifier;
    public float SynchronizedTurnSpeed;
    public float SynchronizedSpeedAcceleration;
    public NetworkedView? m_NetView;
    public NetworkedTransformSync? m_TransformView;
    public float m_SpeedModifier;
    public bool canMove;

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
        m_NetView = GetComponent<NetworkedView>();
        m_TransformView = GetComponent<NetworkedTransformSync>();
        if (animator is { LayerCount: > 1 })
        {
            animator.SetLayerWeight(1, 1f);
        }
    }

    protected override void OnFrame()
    {
        var service = Runtime.MultiplayerService();
        // Ownership only matters while connected: offline, or without a view, the avatar counts as
        // the player's own. canMove starts false, so input is ignored until it is set.
        if ((service is { IsConnected: true } && m_NetView is { IsMine: false }) || animator == null || !canMove)
        {
            return;
        }

        var input = Runtime.Input;
        float dt = Runtime.Clock.DeltaTime;
        // A controller whose "Jump" is the third-person character's float has no jump flag to drive.
        if (jumpIsFlag())
        {
            // The flag is cleared in every state but Run, so one press cannot trigger a second
            // jump after landing.
            if (!animator.GetCurrentStateInfo(0).IsName("Base Layer.Run"))
            {
                animator.SetBool("Jump", false);
            }
            else if (input.GetButton("Fire1"))
            {
                animator.SetBool("Jump", true);
            }
        }

        bool fire2 = input.GetButtonDown("Fire2") || input.GetPointerButtonDown(PointerButton.Right);
        if (fire2 && animator.LayerCount > 1)
        {
            toggleHi();
        }

        float h = input.GetAxis("Horizontal");
        // Backward input is cut to zero, so the avatar never walks backwards.
        float v = MathF.Max(0f, input.GetAxis("Vertical"));
        animator.SetFloat("Speed", (h * h) + (v * v));
        animator.SetFloat("Direction", h, DirectionDampTime, dt);
        float d = animator.GetFloat("Direction");
        // Uses the damped value, not the raw axis, so the turning modifier outlasts a released key
        // until "Direction" falls to 0.2.
        float target = MathF.Abs(d) > 0.2f ? TurnSpeedModifier : MathF.Abs(v);
        // Limits the change to 25 per second: at dt 0.02 a step is at most 0.5, so 0 to 1 takes
        // two frames.
        m_SpeedModifier = moveTowards(m_SpeedModifier, target, 25f * dt);
        m_TransformView?.SetSynchronizedValues(GameObject.Forward * SynchronizedMaxSpeed * m_SpeedModifier, d * SynchronizedTurnSpeed);
    }

    /// <summary>The chat's greeting: toggles the wave whatever the layers.</summary>
    public void gotHelloButton()
    {
        if (animator != null)
        {
            toggleHi();
        }
    }

    private bool jumpIsFlag() =>
        animator?.Controller?.Parameters.Any(p => p.Name == "Jump" && p.Type == AnimatorParameterType.Bool) == true;

    /// <summary>
    /// Callers must have checked animator for null.
    /// </summary>
    private void toggleHi() => animator!.SetBool("Hi", !animator.GetBool("Hi"));

    private static float moveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + (MathF.Sign(target - current) * maxStep);
}
