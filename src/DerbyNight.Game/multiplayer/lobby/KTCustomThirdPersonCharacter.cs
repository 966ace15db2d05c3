using System.Globalization;
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The third-person runner: a capsule moved by its animation's root motion, turned towards the input
/// direction, jumping in hurdle scenes, with a speed multiplier that the player pumps up and that decays,
/// an obstacle slowdown, a speed read-out, a power bar and breathing that follows the animation.
/// The engine's <see cref="CharacterController"/> is both its body and its capsule: the character keeps
/// the body's velocity itself and moves the capsule by it every physics step.
/// </summary>
public sealed class KTCustomThirdPersonCharacter : Component, IAnimatorMoveHandler
{
    /// <summary>Ground counts as hit within this much below the probe's length (the capsule rests on the surface, not in it).</summary>
    private const float groundProbeSlack = 0.02f;

    public bool isMultiplayer;
    public bool isHurdlesRace;
    public PlayerAnimState playerAnimState = PlayerAnimState.idle;
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.1f;
    public Animator? m_Animator;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public const float k_Half = 0.5f;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public CharacterController? m_Capsule;
    public bool m_Crouching;
    public AudioSource? breatheRunnigAudio;
    public Vector4 breathePichData = new(8f, 0.9f, 1f, 0.5f);
    public float defaultVolumeVal = 0.5f;
    public Text? TextCurrentSpeedMS;
    public float CurrentSpeed;
    public float starting_AnimSpeedMultiplier;
    public bool isGhostPlayer;
    public bool wantDecreaseSpeed;
    public float maximumSpeedAllowed = 1.3f;
    public Slider? SliderPlayerPower;
    public bool isThePlayerInARaceScene = true;
    public Text? TextPlayerSpeed;
    public float tempSpeedMultiplierCounter;
    public bool inDecreaseingSpeed;
    public float lastSpeedMultiplier;
    public float stopDecreaseingAtCounter = 5f;

    private readonly List<AnimatorClipInfo> clips = [];
    private Vector3 velocity;
    private bool decreaseSpeedAfterCollisionStarted;

    /// <summary>The body's velocity in world units per second.</summary>
    public Vector3 bodyVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    protected override void OnCreated()
    {
        if (Runtime.Scenes.ActiveSceneName?.Contains("_O", StringComparison.Ordinal) == true)
        {
            isHurdlesRace = true;
        }
        else if (Runtime.FindIncludingInactive("JumpButton") is { } jumpButton)
        {
            Runtime.Destroy(jumpButton);
        }

        if (isMultiplayer)
        {
            starting_AnimSpeedMultiplier = m_AnimSpeedMultiplier;
            takeBody();
            findPowerBar();
            InvokeRepeating(nameof(decreaseSpeed), 1f, 1f);
            TextCurrentSpeedMS = findText("TextCurrentSpeedMS");
            return;
        }

        if (isThePlayerInARaceScene && !isGhostPlayer)
        {
            TextPlayerSpeed = GameObject.FindChild("playerInfoHud/TextPlayerSpeed")?.GetComponent<Text>();
            if (GameObject.FindChild("playerInfoHud/RawImageCountry")?.GetComponent<RawImage>() is { } flag)
            {
                flag.Texture = KTStaticVariable.getTextureByCountryCode(Runtime, Runtime.Preferences.GetString(KTPrefKeys.countryCode, "XX"));
                flag.Enabled = flag.Texture != null;
            }

            if (GameObject.FindChild("playerInfoHud/TextPlayerName")?.GetComponent<Text>() is { } name)
            {
                name.Content = Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName, string.Empty);
            }

            findPowerBar();
            InvokeRepeating(nameof(decreaseSpeed), 1f, 1f);
            TextCurrentSpeedMS = findText("TextCurrentSpeedMS");
        }
        else if (!isThePlayerInARaceScene)
        {
            GameObject.FindChild("playerInfoHud")?.SetActive(false);
        }

