using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.menus;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.art;

/// <summary>
/// The walking avatar of a room: a jockey figure in the silks of the player's avatar portrait
/// ("playerAvatar_0" … "playerAvatar_7": helmet and jacket in the avatar colour, a cream stripe on the
/// odd codes), its animation controller with the locomotion, jump and greeting clips, the name-and-flag
/// label over its head, and its breathing loop. The figure stands on y = 0 and faces +Z.
/// </summary>
public static class AvatarModels
{
    /// <summary>The child that holds the figure's parts (clip paths start here).</summary>
    public const string modelName = "model";

    public const string hudName = "playerInfoHud";

    public const string idleClip = "HumanoidIdle";
    public const string walkClip = "HumanoidWalk";
    public const string runClip = "HumanoidRun";
    public const string walkBackClip = "HumanoidWalkBack";
    public const string jumpClip = "HumanoidJump";
    public const string waveClip = "HumanoidWave";

    /// <summary>
    /// Names a sound rather than a motion: makeBreathLoop() gives it to the AudioClip, and no
    /// animator state uses it.
    /// </summary>
    public const string breathClip = "breatheRunnig";

    /// <summary>Root speeds of the walk and run clips in metres per second at full forward input.</summary>
    public const float walkSpeed = 1.6f;

    public const float runSpeed = 4.4f;

    /// <summary>Backing up is slower than walking on.</summary>
    public const float walkBackSpeed = 1.1f;

    /// <summary>
    /// Height of the body pivot above the ground, chosen to fit the legs: they start 0.05 below it
    /// and are 0.95 long, so 1.0 - 0.05 - 0.95 puts the soles at y = 0. The clips write the body's
    /// position outright and add their bob to this same value, so a change here must go with the
    /// leg length in buildAvatar.
    /// </summary>
    private const float hipHeight = 1.0f;

    private static readonly Color skin = Color.FromHex("#E9C39B");
    private static readonly Color boot = Color.FromHex("#1E1A16");

    private static readonly Lazy<AnimatorController> Controller = new(buildAnimatorController);

    /// <summary>Builds the figure under <paramref name="root"/>'s child "model" (made when missing), replacing an earlier one.</summary>
    public static GameObject buildAvatar(GameObject root, int avatarCode)
    {
        var model = root.FindChild(modelName) ?? root.Runtime.Create(modelName, root);
        // Loops over a copy, so that destroying a child can't disturb the list being walked. The
        // "model" object itself is kept and only its parts are replaced.
        foreach (var child in model.Children.ToArray())
        {
            root.Runtime.Destroy(child);
        }

        var silkColour = KTMenuArt.silkColour(avatarCode);
        var silk = mat(silkColour, 0.45f);
        var silkDark = mat(silkColour.Scaled(0.7f), 0.45f);
        var cream = mat(Theme.cream, 0.3f);
        var face = mat(skin, 0.2f);
        var boots = mat(boot, 0.6f);
        var ink = mat(Theme.ink);

        // Head, arms and legs all hang from this pivot, so the lean and bob a clip gives the body
        // carry the whole figure.
        var body = pivot(model, RunnerRig.Body, new Vector3(0, hipHeight, 0));
        part(body, "hips", Mesh.Cube, cream, new Vector3(0, 0.05f, 0), new Vector3(0.46f, 0.28f, 0.3f));
        part(body, "torso", Mesh.Capsule, silk, new Vector3(0, 0.48f, 0), new Vector3(0.52f, 0.36f, 0.34f));
        part(body, "collar", Mesh.Cylinder, silkDark, new Vector3(0, 0.8f, 0), new Vector3(0.2f, 0.06f, 0.2f));
        if (avatarCode % 2 == 1)
        {
            // The odd portraits' cream stripe down the front and back of the jacket.
            part(body, "stripeFront", Mesh.Cube, cream, new Vector3(0, 0.48f, 0.165f), new Vector3(0.12f, 0.6f, 0.02f));
            part(body, "stripeBack", Mesh.Cube, cream, new Vector3(0, 0.48f, -0.165f), new Vector3(0.12f, 0.6f, 0.02f));
        }

        var head = pivot(body, RunnerRig.Head, new Vector3(0, 0.84f, 0));
        part(head, "neck", Mesh.Cylinder, face, new Vector3(0, 0.04f, 0), new Vector3(0.12f, 0.12f, 0.12f));
        part(head, "head", Mesh.Sphere, face, new Vector3(0, 0.25f, 0.02f), new Vector3(0.32f, 0.36f, 0.32f));
        part(head, "helmet", Mesh.Sphere, silk, new Vector3(0, 0.33f, 0f), new Vector3(0.35f, 0.24f, 0.35f));
        part(head, "peak", Mesh.Cube, silkDark, new Vector3(0, 0.31f, 0.18f), new Vector3(0.3f, 0.03f, 0.14f), new Vector3(-8, 0, 0));
        part(head, "eyeL", Mesh.Sphere, ink, new Vector3(-0.065f, 0.25f, 0.16f), new Vector3(0.04f, 0.045f, 0.03f));
        part(head, "eyeR", Mesh.Sphere, ink, new Vector3(0.065f, 0.25f, 0.16f), new Vector3(0.04f, 0.045f, 0.03f));
        part(head, "mouth", Mesh.Cube, mat(Color.FromHex("#9A4A3A")), new Vector3(0, 0.15f, 0.165f), new Vector3(0.08f, 0.02f, 0.02f));

        // Arms pass no lower material and so are sleeve down to the hand, which takes the face
        // colour. Legs pass boots twice, for the shin and for the foot, below cream breeches.
        limb(body, RunnerRig.ArmL, new Vector3(-0.32f, 0.72f, 0), 0.62f, 0.11f, silk, face);
        limb(body, RunnerRig.ArmR, new Vector3(0.32f, 0.72f, 0), 0.62f, 0.11f, silk, face);
        limb(body, RunnerRig.LegL, new Vector3(-0.12f, -0.05f, 0), 0.95f, 0.15f, cream, boots, boots);
        limb(body, RunnerRig.LegR, new Vector3(0.12f, -0.05f, 0), 0.95f, 0.15f, cream, boots, boots);
        return model;
    }

