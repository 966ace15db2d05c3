using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

/// <summary>Tab, the arrows and Enter reach and press every control a player could click, and only those.</summary>
public sealed class KeyboardNavigationTests
{
    [Fact]
    public void Tab_and_arrows_walk_the_controls_in_reading_order_and_Enter_presses_the_focused_one()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        var left = Button(ui, "Left", 100, 100, pressed);
        var right = Button(ui, "Right", 500, 100, pressed);
        var below = Button(ui, "Below", 100, 400, pressed);
        var off = Button(ui, "Off", 500, 400, pressed);
        off.Interactable = false;
        ui.Run();

        Assert.Null(ui.Runtime.Ui.FocusedControl);
        Keys(ui, Key.Tab);
        Assert.Same(left, ui.Runtime.Ui.FocusedControl);
        Assert.True(left.IsSelected);
        Keys(ui, Key.Tab);
        Assert.Same(right, ui.Runtime.Ui.FocusedControl);
        Keys(ui, Key.Tab);
        Assert.Same(below, ui.Runtime.Ui.FocusedControl);
        Keys(ui, Key.Tab); // the inert control is skipped: round to the first
        Assert.Same(left, ui.Runtime.Ui.FocusedControl);

        Keys(ui, Key.Right);
        Assert.Same(right, ui.Runtime.Ui.FocusedControl);
        Keys(ui, Key.Right); // nothing further right: the focus stays
        Assert.Same(right, ui.Runtime.Ui.FocusedControl);
        Keys(ui, Key.Down); // the inert control right below is passed over for the one below on the left
        Assert.Same(below, ui.Runtime.Ui.FocusedControl);
        Keys(ui, Key.Up, Key.Enter);
        Assert.Same(left, ui.Runtime.Ui.FocusedControl);
        Assert.Equal(["Left"], pressed);

        // The focus is drawn as a frame around the control.
        var commands = new List<UiDrawCommand>();
        ui.Runtime.Ui.GetType().GetMethod("Collect", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(ui.Runtime.Ui, [commands]);
        var frame = Assert.Single(commands, c => c.Kind == UiDrawKind.RectOutline && c.Thickness == 3f);
        Assert.True(frame.Rect.Contains(ui.Center(left.GameObject)));
    }

    [Fact]
    public void A_dialog_over_the_screen_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        var under = Button(ui, "Under", 100, 100, pressed);
        Keys(ui, Key.Tab);
        Assert.Same(under, ui.Runtime.Ui.FocusedControl);

        var dialog = ui.Root.AddPanel("Dialog", Color.Black);
        dialog.Rect().SetRect(0, 0, 1920, 1080);
        var yes = Button(ui, "Yes", 800, 500, pressed, dialog.GameObject);
        ui.Run();
        Keys(ui, Key.Enter);
        Assert.Empty(pressed);
        Keys(ui, Key.Tab, Key.Tab, Key.Enter);
        Assert.Same(yes, ui.Runtime.Ui.FocusedControl);
        Assert.Equal(["Yes"], pressed);

        dialog.GameObject.SetActive(false);
        ui.Run();
        Keys(ui, Key.Tab);
        Assert.Same(under, ui.Runtime.Ui.FocusedControl);
    }

    [Fact]
    public void Left_and_right_change_a_slider_and_a_closed_list()
    {
        using var ui = new UiFixture();
        var slider = ui.Root.AddSlider("Volume", 0, 10, 5, wholeNumbers: true);
        slider.Rect().SetRect(100, 100, 400, 40);
        var list = ui.Root.AddDropdown("Region", ["asia", "au", "eu"]);
        list.Rect().SetRect(100, 300, 300, 50);
        ui.Run();

        Keys(ui, Key.Tab, Key.Right, Key.Right, Key.Left);
        Assert.Equal(6, slider.Value);
        Keys(ui, Key.Down, Key.Right, Key.Right, Key.Right);
        Assert.Same(list, ui.Runtime.Ui.FocusedControl);
        Assert.Equal(2, list.Value);

        // Enter opens the list; its own keys pick an entry; the focus is still on the list after.
        Keys(ui, Key.Enter);
        Assert.True(list.IsExpanded);
        Keys(ui, Key.Up, Key.Enter);
        Assert.False(list.IsExpanded);
        Assert.Equal(1, list.Value);
        Assert.Same(list, ui.Runtime.Ui.FocusedControl);
    }

    [Fact]
    public void Tab_reaches_a_control_scrolled_out_of_its_view_and_the_view_scrolls_to_it()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        var view = ui.Root.AddScrollView("Page");
        view.Rect().SetRect(0, 0, 1920, 400);
        var rows = Enumerable.Range(0, 8).Select(i =>
        {
            var b = Button(ui, "Row" + i, 100, 0, pressed, view.Content!.GameObject);
            b.GameObject.AddComponent(new LayoutElement { PreferredHeight = 100f });
            return b;
        }).ToList();
        ui.Run();
        Assert.True(ui.Runtime.Ui.ScreenRectOf(rows[7].GameObject).Y > 400f);

        // Down the rows one by one past the view's foot, then round to the first: each focused row is in view.
        for (int i = 0; i < rows.Count + 1; i++)
        {
            Keys(ui, Key.Tab);
            ui.Run();
            var focused = Assert.IsType<Button>(ui.Runtime.Ui.FocusedControl);
            Assert.Same(rows[i % rows.Count], focused);
            var r = ui.Runtime.Ui.ScreenRectOf(focused.GameObject);
            Assert.True(r.Y >= -0.5f && r.Bottom <= 400.5f, $"{focused.GameObject.Name} at {r}");
        }
    }

    private static Button Button(UiFixture ui, string name, float x, float y, List<string> pressed, Scenes.GameObject? parent = null)
    {
        var button = (parent ?? ui.Root).AddButton(name, name);
        button.Rect().SetRect(x, y, 200, 80);
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    private static void Keys(UiFixture ui, params Key[] keys)
    {
        foreach (var key in keys)
        {
            ui.Input.TapKey(key);
        }

        ui.Run();
    }
}
