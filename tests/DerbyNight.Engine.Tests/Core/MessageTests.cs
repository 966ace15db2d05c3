/*
 * Checks how a message finds its handlers: by method name, on the components of the target object
 * and, for a broadcast, on its active descendants too. Handler and OtherHandler note the calls
 * that reach them, and the tests compare those notes with what was sent. A sink on the log counts
 * errors where no component answers.
 */
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Core;

public sealed class MessageTests
{
    private sealed class Handler : Component
    {
        public List<object?> Received { get; } = new();

        public void gotButtonClick(GameObject control) => Received.Add(control);

        public void noArgument() => Received.Add("none");

        public void takesInt(int value) => Received.Add(value);
    }

    private sealed class OtherHandler : Component
    {
        public int Calls { get; private set; }

        public void gotButtonClick(GameObject control) => Calls++;
    }

    [Fact]
    public void Every_component_with_the_handler_runs_it_and_others_are_skipped()
    {
        using var runtime = new Runtime();
        var target = new GameObject(runtime, "GameController");
        var first = target.AddComponent<Handler>();
        var second = target.AddComponent<OtherHandler>();
        var button = new GameObject(runtime, "ButtonStartrace");

        target.SendMessage("gotButtonClick", button, requireReceiver: false);

        // Assert.Single returns the only item, so this checks both the number of calls and the
        // argument passed.
        Assert.Same(button, Assert.Single(first.Received));
        Assert.Equal(1, second.Calls);
    }

    [Fact]
    public void Broadcast_reaches_target_and_active_descendants_once_each()
    {
        using var runtime = new Runtime();
        var target = new GameObject(runtime, "t");
        var child = new GameObject(runtime, "c", target);
        var hiddenChild = new GameObject(runtime, "h", target);
        var onTarget = target.AddComponent<Handler>();
        var onChild = child.AddComponent<Handler>();
        var onHidden = hiddenChild.AddComponent<Handler>();
        // Hidden after its handler was added, so the broadcast must look at the active state when
        // it is sent.
        hiddenChild.SetActive(false);

        target.BroadcastMessage("gotButtonClick", target, requireReceiver: false);

        Assert.Single(onTarget.Received);
        Assert.Single(onChild.Received);
        Assert.Empty(onHidden.Received);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Missing_receiver_is_an_error_only_when_required(bool required, int errors)
    {
        var log = new EngineLog { EchoToConsole = false };
        var lines = new List<LogLevel>();
        log.AddSink((level, _) => lines.Add(level));
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        var target = new GameObject(runtime, "t");

        target.SendMessage("nobodyHandlesThis", target, required);
        target.SendMessage(string.Empty, target, required);

        // Neither send has a handler, the second for want of a name, so a required receiver gives
        // 1 * 2 = 2 errors and an optional one gives 0.
        Assert.Equal(errors * 2, lines.Count(l => l == LogLevel.Error));
    }

    [Fact]
    public void Handlers_without_argument_and_with_converted_arguments_run()
    {
        using var runtime = new Runtime();
        var target = new GameObject(runtime, "t");
        var handler = target.AddComponent<Handler>();

        target.SendMessage("noArgument", "ignored");
        // The long 5 is converted to the int that takesInt declares, while noArgument runs with
        // its argument dropped.
        target.SendMessage("takesInt", 5L);

        Assert.Equal(new object?[] { "none", 5 }, handler.Received);
    }
}
