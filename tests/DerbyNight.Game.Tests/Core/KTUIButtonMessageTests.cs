/*
 * Checks which pointer event makes KTUIButtonMessage and KTUIButtonMessageMultiplayer send, who
 * receives the message, and how a router finds its target by tag. MakeTarget creates an object
 * whose Receiver records the name of each control sent to it, MakeRouter creates a configured
 * router, and Fire calls one of the router's callbacks directly. Searching happens while frames
 * run, so those tests step the runtime by hand with RunFrame or Advance. Lines logged at a level
 * other than Info gather in errors, which lets a test show that a dropped event is also a silent
 * one.
 */
using DerbyNight.Engine;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;

namespace DerbyNight.Game.Tests.Core;

/// <summary>The control routers, driven through their pointer callbacks on a headless runtime.</summary>
public sealed class KTUIButtonMessageTests : IDisposable
{
    /// <summary>
    /// Seconds of game time per frame, so ten frames make one second.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly Runtime runtime;
    private readonly List<string> errors = new();

    public KTUIButtonMessageTests()
    {
        var log = new EngineLog { EchoToConsole = false };
        log.AddSink((level, line) =>
        {
            if (level != LogLevel.Info)
            {
                errors.Add(line);
            }
        });
        runtime = new Runtime(new RuntimeOptions { Log = log });
    }

    public void Dispose() => runtime.Dispose();

    public enum Callback
    {
        Down,
        Up,
        Click,
    }

    /// <summary>
    /// The rows pair each of the three settings with each of the three callbacks, and just one
    /// callback per setting may send.
    /// </summary>
    [Theory]
    [InlineData(_EventType.click, Callback.Down, false)]
    [InlineData(_EventType.click, Callback.Up, false)]
    [InlineData(_EventType.click, Callback.Click, true)]
    [InlineData(_EventType.ButtDown, Callback.Down, true)]
    [InlineData(_EventType.ButtDown, Callback.Up, false)]
    [InlineData(_EventType.ButtDown, Callback.Click, false)]
    [InlineData(_EventType.buttUP, Callback.Down, false)]
    [InlineData(_EventType.buttUP, Callback.Up, true)]
    [InlineData(_EventType.buttUP, Callback.Click, false)]
    public void Each_router_reacts_to_its_one_event(_EventType useEvent, Callback callback, bool sends)
    {
        var target = MakeTarget("GameController");
        var single = MakeRouter<KTUIButtonMessage>("ButtonStartrace", r => { r.useEvent = useEvent; r.toSendObject = target.GameObject; r.functionToCall = "gotButtonClick"; });
        var multi = MakeRouter<KTUIButtonMessageMultiplayer>("ButtonNewRace", r => { r.useEvent = useEvent; r.toSendObject = target.GameObject; r.functionToCall = "gotButtonClick"; });

        // Both routers send to one target, so the order of these two calls is the order of the
        // names expected below.
        Fire(single, callback);
        Fire(multi, callback);

        Assert.Equal(sends ? ["ButtonStartrace", "ButtonNewRace"] : [], target.Received);
    }

    [Fact]
    public void The_argument_is_the_pressed_control_and_children_hear_it_too_when_asked()
    {
        var target = MakeTarget("Controller");
        // The child has a Receiver of its own, so a message passed down the hierarchy shows up
        // apart from one sent to the parent.
        var child = target.GameObject.Runtime.Create("Child", target.GameObject, o => o.AddComponent<Receiver>()).GetComponent<Receiver>()!;
        var router = MakeRouter<KTUIButtonMessage>("ButtonPlayHorses", r => { r.toSendObject = target.GameObject; r.functionToCall = "gotButtonClick"; });

        Fire(router, Callback.Click);
        Assert.Equal(["ButtonPlayHorses"], target.Received);
        Assert.Empty(child.Received);

        // Until this is set, only the target object itself hears the message. The second click
        // then adds one entry to each list: two for the parent, one for the child.
        router.includeChildren = true;
        Fire(router, Callback.Click);
        Assert.Equal(["ButtonPlayHorses", "ButtonPlayHorses"], target.Received);
        Assert.Equal(["ButtonPlayHorses"], child.Received);
    }

