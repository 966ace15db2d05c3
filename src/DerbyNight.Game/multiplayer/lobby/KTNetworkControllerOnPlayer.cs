using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Makes an avatar networked: at creation it tells the owned copy from the remote ones, labels the avatar
/// with its player's name and flag, and then streams the owned copy's animation record, position and
/// rotation; remote copies apply the animation at once and ease towards the received pose every frame.
/// </summary>
public sealed class KTNetworkControllerOnPlayer : Component, INetworkedStateObserver
{
    /// <summary>How much of the remaining way a remote copy covers per second of frame time (capped at all of it).</summary>
    public const float followRate = 5f;

    public Component[] ScriptsToDeleteOnNotMine = [];
    public Rigidbody? compRigidbody;
    public Animator? _animator;
    public NetworkedView? pv;
    public Vector3 correctPlayerPos = Vector3.Zero;
    public Quaternion correctPlayerRot = Quaternion.Identity;

    /// <summary>A remote copy held back farther than this (in metres) from its stream is put there at once.</summary>
    public const float teleportDistance = 3f;

    private bool isMine = true;
    private CharacterController? mover;

    /// <summary>Whether this copy is its player's own; fixed when the copy is created.</summary>
    public bool isOwnedCopy => isMine;

    protected override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        pv ??= GetComponent<NetworkedView>();
        var service = Runtime.MultiplayerService();
        isMine = pv == null || pv.IsMine;
        mover = GetComponent<CharacterController>();

        // Until the first state arrives a remote copy stays where it was created instead of drifting to the origin.
        correctPlayerPos = GameObject.Position;
        correctPlayerRot = GameObject.Rotation;

        string countryCode;
        if (isMine)
        {
            var local = service?.LocalPlayer;
            string name = service?.PlayerName ?? GameObject.Name;
            Runtime.Log.Info("KTNetworkControllerOnPlayer --> Awake -- > ### YES isMine YES ### : " + name);
            countryCode = property(local, "pcountry");
            GameObject.Name = name;
            Runtime.Log.Info("KTNetworkControllerOnPlayer --> Awake -- >  ### YES isMine YES ### COUNTRY CODE: " + countryCode + " avatarCode : " + property(pv?.Owner ?? local, "avatarCode"));
        }
        else
        {
            foreach (var script in ScriptsToDeleteOnNotMine)
            {
                script.Enabled = false;
            }

            if (compRigidbody != null)
            {
                compRigidbody.UseGravity = false;
                compRigidbody.IsKinematic = true;
            }

            GameObject.Tag = "Remote";
            var owner = pv?.Owner;
            string ownerName = owner?.Name ?? GameObject.Name;
            Runtime.Log.Info("KTNetworkControllerOnPlayer --> Awake -- > ### NOT isMine NOT ### : " + ownerName);
            countryCode = property(owner, "pcountry");
            Runtime.Log.Info("KTNetworkControllerOnPlayer --> Awake -- > ### NOT isMine NOT ### COUNTRY CODE: " + countryCode + " avatarCode : " + property(owner, "avatarCode"));
            GameObject.Name = ownerName;
        }

        if (GameObject.FindChild("playerInfoHud/RawImageCountry")?.GetComponent<RawImage>() is { } flag)
        {
            flag.Texture = KTStaticVariable.getTextureByCountryCode(Runtime, countryCode);

            // No picture for the code (not even the "NULL" one): no blank box beside the name.
            flag.Enabled = flag.Texture != null;
        }

        if (GameObject.FindChild("playerInfoHud/TextPlayerName")?.GetComponent<Text>() is { } label)
        {
            label.Content = GameObject.Name;
        }
    }

    protected override void OnFrame()
    {
        if (isMine)
        {
            return;
        }

        float t = MathF.Min(1f, followRate * Runtime.Clock.DeltaTime);
        var wanted = Vector3.Lerp(GameObject.Position, correctPlayerPos, t);
        GameObject.Rotation = Quaternion.Lerp(GameObject.Rotation, correctPlayerRot, t);
        if (mover == null || !mover.Enabled)
        {
            GameObject.Position = wanted;
            return;
        }

        // Moved kinematically: the copy stops at what stands in its way (the local avatar among them) instead
        // of sinking into it, so the local character never has to push itself out and is never shoved.
        mover.Move(wanted - GameObject.Position);
        float missed = Vector3.Distance(GameObject.Position, wanted);
        if (missed < 1e-3f || missed > teleportDistance)
        {
            GameObject.Position = wanted;
        }
    }

    public void OnSerializeView(NetStateStream stream, bool isWriting)
    {
        if (isWriting)
        {
            var record = _animator == null
                ? new Quaternion(0f, 0f, 1f, 0f)
                : new Quaternion(_animator.GetFloat("Forward"), _animator.GetFloat("Turn"), _animator.GetBool("OnGround") ? 1f : 0f, _animator.GetFloat("Jump"));
            stream.SendNext(record);
            stream.SendNext(GameObject.Position);
            stream.SendNext(GameObject.Rotation);
            return;
        }

        // A peer's entry of another shape, or with values no avatar can have, is dropped whole.
        if (!stream.NextAre(typeof(Quaternion), typeof(Vector3), typeof(Quaternion)))
        {
            KTPeerValues.reject(Runtime, "avatar state stream (animation, position, rotation)", stream.Values.ToArray());
            stream.SkipRest();
            return;
        }

        var animation = stream.ReceiveNext<Quaternion>();
        var position = stream.ReceiveNext<Vector3>();
        var rotation = stream.ReceiveNext<Quaternion>();
        if (!KTPeerValues.isFinite(animation, 100f) || !KTPeerValues.isFinite(position) || !KTPeerValues.isFinite(rotation, 2f)
            || rotation.LengthSquared() < 1e-6f)
        {
            KTPeerValues.reject(Runtime, "avatar state value", position);
            return;
        }

        setRecortedData(animation);
        correctPlayerPos = position;
        correctPlayerRot = Quaternion.Normalize(rotation);
    }

    /// <summary>Applies an animation record: x "Forward", y "Turn", z "OnGround" (set only for exactly 1), w "Jump".</summary>
    public void setRecortedData(Quaternion data)
    {
        if (_animator == null)
        {
            return;
        }

        _animator.SetFloat("Forward", data.X);
        _animator.SetFloat("Turn", data.Y);
        _animator.SetBool("OnGround", data.Z == 1.0f);
        _animator.SetFloat("Jump", data.W);
    }

    private static string property(NetPlayer? player, string key) =>
        player != null && player.CustomProperties.TryGetValue(key, out var value) && value != null
            ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty
            : string.Empty;
}
