/*
 * Checks scene loading, object templates and world positions. MakeWithScenes registers three
 * scenes whose builders each add one root object, so a test can tell by that object which scene is
 * in place. A load asked for between frames only takes effect in RunFrame, so the tests look at
 * the active scene before and after it. The caller owns the runtime that MakeWithScenes returns
 * and disposes it.
 */
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Core;

public sealed class SceneTests
{
    private static Runtime MakeWithScenes(List<string> built)
    {
        var runtime = new Runtime();
        // The order of registration sets the indices, Splash 0, Menu 1 and Table 2, and Start
        // without a name opens the first.
        foreach (var name in new[] { "Splash", "Menu", "Table" })
        {
            runtime.Scenes.Register(new SceneDefinition(name, r =>
            {
                built.Add(name);
                new GameObject(r, name + "Root");
            }));
        }

        return runtime;
    }

    [Fact]
    public void Loads_replace_the_scene_at_end_of_frame_and_keep_persistent_objects()
    {
        var built = new List<string>();
        using var runtime = MakeWithScenes(built);
        runtime.Start();
        Assert.Equal("Splash", runtime.Scenes.ActiveSceneName);
        var kept = new GameObject(runtime, "Kept");
        runtime.KeepAcrossLoads(kept);
        // Fetched before the load, since a destroyed object can no longer be found by name.
        var splashRoot = runtime.Find("SplashRoot")!;

        var load = runtime.Scenes.LoadScene("Menu");
        Assert.Equal("Splash", runtime.Scenes.ActiveSceneName);
        runtime.RunFrame(0.016f);

        Assert.True(load.IsDone);
        Assert.Equal("Menu", runtime.Scenes.ActiveSceneName);
        Assert.True(splashRoot.IsDestroyed);
        Assert.NotNull(runtime.Find("MenuRoot"));
        Assert.Same(kept, runtime.Find("Kept"));
    }

    [Fact]
    public void Background_load_by_index_takes_a_frame_more()
    {
        var built = new List<string>();
        using var runtime = MakeWithScenes(built);
        runtime.Start("Table");
        runtime.Scenes.LoadSceneInBackground(0);
        runtime.RunFrame(0.016f);
        Assert.Equal("Table", runtime.Scenes.ActiveSceneName);
        runtime.RunFrame(0.016f);
        Assert.Equal("Splash", runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Templates_by_reference_and_by_resource_name()
    {
        using var runtime = new Runtime();
        var template = new ObjectTemplate("BetPositionChip", go => new GameObject(go.Runtime, "Label", go));
        runtime.Resources.Register("BetPositionChip", template);

        var byReference = runtime.Instantiate(template, new System.Numerics.Vector3(1, 2, 3));
        var byName = runtime.Instantiate("BetPositionChip");

        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), byReference.Position);
        Assert.NotNull(byName?.FindChild("Label"));
        // An unknown template name gives null and no exception, unlike an unknown scene name.
        Assert.Null(runtime.Instantiate("NoSuchTemplate"));
    }

    [Fact]
    public void Unknown_scene_names_and_indices_are_refused()
    {
        using var runtime = MakeWithScenes(new List<string>());
        Assert.Throws<ArgumentException>(() => runtime.Scenes.LoadScene("Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Scenes.LoadScene(7));
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        using var runtime = new Runtime();
        var parent = new GameObject(runtime, "p") { LocalPosition = new(10, 0, 0), LocalEulerAngles = new(0, 90, 0) };
        // A 90-degree turn about Y carries the child's local Z onto world X, so it stands at 10 +
        // 1 = 11, with Z near 0.
        var child = new GameObject(runtime, "c", parent) { LocalPosition = new(0, 0, 1) };

        Assert.Equal(11f, child.Position.X, 4);
        Assert.Equal(0f, child.Position.Z, 4);

        // Detaching keeps the world position; if the local position were kept, X would drop to 0.
        child.SetParent(null);
        Assert.Equal(11f, child.Position.X, 4);
    }
}