    /// <summary>
    /// The avatar's animator description, shared by every avatar. Base layer: "Grounded" (standing),
    /// its sub-states "Grounded.Walk" and "Grounded.Run" by the float "Forward" ("Grounded.WalkBack" below
    /// zero), and "Airborne" while the
    /// flag "OnGround" is off; layer "Greeting" waves while the flag "Hi" is set.
    /// </summary>
    public static AnimatorController animatorController() => Controller.Value;

    private static AnimatorController buildAnimatorController()
    {
        var made = new AnimatorController()
            .AddFloat("Forward").AddFloat("Turn").AddFloat("Jump").AddFloat("JumpLeg")
            .AddBool("Crouch").AddBool("OnGround", true)
            .AddFloat("Speed").AddFloat("Direction").AddBool("Hi");
        var baseLayer = made.AddLayer("Base Layer");
        var grounded = baseLayer.AddState("Grounded", idle());
        var walking = baseLayer.AddState("Grounded.Walk", stride(walkClip, 1.0f, walkSpeed, 28f, 22f, 0.03f, 3f));
        var running = baseLayer.AddState("Grounded.Run", stride(runClip, 0.62f, runSpeed, 48f, 55f, 0.08f, 12f));
        var backing = baseLayer.AddState("Grounded.WalkBack", stride(walkBackClip, 1.1f, -walkBackSpeed, 22f, 16f, 0.02f, -2f));
        var airborne = baseLayer.AddState("Airborne", jump());
        grounded.AddTransition(backing).WhenLess("Forward", -0.1f).Over(0.2f);
        backing.AddTransition(grounded).WhenGreater("Forward", -0.08f).Over(0.2f);
        grounded.AddTransition(walking).WhenGreater("Forward", 0.1f).Over(0.2f);
        walking.AddTransition(grounded).WhenLess("Forward", 0.08f).Over(0.2f);
        walking.AddTransition(running).WhenGreater("Forward", 0.55f).Over(0.2f);
        running.AddTransition(walking).WhenLess("Forward", 0.5f).Over(0.2f);
        baseLayer.AddAnyStateTransition(airborne).WhenFalse("OnGround").Over(0.1f);
        airborne.AddTransition(grounded).WhenTrue("OnGround").Over(0.1f);

        var greeting = made.AddLayer("Greeting", AnimatorLayerBlending.Override, 1f);
        var rest = greeting.AddState("Rest");
        var wave = greeting.AddState("Wave", waving());
        rest.AddTransition(wave).WhenTrue("Hi").Over(0.2f);
        wave.AddTransition(rest).WhenFalse("Hi").Over(0.2f);
        return made;
    }

