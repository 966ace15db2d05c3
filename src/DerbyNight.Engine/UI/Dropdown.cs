using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A drop-down list. A click opens the entries in a layer over everything else ("Dropdown List", a child of
/// the root canvas with entries "Item N: text"); a click on an entry selects it, a press outside or Escape
/// closes it; Up, Down and Enter pick an entry from the keyboard. <see cref="Value"/> is the selected index.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sort order of the open list's layer.</summary>
    public const int ListSortOrder = 30000;

    private readonly List<Image> itemImages = new();
    private int value;
    private GameObject? list;
    private int highlighted = -1;
    private long openedInFrame = -1;
    private ScrollRect? listScroll;

    public List<DropdownOption> Options { get; } = new();

    /// <summary>The label showing the selected entry's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>An image showing the selected entry's picture.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Runs with the new index whenever the selection changes, from a click or from code.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of an entry in reference units; zero for the control's own height.</summary>
    public float ItemHeight { get; set; }

    /// <summary>Entries shown before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 7;

    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f);

    public Color ItemColor { get; set; } = new(0.97f, 0.97f, 0.97f);

    public Color ItemHighlightColor { get; set; } = new(0.8f, 0.88f, 1f);

    public Color ItemSelectedColor { get; set; } = new(0.88f, 0.92f, 0.98f);

    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>Text size of the entries in reference units; zero for the caption's size.</summary>
    public float ItemFontSize { get; set; }

    public bool IsExpanded => list != null && !list.IsDestroyed;

    /// <summary>The open list's layer, while it is open.</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    /// <summary>Index of the selected entry; setting it clamps to the entries and fires <see cref="OnValueChanged"/> on change.</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The selected entry's text, or an empty text when there are no entries.</summary>
    public string SelectedText => value >= 0 && value < Options.Count ? Options[value].Text : string.Empty;

    public void SetValueWithoutNotify(int index) => Set(index, false);

    public void AddOptions(params string[] texts)
    {
        foreach (var text in texts)
        {
            Options.Add(new DropdownOption(text));
        }

        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected entry in the caption (after changing <see cref="Options"/>).</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null)
        {
            CaptionText.Content = SelectedText;
        }

        if (CaptionImage != null)
        {
            var sprite = value >= 0 && value < Options.Count ? Options[value].Image : null;
            CaptionImage.Sprite = sprite;
            CaptionImage.Enabled = sprite != null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list over everything else, below the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || !IsActiveAndEnabled)
        {
            return;
        }

        var rootCanvas = UiSystem.FindRootCanvas(GameObject);
        if (rootCanvas == null)
        {
            return;
        }

        var own = RectTransform.CanvasRect;
        var canvasRect = RectTransform.CanvasRectOf(rootCanvas.GameObject);
        float itemHeight = ItemHeight > 0f ? ItemHeight : MathF.Max(24f, own.Height);
        float fontSize = ItemFontSize > 0f ? ItemFontSize : CaptionText?.FontSize ?? 28f;
        int visible = Math.Max(1, Math.Min(Options.Count, MaxVisibleItems));
        float height = (visible * itemHeight) + 4f;
        float top = own.Bottom;
        if (top + height > canvasRect.Bottom && own.Y - height >= canvasRect.Y)
        {
            top = own.Y - height;
        }

        var runtime = Runtime;
        var layer = new GameObject(runtime, "Dropdown List", rootCanvas.GameObject);
        list = layer;
        layer.AddComponent<RectTransform>();
        layer.AddComponent(new Canvas { OverrideSorting = true, SortOrder = ListSortOrder });

        var blocker = new GameObject(runtime, "Blocker", layer);
        blocker.AddComponent<RectTransform>().Fill();
        blocker.AddComponent(new Image { Color = Color.Clear });
        blocker.AddComponent(new DropdownBlocker { Owner = this });

        var panel = new GameObject(runtime, "List", layer);
        panel.AddComponent<RectTransform>().SetRect(own.X - canvasRect.X, top - canvasRect.Y, own.Width, height);
        panel.AddComponent(new Image { Color = ListColor, OutlineWidth = 1f, OutlineColor = new Color(0f, 0f, 0f, 0.35f) });

        var viewport = new GameObject(runtime, "Viewport", panel);
        var viewportRect = viewport.AddComponent<RectTransform>().Fill(2f);
        viewport.AddComponent<RectMask>();

        var content = new GameObject(runtime, "Content", viewport);
        var contentRect = content.AddComponent<RectTransform>().FillWidth(0f, Options.Count * itemHeight);
        listScroll = panel.AddComponent(new ScrollRect { Content = contentRect, Viewport = viewportRect, Vertical = true, ScrollSensitivity = itemHeight });

        itemImages.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var option = Options[i];
            var item = new GameObject(runtime, $"Item {i}: {option.Text}", content);
            item.AddComponent<RectTransform>().FillWidth(i * itemHeight, itemHeight);
            var background = item.AddComponent(new Image { Color = i == value ? ItemSelectedColor : ItemColor });
            itemImages.Add(background);
            var button = item.AddComponent(new Button { TargetGraphic = background, Colors = new ColorBlock(Color.White, new Color(0.9f, 0.93f, 1f), new Color(0.8f, 0.85f, 0.95f), Color.White) });
            button.OnClick.AddListener(() => Pick(index));

            float textLeft = 12f;
            if (option.Image != null)
            {
                var picture = new GameObject(runtime, "Item Image", item);
                picture.AddComponent<RectTransform>().Anchor(AnchorPreset.Left, 8f, 0f, itemHeight - 8f, itemHeight - 8f);
                picture.AddComponent(new Image { Sprite = option.Image, PreserveAspect = true, RaycastTarget = false });
                textLeft += itemHeight;
            }

            var label = new GameObject(runtime, "Item Label", item);
            label.AddComponent<RectTransform>().Fill(textLeft, 0f, 8f, 0f);
            label.AddComponent(new Text
            {
                Content = option.Text,
                FontSize = fontSize,
                Font = CaptionText?.Font,
                Color = ItemTextColor,
                WordWrap = false,
                AlignY = TextAlignY.Middle,
            });
        }

        highlighted = value;
        openedInFrame = Runtime.Clock.FrameCount;
        ScrollToEntry(value, itemHeight, visible);
    }

    /// <summary>Closes the open list without changing the selection.</summary>
    public void Hide()
    {
        if (list != null)
        {
            var closing = list;
            list = null;
            listScroll = null;
            itemImages.Clear();
            Runtime.Destroy(closing);
        }
    }

    protected internal override void OnFrame()
    {
        // The Enter that opened the list (from the keyboard focus) does not also pick from it.
        if (!IsExpanded || Runtime.Clock.FrameCount == openedInFrame)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape) || !IsInteractable())
        {
            Hide();
            return;
        }

        int step = input.GetKeyDown(Key.Down) ? 1 : input.GetKeyDown(Key.Up) ? -1 : 0;
        if (step != 0 && Options.Count > 0)
        {
            highlighted = Math.Clamp((highlighted < 0 ? value : highlighted) + step, 0, Options.Count - 1);
            for (int i = 0; i < itemImages.Count; i++)
            {
                itemImages[i].Color = i == highlighted ? ItemHighlightColor : i == value ? ItemSelectedColor : ItemColor;
            }

            float itemHeight = ItemHeight > 0f ? ItemHeight : MathF.Max(24f, RectTransform.CanvasRect.Height);
            ScrollToEntry(highlighted, itemHeight, Math.Max(1, Math.Min(Options.Count, MaxVisibleItems)));
        }

        if (input.GetKeyDown(Key.Enter) && highlighted >= 0)
        {
            Pick(highlighted);
        }
    }

    protected internal override void OnShown() => RefreshShownValue();

    protected internal override void OnHidden()
    {
        base.OnHidden();
        Hide();
    }

    protected internal override void OnDestroyed() => Hide();

    private void ScrollToEntry(int index, float itemHeight, int visible)
    {
        if (listScroll?.Content == null || Options.Count <= visible)
        {
            return;
        }

        // Keep the entry in the window: the first visible row is at most index, the last at least index.
        var content = listScroll.Content;
        float offset = -content.AnchoredPosition.Y;
        float viewHeight = visible * itemHeight;
        float rowTop = index * itemHeight;
        if (rowTop < offset)
        {
            offset = rowTop;
        }
        else if (rowTop + itemHeight > offset + viewHeight)
        {
            offset = rowTop + itemHeight - viewHeight;
        }

        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -offset);
    }

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int index, bool notify)
    {
        int clamped = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (clamped == value)
        {
            RefreshShownValue();
            return;
        }

        value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
