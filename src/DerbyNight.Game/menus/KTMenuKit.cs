using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;

namespace DerbyNight.Game.menus;

/// <summary>
/// Builders for the screens' controls in the casino look: felt-green panels with gold trim, cream
/// labels, gold buttons. Every builder names the object it makes, since controllers and scripts find
/// controls by name.
/// </summary>
public static class KTMenuKit
{
    public static readonly Color felt = Theme.feltGreen;
    public static readonly Color feltDark = Theme.feltGreenDark;
    public static readonly Color feltLight = Theme.feltGreenLight;
    public static readonly Color gold = Theme.gold;
    public static readonly Color goldDark = Theme.goldDark;
    public static readonly Color cream = Theme.cream;
    public static readonly Color ink = Theme.ink;
    public static readonly Color shade = Theme.shade;

    /// <summary>A root canvas of 1920 × 1080 reference units.</summary>
    public static GameObject canvas(Runtime runtime, string name, int sortOrder = 0, GameObject? parent = null) =>
        runtime.Create(name, parent, o =>
        {
            o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
            o.AddComponent<RectTransform>();
        });

    /// <summary>
    /// Keeps a screen laid out on the 1920 x 1080 reference in the middle of any window shape and scale:
    /// every child of the canvas except <paramref name="keep"/> (backgrounds that fill the window) moves,
    /// with its layout as it is, into a centred 1920 x 1080 frame "PanelFrame".
    /// </summary>
    public static GameObject centreFrame(Runtime runtime, GameObject canvas, params GameObject[] keep)
    {
        var frame = group(runtime, "PanelFrame", canvas);
        UiSystem.RectOf(frame).Anchor(AnchorPreset.Center, 0, 0, 1920, 1080);
        foreach (var child in canvas.Children.ToList())
        {
            if (child != frame && !keep.Contains(child))
            {
                child.SetParent(frame, keepWorldPose: false);
            }
        }

        return frame;
    }

    /// <summary>A rounded felt panel with a gold outline.</summary>
    public static GameObject panel(Runtime runtime, string name, GameObject parent, Color? color = null, float outline = 4f) =>
        runtime.Create(name, parent, o =>
        {
            o.AddComponent<RectTransform>();
            o.AddComponent<Image>(i =>
            {
                i.Color = color ?? felt;
                i.CornerRadius = 18f;
                i.OutlineWidth = outline;
                i.OutlineColor = gold;
            });
        });

    /// <summary>An empty rectangle that groups controls.</summary>
    public static GameObject group(Runtime runtime, string name, GameObject parent) =>
        runtime.Create(name, parent, o => o.AddComponent<RectTransform>());

    public static Text label(Runtime runtime, string name, GameObject parent, string content, float size = 30f, Color? color = null, TextAlignX alignX = TextAlignX.Left) =>
        runtime.Create(name, parent, o => o.AddComponent<RectTransform>()).AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = size;
            t.Color = color ?? cream;
            t.AlignX = alignX;
            t.ShadowOffset = 2f;
        });

    /// <summary>A gold button with a dark caption; the caption object is named "Text".</summary>
    public static Button button(Runtime runtime, string name, GameObject parent, string caption, float size = 30f, Color? fill = null)
    {
        Image background = null!;
        var made = runtime.Create(name, parent, o =>
        {
            o.AddComponent<RectTransform>();
            background = o.AddComponent<Image>(i =>
            {
                i.Color = fill ?? gold;
                i.CornerRadius = 14f;
                i.OutlineWidth = 3f;
                i.OutlineColor = goldDark;
            });
        });
        var button = made.AddComponent<Button>(b => b.TargetGraphic = background);
        var text = label(runtime, "Text", made, caption, size, ink, TextAlignX.Center);
        text.ShadowOffset = 0f;
        text.BestFit = true;
        UiSystem.RectOf(text.GameObject).Fill(8f);
        return button;
    }

    /// <summary>A toggle with a gold box, a check mark and a cream caption, optionally in a group.</summary>
    public static Toggle toggle(Runtime runtime, string name, GameObject parent, string caption, ToggleGroup? group, bool isOn)
    {
        var made = runtime.Create(name, parent, o => o.AddComponent<RectTransform>());
        var hit = made.AddComponent<Image>(i => i.Color = Color.Clear);
        var box = runtime.Create("Background", made, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Left, 0, 0, 40, 40));
        var boxImage = box.AddComponent<Image>(i =>
        {
            i.Color = feltDark;
            i.CornerRadius = 8f;
            i.OutlineWidth = 3f;
            i.OutlineColor = gold;
        });
        var check = runtime.Create("Checkmark", box, o => o.AddComponent<RectTransform>().Fill(9f));
        var checkImage = check.AddComponent<Image>(i =>
        {
            i.Color = gold;
            i.CornerRadius = 4f;
        });
        var text = label(runtime, "Label", made, caption, 28f);
        UiSystem.RectOf(text.GameObject).Fill(52f, 0f, 0f, 0f);
        // A caption is one line: a long one gets smaller instead of spilling out of its row.
        text.WordWrap = false;
        text.BestFit = true;
        var toggle = made.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = boxImage;
            t.Graphic = checkImage;
            t.SetIsOnWithoutNotify(isOn);
            t.Group = group;
        });
        _ = hit;
        return toggle;
    }

    /// <summary>Places an object at a fixed rectangle of its parent (top-left origin, reference units).</summary>
    public static T at<T>(this T component, float x, float y, float width, float height)
        where T : Component
    {
        UiSystem.RectOf(component.GameObject).SetRect(x, y, width, height);
        return component;
    }

    /// <summary>Places an object at a fixed rectangle of its parent (top-left origin, reference units).</summary>
    public static GameObject at(this GameObject gameObject, float x, float y, float width, float height)
    {
        UiSystem.RectOf(gameObject).SetRect(x, y, width, height);
        return gameObject;
    }

    /// <summary>Puts a router on the control: a click sends the handler, with the control's own object, to the target.</summary>
    public static Button route(this Button button, GameObject target, string handler = "gotButtonClick")
    {
        button.GameObject.AddComponent<KTUIButtonMessage>(r =>
        {
            r.useEvent = _EventType.click;
            r.button = button;
            r.toSendObject = target;
            r.functionToCall = handler;
        });
        return button;
    }

    /// <summary>Every change of the toggle sends the handler with the toggle's own object to the target.</summary>
    public static Toggle route(this Toggle toggle, GameObject target, string handler)
    {
        var sender = toggle.GameObject;
        toggle.OnValueChanged.AddListener(_ => target.SendMessage(handler, sender, false));
        return toggle;
    }
}
