using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Something a UI object draws. Graphics draw in hierarchy order (a later sibling covers an earlier one);
/// those with <see cref="RaycastTarget"/> also catch the pointer for their object.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The colour (or tint of the picture) as designed.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches the pointer; a label over a button usually does not.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control puts on top of <see cref="Color"/> (hover, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour as drawn: <see cref="Color"/> times the control's <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>The object's RectTransform (added when missing).</summary>
    public RectTransform RectTransform => UiSystem.RectOf(GameObject);

    /// <summary>Emits the draw commands for the graphic filling <paramref name="rect"/> (pixels).</summary>
    protected internal abstract void Draw(UiDrawContext context, RectF rect);

    /// <summary>Whether a screen point falls on the graphic placed at <paramref name="rect"/>.</summary>
    protected internal virtual bool HitTest(Vector2 point, RectF rect) => rect.Contains(point);
}
