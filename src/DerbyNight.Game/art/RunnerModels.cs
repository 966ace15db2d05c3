/*
 * Builds each runner as a tree of primitive shapes under one body pivot, so moving that pivot
 * carries the whole runner and turning a joint below it swings only its own shapes. Control goes
 * from build through the catalogue's delegate to one of four builders, which make materials, then
 * the body, then joints and number cards using the private helpers. Builders only add children, so
 * a second call on the same root stacks a second model. The robot shows its number on front, back
 * and flanks, the horse on back and flanks, the runner and teddy on front and back.
 */
using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.art;

/// <summary>
/// The runner families' procedural models, built from primitive shapes. Every model stands on
/// y = 0, faces +Z, wears its lane colour and shows its lane number on its back and both flanks.
/// Joints that the run and idle clips move are empty pivots with the names in <see cref="RunnerRig"/>.
/// </summary>
public static class RunnerModels
{
    /// <summary>
    /// Picked by lane and unrelated to the lane colour. The index is taken modulo a literal 6, so
    /// the length of this table and that literal have to change together.
    /// </summary>
    private static readonly Color[] Coats =
    {
        Color.FromHex("#7B4A2A"), Color.FromHex("#A0522D"), Color.FromHex("#B9B4AC"),
        Color.FromHex("#2B2422"), Color.FromHex("#C9A15A"), Color.FromHex("#5C3B28"),
    };

    /// <summary>
    /// Shared by two builders with different offsets: the runner on foot takes (lane - 1) % 6, the
    /// jockey (lane + 2) % 6. Lane 1 therefore gives entry 0 to the runner and entry 3 to the
    /// jockey, and reordering the table changes both.
    /// </summary>
    private static readonly Color[] Skins =
    {
        Color.FromHex("#F1C7A5"), Color.FromHex("#8D5524"), Color.FromHex("#E0AC69"),
        Color.FromHex("#C68642"), Color.FromHex("#FFDBAC"), Color.FromHex("#5A3825"),
    };

