using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Canvases, layout and drawing. Each frame the UI walks every shown canvas in <see cref="Canvas.SortOrder"/>:
/// it sizes content, arranges layout groups, works out every rectangle, notes the graphics that catch the
/// pointer (in draw order, with their clip) and, when drawing, emits the commands back to front.
/// </summary>
public sealed partial class UiSystem
{
    // World-space labels first (far to near), then the overlays by sort order, ties in creation order.
    private static readonly Comparison<Canvas> LayerOrder = (a, b) =>
    {
        bool worldA = a.IsWorldSpace, worldB = b.IsWorldSpace;
        if (worldA != worldB)
        {
            return worldA ? -1 : 1;
        }

        if (worldA && a.WorldDepth != b.WorldDepth)
        {
            return b.WorldDepth.CompareTo(a.WorldDepth);
        }

        return a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    private readonly List<Canvas> canvases = new();
    private long canvasesRegistered;
    private readonly List<Canvas> layers = new();
    private readonly List<HitEntry> hits = new();
    private UiDrawContext? drawContext;

    /// <summary>The player's "UI scale" setting: multiplies the size of every canvas.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>
    /// The smallest height in screen pixels that text on a screen canvas draws at, whatever its canvas's scale:
    /// a label whose size would come out smaller draws at this size, and best fit stops shrinking here. Zero for none.
    /// </summary>
    public float MinimumTextPixels { get; set; }

    /// <summary>
    /// The smallest font size (reference units) the layouts use for running text. A screen canvas whose layout has a
    /// size to fit raises a UI scale under which that size would draw below <see cref="MinimumTextPixels"/>, as far as
    /// the layout still fits; zero leaves the scale as asked.
    /// </summary>
    public float SmallestTextSize { get; set; }

    /// <summary>The font of texts that have none of their own (null: the renderer's default font).</summary>
    public FontAsset? DefaultFont { get; set; }

    /// <summary>The canvases created so far that still exist (shown or not).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// Sizes and places every shown UI object now (content fitters, layout groups), as a frame does.
    /// Call it after building UI when reading rectangles before the next frame.
    /// </summary>
    public void UpdateLayout() => RunPass(null);

    /// <summary>Centre in screen pixels of an object's rectangle, after bringing the layout up to date.</summary>
    public Vector2 ScreenCenterOf(GameObject gameObject)
    {
        return ScreenRectOf(gameObject).Center;
    }

    /// <summary>An object's rectangle in screen pixels, after bringing the layout up to date.</summary>
    public RectF ScreenRectOf(GameObject gameObject)
    {
        UpdateLayout();
        var r = RectTransform.CanvasRectOf(gameObject);
        float s = FindRootCanvas(gameObject)?.ScaleFactor ?? 1f;
        return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>
    /// Whether the player can see the object: active, under a shown canvas, not faded out by a canvas group,
    /// with a rectangle that has an area on the screen.
    /// </summary>
    public bool IsShown(GameObject gameObject)
    {
        if (!gameObject.ActiveInHierarchy)
        {
            return false;
        }

        Canvas? root = null;
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && group.Alpha <= 0f)
            {
                return false;
            }

            var canvas = o.GetComponent<Canvas>();
            if (canvas != null)
            {
                if (!canvas.Enabled)
                {
                    return false;
                }

                root = canvas;
            }
        }

        if (root == null)
        {
            return false;
        }

        var rect = ScreenRectOf(gameObject);
        if (root.IsWorldSpace && !root.InView)
        {
            return false;
        }

        var screen = runtime.Device.ScreenSize;
        return rect.Width > 0 && rect.Height > 0 && rect.Right > 0 && rect.Bottom > 0 && rect.X < screen.X && rect.Y < screen.Y;
    }

    /// <summary>
    /// The text a control shows: an input field's text, a drop-down's caption, a label's content, or else the
    /// first label below the object (a button's caption). Null when there is none.
    /// </summary>
    public static string? TextOf(GameObject gameObject)
    {
        if (gameObject.GetComponent<InputField>() is { } field)
        {
            return field.Text;
        }

        if (gameObject.GetComponent<Dropdown>() is { } dropdown)
        {
            return dropdown.CaptionText?.Content ?? dropdown.SelectedText;
        }

        if (gameObject.GetComponent<Text>() is { } text)
        {
            return text.Content;
        }

        return gameObject.GetComponentInChildren<Text>()?.Content;
    }

    /// <summary>The topmost raycast target under a screen point as of the last frame, or null.</summary>
    public GameObject? ObjectAt(Vector2 screenPoint)
    {
        RunPass(null);
        return Raycast(screenPoint)?.GameObject;
    }

