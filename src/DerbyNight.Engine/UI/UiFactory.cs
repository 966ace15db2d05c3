using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Terse builders for UI trees. Each makes a child object with the given name and the usual parts of the
/// control (a button's label "Text", a toggle's "Background/Checkmark" and "Label", an input field's
/// "Text Area/Placeholder" and "Text Area/Text", a scroll view's "Viewport/Content", a slider's
/// "Background", "Fill Area/Fill" and "Handle Slide Area/Handle"), filling its parent until placed with
/// the RectTransform helpers: <c>panel.AddButton("ButtonPlay", "Play").Rect().SetRect(20, 20, 300, 80)</c>.
/// Controls take their default colours from the runtime's <see cref="UiSystem.ControlColor"/> and <see cref="UiSystem.TextColor"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>The RectTransform of the object (added when missing).</summary>
    public static RectTransform Rect(this GameObject gameObject) => UiSystem.RectOf(gameObject);

    /// <summary>The RectTransform of the component's object (added when missing).</summary>
    public static RectTransform Rect(this Component component) => UiSystem.RectOf(component.GameObject);

    /// <summary>A root object with a screen canvas.</summary>
    public static Canvas CreateCanvas(this Runtime runtime, string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null)
    {
        var go = new GameObject(runtime, name);
        go.AddComponent<RectTransform>();
        return go.AddComponent(new Canvas { SortOrder = sortOrder, ReferenceResolution = referenceResolution ?? new Vector2(1920, 1080) });
    }

    /// <summary>An empty UI object (a group or container).</summary>
    public static GameObject AddUi(this GameObject parent, string name)
    {
        var go = new GameObject(parent.Runtime, name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>An empty UI object under a component's object.</summary>
    public static GameObject AddUi(this Component parent, string name) => parent.GameObject.AddUi(name);

    /// <summary>A panel: a plain (optionally rounded) background rectangle.</summary>
    public static Image AddPanel(this GameObject parent, string name, Color color, float cornerRadius = 0f) =>
        parent.AddUi(name).AddComponent(new Image { Color = color, CornerRadius = cornerRadius });

    public static Image AddImage(this GameObject parent, string name, Sprite? sprite = null, Color? color = null) =>
        parent.AddUi(name).AddComponent(new Image { Sprite = sprite, Color = color ?? Color.White });

    public static RawImage AddRawImage(this GameObject parent, string name, Texture2D? texture = null) =>
        parent.AddUi(name).AddComponent(new RawImage { Texture = texture });

    /// <summary>A text label.</summary>
    public static Text AddLabel(this GameObject parent, string name, string content, float fontSize = 28f, TextAlignX alignX = TextAlignX.Left, Color? color = null) =>
        parent.AddUi(name).AddComponent(new Text { Content = content, FontSize = fontSize, AlignX = alignX, Color = color ?? parent.Runtime.Ui.TextColor });

    /// <summary>A button with a background image and a centred label "Text".</summary>
    public static Button AddButton(this GameObject parent, string name, string caption, Color? color = null, float fontSize = 28f)
    {
        var go = parent.AddUi(name);
        var background = go.AddComponent(new Image { Color = color ?? parent.Runtime.Ui.ControlColor, CornerRadius = 6f });
        var button = go.AddComponent(new Button { TargetGraphic = background });
        var label = go.AddLabel("Text", caption, fontSize, TextAlignX.Center);
        label.AlignY = TextAlignY.Middle;
        label.Rect().Fill(6f, 2f, 6f, 2f);
        return button;
    }

    /// <summary>A toggle: a box "Background" with a "Checkmark" on its left and a "Label" beside it.</summary>
    public static Toggle AddToggle(this GameObject parent, string name, string label, ToggleGroup? group = null, bool isOn = false, float fontSize = 28f)
    {
        var go = parent.AddUi(name);

        // A transparent hit area over the whole row, so the label is pressable too.
        go.AddComponent(new Image { Color = Color.Clear });
        var box = go.AddUi("Background");
        box.Rect().Anchor(AnchorPreset.Left, 0f, 0f, fontSize * 1.2f, fontSize * 1.2f);
        var boxImage = box.AddComponent(new Image { Color = parent.Runtime.Ui.ControlColor, CornerRadius = 4f, OutlineWidth = 1.5f, OutlineColor = new Color(0f, 0f, 0f, 0.45f) });
        var check = box.AddUi("Checkmark");
        check.Rect().Fill(fontSize * 0.25f);
        var checkImage = check.AddComponent(new Image { Color = new Color(0.15f, 0.55f, 0.25f), CornerRadius = 2f, RaycastTarget = false });
        var text = go.AddLabel("Label", label, fontSize);
        text.Rect().Fill(fontSize * 1.6f, 0f, 0f, 0f);
        var toggle = go.AddComponent(new Toggle { TargetGraphic = boxImage, Graphic = checkImage });
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Graphic = checkImage;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A drop-down list with a caption "Label" and an "Arrow".</summary>
    public static Dropdown AddDropdown(this GameObject parent, string name, IEnumerable<string> options, float fontSize = 28f)
    {
        var go = parent.AddUi(name);
        var background = go.AddComponent(new Image { Color = parent.Runtime.Ui.ControlColor, CornerRadius = 6f, OutlineWidth = 1f, OutlineColor = new Color(0f, 0f, 0f, 0.3f) });
        var caption = go.AddLabel("Label", string.Empty, fontSize);
        caption.WordWrap = false;
        caption.Rect().Fill(12f, 0f, 40f, 0f);
        var arrow = go.AddLabel("Arrow", "v", fontSize * 0.8f, TextAlignX.Center);
        arrow.Rect().Anchor(AnchorPreset.Right, -8f, 0f, 28f, 28f);
        var dropdown = go.AddComponent(new Dropdown { TargetGraphic = background, CaptionText = caption });
        foreach (var option in options)
        {
            dropdown.Options.Add(new DropdownOption(option));
        }

        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>A one-line input field with "Text Area/Placeholder" and "Text Area/Text".</summary>
    public static InputField AddInputField(this GameObject parent, string name, string placeholder = "", float fontSize = 28f)
    {
        var go = parent.AddUi(name);
        var background = go.AddComponent(new Image { Color = Color.White, CornerRadius = 4f, OutlineWidth = 1f, OutlineColor = new Color(0f, 0f, 0f, 0.35f) });
        var area = go.AddUi("Text Area");
        area.Rect().Fill(10f, 4f, 10f, 4f);
        area.AddComponent<RectMask>();
        var hint = area.AddLabel("Placeholder", placeholder, fontSize, color: new Color(0.45f, 0.45f, 0.45f));
        hint.WordWrap = false;
        var text = area.AddLabel("Text", string.Empty, fontSize);
        text.WordWrap = false;
        return go.AddComponent(new InputField { TargetGraphic = background, TextComponent = text, Placeholder = hint });
    }

    /// <summary>
    /// A scroll view with a clipped "Viewport" and a "Content" that stacks its rows (a vertical layout group)
    /// and grows with them (a content size fitter). Rows go under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect AddScrollView(this GameObject parent, string name, float spacing = 0f, Color? background = null)
    {
        var go = parent.AddUi(name);
        go.AddComponent(new Image { Color = background ?? new Color(0f, 0f, 0f, 0.15f) });
        var viewport = go.AddUi("Viewport");
        viewport.AddComponent<RectMask>();
        var content = viewport.AddUi("Content");
        var contentRect = content.Rect().FillWidth(0f, 0f);
        content.AddComponent(new VerticalLayoutGroup { Spacing = spacing });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return go.AddComponent(new ScrollRect { Content = contentRect, Viewport = viewport.Rect(), Vertical = true });
    }

    /// <summary>A horizontal slider with "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider AddSlider(this GameObject parent, string name, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var go = parent.AddUi(name);
        var track = go.AddUi("Background");
        track.Rect().Fill(0f, 8f, 0f, 8f);
        track.AddComponent(new Image { Color = new Color(0.75f, 0.75f, 0.75f), CornerRadius = 4f });
        var fillArea = go.AddUi("Fill Area");
        fillArea.Rect().Fill(0f, 8f, 0f, 8f);
        var fill = fillArea.AddUi("Fill");
        fill.AddComponent(new Image { Color = new Color(0.2f, 0.55f, 0.9f), CornerRadius = 4f, RaycastTarget = false });
        var slideArea = go.AddUi("Handle Slide Area");
        slideArea.Rect().Fill(0f, 0f, 0f, 0f);
        var handle = slideArea.AddUi("Handle");
        handle.Rect().SizeDelta = new Vector2(24f, 0f);
        var handleImage = handle.AddComponent(new Image { Color = Color.White, CornerRadius = 10f, OutlineWidth = 1f, OutlineColor = new Color(0f, 0f, 0f, 0.4f) });
        var slider = go.AddComponent(new Slider { TargetGraphic = handleImage, FillRect = fill.Rect(), HandleRect = handle.Rect(), WholeNumbers = wholeNumbers });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);

        // The whole control catches the pointer, not only the handle.
        go.AddComponent(new Image { Color = Color.Clear });
        return slider;
    }
}