    /// <summary>A horse with its rider in the lane's silks.</summary>
    public static void buildHorse(GameObject root, int lane)
    {
        // Silk is the only lane-coloured material here; bridle, saddle cloth, torso, arms and
        // helmet share it. A lane outside 1 to 6 turns them grey.
        var silk = mat(LanePalette.lane(lane), 0.5f);
        // Lane 1 takes entry 0, lane 6 entry 5, and lane 7 wraps to entry 0. Lane 0 gives -1,
        // since the remainder keeps its sign in C#, and the array access throws, so lanes must
        // start at 1.
        var coat = mat(Coats[(lane - 1) % 6], 0.3f);
        var dark = mat(Color.FromHex("#1E1612"));
        var hoof = mat(Color.FromHex("#2A2A2A"));
        var white = mat(Color.White, 0.4f);
        var ink = mat(LanePalette.ink(lane));

        // The height 1.45 is also the horse's restHeight in the catalogue, where the clips hold
        // this pivot. Changing one without the other would lift the hooves off the ground or sink
        // them once a clip plays.
        var body = pivot(root, RunnerRig.Body, new Vector3(0, 1.45f, 0));
        part(body, "barrel", Mesh.Sphere, coat, Vector3.Zero, new Vector3(0.85f, 0.9f, 2.1f));
        part(body, "chest", Mesh.Sphere, coat, new Vector3(0, 0.08f, 0.75f), new Vector3(0.8f, 0.85f, 0.9f));
        part(body, "rump", Mesh.Sphere, coat, new Vector3(0, 0.08f, -0.75f), new Vector3(0.85f, 0.85f, 0.9f));

        // The joint sits at the base of the neck, so neck, mane, head, ears and bridle all turn
        // together as one rigid piece.
        var neck = pivot(body, RunnerRig.Head, new Vector3(0, 0.35f, 0.95f));
        part(neck, "neck", Mesh.Cube, coat, new Vector3(0, 0.4f, 0.25f), new Vector3(0.38f, 0.95f, 0.5f), new Vector3(-35, 0, 0));
        part(neck, "mane", Mesh.Cube, dark, new Vector3(0, 0.55f, 0.05f), new Vector3(0.12f, 0.85f, 0.22f), new Vector3(-35, 0, 0));
        part(neck, "head", Mesh.Cube, coat, new Vector3(0, 0.85f, 0.75f), new Vector3(0.34f, 0.36f, 0.85f), new Vector3(20, 0, 0));
        part(neck, "muzzle", Mesh.Sphere, dark, new Vector3(0, 0.7f, 1.15f), new Vector3(0.3f, 0.28f, 0.3f));
        part(neck, "earL", Mesh.Cone, coat, new Vector3(-0.1f, 1.1f, 0.45f), new Vector3(0.1f, 0.22f, 0.1f));
        part(neck, "earR", Mesh.Cone, coat, new Vector3(0.1f, 1.1f, 0.45f), new Vector3(0.1f, 0.22f, 0.1f));
        part(neck, "bridle", Mesh.Cube, silk, new Vector3(0, 0.85f, 0.75f), new Vector3(0.36f, 0.08f, 0.3f), new Vector3(20, 0, 0));

        // Placed where the tail meets the rump, with the shape hanging below it, so a rotation
        // swings the tail from its root and not about its middle.
        var tail = pivot(body, RunnerRig.Tail, new Vector3(0, 0.25f, -1.1f));
        part(tail, "tail", Mesh.Cube, dark, new Vector3(0, -0.35f, -0.15f), new Vector3(0.14f, 0.8f, 0.16f), new Vector3(25, 0, 0));

        // Hip height and leg length belong together: the body at 1.45 less 0.3 puts the hip at
        // 1.15, and a leg 1.15 long ends exactly at y = 0. Left is -X and front is +Z, in the
        // joint names as in the positions.
        leg(body, RunnerRig.LegFL, new Vector3(-0.25f, -0.3f, 0.72f), 1.15f, coat, hoof);
        leg(body, RunnerRig.LegFR, new Vector3(0.25f, -0.3f, 0.72f), 1.15f, coat, hoof);
        leg(body, RunnerRig.LegBL, new Vector3(-0.25f, -0.3f, -0.75f), 1.15f, coat, hoof);
        leg(body, RunnerRig.LegBR, new Vector3(0.25f, -0.3f, -0.75f), 1.15f, coat, hoof);

        // Saddle cloth with the lane number on top and on both flanks.
        part(body, "cloth", Mesh.Cube, silk, new Vector3(0, 0.38f, -0.05f), new Vector3(0.92f, 0.12f, 0.95f));
        // The side panels are centred at 0.44 and 0.04 thick, so their outer faces lie at 0.46.
        // The number cards on the next layer are placed from that figure.
        part(body, "clothL", Mesh.Cube, silk, new Vector3(-0.44f, 0.1f, -0.05f), new Vector3(0.04f, 0.55f, 0.95f));
        part(body, "clothR", Mesh.Cube, silk, new Vector3(0.44f, 0.1f, -0.05f), new Vector3(0.04f, 0.55f, 0.95f));
        // A card 0.02 thick centred at 0.47 spans 0.46 to 0.48, so it rests on the outer face of
        // the cloth without sharing its space. Widening the cloth means moving this X too.
        flankNumbers(body, lane, new Vector3(0.47f, 0.08f, -0.05f), 0.38f, white, ink);

        // The jockey, crouched forward over the withers.
        var rider = pivot(body, RunnerRig.Rider, new Vector3(0, 0.45f, 0.15f));
        part(rider, "thighL", Mesh.Cube, white, new Vector3(-0.33f, 0.1f, 0.05f), new Vector3(0.16f, 0.16f, 0.5f));
        part(rider, "thighR", Mesh.Cube, white, new Vector3(0.33f, 0.1f, 0.05f), new Vector3(0.16f, 0.16f, 0.5f));
        part(rider, "torso", Mesh.Cube, silk, new Vector3(0, 0.45f, 0.1f), new Vector3(0.45f, 0.6f, 0.35f), new Vector3(55, 0, 0));
        part(rider, "armL", Mesh.Cube, silk, new Vector3(-0.27f, 0.45f, 0.35f), new Vector3(0.12f, 0.12f, 0.5f), new Vector3(20, 0, 0));
        part(rider, "armR", Mesh.Cube, silk, new Vector3(0.27f, 0.45f, 0.35f), new Vector3(0.12f, 0.12f, 0.5f), new Vector3(20, 0, 0));
        // The +2 offset keeps the index at 0 or above for valid lanes and wraps at lane 4, which
        // takes entry 0.
        part(rider, "head", Mesh.Sphere, mat(Skins[(lane + 2) % 6]), new Vector3(0, 0.75f, 0.42f), new Vector3(0.3f, 0.3f, 0.3f));
        part(rider, "helmet", Mesh.Sphere, silk, new Vector3(0, 0.82f, 0.4f), new Vector3(0.33f, 0.22f, 0.34f));
        // Parented to the rider and not to the body, so the card follows the rider's own rise and
        // fall during the gallop.
        backNumber(rider, lane, new Vector3(0, 0.66f, -0.05f), 0.3f, white, ink, 0.46f);
    }

