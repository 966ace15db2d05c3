using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A component that draws something of its own besides graphics (an input field's caret and selection).
/// Called in hierarchy order after the graphics of its object, with the object's rectangle in pixels.
/// </summary>
public interface IUiDrawable
{
    void DrawUi(UiDrawContext context, RectF rect);
}