    /// <summary>
    /// The label over the head: a world-space canvas "playerInfoHud" with the flag "RawImageCountry", the
    /// name "TextPlayerName" and the running speed "TextPlayerSpeed" (empty until a running scene fills it).
    /// </summary>
    public static GameObject buildInfoHud(GameObject root, float height = 2.5f)
    {
        var runtime = root.Runtime;
        // The canvas works in 320 x 96 reference units at 0.006 world units each, which makes the
        // label 1.92 wide and 0.576 high. The rectangles below are in those reference units.
        var hud = runtime.Create(hudName, root, o =>
        {
            o.AddComponent<RectTransform>();
            o.AddComponent<Canvas>(c =>
            {
                c.RenderMode = CanvasRenderMode.WorldSpace;
                c.ReferenceResolution = new Vector2(320, 96);
                c.WorldUnitsPerReferenceUnit = 0.006f;
            });
        });
        hud.LocalPosition = new Vector3(0, height, 0);
        hud.AddPanel("Backdrop", new Color(0f, 0f, 0f, 0.45f), 12f).Rect().SetRect(0, 10, 320, 52);
        hud.AddRawImage("RawImageCountry").Rect().SetRect(10, 18, 54, 36);
        // One line only, fitted to the 236 units between the flag and the right margin, so a long
        // name doesn't wrap out of its row.
        var name = hud.AddLabel("TextPlayerName", string.Empty, 28f, TextAlignX.Left, Theme.cream);
        name.WordWrap = false;
        name.BestFit = true;
        name.Rect().SetRect(74, 14, 236, 44);
        var speed = hud.AddLabel("TextPlayerSpeed", string.Empty, 22f, TextAlignX.Center, Theme.goldLight);
        speed.Rect().SetRect(0, 64, 320, 30);
        return hud;
    }

    /// <summary>A loop of running breath: two noisy puffs, in and out, that pitch and volume shape at play time.</summary>
    public static AudioClip makeBreathLoop()
    {
        const int rate = SoundBank.sampleRate;
        const float length = 0.9f;
        var samples = new short[(int)(rate * length)];
        // The generator needs a non-zero start, since shifts and XORs of zero stay zero and the
        // loop would be silent. The fixed seed makes each call produce the same samples.
        uint state = 0x9E3779B9u;
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 16 bits, 0 to 65535, map to -1 up to just under 1.
            float white = ((state & 0xFFFF) / 32768f) - 1f;
            // Moves 12% of the way to the new noise value per sample, a simple low-pass that turns
            // harsh hiss into a duller, breath-like sound.
            low += 0.12f * (white - low);
            float t = i / (float)rate;
            // Inhale runs from 0.05 to 0.35 s at 55% strength, exhale from 0.45 to 0.80 s at full
            // strength. Both are zero at the two ends of the 0.9 s clip, so it repeats without a
            // click.
            float inhale = puff(t, 0.05f, 0.3f) * 0.55f;
            float exhale = puff(t, 0.45f, 0.35f);
            // The gain of 1.6 can push a peak past full scale; the clamp keeps the cast to short
            // from overflowing.
            samples[i] = (short)(Math.Clamp(low * (inhale + exhale) * 1.6f, -1f, 1f) * short.MaxValue);
        }