        breatheRunnigAudio = Runtime.FindIncludingInactive("breatheRunnigAudio")?.GetComponent<AudioSource>();
        starting_AnimSpeedMultiplier = m_AnimSpeedMultiplier;
        takeBody();
    }

    /// <summary>One movement step: <paramref name="move"/> is a world direction of length at most 1 after normalising.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (move.LengthSquared() > 1f)
        {
            move = Vector3.Normalize(move);
        }

        var worldMove = move;
        move = Vector3.Transform(move, Quaternion.Inverse(GameObject.Rotation));
        CheckGroundStatus();
        move -= m_GroundNormal * Vector3.Dot(move, m_GroundNormal);
        // Input pointing behind the runner backs it up, steering as it goes, instead of turning it round on
        // the spot: with the camera following behind, a turn round would never end.
        m_TurnAmount = move.Z < 0f ? MathF.Atan2(move.X, -move.Z) : MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        ApplyExtraTurnRotation();
        if (m_IsGrounded)
        {
            HandleGroundedMovement(crouch, jump);
        }
        else
        {
            HandleAirborneMovement();
        }

        integrate();
        UpdateAnimator(worldMove);
        setBreatheAudio();
        setSpeed();
        if (Runtime.Input.GetKeyDown(Key.LeftShift) && Runtime.Ui.FocusedField == null)
        {
            increasingSpeed();
        }

        if (isThePlayerInARaceScene && SliderPlayerPower != null)
        {
            SliderPlayerPower.Value = m_MoveSpeedMultiplier;
        }
    }

    /// <summary>The animation's displacement of the frame becomes the body's velocity while grounded.</summary>
    public void OnAnimatorMove()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (m_Animator == null || !m_IsGrounded || dt <= 0f)
        {
            return;
        }

        var v = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        velocity = new Vector3(v.X, velocity.Y, v.Z);
    }

    /// <summary>Applies an animation record: x "Forward", y "Turn", z "OnGround" (set only for exactly 1), w "Jump".</summary>
    public void setRecortedData(Quaternion data)
    {
        if (m_Animator == null)
        {
            return;
        }

        m_Animator.SetFloat("Forward", data.X);
        m_Animator.SetFloat("Turn", data.Y);
        m_Animator.SetBool("OnGround", data.Z == 1.0f);
        m_Animator.SetFloat("Jump", data.W);
    }

    /// <summary>One step up of the speed multiplier (Left Shift or a scene control).</summary>
    public void increasingSpeed()
    {
        if (m_MoveSpeedMultiplier > maximumSpeedAllowed)
        {
            m_MoveSpeedMultiplier = maximumSpeedAllowed;
        }
        else
        {
            m_MoveSpeedMultiplier += 0.01f;
        }
    }

    /// <summary>An obstacle was hit: the slowdown starts unless it is already running.</summary>
    public void gotObstacleCollsion()
    {
        if (!IsInvoking(nameof(decreaseSpeedAfterCollision)))
        {
            decreaseSpeedAfterCollisionStarted = false;
            InvokeRepeating(nameof(decreaseSpeedAfterCollision), 0.5f, 0.5f);
        }
    }

    /// <summary>The one-second decay of the multiplier; below 1.1 it is lifted to 1.1.</summary>
    public void decreaseSpeed()
    {
        if (m_MoveSpeedMultiplier < 1.1f)
        {
            m_MoveSpeedMultiplier = 1.1f;
        }
        else
        {
            m_MoveSpeedMultiplier -= 0.01f;
        }
    }

    /// <summary>Fades the breathing out while the character stands.</summary>
    public void decreaseVolume()
    {
        if (breathePichData.W > 0f)
        {
            // Never below silence: a negative volume is no volume.
            breathePichData.W = MathF.Max(0f, breathePichData.W - 0.02f);
        }
        else
        {
            CancelInvoke(nameof(decreaseVolume));
        }
    }

    /// <summary>A tick of the obstacle slowdown: the first remembers the multiplier, later ones hold it at 0.9 and the last restores it.</summary>
    public void decreaseSpeedAfterCollision()
    {
        if (!decreaseSpeedAfterCollisionStarted)
        {
            decreaseSpeedAfterCollisionStarted = true;
            lastSpeedMultiplier = m_MoveSpeedMultiplier;
            inDecreaseingSpeed = true;
            return;
        }

        tempSpeedMultiplierCounter += 1f;
        m_MoveSpeedMultiplier = 0.9f;
        if (tempSpeedMultiplierCounter > stopDecreaseingAtCounter)
        {
            CancelInvoke(nameof(decreaseSpeedAfterCollision));
            inDecreaseingSpeed = false;
            tempSpeedMultiplierCounter = 0f;
            m_MoveSpeedMultiplier = lastSpeedMultiplier;
            decreaseSpeedAfterCollisionStarted = false;
        }
    }

    /// <summary>Body speed and the read-outs: kilometres per hour on the HUD, metres per second over the runner.</summary>
    public void setSpeed()
    {
        string kph = "KPH : " + (CurrentSpeed * 3.6f).ToString("0.00", CultureInfo.InvariantCulture);
        if (isMultiplayer)
        {
            if (TextCurrentSpeedMS != null)
            {
                TextCurrentSpeedMS.Content = kph;
            }
        }
        else if (isThePlayerInARaceScene)
        {
            if (TextCurrentSpeedMS != null)
            {
                TextCurrentSpeedMS.Content = kph;
            }

            if (TextPlayerSpeed != null)
            {
                TextPlayerSpeed.Content = CurrentSpeed.ToString("0.00", CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Breathing pitch and volume from what the base layer plays.</summary>
    public void setBreatheAudio()
    {
        if (m_Animator != null)
        {
            m_Animator.GetCurrentClips(0, clips);
            foreach (var info in clips)
            {
                string name = info.Clip.Name;
                if (name.Contains("Run", StringComparison.Ordinal))
                {
                    playerAnimState = PlayerAnimState.run;
                }
                else if (name.Contains("Walk", StringComparison.Ordinal))
                {
                    playerAnimState = PlayerAnimState.walk;
                }
                else if (name.Contains("Stand", StringComparison.Ordinal))
                {
                    playerAnimState = PlayerAnimState.stand;
                }
                else if (name.Contains("Idle", StringComparison.Ordinal))
                {
                    playerAnimState = PlayerAnimState.idle;
                }
            }
        }

        switch (playerAnimState)
        {
            case PlayerAnimState.idle:
            case PlayerAnimState.stand:
                if (!IsInvoking(nameof(decreaseVolume)))
                {
                    InvokeRepeating(nameof(decreaseVolume), 0.2f, 0.2f);
                }

                if (breatheRunnigAudio != null)
                {
                    breatheRunnigAudio.Pitch = breathePichData.X;
                }

                break;
            case PlayerAnimState.walk:
                setPitch(breathePichData.Y);
                breathePichData.W = defaultVolumeVal;
                CancelInvoke(nameof(decreaseVolume));
                break;
            case PlayerAnimState.run:
                setPitch(breathePichData.Z);
                breathePichData.W = defaultVolumeVal;
                CancelInvoke(nameof(decreaseVolume));
                break;
        }

        if (breatheRunnigAudio != null)
        {
            breatheRunnigAudio.Volume = breathePichData.W;
        }
    }

    public void UpdateAnimator(Vector3 move)
    {
        if (m_Animator == null)
        {
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        m_Animator.SetFloat("Forward", m_ForwardAmount, 0.1f, dt);
        m_Animator.SetFloat("Turn", m_TurnAmount, 0.1f, dt);
        m_Animator.SetBool("Crouch", m_Crouching);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded)
        {
            m_Animator.SetFloat("Jump", velocity.Y);
        }

        float runCycle = (m_Animator.GetCurrentStateInfo(0).NormalizedTime + m_RunCycleLegOffset) % 1f;
        float jumpLeg = (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded)
        {
            m_Animator.SetFloat("JumpLeg", jumpLeg);
        }

        if (m_IsGrounded && move != Vector3.Zero)
        {
            m_AnimSpeedMultiplier = m_MoveSpeedMultiplier;
            m_Animator.Speed = m_AnimSpeedMultiplier;
        }
        else
        {
            m_Animator.Speed = 1f;
        }

        if (m_IsGrounded && move == Vector3.Zero)
        {
            m_MoveSpeedMultiplier = starting_AnimSpeedMultiplier;
        }
    }

    public void CheckGroundStatus()
    {
        var origin = GameObject.Position + (Vector3.UnitY * 0.1f);
        var self = GameObject;
        if (Runtime.Physics.Raycast(new Ray(origin, -Vector3.UnitY), m_GroundCheckDistance + groundProbeSlack, out var hit, triggers: TriggerQuery.Ignore, filter: c => !ReferenceEquals(c.GameObject, self)))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            setRootMotion(true);
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            setRootMotion(false);
        }
    }

    public void ApplyExtraTurnRotation()
    {
        float turnSpeed = m_StationaryTurnSpeed + ((m_MovingTurnSpeed - m_StationaryTurnSpeed) * MathF.Abs(m_ForwardAmount));
        float degrees = m_TurnAmount * turnSpeed * Runtime.Clock.DeltaTime;
        GameObject.Rotation = Quaternion.Normalize(GameObject.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
    }

    public void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!crouch && jump && isHurdlesRace && m_Animator != null && isGroundedState(m_Animator.GetCurrentStateInfo(0)))
        {
            velocity = new Vector3(velocity.X, m_JumpPower, velocity.Z);
            m_IsGrounded = false;
            setRootMotion(false);
            m_GroundCheckDistance = 0.1f;
        }
    }

    public void HandleAirborneMovement()
    {
        // The body's own gravity plus the extra part: gravity × multiplier in all.
        velocity += Runtime.Physics.Gravity * m_GravityMultiplier * Runtime.Clock.DeltaTime;
        m_GroundCheckDistance = velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    /// <summary>The base layer's locomotion: "Grounded" and its sub-states ("Grounded.Walk", "Grounded.Run").</summary>
    public static bool isGroundedState(AnimatorStateInfo info) =>
        info.Name == "Grounded" || info.Name.StartsWith("Grounded.", StringComparison.Ordinal);

    /// <summary>Moves the capsule by the body's velocity for this step; what blocks it takes the speed away.</summary>
    private void integrate()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (m_Capsule == null || dt <= 0f)
        {
            return;
        }

        if (m_IsGrounded && velocity.Y <= 0f)
        {
            // Pressed lightly onto the ground so slopes and steps down keep contact.
            velocity.Y = Runtime.Physics.Gravity.Y * dt;
        }

        var start = GameObject.Position;
        var flags = m_Capsule.Move(velocity * dt);
        var moved = (GameObject.Position - start) / dt;
        if (((flags & CollisionFlags.Below) != 0 && velocity.Y < 0f) || ((flags & CollisionFlags.Above) != 0 && velocity.Y > 0f))
        {
            velocity.Y = 0f;
        }

        CurrentSpeed = moved.Length();
    }

    private void setRootMotion(bool on)
    {
        if (m_Animator != null)
        {
            m_Animator.ApplyRootMotion = on;
        }
    }

    private void setPitch(float pitch)
    {
        if (breatheRunnigAudio != null)
        {
            breatheRunnigAudio.Pitch = pitch;
        }
    }

    private void takeBody()
    {
        m_Animator = GetComponent<Animator>();
        m_Capsule = GetComponent<CharacterController>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }

        // The capsule stays upright by itself: only the character's own turning rotates it.
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }

    private void findPowerBar()
    {
        SliderPlayerPower = Runtime.FindIncludingInactive("SliderPlayerPower")?.GetComponent<Slider>();
        if (SliderPlayerPower != null)
        {
            SliderPlayerPower.MaxValue = maximumSpeedAllowed;
        }
    }

    private Text? findText(string name) => Runtime.FindIncludingInactive(name)?.GetComponent<Text>();
}
