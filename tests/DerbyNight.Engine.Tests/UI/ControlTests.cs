/*
 * Drives toggles, dropdowns, input fields, scroll views and sliders with simulated mouse and
 * keyboard input and checks their values and change events. Each test builds its controls under
 * the root of a UiFixture, queues input on ui.Input and calls Run to have it handled; only then
 * are results read. Several inputs queued before one Run must take effect in order, as if typed
 * one after another. Positions given to SetRect and to the pointer share the same coordinates, so
 * moving a control means moving the clicks aimed at it.
 */
using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_each_change()
    {
        using var ui = new UiFixture();
        var groupObject = ui.Root.AddUi("ToggleGroupDifficulty");
        var group = groupObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var toggle = groupObject.AddToggle($"Toggle{i}", $"Level {i}", group, isOn: i == 0);
            toggle.Rect().SetRect(0, i * 60, 300, 50);
            // The loop variable is shared by all the listeners, so each needs its own copy to
            // report the right toggle.
            int index = i;
            toggle.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles.Add(toggle);
        }

        ui.Click(toggles[2].GameObject);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Sorting leaves open whether the old toggle goes off before the new one comes on. Toggle
        // 1 was off and stays off, so it reports nothing.
        Assert.Equal(new[] { "0:False", "2:True" }, changes.OrderBy(c => c));

        // The one that is on stays on when clicked, unless the group allows switching off.
        ui.Click(toggles[2].GameObject);
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        ui.Click(toggles[2].GameObject);
        Assert.False(group.AnyTogglesOn);
        // The mark shown on the toggle must follow its state.
        Assert.False(toggles[2].Graphic!.Enabled);
    }

    [Fact]
    public void Dropdown_opens_on_top_selects_an_entry_and_fires_once()
    {
        using var ui = new UiFixture();
        var dropdown = ui.Root.AddDropdown("DropdownTris_1", new[] { "1", "2", "3", "4", "5", "6", "-" });
        dropdown.Rect().SetRect(100, 100, 200, 50);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);

        ui.Click(dropdown.GameObject);
        Assert.True(dropdown.IsExpanded);
        // The name joins the zero-based index and the label, so "Item 3: 4" is the fourth entry,
        // showing "4", and Value becomes 3.
        var item = dropdown.ListObject!.FindChild("Item 3: 4")!;
        ui.Click(item);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Value);
        // One entry shows that opening the list reports nothing and that the choice is reported
        // only once.
        Assert.Equal(new[] { 3 }, changes);
        Assert.Equal("4", UiSystem.TextOf(dropdown.GameObject));
    }

    [Fact]
    public void Dropdown_closes_on_a_press_outside_without_passing_it_on()
    {
        using var ui = new UiFixture();
        var behind = ui.Root.AddButton("ButtonBehind", "Behind");
        behind.Rect().SetRect(1000, 600, 200, 100);
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var dropdown = ui.Root.AddDropdown("DropDownAvatar", new[] { "a", "b" });
        dropdown.Rect().SetRect(100, 100, 200, 50);
        int changes = 0;
        dropdown.OnValueChanged.AddListener(_ => changes++);

        ui.Click(dropdown.GameObject);
        // The press lands on a real button far from the list. It is used up by closing the list,
        // so neither the button's click nor a value change may follow.
        ui.Click(behind.GameObject);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal((0, 0), (changes, behindClicks));
    }

    [Fact]
    public void Dropdown_keyboard_picks_the_next_entry()
    {
        using var ui = new UiFixture();
        var dropdown = ui.Root.AddDropdown("DropdownRegion", new[] { "asia", "au", "eu" });
        dropdown.Rect().SetRect(100, 100, 200, 50);
        ui.Click(dropdown.GameObject);
        // The list opens with entry 0 current, so one step down and Enter choose "au", which is
        // index 1.
        ui.Input.TapKey(Key.Down);
        ui.Input.TapKey(Key.Enter);
        ui.Run();
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void Input_field_typing_caret_and_selection_replace()
    {
        using var ui = new UiFixture();
        var field = NewField(ui);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        ui.Click(field.GameObject);
        Assert.True(field.IsFocused);
        ui.Input.TypeText("helo");
        // The caret moves from 4 to 3, so "l" goes between "hel" and "o", and the caret ends at 4.
        ui.Input.TapKey(Key.Left);
        ui.Input.TypeText("l");
        ui.Run();
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretPosition);

        // Shift+Home selects back to the start; typing replaces the selection.
        ui.Input.HoldKey(Key.LeftShift, true);
        ui.Input.TapKey(Key.Home);
        ui.Input.HoldKey(Key.LeftShift, false);
        // The selection covers "hell" from the caret back to 0. The letter takes its place,
        // leaving "Jo" with the caret after the J.
        ui.Input.TypeText("J");
        ui.Run();
        Assert.Equal("Jo", field.Text);
        Assert.Equal(1, field.CaretPosition);

        ui.Input.TapKey(Key.End);
        ui.Input.TapKey(Key.Backspace);
        ui.Input.TapKey(Key.Home);
        ui.Input.TapKey(Key.Delete);
        ui.Run();
        Assert.Equal(string.Empty, field.Text);
        // Text typed in one go counts as one change, and so does replacing a selection: there is
        // no "o" entry between "hello" and "Jo". Moving the caret reports nothing.
        Assert.Equal(new[] { "helo", "hello", "Jo", "J", "" }, changes);
    }

    [Fact]
    public void Input_field_clipboard_copy_cut_and_paste()
    {
        using var ui = new UiFixture();
        var field = NewField(ui);
        ui.Click(field.GameObject);
        ui.Input.TypeText("derby night");
        Ctrl(ui, Key.A);
        Ctrl(ui, Key.C);
        ui.Run();
        Assert.Equal("derby night", ui.Input.Clipboard);

        ui.Input.Clipboard = "NICK\r\nNAME";
        // Everything is still selected after the copy, so the paste replaces the old text. The
        // line break of two characters becomes a single space.
        Ctrl(ui, Key.V);
        ui.Run();
        Assert.Equal("NICK NAME", field.Text);

        ui.Input.HoldKey(Key.LeftShift, true);
        // With Shift held, two steps left from the end select "ME", which the cut then moves to
        // the clipboard.
        ui.Input.TapKey(Key.Left);
        ui.Input.TapKey(Key.Left);
        ui.Input.HoldKey(Key.LeftShift, false);
        Ctrl(ui, Key.X);
        ui.Run();
        Assert.Equal("NICK NA", field.Text);
        Assert.Equal("ME", ui.Input.Clipboard);
    }

    /// <summary>
    /// A limit of 0 means no limit. A minus counts only at the start and a decimal point only once,
    /// but digits after a rejected character are still accepted. Name raises the first letter of
    /// each word, lowers the others and reduces two spaces to one; the n after the apostrophe
    /// starts no new word.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> FieldRules => new()
    {
        { InputContentType.Standard, 5, "abcdefgh", "abcde" },
        { InputContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { InputContentType.Alphanumeric, 0, "ab c_d9!", "abcd9" },
        { InputContentType.Name, 0, "jOHN  o'neil", "John O'neil" },
        { InputContentType.DecimalNumber, 0, "3.1.4", "3.14" },
    };

    [Theory]
    [MemberData(nameof(FieldRules))]
    public void Input_field_applies_content_type_and_character_limit_to_typing(InputContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = NewField(ui);
        field.ContentType = type;
        field.CharacterLimit = limit;
        ui.Click(field.GameObject);
        ui.Input.TypeText(typed);
        ui.Run();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Input_field_ends_its_edit_on_enter_and_on_a_press_elsewhere()
    {
        using var ui = new UiFixture();
        var field = NewField(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        ui.Click(field.GameObject);
        ui.Input.TypeText("abc");
        ui.Input.TapKey(Key.Enter);
        ui.Run();
        Assert.False(field.IsFocused);

        ui.Click(field.GameObject);
        ui.Input.Click(new Vector2(1800, 1000));
        ui.Run();
        // The second edit ends with the text unchanged and is still reported, so listeners cannot
        // take this event as proof of a change.
        Assert.Equal(new[] { "abc", "abc" }, ended);
        // Leaving the field must also release the keyboard, or it would stay reserved for the UI.
        Assert.False(ui.Runtime.Ui.KeyboardCaptured);
    }

    [Fact]
    public void Tab_moves_the_keyboard_to_the_next_field()
    {
        using var ui = new UiFixture();
        var first = NewField(ui);
        var second = ui.Root.AddInputField("InputFieldRoomName");
        second.Rect().SetRect(100, 300, 600, 60);
        second.Text = "Room_1";
        ui.Click(first.GameObject);
        ui.Input.TapKey(Key.Tab);
        ui.Input.TypeText("Table");
        ui.Run();
        Assert.True(second.IsFocused);
        // "Room_1" is gone although no key deleted it: arriving by Tab selects the existing text,
        // and typing replaces it.
        Assert.Equal("Table", second.Text);
    }

    [Fact]
    public void Input_field_click_places_the_caret_and_drag_selects()
    {
        using var ui = new UiFixture();
        var field = NewField(ui);
        field.Text = "abcdefghij";

        // Text starts 10 units inside the field; a character of size 28 is 15.4 units wide.
        var rect = ui.Runtime.Ui.ScreenRectOf(field.TextComponent!.GameObject);
        // Gives the x of the gap in front of a character, so At(3) lies between "c" and "d".
        float At(int index) => rect.X + (index * 15.4f);
        ui.Input.Click(new Vector2(At(3), rect.Center.Y));
        ui.Run();
        Assert.Equal(3, field.CaretPosition);

        ui.Input.Drag(new Vector2(At(2), rect.Center.Y), new Vector2(At(7), rect.Center.Y), 4);
        ui.Run();
        // The drag runs from gap 2 to gap 7 and takes in characters 2 to 6.
        Assert.Equal("cdefg", field.SelectedText);
    }

    [Fact]
    public void Scroll_wheel_moves_content_and_stops_at_both_ends()
    {
        using var ui = new UiFixture();
        var scroll = ui.Root.AddScrollView("PanelScroll");
        scroll.Rect().SetRect(0, 0, 400, 300);
        scroll.ScrollSensitivity = 100;
        for (int i = 0; i < 10; i++)
        {
            ui.Runtime.Create($"Row{i}", scroll.Content!.GameObject, go => go.AddComponent(new LayoutElement { PreferredHeight = 50 }));
        }

        var at = new Vector2(200, 150);
        // One notch times the sensitivity of 100 moves the content by 100. Scrolling down makes Y
        // negative here.
        ui.Input.Scroll(at, -1);
        ui.Run();
        Assert.Equal(-100f, scroll.Content!.AnchoredPosition.Y, 1);

        // 500 of content in a 300 window: at most 200 down, never above the top.
        ui.Input.Scroll(at, -5);
        ui.Run();
        Assert.Equal(-200f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        ui.Input.Scroll(at, 10);
        ui.Run();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Slider_follows_a_drag_in_whole_numbers()
    {
        using var ui = new UiFixture();
        var slider = ui.Root.AddSlider("SliderPlayerPower", 0, 10, 0, wholeNumbers: true);
        slider.Rect().SetRect(100, 100, 1000, 40);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        ui.Input.Drag(new Vector2(110, 120), new Vector2(740, 120), 4);
        ui.Run();

        // The slider spans x 100 to 1100 for 0 to 10, so 740 means 6.4, which rounds to 6.
        Assert.Equal(6f, slider.Value);
        // Moving within the same whole number must not report it again.
        Assert.Equal(values.Distinct(), values);
        Assert.Equal(0.6f, slider.FillRect!.AnchorMax.X, 3);
    }

    [Fact]
    public void Non_interactable_slider_is_a_display_only()
    {
        using var ui = new UiFixture();
        var slider = ui.Root.AddSlider("SliderPlayerPower", 0, 1, 0.25f);
        slider.Rect().SetRect(100, 100, 1000, 40);
        slider.Interactable = false;
        // The click would mean 0.9 on an active slider of this width.
        ui.Input.Click(new Vector2(1000, 120));
        ui.Run();
        Assert.Equal(0.25f, slider.Value);
    }

    /// <summary>
    /// The field covers x 100 to 700 and y 100 to 160. Tests that press elsewhere or add a second
    /// field rely on these bounds.
    /// </summary>
    private static InputField NewField(UiFixture ui)
    {
        var field = ui.Root.AddInputField("InputFieldNickName", "Your nickname");
        field.Rect().SetRect(100, 100, 600, 60);
        return field;
    }

    /// <summary>
    /// Only queues the key combination; the caller must call Run before looking at the result.
    /// </summary>
    private static void Ctrl(UiFixture ui, Key key)
    {
        ui.Input.HoldKey(Key.LeftControl, true);
        ui.Input.TapKey(key);
        ui.Input.HoldKey(Key.LeftControl, false);
    }
}