        return new AudioClip(breathClip, samples, rate);
    }

    /// <summary>
    /// A squared sine over the puff's span and zero outside it, so it starts and ends without a
    /// jump. For start 0.05 and length 0.3, t = 0.2 gives x = 0.5 and the peak of 1, while t =
    /// 0.275 gives 0.5.
    /// </summary>
    private static float puff(float t, float start, float length)
    {
        float x = (t - start) / length;
        return x is < 0f or > 1f ? 0f : MathF.Sin(x * MathF.PI) * MathF.Sin(x * MathF.PI);
    }

    /// <summary>
    /// An empty name yields the path of the body pivot itself. Other names are taken as its direct
    /// children, so a pivot nested deeper would need its full path below the body.
    /// </summary>
    private static string joint(string name) => modelName + "/" + RunnerRig.Body + (name.Length == 0 ? string.Empty : "/" + name);

    private static Quaternion pitch(float degrees) => MathUtil.FromEulerDegrees(degrees, 0, 0);

    private static Quaternion roll(float degrees) => MathUtil.FromEulerDegrees(0, 0, degrees);

    /// <summary>
    /// One sine cycle per clip length, with phase as a fraction of a cycle (0.25 starts at the
    /// peak). Since t = 0 and t = length give the same value, looping clips close without a jerk.
    /// </summary>
    private static float wave(float t, float length, float phase) => MathF.Sin(((t / length) + phase) * MathF.Tau);

    private static AnimationClip idle()
    {
        const float length = 3f;
        var clip = new AnimationClip(idleClip, length);
        clip.SetProcedural(joint(string.Empty), t => new BonePose(new Vector3(0, hipHeight + (0.012f * wave(t, length, 0f)), 0), Quaternion.Identity, Vector3.One), PoseChannels.Position | PoseChannels.Rotation);
        clip.SetProceduralRotation(joint(RunnerRig.ArmL), t => roll(-4f + (1.5f * wave(t, length, 0.1f))));
        clip.SetProceduralRotation(joint(RunnerRig.ArmR), t => roll(4f - (1.5f * wave(t, length, 0.1f))));
        clip.SetProceduralRotation(joint(RunnerRig.Head), t => pitch(2f * wave(t, length, 0.3f)));
        // The legs are posed even though they stand still, which gives the blend out of a stride a
        // straight pose to arrive at.
        clip.SetProceduralRotation(joint(RunnerRig.LegL), _ => Quaternion.Identity);
        clip.SetProceduralRotation(joint(RunnerRig.LegR), _ => Quaternion.Identity);
        return clip;
    }

    /// <summary>
    /// One clip length is a full cycle of two steps, with swings and lean in degrees. Each arm
    /// swings against the leg on its own side. Speed only sets the root velocity, so altering it
    /// without the length or leg swing changes how well the feet match the ground covered: the walk
    /// travels 1.6 m per cycle.
    /// </summary>
    private static AnimationClip stride(string name, float length, float speed, float legSwing, float armSwing, float bob, float lean)
    {
        var clip = new AnimationClip(name, length) { RootVelocity = new Vector3(0, 0, speed) };
        // The absolute value gives two rises per cycle, one for each step: in the 1 s walk the
        // body peaks at 0.25 s and 0.75 s.
        clip.SetProcedural(joint(string.Empty), t => new BonePose(new Vector3(0, hipHeight + (bob * MathF.Abs(wave(t, length, 0f))), 0), pitch(lean), Vector3.One), PoseChannels.Position | PoseChannels.Rotation);
        clip.SetProceduralRotation(joint(RunnerRig.LegL), t => pitch(-legSwing * wave(t, length, 0f)));
        clip.SetProceduralRotation(joint(RunnerRig.LegR), t => pitch(legSwing * wave(t, length, 0f)));
        clip.SetProceduralRotation(joint(RunnerRig.ArmL), t => pitch(armSwing * wave(t, length, 0f)));
        clip.SetProceduralRotation(joint(RunnerRig.ArmR), t => pitch(-armSwing * wave(t, length, 0f)));
        // Turns the head back by half the body's lean, so the run's 12 degrees leave it tilted by
        // 6.
        clip.SetProceduralRotation(joint(RunnerRig.Head), t => pitch(-lean * 0.5f));
        return clip;
    }

    /// <summary>
    /// The limbs reach their pose in 0.3 s, with the left leg at half its 50 degrees after 0.15 s,
    /// and MathF.Min holds them there. With the clamped wrap mode the pose lasts however long the
    /// avatar is in the air.
    /// </summary>
    private static AnimationClip jump()
    {
        var clip = new AnimationClip(jumpClip, 0.6f, ClipWrapMode.ClampForever);
        clip.SetProcedural(joint(string.Empty), _ => new BonePose(new Vector3(0, hipHeight, 0), pitch(6f), Vector3.One), PoseChannels.Position | PoseChannels.Rotation);
        clip.SetProceduralRotation(joint(RunnerRig.LegL), t => pitch(-50f * MathF.Min(1f, t / 0.3f)));
        clip.SetProceduralRotation(joint(RunnerRig.LegR), t => pitch(20f * MathF.Min(1f, t / 0.3f)));
        clip.SetProceduralRotation(joint(RunnerRig.ArmL), t => roll(-60f * MathF.Min(1f, t / 0.3f)));
        clip.SetProceduralRotation(joint(RunnerRig.ArmR), t => roll(60f * MathF.Min(1f, t / 0.3f)));
        return clip;
    }

    private static AnimationClip waving()
    {
        const float length = 0.8f;
        var clip = new AnimationClip(waveClip, length);
        // Swings the raised arm between 130 and 170 degrees from hanging.
        clip.SetProceduralRotation(joint(RunnerRig.ArmR), t => roll(150f + (20f * wave(t, length, 0f))));
        return clip;
    }

    /// <summary>
    /// Hangs three boxes down from a single pivot at the shoulder or hip, so the limb swings as one
    /// piece without elbow or knee. The boxes overlap to hide the seams: on a 0.95 leg the upper
    /// ends near -0.53 and the lower starts near -0.45. The end box sits slightly forward, towards
    /// +Z, and its underside lies exactly at -length.
    /// </summary>
    private static void limb(GameObject body, string name, Vector3 root, float length, float thickness, Material main, Material end, Material? lower = null)
    {
        var joint = pivot(body, name, root);
        part(joint, "upper", Mesh.Cube, main, new Vector3(0, -length * 0.28f, 0), new Vector3(thickness * 1.1f, length * 0.55f, thickness * 1.1f));
        part(joint, "lower", Mesh.Cube, lower ?? main, new Vector3(0, -length * 0.7f, 0), new Vector3(thickness, length * 0.45f, thickness));
        part(joint, "end", Mesh.Cube, end, new Vector3(0, -length + 0.05f, 0.04f), new Vector3(thickness * 1.2f, 0.1f, thickness * 1.6f));
    }
}
