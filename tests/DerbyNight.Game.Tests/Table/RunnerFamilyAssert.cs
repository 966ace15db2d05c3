using DerbyNight.Engine;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;

namespace DerbyNight.Game.Tests.Table;

/// <summary>What every screen that shows a runner family must show of it, checked against the family's catalogue entry.</summary>
internal static class RunnerFamilyAssert
{
    /// <summary>Every family of the catalogue, as theory data.</summary>
    public static IEnumerable<object[]> Families => KTRunnerCatalogue.families.Select(f => new object[] { f.key });

    /// <summary>The runner's "model" child has exactly the parts the family's builder makes for that lane.</summary>
    public static void WearsModelOf(KTRunnerFamilyEntry family, GameObject runner, int lane)
    {
        using var scratch = new Runtime(new RuntimeOptions { Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        var reference = new GameObject(scratch, "model");
        family.buildModel(reference, lane);
        var model = runner.FindChild("model");
        Assert.NotNull(model);
        Assert.Equal(PartsOf(reference), PartsOf(model));
    }

    /// <summary>Every clip the runner can play moves joints its own model has.</summary>
    public static void ClipsFitItsRig(GameObject runner)
    {
        var clips = runner.GetComponent<AnimationPlayer>() is { } player
            ? player.States.Select(s => s.Clip).ToList()
            : runner.GetComponent<Animator>()!.Controller!.Layers.SelectMany(l => l.States).Select(s => s.Clip!).ToList();
        Assert.NotEmpty(clips);
        Assert.All(clips.SelectMany(c => c.Paths), path => Assert.True(runner.FindChild(path) != null, runner.Name + " has no joint " + path));
    }

    // The table lays a shadow under each model; it is not one of the family's parts.
    private static string[] PartsOf(GameObject model) =>
        model.Descendants().Select(d => PathUnder(model, d)).Where(p => !p.StartsWith("shadow", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    private static string PathUnder(GameObject root, GameObject part)
    {
        var names = new List<string>();
        for (var o = part; o != null && o != root; o = o.Parent)
        {
            names.Add(o.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
