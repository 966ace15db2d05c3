/*
 * Checks which control receives pointer events when controls overlap, are nested, hidden, inert or
 * dragged, and in which order the UI is drawn. Buttons count their clicks through listeners, while
 * a Probe attached to an object notes each event it is handed, so tests can tell a delivered event
 * from one that went elsewhere or was dropped. As in other UI tests, input is queued on the
 * fixture and takes effect in Run. Routing depends on the layout set up with SetRect, and overlaps
 * between rectangles are deliberate.
 */
using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Click_needs_press_and_release_on_the_same_control()
    {
        using var ui = new UiFixture();
        var a = ui.Root.AddButton("ButtonA", "A");
        a.Rect().SetRect(100, 100, 200, 80);
        var b = ui.Root.AddButton("ButtonB", "B");
        b.Rect().SetRect(400, 100, 200, 80);
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);

        ui.Click(a.GameObject);
        Assert.Equal((1, 0), (clicksA, clicksB));

        // The press belongs to A and the release happens over B, so neither has a complete click
        // and the counts stay as they were.
        ui.Input.PressPointer(ui.Center(a.GameObject));
        ui.Input.ReleasePointer(ui.Center(b.GameObject));
        ui.Run();
        Assert.Equal((1, 0), (clicksA, clicksB));
    }

    [Fact]
    public void Down_comes_at_the_press_up_at_the_release_and_both_reach_the_pressed_control()
    {
        using var ui = new UiFixture();
        var button = ui.Root.AddButton("ButtonStartrace", "Start");
        button.Rect().SetRect(100, 100, 200, 80);
        var probe = button.GameObject.AddComponent<Probe>();

        ui.Input.PressPointer(ui.Center(button.GameObject));
        ui.Run(0);
        // Checked before any release is queued, which shows that the press is passed on at once
        // and not held back until the click is complete.
        Assert.Equal(new[] { "enter", "down" }, probe.Events);

        // The release is far outside the button. Leaving is reported first, yet "up" still goes to
        // the control that took the press, so it can end its pressed state.
        ui.Input.ReleasePointer(new Vector2(1500, 900));
        ui.Run(0);
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, probe.Events);
    }

    public static TheoryData<string> Overlaps => new() { "later sibling", "overlay canvas", "label over button" };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_topmost_control_gets_the_click(string layout)
    {
        using var ui = new UiFixture();
        var under = ui.Root.AddButton("ButtonUnder", "Under");
        under.Rect().SetRect(100, 100, 400, 200);
        int underClicks = 0, topClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        GameObject top;
        if (layout == "label over button")
        {
            // A non-raycast label on top lets the press through to the button below it.
            var label = ui.Root.AddLabel("LabelOver", "over", 28);
            label.Rect().SetRect(100, 100, 400, 200);
            ui.Click(label.GameObject);
            Assert.Equal(1, underClicks);
            // This layout has no second button to click, so it ends before the code that needs
            // top.
            return;
        }

        if (layout == "overlay canvas")
        {
            // Created before the first canvas's button, but its sort order puts it on top.
            var overlay = ui.Runtime.CreateCanvas("Overlay", sortOrder: 10);
            var button = overlay.GameObject.AddButton("ButtonTop", "Top");
            button.Rect().SetRect(150, 150, 100, 100);
            button.OnClick.AddListener(() => topClicks++);
            // At 5 the fixture's canvas still lies below the overlay's 10, so the order follows
            // the numbers and not merely whether one was set.
            ui.Canvas.SortOrder = 5;
            top = button.GameObject;
        }
        else
        {
            var button = ui.Root.AddButton("ButtonTop", "Top");
            // The small button lies fully within the one below, so a click at its centre is inside
            // both rectangles and only the drawing order can decide.
            button.Rect().SetRect(150, 150, 100, 100);
            button.OnClick.AddListener(() => topClicks++);
            top = button.GameObject;
        }

        ui.Click(top);
        // Exactly one control gets the click; the covered one must not receive it as well.
        Assert.Equal((0, 1), (underClicks, topClicks));
        Assert.True(ui.Runtime.Input.PointerOverUi);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        using var ui = new UiFixture();
        var panel = ui.Root.AddPanel("PanelBets", Color.White);
        panel.Rect().SetRect(0, 0, 600, 600);
        var outer = panel.GameObject.AddComponent<Probe>();
        var inner = panel.GameObject.AddUi("Inner");
        var innerProbe = inner.AddComponent<Probe>();
        var picture = inner.AddImage("ImageChip");
        picture.Rect().SetRect(10, 10, 50, 50);

        // The picture has no handler, so the click climbs to its parent Inner, which has one. It
        // stops there and does not go on to the panel's Probe.
        ui.Click(picture.GameObject);

        Assert.Contains("click", innerProbe.Events);
        Assert.DoesNotContain("click", outer.Events);
    }

    public static TheoryData<string> Inert => new() { "hidden", "disabled component", "not interactable", "canvas group" };

    [Theory]
    [MemberData(nameof(Inert))]
    public void Hidden_or_inert_controls_receive_nothing(string how)
    {
        using var ui = new UiFixture();
        var under = ui.Root.AddButton("ButtonUnder", "Under");
        under.Rect().SetRect(100, 100, 400, 200);
        var button = ui.Root.AddButton("ButtonNewRace", "New race");
        button.Rect().SetRect(100, 100, 400, 200);
        // The Probe sits on the same object as the button and shows whether other handlers there
        // are cut off too.
        var router = button.GameObject.AddComponent<Probe>();
        int clicks = 0, underClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        under.OnClick.AddListener(() => underClicks++);
        // The point is taken while the button is still shown and active, so all four cases click
        // the same spot.
        var center = ui.Center(button.GameObject);
        switch (how)
        {
            case "hidden":
                button.GameObject.SetActive(false);
                break;
            case "disabled component":
                // All three must be off: Button and Probe would handle the press, and the Image
                // would still give the pointer something to hit.
                button.Enabled = false;
                router.Enabled = false;
                button.GameObject.GetComponent<Image>()!.Enabled = false;
                break;
            case "not interactable":
                button.Interactable = false;
                break;
            default:
                // The group makes the button inert from outside, without touching the button's own
                // Interactable setting.
                button.GameObject.AddComponent(new CanvasGroup { Interactable = false });
                break;
        }

        ui.Input.Click(center);
        ui.Run();

        Assert.Equal(0, clicks);
        // In the last two cases the Probe itself stays enabled, so its silence shows that an inert
        // control shuts out the object's other pointer handlers as well.
        Assert.DoesNotContain("click", router.Events);
        Assert.DoesNotContain("down", router.Events);

        // A hidden control lets the pointer through; an inert one still covers what is below it.
        bool passesThrough = how is "hidden" or "disabled component";
        Assert.Equal(passesThrough ? 1 : 0, underClicks);
    }

    [Fact]
    public void A_control_hidden_while_pressed_gets_no_release_or_click()
    {
        using var ui = new UiFixture();
        var button = ui.Root.AddButton("ButtonA", "A");
        button.Rect().SetRect(100, 100, 200, 80);
        var probe = button.GameObject.AddComponent<Probe>();
        ui.Input.PressPointer(ui.Center(button.GameObject));
        ui.Run(0);
        // The press has already been delivered by now. Hiding the object must drop it as the
        // pressed control, even though the release lands on the same spot.
        button.GameObject.SetActive(false);
        ui.Input.ReleasePointer(ui.Center(button.GameObject));
        ui.Run();
        Assert.DoesNotContain("click", probe.Events);
        Assert.DoesNotContain("up", probe.Events);
    }

    [Fact]
    public void Dragging_a_list_under_its_row_cancels_the_row_click()
    {
        using var ui = new UiFixture();
        var scroll = ui.Root.AddScrollView("Scroll");
        scroll.Rect().SetRect(0, 0, 400, 300);
        // Without inertia the content stops where the drag ends, so its position can be compared
        // with the drag distance.
        scroll.Inertia = false;
        int clicks = 0;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = scroll.Content!.GameObject.AddButton($"Row{i}", $"Row {i}");
            // Ten rows of 100 in a window of 300 leave 700 to scroll, so the drag of 150 does not
            // reach the end.
            row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 100 });
            row.OnClick.AddListener(() => clicks++);
            rows.Add(row);
        }

        var start = ui.Center(rows[2].GameObject);
        // The press starts on row 2, but once it turns into a drag the scroll view takes over, and
        // the release must not count as a click on the row.
        ui.Input.Drag(start, start - new Vector2(0, 150));
        ui.Run();

        Assert.Equal(0, clicks);
        Assert.Equal(-150f, scroll.Content!.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Draggable_panel_gets_begin_drag_and_end_events()
    {
        using var ui = new UiFixture();
        var panel = ui.Root.AddPanel("PanelDrag", Color.White);
        panel.Rect().SetRect(0, 0, 300, 300);
        var probe = panel.GameObject.AddComponent<Probe>();
        ui.Input.Drag(new Vector2(100, 100), new Vector2(200, 100), 4);
        ui.Run();

        // Drag events repeat while the pointer moves, so duplicates are removed and only the order
        // of the three kinds is checked.
        Assert.Equal(new[] { "begin", "drag", "end" }, probe.Events.Where(e => e is "begin" or "drag" or "end").Distinct());
        // The deltas must add up to the full 100, including any distance moved before the drag was
        // recognised.
        Assert.Equal(100f, probe.Dragged, 1);
    }

    [Fact]
    public void Drawing_follows_hierarchy_order_and_clips_scroll_content()
    {
        using var ui = new UiFixture();
        var back = ui.Root.AddPanel("Back", Color.Red);
        back.Rect().SetRect(0, 0, 100, 100);
        var scroll = ui.Root.AddScrollView("Scroll", background: Color.Blue);
        scroll.Rect().SetRect(0, 0, 100, 100);
        var row = scroll.Content!.GameObject.AddPanel("Row", Color.Green);
        row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 40 });

        // A frame is run first so that the layout has placed the row before the draw commands are
        // collected.
        ui.Runtime.RunFrame(1f / 60f);
        var commands = ui.Runtime.BuildRenderFrame().Ui;
        // Turns each rectangle into its red, green and blue digits, so pure red reads "rect 100".
        // Other commands keep their kind's name.
        var kinds = commands.Select(c => c.Kind == UiDrawKind.Rect ? $"rect {c.Color.R}{c.Color.G}{c.Color.B}" : c.Kind.ToString()).ToArray();
        // Earlier siblings are drawn first. The scroll view's background lies outside the clip and
        // its row inside, and the clip must be closed again or it would also cut what is drawn
        // later.
        Assert.Equal(new[] { "rect 100", "rect 001", "PushClip", "rect 010", "PopClip" }, kinds);
    }

    /// <summary>
    /// Records events in the order they arrive, without filtering or reacting to them. Because it
    /// implements all these handler interfaces, events bubbling up from a child stop at its object.
    /// </summary>
    internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public float Dragged { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData)
        {
            Events.Add("drag");
            // Sums horizontal movement only, so a vertical drag would leave it at 0.
            Dragged += eventData.Delta.X;
        }

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
