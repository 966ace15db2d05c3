using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.menus;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Layout;

/// <summary>
/// Looks at what a player sees of the current screen: every shown control and label must lie on the
/// screen, controls must not be hidden under another control, and labels must show their whole text
/// (no line wider or taller than its rectangle, no word broken) at a readable pixel size.
/// </summary>
internal static class LayoutInspector
{
    /// <summary>Smallest drawn text height in pixels that still reads.</summary>
    public const float MinimumPixelSize = KTGameSettings.minimumTextPixels;

    private const float Tolerance = 1f;

    /// <summary>Puts the screen at a size and UI scale, lays it out and draws it once; returns the faults.</summary>
    public static List<string> Inspect(Runtime runtime, HeadlessDevice device, Vector2 screen, float uiScale)
    {
        device.ScreenSize = screen;
        runtime.Ui.UiScale = uiScale;
        runtime.RunFrame(0f);
        runtime.Ui.UpdateLayout();
        runtime.BuildRenderFrame();
        var faults = new List<string>();
        var screenRect = new RectF(0, 0, screen.X, screen.Y);
        foreach (var canvas in runtime.Ui.Canvases.ToList())
        {
            if (!canvas.IsRootCanvas || canvas.IsWorldSpace() || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            Walk(runtime, canvas.GameObject, screenRect, screenRect, canvas.ScaleFactor, faults);
        }

        return faults;
    }

    private static bool IsWorldSpace(this Canvas canvas) => canvas.RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>
    /// Walks a shown object and its children. <paramref name="reach"/> is where the player can bring things
    /// into view: the screen, or down the whole page where a screen scrolls; <paramref name="screen"/> is what
    /// shows now (only a control on it can be covered).
    /// </summary>
    private static void Walk(Runtime runtime, GameObject go, RectF reach, RectF screen, float scale, List<string> faults)
    {
        if (!go.ActiveInHierarchy || (go.GetComponent<CanvasGroup>() is { Enabled: true } group && group.Alpha <= 0f))
        {
            return;
        }

        // Print on the table moves with the table camera (pan and zoom): it is part of the table's picture.
        if (go.GetComponent<KTWorldAnchor>() != null)
        {
            return;
        }

        var rect = runtime.Ui.ScreenRectOf(go);
        if (go.GetComponent<Selectable>() is { Enabled: true } control)
        {
            if (!Inside(rect, reach))
            {
                faults.Add($"{PathOf(go)} at {Show(rect)} is off the screen");
            }
            else if (Inside(rect, screen) && Covering(runtime, control, rect) is { } cover)
            {
                faults.Add($"{PathOf(go)} is covered by {PathOf(cover)}");
            }
        }

        if (go.GetComponent<Text>() is { Enabled: true } text && text.Content.Length > 0 && !IsFieldText(go))
        {
            CheckText(runtime, text, rect, reach, scale, faults);
        }

        // A scroll view shows part of its content by design: the viewport is checked, not the rows.
        if (go.GetComponent<RectMask>() is { Enabled: true })
        {
            return;
        }

        // A page that scrolls down the screen: its whole height can be brought into view, never its sides.
        if (go.GetComponent<ScrollRect>() is { Enabled: true, Content: { } page } && page.GameObject.Parent == go)
        {
            var content = page.ScreenRect;
            reach = new RectF(reach.X, MathF.Min(reach.Y, content.Y), reach.Width, MathF.Max(reach.Bottom, content.Bottom) - MathF.Min(reach.Y, content.Y));
        }

        foreach (var child in go.Children.ToList())
        {
            if (child.GetComponent<Canvas>() is { OverrideSorting: true })
            {
                continue;
            }

            Walk(runtime, child, reach, screen, scale, faults);
        }
    }

    private static void CheckText(Runtime runtime, Text text, RectF rect, RectF screen, float scale, List<string> faults)
    {
        string where = PathOf(text.GameObject) + " \"" + Short(text.Content) + "\"";
        var lines = text.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        var ink = InkRect(runtime, text, rect, scale);
        if (!Inside(ink, screen))
        {
            faults.Add($"{where} at {Show(ink)} is off the screen");
            return;
        }

        float pixels = text.DrawnFontSize * scale;
        if (pixels < MinimumPixelSize - 0.01f)
        {
            faults.Add($"{where} is drawn {pixels:0.0} px high");
        }

        float height = (lines.Count * pixels * text.LineSpacing) - (pixels * (text.LineSpacing - 1f));
        if (height > rect.Height + Tolerance + 1f)
        {
            faults.Add($"{where}: {lines.Count} lines of {pixels:0.0} px need {height:0} px, the label has {rect.Height:0}");
        }

        var words = new HashSet<string>(text.Content.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        foreach (var line in lines)
        {
            float width = runtime.TextMeasurer.Measure(text.EffectiveFontForTests(), line, pixels).X;
            if (width > rect.Width + Tolerance)
            {
                faults.Add($"{where}: \"{line}\" needs {width:0} px, the label is {rect.Width:0} wide");
            }

            foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // A line cut on purpose ends in "…" after the start of one of the text's words.
                if (!words.Contains(word) && !(word.EndsWith('\u2026') && words.Any(w => w.StartsWith(word[..^1], StringComparison.Ordinal))))
                {
                    faults.Add($"{where}: a word is broken (\"{word}\")");
                    break;
                }
            }
        }
    }

    /// <summary>Where the glyphs are: the label's rectangle narrowed to the widest line by its alignment.</summary>
    private static RectF InkRect(Runtime runtime, Text text, RectF rect, float scale)
    {
        float pixels = text.DrawnFontSize * scale;
        float widest = text.Lines.Max(l => runtime.TextMeasurer.Measure(text.EffectiveFontForTests(), l, pixels).X);
        widest = MathF.Min(widest, rect.Width);
        float x = text.AlignX switch
        {
            TextAlignX.Center => rect.X + ((rect.Width - widest) / 2f),
            TextAlignX.Right => rect.Right - widest,
            _ => rect.X,
        };
        float h = MathF.Min(rect.Height, text.Lines.Count * pixels * text.LineSpacing);
        float y = text.AlignY switch
        {
            TextAlignY.Top => rect.Y,
            TextAlignY.Bottom => rect.Bottom - h,
            _ => rect.Y + ((rect.Height - h) / 2f),
        };
        return new RectF(x, y, widest, h);
    }

    private static FontAsset? EffectiveFontForTests(this Text text) => text.Font;

    /// <summary>The control that a press at the centre would reach instead, unless a full-screen modal layer blocks it on purpose.</summary>
    private static GameObject? Covering(Runtime runtime, Selectable control, RectF rect)
    {
        var target = control.GameObject;
        var hit = runtime.Ui.ObjectAt(rect.Center);
        if (hit == null || hit == target || IsWithin(hit, target) || IsWithin(target, hit))
        {
            return null;
        }

        return IsModal(runtime, hit, target) ? null : hit;
    }

    /// <summary>
    /// A window that shuts off what is below it on purpose: the hit sits on a full-screen shade, or on a
    /// layer above the control's that holds one.
    /// </summary>
    private static bool IsModal(Runtime runtime, GameObject hit, GameObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (IsShade(runtime, o))
            {
                return true;
            }
        }

        var layer = UiSystem.FindRootCanvas(hit);
        return layer != null && layer != UiSystem.FindRootCanvas(target)
            && layer.GameObject.Descendants().Any(o => o.ActiveInHierarchy && IsShade(runtime, o));
    }

    private static bool IsShade(Runtime runtime, GameObject o)
    {
        if (o.GetComponent<Image>() is not { Enabled: true, RaycastTarget: true })
        {
            return false;
        }

        var r = runtime.Ui.ScreenRectOf(o);
        var screen = runtime.Device.ScreenSize;
        return r.X <= 0.5f && r.Y <= 0.5f && r.Right >= screen.X - 0.5f && r.Bottom >= screen.Y - 0.5f;
    }

    private static bool IsFieldText(GameObject go) =>
        go.Parent?.GetComponent<InputField>() is { } field && (field.TextComponent?.GameObject == go);

    private static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (var o = inner; o != null; o = o.Parent)
        {
            if (o == outer)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Inside(RectF r, RectF screen) =>
        r.X >= screen.X - Tolerance && r.Y >= screen.Y - Tolerance && r.Right <= screen.Right + Tolerance && r.Bottom <= screen.Bottom + Tolerance;

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var o = go; o != null; o = o.Parent)
        {
            names.Add(o.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    private static string Short(string s) => s.Length <= 30 ? s.Replace('\n', ' ') : s[..30].Replace('\n', ' ') + "...";

    private static string Show(RectF r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}
