using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>
/// The runner-set templates: six runners of one family, one per lane, standing on the start line
/// and facing the finish. Each runner is tagged "Player", carries a trigger-detecting body and
/// collision box, a running sound, its clips and a <see cref="KTHorsesController"/>.
/// </summary>
public static class KTRunnerSets
{
    /// <summary>Size of the models on the table (from the family's catalogue entry).</summary>
    public static float modelScale(RunnerToExecuteInScene family) => KTRunnerCatalogue.of(family).modelScale;

    /// <summary>
    /// Collision box of a runner, grown with its model so the nose meets the finish line as the box
    /// does: the same for every lane of a set, so all start equally far from the line.
    /// </summary>
    public static Vector3 colliderSize(RunnerToExecuteInScene family) => KTRunnerCatalogue.of(family).box * modelScale(family);

    /// <summary>
    /// How far towards the near edge of its lane a runner stands: half its height as the table
    /// camera's lean lays it over the track.
    /// </summary>
    public static float leanOffset(RunnerToExecuteInScene family) =>
        colliderSize(family).Y * 0.5f * MathF.Tan(scenes.TableCameras.TiltDegrees * MathF.PI / 180f);

    /// <summary>
    /// The horses play named clips; the upright families run on a state machine whose "Run" bool
    /// moves them between standing and running.
    /// </summary>
    public static bool usesStateAnimator(RunnerToExecuteInScene family) => KTRunnerCatalogue.of(family).stateAnimator;

    /// <summary>States "Idle" and "Run" switched by the bool "Run", cross-fading both ways.</summary>
    public static AnimatorController stateMachineFor(IReadOnlyList<AnimationClip> clips)
    {
        AnimationClip named(string n) => clips.First(c => c.Name == n);
        var controller = new AnimatorController().AddBool(KTHorsesController.RunParameter);
        var baseLayer = controller.AddLayer("Base");
        var idle = baseLayer.AddState(KTRunnerClips.Idle, named(KTRunnerClips.Idle));
        var run = baseLayer.AddState("Run", named(KTHorsesController.RunClip));
        idle.AddTransition(run).WhenTrue(KTHorsesController.RunParameter).Over(0.2f);
        run.AddTransition(idle).WhenFalse(KTHorsesController.RunParameter).Over(0.3f);
        return controller;
    }

    public static ObjectTemplate template(RunnerToExecuteInScene family, AudioClip? runningSound) =>
        new(family + "Runners", root =>
        {
            for (int lane = 1; lane <= KTBetId.LaneCount; lane++)
            {
                buildRunner(root, family, lane, runningSound);
            }
        });

    private static void buildRunner(GameObject set, RunnerToExecuteInScene family, int lane, AudioClip? runningSound)
    {
        var size = colliderSize(family);
        var runner = set.Runtime.Create("runner_" + lane, set);
        runner.Tag = "Player";

        // The collision box's front edge stands on the start line; the runner stands a little towards
        // the near edge of its lane, so that with its height laid over by the table camera's lean it
        // shows in the middle of its lane.
        runner.Position = new Vector3(KTTrackLayout.StartX - (size.Z / 2f), KTTrackLayout.laneY(lane) - leanOffset(family), 0f);
        runner.Rotation = ModelKit.facing(KTTrackLayout.RunDirection, KTTrackLayout.Sky);

        var model = set.Runtime.Create("model", runner);
        RunnerModels.build(family, model, lane);

        model.LocalScale = new Vector3(modelScale(family));

        // The shadow is part of the model (in its units), so it goes wherever the model is drawn.
        var box = colliderSize(family) / modelScale(family);
        TableArt.shadow(model, "shadow", new Vector3(0.2f, 0.015f, 0f), new Vector2(box.X * 2.2f, box.Z * 1.5f), 0.55f).LocalEulerAngles = new Vector3(90, 0, 0);

        runner.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = new Vector3(0, size.Y / 2f, 0);
        });
        runner.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        runner.AddComponent<AudioSource>(s =>
        {
            s.Clip = runningSound;
            s.Loop = true;
            s.Volume = 0.35f;
        });

        var clips = KTRunnerClips.forFamily(family, lane);
        bool stateMachine = usesStateAnimator(family);
        if (stateMachine)
        {
            runner.AddComponent<Animator>(a => a.Controller = stateMachineFor(clips));
        }
        else
        {
            var player = runner.AddComponent<AnimationPlayer>();
            foreach (var clip in clips)
            {
                player.AddClip(clip);
            }
        }

        numberTags(runner, lane, size, leanOffset(family));

        var silk = model.GetComponentsInChildren<MeshRenderer>(true).First(r => r.Material.Color == LanePalette.lane(lane));
        runner.AddComponent<KTHorsesController>(h =>
        {
            h.lineCode = lane;
            h.useStateAnimator = stateMachine;
            h.autoSetColors = true;
            h.meshHaveSingleMaterial = true;
            h.bodyMesh = new[] { silk };
            h.playerColorList = LanePalette.all();
            h.idleAnim = KTRunnerClips.IdleClips;
        });
    }

    /// <summary>
    /// The lane number beside the runner, readable at every camera: in the table view a lane-coloured
    /// tag trailing the runner on its lane's middle line, in the race view one over its head. Each shows
    /// only while its camera does.
    /// </summary>
    private static void numberTags(GameObject runner, int lane, Vector3 size, float lean)
    {
        var rt = runner.Runtime;
        // Beside the runner in its set, not inside it: the runner itself stays a shape with no text.
        var holder = rt.Create("numberTags_" + lane, runner.Parent);
        var canvasGo = rt.Create("Canvas", holder);
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent(new Canvas { SortOrder = 4 });
        string number = lane.ToString(System.Globalization.CultureInfo.InvariantCulture);

        void tag(string name, Vector3 offset, float side, GameObject? camera)
        {
            var disc = canvasGo.AddPanel(name, LanePalette.lane(lane), side / 2f);
            disc.RaycastTarget = false;
            disc.OutlineColor = Color.FromHex("#141414");
            disc.OutlineWidth = 2f;
            disc.Rect().SetSize(side, side);
            var text = disc.GameObject.AddLabel("number", number, side * 0.72f, TextAlignX.Center, LanePalette.ink(lane));
            text.AlignY = TextAlignY.Middle;
            text.RaycastTarget = false;
            text.Rect().Fill();
            disc.GameObject.AddComponent<KTWorldAnchor>(a =>
            {
                a.follow = runner;
                a.worldPoint = offset;
                a.scaleWithZoom = false;
                a.cameraObject = camera;
            });
        }

        tag("TagTable", new Vector3(-(size.Z / 2f) - 0.7f, lean, 0f), 26f, null);
        if (rt.FindIncludingInactive("Camera3DView") is { } raceCamera)
        {
            tag("TagRace", new Vector3(0f, 0f, topOf(runner) + 0.25f), 34f, raceCamera);
        }
    }

    /// <summary>How high the runner's model reaches above its feet, in table units.</summary>
    private static float topOf(GameObject runner)
    {
        float top = 0f;
        foreach (var part in runner.GetComponentsInChildren<MeshRenderer>(true))
        {
            var half = part.Mesh.HalfExtents;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                top = MathF.Max(top, part.GameObject.TransformPoint(local).Z - runner.Position.Z);
            }
        }

        return top;
    }
}