    /// <summary>The RectTransform of an object, added when it has none.</summary>
    public static RectTransform RectOf(GameObject gameObject) =>
        gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The outermost canvas above (or on) the object.</summary>
    public static Canvas? FindRootCanvas(GameObject gameObject)
    {
        Canvas? found = null;
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas != null)
            {
                found = canvas;
            }
        }

        return found;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            if (canvas.CreationOrder == 0)
            {
                canvas.CreationOrder = ++canvasesRegistered;
            }

            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    partial void CollectCore(List<UiDrawCommand> commands)
    {
        RunPass(commands);
        DrawFocus(commands);
    }

    private Graphic? Raycast(Vector2 point)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var hit = hits[i];
            if (hit.Clip.Contains(point) && hit.Rect.Contains(point) && hit.Graphic.HitTest(point, hit.Rect))
            {
                return hit.Graphic;
            }
        }

        return null;
    }

    private void RunPass(List<UiDrawCommand>? commands)
    {
        hits.Clear();
        layers.Clear();
        Camera? mainCamera = null;
        bool mainCameraLooked = false;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || canvas.GameObject.IsDestroyed)
            {
                canvases.RemoveAt(i);
                continue;
            }

            if (canvas.IsActiveAndEnabled && canvas.IsLayer && ParentCanvasesEnabled(canvas))
            {
                if (canvas.IsWorldSpace)
                {
                    if (!mainCameraLooked && canvas.WorldCamera == null)
                    {
                        mainCamera = Camera.Main(runtime);
                        mainCameraLooked = true;
                    }

                    if (!canvas.PlaceInWorld(mainCamera))
                    {
                        continue;
                    }
                }

                layers.Add(canvas);
            }
        }

        layers.Sort(LayerOrder);
        var context = drawContext ??= new UiDrawContext(runtime);
        if (commands != null)
        {
            context.Commands = commands;
        }

        var screen = runtime.Device.ScreenSize;
        var screenRect = new RectF(0, 0, screen.X, screen.Y);
        foreach (var layer in layers)
        {
            var go = layer.GameObject;
            float scale = layer.ScaleFactor;
            RectF rect;
            if (layer.IsRootCanvas)
            {
                rect = layer.RootRect;
            }
            else
            {
                var parentRect = go.Parent == null ? default : RectTransform.CanvasRectOf(go.Parent);
                var rt = RectOf(go);
                go.GetComponent<ContentSizeFitter>()?.Apply(rt, parentRect);
                rect = rt.Resolve(parentRect);
            }

            context.Scale = scale;
            context.Alpha = 1f;
            context.Clip = screenRect;
            Visit(go, rect, screenRect, 1f, true, commands != null ? context : null, scale);
        }
    }

    private static bool ParentCanvasesEnabled(Canvas canvas)
    {
        for (var o = canvas.GameObject.Parent; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null && !c.Enabled)
            {
                return false;
            }
        }

        return true;
    }

    private void Visit(GameObject go, RectF rect, RectF clip, float alpha, bool blocks, UiDrawContext? draw, float scale)
    {
        var components = go.Components;
        LayoutGroup? group = null;
        RectMask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case LayoutGroup g:
                    group = g;
                    break;
                case CanvasGroup cg:
                    alpha *= Math.Clamp(cg.Alpha, 0f, 1f);
                    blocks &= cg.BlocksRaycasts;
                    break;
                case RectMask m:
                    mask = m;
                    break;
                case Selectable s:
                    s.ApplyTint();
                    break;
            }
        }

        group?.Arrange(rect);
        var pixel = new RectF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        if (draw != null)
        {
            draw.Alpha = alpha;
            draw.Clip = clip;
        }

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled)
            {
                continue;
            }

            if (c is Graphic graphic)
            {
                if (draw != null && alpha > 0f && clip.Width > 0 && clip.Height > 0)
                {
                    graphic.Draw(draw, pixel);
                }

                if (graphic.RaycastTarget && blocks)
                {
                    hits.Add(new HitEntry(graphic, pixel, clip));
                }
            }
            else if (c is IUiDrawable drawable && draw != null && alpha > 0f)
            {
                drawable.DrawUi(draw, pixel);
            }
        }

        var childClip = clip;
        if (mask != null)
        {
            childClip = clip.Intersect(pixel);
            draw?.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = pixel });
        }

        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var canvas = child.GetComponent<Canvas>();
            if (canvas != null && canvas.OverrideSorting)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            RectF childRect = rect;
            if (rt != null)
            {
                var fitter = child.GetComponent<ContentSizeFitter>();
                if (fitter != null && fitter.Enabled)
                {
                    fitter.Apply(rt, rect);
                }

                childRect = rt.Resolve(rect);
            }

            Visit(child, childRect, childClip, alpha, blocks, draw, scale);
            if (draw != null)
            {
                draw.Alpha = alpha;
                draw.Clip = childClip;
            }
        }

        if (mask != null)
        {
            draw?.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });
        }
    }

    private readonly record struct HitEntry(Graphic Graphic, RectF Rect, RectF Clip);
}