    /// <summary>
    /// A name that matches no method is dropped without a log line, so a mistyped functionToCall
    /// leaves no trace at run time.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("noSuchHandler")]
    [InlineData("myFunction")]
    public void A_handler_nobody_has_sends_nothing_and_reports_nothing(string handler)
    {
        var target = MakeTarget("Controller");
        var router = MakeRouter<KTUIButtonMessage>("ButtonX", r => { r.toSendObject = target.GameObject; r.functionToCall = handler; });
        Fire(router, Callback.Click);
        Assert.Empty(target.Received);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_missing_or_destroyed_target_drops_the_event()
    {
        var router = MakeRouter<KTUIButtonMessageMultiplayer>("ButtonX", r => r.functionToCall = "gotButtonClick");
        Fire(router, Callback.Click);

        var target = MakeTarget("Controller");
        router.setTargetControl(target.GameObject);
        // The router still holds its reference to the destroyed object and has to treat it like a
        // missing target.
        runtime.Destroy(target.GameObject);
        Fire(router, Callback.Click);
        Assert.Empty(target.Received);
        Assert.Empty(errors);
    }

    [Fact]
    public void Auto_find_without_repeating_search_takes_the_first_tagged_object_once()
    {
        // No tag is given, so the search uses the router's default, which matches GameController.
        var router = MakeRouter<KTUIButtonMessage>("ButtonX", r => { r.wantAutoFind = true; r.functionToCall = "gotButtonClick"; });
        // The single search happens in this frame, while no object has the tag yet.
        runtime.RunFrame(Frame);

        // The controller arrives after the router's first frame: the router stays without a target for good.
        var late = MakeTarget("GameController");
        Advance(3f);
        Fire(router, Callback.Click);
        Assert.Null(router.toSendObject);
        Assert.Empty(late.Received);

        // Despite its name, early is created after late, and the search is expected to return the
        // older object.
        var early = MakeTarget("GameController");
        var second = MakeRouter<KTUIButtonMessage>("ButtonY", r => { r.wantAutoFind = true; r.functionToCall = "gotButtonClick"; });
        // The new router needs a frame to do its search before it can send.
        runtime.RunFrame(Frame);
        Fire(second, Callback.Click);
        Assert.Same(late.GameObject, second.toSendObject);
        Assert.Equal(["ButtonY"], late.Received);
        Assert.Empty(early.Received);
    }

    [Fact]
    public void Repeating_search_keeps_the_scene_target_for_a_second_then_takes_the_search_result_even_if_absent()
    {
        // This tag differs from the one searched for, so the search cannot return the scene's own
        // target.
        var sceneTarget = MakeTarget("Untagged");
        var router = MakeRouter<KTUIButtonMessage>("ButtonX", r =>
        {
            r.wantAutoFind = true;
            r.recursiveFinding = true;
            r.toSendObjectTag = "GameController";
            r.toSendObject = sceneTarget.GameObject;
            r.functionToCall = "gotButtonClick";
        });

        // Nine frames stop short of the first search at one second, so the target set by the scene
        // still gets the click.
        Advance(0.9f);
        Fire(router, Callback.Click);
        Assert.Equal(["ButtonX"], sceneTarget.Received);

        // At 1.1 seconds the first search has run and found nothing, and that empty result has
        // replaced the scene's target. The search stays scheduled.
        Advance(0.2f);
        Assert.Null(router.toSendObject);
        Assert.True(router.IsInvoking(nameof(KTUIButtonMessage.recursiveController)));

        var controller = MakeTarget("GameController");
        // At 2.1 seconds the second search has run and finds the controller, which ends the
        // repetition.
        Advance(1f);
        Assert.Same(controller.GameObject, router.toSendObject);
        Assert.False(router.IsInvoking());

        // Once found, the search never runs again, even when the target goes away.
        runtime.Destroy(controller.GameObject);
        var replacement = MakeTarget("GameController");
        Advance(3f);
        Fire(router, Callback.Click);
        Assert.Empty(replacement.Received);
        // The scene target still has just the click from 0.9 seconds, so it was not restored as a
        // fallback.
        Assert.Single(sceneTarget.Received);
    }

    [Fact]
    public void Hover_hooks_do_nothing()
    {
        var target = MakeTarget("GameController");
        var router = MakeRouter<KTUIButtonMessage>("ButtonX", r => r.toSendObject = target.GameObject);
        // Pointer enter arrives as a message by name and pointer exit as a direct call; neither
        // may reach the target.
        runtime.Messages.Send(router.GameObject, "KTOnPointerEnter", router.GameObject, true, true, false);
        router.KTOnPointerExit(router.GameObject);
        Assert.Empty(target.Received);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The parameter is a plain Component because both router types are reached through the pointer
    /// interfaces. A component that lacks the interface fails at the cast.
    /// </summary>
    private static void Fire(Component router, Callback callback)
    {
        var data = new PointerEventData();
        switch (callback)
        {
            case Callback.Down:
                ((IPointerDownHandler)router).OnPointerDown(data);
                break;
            case Callback.Up:
                ((IPointerUpHandler)router).OnPointerUp(data);
                break;
            default:
                ((IPointerClickHandler)router).OnPointerClick(data);
                break;
        }
    }

    /// <summary>
    /// The targets share one object name, so tests tell them apart by reference or by their
    /// Receiver.
    /// </summary>
    private Receiver MakeTarget(string tag) =>
        runtime.Create("Controller", null, o => { o.Tag = tag; o.AddComponent<Receiver>(); }).GetComponent<Receiver>()!;

    /// <summary>
    /// No frame runs in here, so the fields set by configure are in place before the router's first
    /// frame.
    /// </summary>
    private T MakeRouter<T>(string name, Action<T> configure)
        where T : Component, new() =>
        runtime.Create(name, null, o => o.AddComponent(configure)).GetComponent<T>()!;

    private void Advance(float seconds)
    {
        // Rounding comes before the cast because a float division can land just below a whole
        // number, and the cast alone would then drop a frame.
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            runtime.RunFrame(Frame);
        }
    }

    private sealed class Receiver : Component
    {
        public List<string> Received { get; } = new();

        /// <summary>
        /// Routers find this method through the text in functionToCall, so it must keep this exact
        /// name; after a rename the messages would be dropped silently.
        /// </summary>
        public void gotButtonClick(GameObject control) => Received.Add(control.Name);
    }
}