    /// <summary>A walking robot with a lit visor and a numbered chest plate.</summary>
    public static void buildRobot(GameObject root, int lane)
    {
        var paint = mat(LanePalette.lane(lane), 0.7f);
        var steel = mat(Color.FromHex("#9AA3AD"), 0.8f);
        var darkSteel = mat(Color.FromHex("#4A525A"), 0.6f);
        // Unlit, so the visor keeps its full colour whatever the lighting of the scene, which
        // makes it look like a light source.
        var glow = unlit(Color.FromHex("#7CF7FF"));
        var white = mat(Color.White, 0.5f);
        var ink = mat(LanePalette.ink(lane));

        // Matches the robot's restHeight of 1.3. The legs start 0.25 lower, at 1.05, and are 1.05
        // long, so the feet end at y = 0.
        var body = pivot(root, RunnerRig.Body, new Vector3(0, 1.3f, 0));
        part(body, "torso", Mesh.Cube, paint, new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.8f, 0.55f));
        part(body, "hips", Mesh.Cube, darkSteel, new Vector3(0, -0.15f, 0), new Vector3(0.7f, 0.25f, 0.45f));
        part(body, "pack", Mesh.Cube, steel, new Vector3(0, 0.4f, -0.35f), new Vector3(0.6f, 0.55f, 0.2f));
        part(body, "ventL", Mesh.Cylinder, darkSteel, new Vector3(-0.15f, 0.85f, -0.35f), new Vector3(0.12f, 0.3f, 0.12f));
        part(body, "ventR", Mesh.Cylinder, darkSteel, new Vector3(0.15f, 0.85f, -0.35f), new Vector3(0.12f, 0.3f, 0.12f));
        // An unscaled pivot holds both plate and digits. Digits placed under the plate itself
        // would be squashed by its 0.55 by 0.5 by 0.03 scale. At z 0.29 the plate's back lies at
        // 0.275, the front face of the torso.
        var chest = pivot(body, "chestPlate", new Vector3(0, 0.38f, 0.29f));
        part(chest, "plate", Mesh.Cube, white, Vector3.Zero, new Vector3(0.55f, 0.5f, 0.03f));
        number(chest, "number", lane, new Vector3(0, 0, 0.03f), 0.34f, ink);
        // The torso is 0.8 high and centred at 0.35, so its top is at 0.75; y 0.76 lays the card
        // on that surface.
        backNumber(body, lane, new Vector3(0, 0.76f, 0), 0.34f, white, ink, 0.5f);

