/*
 * Keeps an edited string with a caret and a selection anchor, and shows it through a separate text
 * label. Pointer presses and drags turn a screen position into a character index, while
 * ProcessKeyboard turns a frame's keys and typed text into caret moves or edits. Edits by the user
 * end in ApplyEdit and assignments from code in SetText; both store the text, keep the caret in
 * range and refresh the label before the change event runs. Focus itself is held by Runtime.Ui, so
 * the field asks it for focus or gives focus up there. Widths and scroll are in reference units
 * and become pixels when drawn.
 */
using System.Numerics;
using System.Text;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A one-line text entry. A press gives it the keyboard (and places the caret); typing, Backspace, Delete,
/// arrows, Home and End edit it; Shift with arrows or a drag selects; Ctrl+A, C, X and V select all and use
/// the clipboard. Enter, Escape or a press elsewhere end the edit (<see cref="OnEndEdit"/>).
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler, IUiDrawable
{
    /// <summary>
    /// Wait on Runtime.Clock.Time between pressing an editing key and its first repeat;
    /// RepeatInterval spaces the repeats after that.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    /// <summary>
    /// CaretPosition and SelectionAnchor index into this string and must stay within 0 and its
    /// length, so code that replaces it has to adjust both.
    /// </summary>
    private string text = string.Empty;
    /// <summary>
    /// The held editing key that repeats, or Key.None; repeatAt is the clock time of its next
    /// repeat.
    /// </summary>
    private Key repeatKey;
    private float repeatAt;
    /// <summary>
    /// Start of the current blink cycle; caret moves and edits reset it as well as gaining focus.
    /// </summary>
    private float focusTime;

    public InputField()
    {
        Colors = ColorBlock.Default with { Highlighted = new Color(0.96f, 0.96f, 0.96f), Pressed = new Color(0.96f, 0.96f, 0.96f) };
    }

    /// <summary>The label that shows the text (its font and size are the field's).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Applied to text as it comes in; changing it does not recheck the text already held.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>
    /// Blocks typing, pasting and deleting, but the field can still be focused, selected and copied
    /// from, and code can still set Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>Caret blinks per second; zero keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in reference units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Runs with the new text on every change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when an edit ends: Enter, Escape, a press elsewhere, or the field hidden.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Runs with the text when Enter ends the edit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// A field without a GameObject compares null with itself and so counts as unfocused.
    /// </summary>
    public bool IsFocused => ReferenceEquals(GameObject?.Runtime.Ui.FocusedField, this);

    /// <summary>Caret index in the text (0 before the first character).</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    /// <summary>
    /// The caret may lie on either side of the anchor: anchor 5 and caret 2 give start 2 and end 5,
    /// selecting characters 2 to 4.
    /// </summary>
    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);

    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The text; setting it applies the content type and character limit and fires <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Places the caret (and clears the selection, unless <paramref name="extend"/>).</summary>
    public void MoveCaret(int position, bool extend = false)
    {
        // Clamping here lets callers pass CaretPosition - 1 at the start or CaretPosition + 1 at
        // the end without a check.
        CaretPosition = Math.Clamp(position, 0, text.Length);
        if (!extend)
        {
            SelectionAnchor = CaretPosition;
        }

        RestartBlink();
        KeepCaretVisible();
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = text.Length;
        KeepCaretVisible();
    }

    /// <summary>Replaces the selection with text typed or pasted, character by character under the field's rules.</summary>
    public void Insert(string input)
    {
        if (ReadOnly)
        {
            return;
        }

        // Works on a copy, so caret, selection and text change together in ApplyEdit.
        var builder = new StringBuilder(text);
        int start = SelectionStart;
        builder.Remove(start, SelectionEnd - start);
        int caret = start;
        foreach (char raw in input)
        {
            // The limit is tested after the selection is gone, so a full field can be overtyped:
            // with limit 5, "hello" and "ell" selected, there is room for 3 characters.
            if (CharacterLimit > 0 && builder.Length >= CharacterLimit)
            {
                break;
            }

            // The validator sees the characters accepted so far, so a paste is judged as if typed
            // one by one. It may return a different character from the raw one, and '\0' drops it.
            char c = InputValidation.Validate(ContentType, builder.ToString(), caret, raw);
            if (c == '\0')
            {
                continue;
            }

            builder.Insert(caret, c);
            caret++;
        }

        var result = builder.ToString();
        // Nothing was accepted and nothing was selected. With a selection the edit goes on even if
        // the text is equal: typing "b" over a selected "b" must still collapse the selection, and
        // ApplyEdit then fires no event.
        if (result == text && caret == CaretPosition && SelectionStart == SelectionEnd)
        {
            return;
        }

        ApplyEdit(result, caret);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        // Any button takes the focus, but the left one alone moves the caret, so a selection
        // survives a press of another button.
        Runtime.Ui.Focus(this);
        int index = IndexAt(eventData.Position);
        if (eventData.Button == PointerButton.Left)
        {
            // With Shift the old anchor stays, so the press extends the selection to the clicked
            // index.
            MoveCaret(index, Runtime.Input.ShiftHeld);
        }
    }

    /// <summary>
    /// Needs no work: the press has already set the anchor from which OnDrag extends.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused)
        {
            // Press at index 3 and drag to 7: the anchor stays at 3 and the selection becomes 3 to
            // 7.
            MoveCaret(IndexAt(eventData.Position), true);
        }
    }

    void IUiDrawable.DrawUi(UiDrawContext context, RectF rect)
    {
        // Refreshing at each draw picks up a label or content type that was changed without an
        // edit.
        SyncDisplay();
        if (!IsFocused || TextComponent == null)
        {
            return;
        }

        var area = TextComponent.RectTransform.ScreenRect;
        float scale = context.Scale;
        float scroll = TextComponent.ScrollX * scale;
        // Clips highlight and caret to the label's area, since scrolled text can put them outside
        // it. Each push needs its pop below, so do not return in between.
        context.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = area });
        if (SelectionStart != SelectionEnd)
        {
            // Reference units become pixels here: area X 100, prefix 40, scale 2 and ScrollX 10
            // give 100 + 80 - 20 = 160.
            float x0 = area.X + (PrefixWidth(SelectionStart) * scale) - scroll;
            float x1 = area.X + (PrefixWidth(SelectionEnd) * scale) - scroll;
            float h = TextComponent.FontSize * scale * TextComponent.LineSpacing;
            context.FillRect(new RectF(x0, area.Y + ((area.Height - h) / 2f), x1 - x0, h), SelectionColor);
        }
        else if (!ReadOnly && CaretVisible())
        {
            float x = area.X + (PrefixWidth(CaretPosition) * scale) - scroll;
            float h = TextComponent.FontSize * scale * 1.1f;
            // The caret is at least one pixel wide, so a small scale cannot make it vanish.
            context.FillRect(new RectF(x, area.Y + ((area.Height - h) / 2f), MathF.Max(1f, CaretWidth * scale), h), CaretColor);
        }

        context.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });
    }

    internal void GainFocus()
    {
        focusTime = Runtime.Clock.Time;
        // Forgets an earlier repeat, so a key held from before does not go on editing here.
        repeatKey = Key.None;
    }

    internal void LoseFocus()
    {
        // The order matters to OnEndEdit handlers: the selection is collapsed and the label
        // scrolled back to its start before they run.
        SelectionAnchor = CaretPosition;
        repeatKey = Key.None;
        if (TextComponent != null)
        {
            TextComponent.ScrollX = 0f;
        }

        OnEndEdit.Invoke(text);
    }

    /// <summary>Applies this frame's keys and typed text; the UI calls it while the field has the keyboard.</summary>
    internal void ProcessKeyboard()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Enter))
        {
            // Submit handlers run while the field still has the focus. Enter, Escape and Tab each
            // return, so other keys and typed text of that frame are not applied.
            OnSubmit.Invoke(text);
            Runtime.Ui.Focus(null);
            return;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            // Ends the edit but keeps the text as typed; nothing is rolled back.
            Runtime.Ui.Focus(null);
            return;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            FocusNeighbour(input.ShiftHeld ? -1 : 1);
            return;
        }

        bool control = input.ControlHeld;
        if (control)
        {
            if (input.GetKeyDown(Key.A))
            {
                SelectAll();
            }
            else if (input.GetKeyDown(Key.C))
            {
                Copy();
            }
            else if (input.GetKeyDown(Key.X))
            {
                Copy();
                // Copy refuses passwords, so deleting here would lose the text with nothing on the
                // clipboard. On a read-only field DeleteSelection does nothing and Ctrl+X acts as
                // a copy.
                if (ContentType != InputContentType.Password)
                {
                    DeleteSelection();
                }
            }
            else if (input.GetKeyDown(Key.V) && !string.IsNullOrEmpty(input.Clipboard))
            {
                // Keeps pasted text on one line: "a\r\nb" becomes "a b", since the carriage return
                // goes first and the line feed turns into a space.
                Insert(input.Clipboard.Replace("\r", string.Empty).Replace('\n', ' ').Replace('\t', ' '));
            }
        }

        foreach (var key in EditKeys)
        {
            if (input.GetKeyDown(key))
            {
                // The newest press takes over the repeat; if two keys go down in one frame both
                // act, and the later one in EditKeys repeats.
                repeatKey = key;
                repeatAt = Runtime.Clock.Time + RepeatDelay;
                EditKey(key, input.ShiftHeld, control);
            }
        }

        if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey))
            {
                repeatKey = Key.None;
            }
            else if (!input.GetKeyDown(repeatKey) && Runtime.Clock.Time >= repeatAt)
            {
                // Adds one interval for a steady rate, but stays at most one interval behind the
                // clock, so a long frame leaves no burst of repeats: due at 1.00 and now 1.50, the
                // next is max(1.04, 1.46) = 1.46.
                repeatAt = MathF.Max(repeatAt + RepeatInterval, Runtime.Clock.Time - RepeatInterval);
                EditKey(repeatKey, input.ShiftHeld, control);
            }
        }

        var typed = input.TypedText;
        // Ctrl combinations are commands, not text. Ctrl with Alt is let through, because AltGr
        // can be reported that way on keyboards that need it for characters.
        if (!string.IsNullOrEmpty(typed) && !(control && !input.GetKey(Key.LeftAlt) && !input.GetKey(Key.RightAlt)))
        {
            Insert(typed);
        }
    }

    /// <summary>Moves the keyboard to the next (or previous) usable input field in scene order, with its text selected.</summary>
    private void FocusNeighbour(int step)
    {
        var fields = Runtime.FindComponents<InputField>();
        // This field stays in the list even if it would not qualify, because its index is the
        // starting point of the step.
        fields.RemoveAll(f => !ReferenceEquals(f, this) && (!f.IsActiveAndEnabled || !f.IsInteractable() || f.ReadOnly));
        int index = fields.IndexOf(this);
        if (fields.Count < 2 || index < 0)
        {
            return;
        }

        // Adding the count keeps the remainder from going negative: index 0, step -1 and 3 fields
        // give 2, the last one.
        var next = fields[(index + step + fields.Count) % fields.Count];
        Runtime.Ui.Focus(next);
        next.SelectAll();
    }

    /// <summary>
    /// The keys that act on press and repeat while held; a key added here also needs a case in
    /// EditKey.
    /// </summary>
    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    private void EditKey(Key key, bool shift, bool control)
    {
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly)
                {
                    break;
                }

                if (SelectionStart != SelectionEnd)
                {
                    DeleteSelection();
                }
                else if (CaretPosition > 0)
                {
                    // With Ctrl a word goes at once: in "one two" with the caret at 7, WordStart
                    // gives 4 and "one " remains.
                    int from = control ? WordStart(CaretPosition) : CaretPosition - 1;
                    ApplyEdit(text.Remove(from, CaretPosition - from), from);
                }

                break;
            case Key.Delete:
                if (ReadOnly)
                {
                    break;
                }

                if (SelectionStart != SelectionEnd)
                {
                    DeleteSelection();
                }
                else if (CaretPosition < text.Length)
                {
                    int to = control ? WordEnd(CaretPosition) : CaretPosition + 1;
                    // The caret keeps its index, as the removed characters lie after it.
                    ApplyEdit(text.Remove(CaretPosition, to - CaretPosition), CaretPosition);
                }

                break;
            case Key.Left:
                // An arrow without Shift first collapses the selection to its edge on that side
                // instead of stepping from the caret.
                if (!shift && SelectionStart != SelectionEnd)
                {
                    MoveCaret(SelectionStart);
                }
                else
                {
                    MoveCaret(control ? WordStart(CaretPosition) : CaretPosition - 1, shift);
                }

                break;
            case Key.Right:
                if (!shift && SelectionStart != SelectionEnd)
                {
                    MoveCaret(SelectionEnd);
                }
                else
                {
                    MoveCaret(control ? WordEnd(CaretPosition) : CaretPosition + 1, shift);
                }

                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(text.Length, shift);
                break;
        }
    }

    private int WordStart(int from)
    {
        // Skips spaces, then the word before them: in "one two", 7 gives 4 and 4 gives 0. A space
        // is the sole separator, so punctuation belongs to the word.
        int i = from;
        while (i > 0 && text[i - 1] == ' ')
        {
            i--;
        }

        while (i > 0 && text[i - 1] != ' ')
        {
            i--;
        }

        return i;
    }

    private int WordEnd(int from)
    {
        // Mirror of WordStart: in "one two", 0 gives 3 and 3 gives 7, the space being skipped
        // first.
        int i = from;
        while (i < text.Length && text[i] == ' ')
        {
            i++;
        }

        while (i < text.Length && text[i] != ' ')
        {
            i++;
        }

        return i;
    }

    private void Copy()
    {
        // An empty selection leaves the clipboard's content as it was.
        if (SelectionStart != SelectionEnd && ContentType != InputContentType.Password)
        {
            Runtime.InputSource.SetClipboard(SelectedText);
        }
    }

    private void DeleteSelection()
    {
        if (SelectionStart != SelectionEnd && !ReadOnly)
        {
            int start = SelectionStart;
            ApplyEdit(text.Remove(start, SelectionEnd - start), start);
        }
    }

    /// <summary>
    /// Common end of user edits. It does no validation, so the caller passes text that already
    /// obeys the field's rules. The event comes last, so a handler reads the new text and caret and
    /// may set Text itself.
    /// </summary>
    private void ApplyEdit(string result, int caret)
    {
        bool changed = result != text;
        text = result;
        CaretPosition = Math.Clamp(caret, 0, text.Length);
        SelectionAnchor = CaretPosition;
        RestartBlink();
        SyncDisplay();
        KeepCaretVisible();
        if (changed)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void SetText(string value, bool notify)
    {
        // Null counts as empty text.
        value ??= string.Empty;
        var builder = new StringBuilder(value.Length);
        foreach (char raw in value)
        {
            // Counts accepted characters, so dropped ones use up no room: limit 3 and "a\tbcd" in
            // a standard field give "abc".
            if (CharacterLimit > 0 && builder.Length >= CharacterLimit)
            {
                break;
            }

            char c = ContentType == InputContentType.Standard || ContentType == InputContentType.Password
                ? (char.IsControl(raw) ? '\0' : raw)
                : InputValidation.Validate(ContentType, builder.ToString(), builder.Length, raw);
            if (c != '\0')
            {
                builder.Append(c);
            }
        }

        var result = builder.ToString();
        // Compared after filtering, so a value that reduces to the current text fires no event.
        if (result == text)
        {
            return;
        }

        text = result;
        // Caret and anchor stay where they were unless the new text is shorter: caret 8 with 3
        // characters becomes 3.
        CaretPosition = Math.Min(CaretPosition, text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, text.Length);
        SyncDisplay();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>
    /// One asterisk per character keeps indices in the shown and the real text equal, which
    /// PrefixWidth and IndexAt rely on.
    /// </summary>
    private string DisplayText => ContentType == InputContentType.Password ? new string('*', text.Length) : text;

    private void SyncDisplay()
    {
        if (TextComponent != null)
        {
            var shown = DisplayText;
            if (TextComponent.Content != shown)
            {
                TextComponent.Content = shown;
            }

            // Caret and selection are placed by width along a single line, so the label must not
            // wrap.
            TextComponent.WordWrap = false;
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }

    /// <summary>Width in reference units of the first <paramref name="count"/> shown characters.</summary>
    private float PrefixWidth(int count)
    {
        if (TextComponent == null || count <= 0)
        {
            return 0f;
        }

        var shown = DisplayText;
        count = Math.Min(count, shown.Length);
        // Measures the shown text, so a password's caret follows the asterisks and not the hidden
        // letters.
        return Runtime.TextMeasurer.Measure(TextComponent.EffectiveFont, shown[..count], TextComponent.FontSize).X;
    }

    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent == null || text.Length == 0)
        {
            return text.Length;
        }

        var area = TextComponent.RectTransform.ScreenRect;
        float scale = UiSystem.FindRootCanvas(GameObject)?.ScaleFactor ?? 1f;
        // Undoes the drawing transform: pixels to reference units, then the scroll added back.
        float x = ((screenPoint.X - area.X) / scale) + TextComponent.ScrollX;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            float d = MathF.Abs(PrefixWidth(i) - x);
            // Takes the nearest gap between characters: for gaps at 0, 10 and 22, x = 17 gives
            // index 2. A tie keeps the earlier one, so x = 16 gives 1.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private void KeepCaretVisible()
    {
        // A field not yet on an object has no Runtime to measure with.
        if (TextComponent == null || GameObject == null)
        {
            return;
        }

        float width = TextComponent.RectTransform.CanvasRect.Width;
        float caret = PrefixWidth(CaretPosition);
        float scroll = TextComponent.ScrollX;
        // Scrolls just far enough: width 100, caret at 130 and scroll 0 give 30.
        if (caret - scroll > width)
        {
            scroll = caret - width;
        }
        else if (caret < scroll)
        {
            scroll = caret;
        }

        float full = PrefixWidth(text.Length);
        // Pulls the text back after deletions, leaving no needless gap at the right: if it shrinks
        // to 110 in a width of 100, a scroll of 30 becomes 10.
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, full - width));
        TextComponent.ScrollX = scroll;
    }

    private void RestartBlink()
    {
        if (GameObject != null)
        {
            // Starts a new cycle in its visible half, so the caret shows right after it moves.
            focusTime = Runtime.Clock.Time;
        }
    }

    private bool CaretVisible()
    {
        if (CaretBlinkRate <= 0f)
        {
            return true;
        }

        float period = 1f / CaretBlinkRate;
        // Visible in the first half of each cycle: a rate of 2 gives a period of 0.5, with the
        // caret shown for 0.25.
        float phase = (Runtime.Clock.Time - focusTime) % period;
        return phase < period / 2f;
    }

    protected internal override void OnShown() => SyncDisplay();

    protected internal override void OnHidden()
    {
        base.OnHidden();
        // Without this test, hiding an unfocused field would take the keyboard from another one.
        if (IsFocused)
        {
            Runtime.Ui.Focus(null);
        }
    }
}
