using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// A vertical scrollbar beside a scroll view: the thumb's size is the share of the content in view and
/// its place where the view is; dragging the thumb, or pressing the track above or below it, scrolls.
/// Hidden while everything fits.
/// </summary>
public sealed class KTScrollBar : Component, IDragHandler, IPointerDownHandler
{
    public ScrollRect? scroll;

    public RectTransform? thumb;

    public const float MinThumb = 48f;

    /// <summary>The thumb's top and height on a track of <paramref name="track"/> for a view of <paramref name="view"/> over <paramref name="content"/>, scrolled to <paramref name="position"/> (0 top, 1 bottom).</summary>
    public static (float top, float height) thumbFor(float track, float view, float content, float position)
    {
        if (content <= view || track <= 0f)
        {
            return (0f, track);
        }

        float height = MathF.Min(track, MathF.Max(MinThumb, track * view / content));
        return ((track - height) * Math.Clamp(position, 0f, 1f), height);
    }

    protected override void OnLateFrame()
    {
        if (scroll?.Content == null || scroll.Viewport == null || thumb == null)
        {
            return;
        }

        float track = UiSystem.RectOf(GameObject).CanvasRect.Height;
        float view = scroll.Viewport.CanvasRect.Height;
        float content = scroll.Content.CanvasRect.Height;
        bool needed = content > view + 1f;
        foreach (var g in GameObject.GetComponentsInChildren<Graphic>(true))
        {
            g.Enabled = needed;
        }

        var (top, height) = thumbFor(track, view, content, scroll.NormalizedPosition.Y);
        thumb.SetRect(0, top, UiSystem.RectOf(GameObject).CanvasRect.Width, height);
    }

    public void OnDrag(PointerEventData eventData) => moveBy(eventData.Delta.Y);

    /// <summary>A press on the track beside the thumb pages the view towards it.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (scroll?.Viewport == null || thumb == null)
        {
            return;
        }

        float s = UiSystem.FindRootCanvas(GameObject)?.ScaleFactor ?? 1f;
        float y = eventData.Position.Y / s;
        var t = thumb.CanvasRect;
        if (y < t.Y || y > t.Y + t.Height)
        {
            scroll.Move(new Vector2(0f, (y < t.Y ? 1f : -1f) * scroll.Viewport.CanvasRect.Height * 0.9f));
        }
    }

    private void moveBy(float pixels)
    {
        if (scroll?.Content == null || scroll.Viewport == null || thumb == null)
        {
            return;
        }

        float s = UiSystem.FindRootCanvas(GameObject)?.ScaleFactor ?? 1f;
        float track = UiSystem.RectOf(GameObject).CanvasRect.Height;
        float range = track - thumb.CanvasRect.Height;
        float contentRange = scroll.Content.CanvasRect.Height - scroll.Viewport.CanvasRect.Height;
        if (range > 0f && contentRange > 0f)
        {
            // Down the track is down the content: the content moves up.
            scroll.Move(new Vector2(0f, -(pixels / s) * contentRange / range));
        }
    }
}
