using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.table;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.art;

/// <summary>
/// A small lit stage, away from everything else in its scene, where the real 3D runners of a family
/// run on a strip of track (or avatars stroll in the paddock) for a camera that draws into a picture:
/// the menu's runner cards and the lobby's map previews show these pictures.
/// </summary>
public static class RunnerStage
{
    /// <summary>
    /// Builds a stage on its own layer at <paramref name="at"/> with <paramref name="runners"/> runners of
    /// the family in lanes from <paramref name="firstLane"/> on the family's ground, and a camera with the
    /// family's field of view drawing it into <paramref name="picture"/>.
    /// </summary>
    public static GameObject build(Runtime rt, string name, RunnerToExecuteInScene family, int layer, Vector3 at, Texture2D picture, int runners = 3, int firstLane = 1)
    {
        var entry = KTRunnerCatalogue.of(family);
        var stage = rt.Create(name);
        stage.Position = at;
        var turf = mat(entry.ground, 0.05f);
        var dirt = mat(Color.FromHex("#9B7047"), 0.05f);
        var rail = mat(Color.White, 0.4f);
        part(stage, "infield", Mesh.Cube, turf, new Vector3(0, -0.3f, 0), new Vector3(40f, 0.4f, 30f));
        part(stage, "track", Mesh.Cube, dirt, new Vector3(0, -0.08f, 0), new Vector3(40f, 0.1f, runners * 2.4f + 1f));
        part(stage, "railFar", Mesh.Cube, rail, new Vector3(0, 0.6f, (runners * 1.2f) + 0.6f), new Vector3(40f, 0.12f, 0.12f));
        part(stage, "railNear", Mesh.Cube, rail, new Vector3(0, 0.6f, (-runners * 1.2f) - 0.6f), new Vector3(40f, 0.12f, 0.12f));
        for (int i = 0; i < runners; i++)
        {
            int lane = ((firstLane - 1 + (i * 2)) % 6) + 1;
            var runner = rt.Create("stageRunner_" + lane, stage);
            float z = (((runners - 1) / 2f) - i) * 2.4f;
            runner.LocalPosition = new Vector3(i * 0.9f, 0f, z);
            runner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var model = rt.Create("model", runner);
            RunnerModels.build(family, model, lane);
            var player = runner.AddComponent<AnimationPlayer>();
            foreach (var clip in KTRunnerClips.forFamily(family, lane))
            {
                player.AddClip(clip);
            }

            player.PlayOnStart = KTHorsesController.RunClip;
        }

        addCamera(rt, stage, layer, picture, new Vector3(-2.8f, 2.6f, -8f), new Vector3(0.8f, 1.3f, 0f), entry.pictureFieldOfView);
        setLayer(stage, layer);
        return stage;
    }

    /// <summary>The paddock's stage: grass, a white fence and a few avatars in their silks, for its map preview.</summary>
    public static GameObject buildPaddock(Runtime rt, string name, int layer, Vector3 at, Texture2D picture)
    {
        var stage = rt.Create(name);
        stage.Position = at;
        var grass = mat(Color.FromHex("#558B2F"), 0.05f);
        var white = mat(Color.White, 0.4f);
        part(stage, "grass", Mesh.Cube, grass, new Vector3(0, -0.2f, 0), new Vector3(40f, 0.4f, 30f));
        for (int i = -6; i <= 6; i++)
        {
            part(stage, "post" + i, Mesh.Cube, white, new Vector3(i * 1.6f, 0.5f, 3.5f), new Vector3(0.16f, 1f, 0.16f));
        }

        part(stage, "fenceTop", Mesh.Cube, white, new Vector3(0, 0.9f, 3.5f), new Vector3(20f, 0.1f, 0.08f));
        part(stage, "fenceMid", Mesh.Cube, white, new Vector3(0, 0.5f, 3.5f), new Vector3(20f, 0.1f, 0.08f));
        var codes = new[] { 0, 3, 5 };
        for (int i = 0; i < codes.Length; i++)
        {
            var avatar = rt.Create("stageAvatar_" + i, stage);
            avatar.LocalPosition = new Vector3((i - 1) * 2.2f, 0f, i == 1 ? 0.8f : 0f);
            avatar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + ((i - 1) * 0.5f));
            AvatarModels.buildAvatar(avatar, codes[i]);
        }

        addCamera(rt, stage, layer, picture, new Vector3(0f, 2.6f, -8f), new Vector3(0f, 1.1f, 0.5f), 40f);
        setLayer(stage, layer);
        return stage;
    }

    private static void addCamera(Runtime rt, GameObject stage, int layer, Texture2D picture, Vector3 eye, Vector3 look, float fov)
    {
        // A light for the stages of a scene that has none of its own (lights shine on every stage).
        if (!rt.FindComponents<Light>().Any())
        {
            var sun = rt.Create("stageSun");
            sun.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Vector3.UnitY);
            sun.AddComponent<Light>(l => l.Intensity = 0.75f);
        }
        var cameraGo = rt.Create("stageCamera", stage);
        cameraGo.LocalPosition = eye;
        cameraGo.LookAt(stage.Position + look, Vector3.UnitY);
        cameraGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fov;
            c.TargetTexture = picture;
            c.DrawsLayer = l => l == layer;
            c.BackgroundColor = Color.FromHex("#9CC7E8");
            c.NearClip = 0.5f;
            c.FarClip = 80f;
        });
    }

    private static void setLayer(GameObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Children)
        {
            setLayer(child, layer);
        }
    }
}
