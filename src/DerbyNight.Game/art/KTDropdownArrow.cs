using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.art;

/// <summary>
/// The drop-downs' arrow: a drawn downward chevron in place of the engine's plain letter, tinted in the
/// caption's colour, so a list reads as a list on every screen.
/// </summary>
public static class KTDropdownArrow
{
    public const string SpriteName = "uiChevronDown";

    /// <summary>The chevron picture (white on clear; an image tints it), made once per runtime.</summary>
    public static Sprite chevron(Runtime rt)
    {
        if (rt.Resources.Load<Sprite>(SpriteName) is { } made)
        {
            return made;
        }

        const int w = 64, h = 40;
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Distance to the two strokes of a V from (8, 8) down to (32, 32) and up to (56, 8).
                float d = MathF.Min(segment(x + 0.5f, y + 0.5f, 8, 8, 32, 32), segment(x + 0.5f, y + 0.5f, 32, 32, 56, 8));
                float a = Math.Clamp(6.5f - d, 0f, 1f);
                int i = ((y * w) + x) * 4;
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 255;
                bytes[i + 3] = (byte)(a * 255f);
            }
        }

        var sprite = new Sprite(SpriteName, new Texture2D(SpriteName, w, h, bytes));
        rt.Resources.Register(SpriteName, sprite);
        return sprite;
    }

    /// <summary>Puts the chevron in a drop-down's "Arrow" in place of its letter.</summary>
    public static void apply(Dropdown dropdown, Color colour)
    {
        var arrow = dropdown.GameObject.FindChild("Arrow");
        if (arrow == null)
        {
            return;
        }

        if (arrow.GetComponent<Text>() is { } letter)
        {
            letter.Content = string.Empty;
        }

        var rt = dropdown.GameObject.Runtime;
        var image = arrow.FindChild("Chevron")?.GetComponent<Image>()
            ?? rt.Create("Chevron", arrow, o => o.AddComponent<RectTransform>()).AddComponent<Image>();
        image.Sprite = chevron(rt);
        image.Color = colour;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        UiSystem.RectOf(image.GameObject).Fill(2f);
    }

    private static float segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((((px - ax) * dx) + ((py - ay) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        float ex = px - (ax + (t * dx)), ey = py - (ay + (t * dy));
        return MathF.Sqrt((ex * ex) + (ey * ey));
    }
}