        var head = pivot(body, RunnerRig.Head, new Vector3(0, 0.8f, 0));
        part(head, "neck", Mesh.Cylinder, darkSteel, new Vector3(0, 0.08f, 0), new Vector3(0.2f, 0.18f, 0.2f));
        part(head, "head", Mesh.Cube, steel, new Vector3(0, 0.35f, 0.02f), new Vector3(0.5f, 0.4f, 0.45f));
        part(head, "visor", Mesh.Cube, glow, new Vector3(0, 0.38f, 0.25f), new Vector3(0.38f, 0.1f, 0.04f));
        part(head, "antenna", Mesh.Cylinder, darkSteel, new Vector3(0, 0.68f, 0), new Vector3(0.04f, 0.28f, 0.04f));
        part(head, "bulb", Mesh.Sphere, mat(LanePalette.lane(lane), 0.9f), new Vector3(0, 0.85f, 0), new Vector3(0.12f, 0.12f, 0.12f));

        // The last material goes to the end block only: painted hands on steel arms here, dark
        // steel feet on the legs below.
        limb(body, RunnerRig.ArmL, new Vector3(-0.55f, 0.65f, 0), 0.75f, 0.16f, steel, paint);
        limb(body, RunnerRig.ArmR, new Vector3(0.55f, 0.65f, 0), 0.75f, 0.16f, steel, paint);
        limb(body, RunnerRig.LegL, new Vector3(-0.22f, -0.25f, 0), 1.05f, 0.22f, steel, darkSteel);
        limb(body, RunnerRig.LegR, new Vector3(0.22f, -0.25f, 0), 1.05f, 0.22f, steel, darkSteel);
        flankNumbers(body, lane, new Vector3(0.47f, 0.35f, 0), 0.3f, white, ink);
    }

    /// <summary>A runner in a lane-coloured vest with a race bib.</summary>
    public static void buildDude(GameObject root, int lane)
    {
        var shirt = mat(LanePalette.lane(lane), 0.3f);
        var skin = mat(Skins[(lane - 1) % 6], 0.25f);
        var shorts = mat(Color.FromHex("#23262B"));
        var shoe = mat(Color.FromHex("#F4F4F4"), 0.5f);
        // Follows the same lane rule as the skin, entry (lane - 1) % 6, so each lane from 1 to 6
        // has a fixed pairing of skin and hair.
        var hair = mat(new[] { Color.FromHex("#2B1B10"), Color.FromHex("#C89B3C"), Color.FromHex("#101010"), Color.FromHex("#8A3B12"), Color.FromHex("#4B3621"), Color.FromHex("#D9D0C1") }[(lane - 1) % 6]);
        var white = mat(Color.White, 0.3f);
        // One dark ink for every lane, unlike the horse and robot, which ask the palette. It draws
        // the digits on the white bib and back card and also serves for the eyes.
        var ink = mat(Color.FromHex("#141414"));

        // Matches the runner's restHeight of 1.05; hips 0.05 lower and legs 1.0 long bring the
        // shoes to y = 0.
        var body = pivot(root, RunnerRig.Body, new Vector3(0, 1.05f, 0));
        part(body, "torso", Mesh.Capsule, shirt, new Vector3(0, 0.5f, 0), new Vector3(0.55f, 0.38f, 0.36f));
        part(body, "hips", Mesh.Cube, shorts, new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.3f, 0.32f));
        var bib = pivot(body, "bib", new Vector3(0, 0.5f, 0.19f));
        part(bib, "bibCard", Mesh.Cube, white, Vector3.Zero, new Vector3(0.32f, 0.3f, 0.02f));
        number(bib, "number", lane, new Vector3(0, 0, 0.02f), 0.2f, ink, 0.02f);
        backNumber(body, lane, new Vector3(0, 0.89f, -0.02f), 0.24f, white, ink, 0.34f);

        var head = pivot(body, RunnerRig.Head, new Vector3(0, 0.9f, 0));
        part(head, "neck", Mesh.Cylinder, skin, new Vector3(0, 0.05f, 0), new Vector3(0.13f, 0.15f, 0.13f));
        part(head, "head", Mesh.Sphere, skin, new Vector3(0, 0.27f, 0.02f), new Vector3(0.34f, 0.38f, 0.34f));
        part(head, "hair", Mesh.Sphere, hair, new Vector3(0, 0.36f, -0.02f), new Vector3(0.36f, 0.25f, 0.36f));
        part(head, "band", Mesh.Cylinder, shirt, new Vector3(0, 0.33f, 0.01f), new Vector3(0.37f, 0.06f, 0.37f));
        part(head, "eyeL", Mesh.Sphere, ink, new Vector3(-0.07f, 0.28f, 0.17f), new Vector3(0.04f, 0.05f, 0.03f));
        part(head, "eyeR", Mesh.Sphere, ink, new Vector3(0.07f, 0.28f, 0.17f), new Vector3(0.04f, 0.05f, 0.03f));

        // No top material is passed, so the whole arm is skin and only the end block takes the
        // shirt colour.
        limb(body, RunnerRig.ArmL, new Vector3(-0.33f, 0.72f, 0), 0.62f, 0.11f, skin, shirt);
        limb(body, RunnerRig.ArmR, new Vector3(0.33f, 0.72f, 0), 0.62f, 0.11f, skin, shirt);
        // Shorts as the top material cover the upper leg, while the lower leg stays skin and the
        // end block is the shoe.
        limb(body, RunnerRig.LegL, new Vector3(-0.13f, -0.05f, 0), 1.0f, 0.15f, skin, shoe, shorts);
        limb(body, RunnerRig.LegR, new Vector3(0.13f, -0.05f, 0), 1.0f, 0.15f, skin, shoe, shorts);
    }

    /// <summary>A big teddy bear with a lane-coloured scarf and a numbered belly patch.</summary>
    public static void buildTeddy(GameObject root, int lane)
    {
        var fur = mat(new[] { Color.FromHex("#A0703E"), Color.FromHex("#C49A6C"), Color.FromHex("#8B5A2B"), Color.FromHex("#D8C3A5"), Color.FromHex("#6F4E37"), Color.FromHex("#B5835A") }[(lane - 1) % 6], 0.05f);
        var light = mat(Color.FromHex("#F3E1C7"), 0.05f);
        var scarf = mat(LanePalette.lane(lane), 0.2f);
        var ink = mat(Color.FromHex("#1A1410"), 0.6f);
        var white = mat(Color.White, 0.2f);

        // Matches the teddy's restHeight of 0.95; legs starting 0.1 lower with a length of 0.85
        // reach y = 0.
        var body = pivot(root, RunnerRig.Body, new Vector3(0, 0.95f, 0));
        part(body, "belly", Mesh.Sphere, fur, new Vector3(0, 0.3f, 0), new Vector3(1.0f, 1.05f, 0.85f));
        var patch = pivot(body, "patch", new Vector3(0, 0.25f, 0.4f));
        // A cylinder stands along Y, so the 90 degree turn about X points its axis along Z and
        // shows the round face to the front. The 0.04 scale is then the thickness of the disc.
        part(patch, "patchDisc", Mesh.Cylinder, light, Vector3.Zero, new Vector3(0.55f, 0.04f, 0.55f), new Vector3(90, 0, 0));
        number(patch, "number", lane, new Vector3(0, 0, 0.04f), 0.28f, ink, 0.03f);
        part(body, "scarf", Mesh.Torus, scarf, new Vector3(0, 0.78f, 0), new Vector3(0.85f, 0.9f, 0.8f));
        // The negative Z hangs the loose end behind the bear, leaving the numbered patch on the
        // belly uncovered.
        part(body, "scarfEnd", Mesh.Cube, scarf, new Vector3(0.22f, 0.55f, -0.38f), new Vector3(0.16f, 0.45f, 0.06f), new Vector3(-15, 0, 10));
        backNumber(body, lane, new Vector3(0, 0.8f, -0.1f), 0.3f, white, ink, 0.45f);

        var head = pivot(body, RunnerRig.Head, new Vector3(0, 0.85f, 0));
        part(head, "head", Mesh.Sphere, fur, new Vector3(0, 0.35f, 0.02f), new Vector3(0.78f, 0.72f, 0.7f));
        part(head, "snout", Mesh.Sphere, light, new Vector3(0, 0.27f, 0.33f), new Vector3(0.32f, 0.24f, 0.22f));
        part(head, "nose", Mesh.Sphere, ink, new Vector3(0, 0.33f, 0.44f), new Vector3(0.1f, 0.07f, 0.06f));
        part(head, "eyeL", Mesh.Sphere, ink, new Vector3(-0.15f, 0.45f, 0.31f), new Vector3(0.08f, 0.09f, 0.05f));
        part(head, "eyeR", Mesh.Sphere, ink, new Vector3(0.15f, 0.45f, 0.31f), new Vector3(0.08f, 0.09f, 0.05f));
        part(head, "earL", Mesh.Sphere, fur, new Vector3(-0.3f, 0.68f, 0), new Vector3(0.26f, 0.26f, 0.14f));
        part(head, "earR", Mesh.Sphere, fur, new Vector3(0.3f, 0.68f, 0), new Vector3(0.26f, 0.26f, 0.14f));
        part(head, "earInL", Mesh.Sphere, light, new Vector3(-0.3f, 0.68f, 0.05f), new Vector3(0.15f, 0.15f, 0.06f));
        part(head, "earInR", Mesh.Sphere, light, new Vector3(0.3f, 0.68f, 0.05f), new Vector3(0.15f, 0.15f, 0.06f));

        paw(body, RunnerRig.ArmL, new Vector3(-0.5f, 0.55f, 0), 0.55f, 0.26f, fur, light);
        paw(body, RunnerRig.ArmR, new Vector3(0.5f, 0.55f, 0), 0.55f, 0.26f, fur, light);
        paw(body, RunnerRig.LegL, new Vector3(-0.26f, -0.1f, 0), 0.85f, 0.34f, fur, light);
        paw(body, RunnerRig.LegR, new Vector3(0.26f, -0.1f, 0), 0.85f, 0.34f, fur, light);
    }

    /// <summary>Builds the model of a family of the catalogue into a runner's object.</summary>
    public static void build(RunnerToExecuteInScene family, GameObject root, int lane) => KTRunnerCatalogue.of(family).buildModel(root, lane);

    /// <summary>
    /// Makes a rigid leg with a single joint at the hip and no knee. Upper and lower overlap,
    /// covering 0 to 0.6 and 0.525 to 0.975 of the length, so no gap shows between them.
    /// </summary>
    private static void leg(GameObject body, string name, Vector3 hip, float length, Material coat, Material hoof)
    {
        var joint = pivot(body, name, hip);
        part(joint, "upper", Mesh.Cube, coat, new Vector3(0, -length * 0.3f, 0), new Vector3(0.2f, length * 0.6f, 0.24f));
        part(joint, "lower", Mesh.Cube, coat, new Vector3(0, -length * 0.75f, 0.02f), new Vector3(0.13f, length * 0.45f, 0.14f));
        // Half the hoof's height of 0.12 is 0.06, so the offset puts its sole exactly one leg
        // length below the hip.
        part(joint, "hoof", Mesh.Cube, hoof, new Vector3(0, -length + 0.06f, 0.04f), new Vector3(0.17f, 0.12f, 0.2f));
    }

    /// <summary>
    /// Serves arms and legs alike, hanging straight down from a joint at the shoulder or hip. The
    /// length runs from that joint to the underside of the end block; a null top gives the upper
    /// part the main material.
    /// </summary>
    private static void limb(GameObject body, string name, Vector3 root, float length, float thickness, Material main, Material end, Material? top = null)
    {
        var joint = pivot(body, name, root);
        part(joint, "upper", Mesh.Cube, top ?? main, new Vector3(0, -length * 0.28f, 0), new Vector3(thickness * 1.1f, length * 0.55f, thickness * 1.1f));
        part(joint, "lower", Mesh.Cube, main, new Vector3(0, -length * 0.7f, 0), new Vector3(thickness, length * 0.45f, thickness));
        // The block keeps a fixed height of 0.1 while the lower part stops at 0.925 of the length.
        // They overlap up to a length of about 1.33; a longer limb would show a gap above the
        // block. It is shifted and stretched towards +Z to form a foot or hand.
        part(joint, "end", Mesh.Cube, end, new Vector3(0, -length + 0.05f, 0.05f), new Vector3(thickness * 1.2f, 0.1f, thickness * 1.8f));
    }

    /// <summary>
    /// A single capsule with a pad at its end, so unlike the other limbs it has no separate upper
    /// and lower part. The pad's centre lies 0.05 short of the full length and 0.08 forward.
    /// </summary>
    private static void paw(GameObject body, string name, Vector3 root, float length, float thickness, Material fur, Material pad)
    {
        var joint = pivot(body, name, root);
        part(joint, "limb", Mesh.Capsule, fur, new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length * 0.5f, thickness));
        part(joint, "pad", Mesh.Sphere, pad, new Vector3(0, -length + 0.05f, 0.08f), new Vector3(thickness * 0.8f, thickness * 0.4f, thickness * 0.6f));
    }

    /// <summary>The lane number on top of the runner, readable from the table camera above.</summary>
    private static void backNumber(GameObject parent, int lane, Vector3 at, float height, Material card, Material ink, float cardSize)
    {
        var holder = pivot(parent, "backNumber", at);
        // Turns local +Z, the side the digits face, to point up, and the tops of the digits
        // towards +X. The row of digits then runs along +Z, the way the runner faces.
        holder.LocalRotation = facing(Vector3.UnitY, Vector3.UnitX);
        part(holder, "card", Mesh.Cube, card, Vector3.Zero, new Vector3(cardSize, cardSize * 0.85f, 0.03f));
        // Card and digits are both 0.03 thick, so an offset of 0.03 sets the digits right on the
        // card's face, from 0.015 to 0.045, and avoids surfaces in the same plane.
        number(holder, "number", lane, new Vector3(0, 0, 0.03f), height, ink, 0.03f);
    }

    /// <summary>The lane number on both flanks, readable from the race view beside the track.</summary>
    private static void flankNumbers(GameObject parent, int lane, Vector3 right, float height, Material card, Material ink)
    {
        // Takes the right-hand position and mirrors only its X, so right.X has to be positive for
        // numberL to land on the left.
        foreach (int side in new[] { -1, 1 })
        {
            var holder = pivot(parent, side < 0 ? "numberL" : "numberR", new Vector3(right.X * side, right.Y, right.Z));
            // Each holder is rotated to face outwards, not scaled by -1, so the digits read the
            // right way round on both sides.
            holder.LocalRotation = facing(new Vector3(side, 0, 0), Vector3.UnitY);
            // The square card suits one digit. With its bars a digit is about 0.71 heights wide,
            // but two digits take about 1.51 and would overhang the 1.3.
            part(holder, "card", Mesh.Cube, card, Vector3.Zero, new Vector3(height * 1.3f, height * 1.3f, 0.02f));
            number(holder, "number", lane, new Vector3(0, 0, 0.02f), height, ink, 0.02f);
        }
    }
}
