/*
 * Pins down when a component's steps run as its object is created, shown, hidden and destroyed,
 * and which objects the lookups return. Recorder writes one word per step into a list, so a test
 * can compare that list with the expected order. Probe hands its Setting over from OnCreated,
 * which shows what was set by then. Frames run only when a test calls RunFrame, so steps recorded
 * before that come straight from the call that caused them.
 */
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Steps { get; } = new();

        protected internal override void OnCreated() => Steps.Add("created");

        protected internal override void OnShown() => Steps.Add("shown");

        protected internal override void OnFirstFrame() => Steps.Add("first");

        protected internal override void OnFrame() => Steps.Add("frame");

        protected internal override void OnPhysicsStep() => Steps.Add("physics");

        protected internal override void OnLateFrame() => Steps.Add("late");

        protected internal override void OnHidden() => Steps.Add("hidden");

        protected internal override void OnDestroyed() => Steps.Add("destroyed");
    }

    [Fact]
    public void Steps_run_in_documented_order_with_one_physics_step_per_fixed_interval()
    {
        using var runtime = new Runtime();
        var recorder = new GameObject(runtime, "r").AddComponent<Recorder>();
        // Both steps run inside AddComponent, because the object is active; the first-frame step
        // waits for RunFrame.
        Assert.Equal(new[] { "created", "shown" }, recorder.Steps);

        recorder.Steps.Clear();
        runtime.RunFrame(0.02f);
        Assert.Equal(new[] { "first", "frame", "physics", "late" }, recorder.Steps);

        recorder.Steps.Clear();
        // Half of the 0.02-second physics interval gives no physics step, and the time is kept for
        // the next frame.
        runtime.RunFrame(0.01f);
        Assert.Equal(new[] { "frame", "late" }, recorder.Steps);

        recorder.Steps.Clear();
        // 0.01 s carried over plus 0.05 s make three whole physics steps.
        runtime.RunFrame(0.05f);
        Assert.Equal(new[] { "frame", "physics", "physics", "physics", "late" }, recorder.Steps);
    }

    [Fact]
    public void Hiding_a_parent_hides_children_and_created_waits_for_first_activation()
    {
        using var runtime = new Runtime();
        var parent = new GameObject(runtime, "parent");
        // The parent is hidden before the child gets its component, so the created step has to
        // wait for SetActive(true).
        parent.SetActive(false);
        var child = new GameObject(runtime, "child", parent);
        var recorder = child.AddComponent<Recorder>();
        Assert.Empty(recorder.Steps);

        parent.SetActive(true);
        Assert.Equal(new[] { "created", "shown" }, recorder.Steps);

        parent.SetActive(false);
        Assert.Equal("hidden", recorder.Steps[^1]);
        runtime.RunFrame(0.02f);
        Assert.DoesNotContain("frame", recorder.Steps);
    }

    [Fact]
    public void Destroyed_object_is_absent_at_once_and_gets_its_last_steps()
    {
        using var runtime = new Runtime();
        var go = new GameObject(runtime, "Target") { Tag = "GameController" };
        var recorder = go.AddComponent<Recorder>();
        // No frame runs after this, so the lookups and the last two steps cannot rely on a cleanup
        // at the end of a frame.
        runtime.Destroy(go);

        Assert.True(go.IsDestroyed);
        Assert.Null(runtime.Find("Target"));
        Assert.Null(runtime.FindWithTag("GameController"));
        Assert.Equal(new[] { "created", "shown", "hidden", "destroyed" }, recorder.Steps);
    }

    [Fact]
    public void Builders_configure_components_before_created_runs()
    {
        using var runtime = new Runtime();
        string? seen = null;
        runtime.Create("a", build: go =>
        {
            var probe = go.AddComponent<Probe>();
            // If the created step ran inside AddComponent, this callback would still be null and
            // seen would stay null; the step has to wait until the build callback returns.
            probe.OnCreatedSeen = v => seen = v;
            probe.Setting = "configured";
        });
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void Find_by_name_and_tag_skips_inactive_objects()
    {
        using var runtime = new Runtime();
        var hidden = new GameObject(runtime, "X") { Tag = "T" };
        hidden.SetActive(false);
        var shown = new GameObject(runtime, "X") { Tag = "T" };

        Assert.Same(shown, runtime.Find("X"));
        Assert.Same(shown, runtime.FindWithTag("T"));
        Assert.Single(runtime.FindAllWithTag("T"));
        // Both objects match here, and the hidden one, made first, is returned.
        Assert.Same(hidden, runtime.FindIncludingInactive("X"));
    }

    private sealed class Probe : Component
    {
        public string Setting { get; set; } = "default";

        public Action<string>? OnCreatedSeen { get; set; }

        protected internal override void OnCreated() => OnCreatedSeen?.Invoke(Setting);
    }
}
