/*
 * Holds the edit state of a one-line text box, turns a frame's typed characters, keys and pointer
 * input into changes to it, and emits draw commands for caret and selection. The state is a string
 * and two UTF-16 indices, caret and anchor, with the selection lying between them. Text set from
 * code goes through SetText, typed text through Insert, and both consult Accepts. UpdateVisuals
 * copies the text, masked for passwords, into the text child. That child's layout then lets
 * IndexAt, ScrollFor and the emit methods map between indices and pixels.
 */
using System.Numerics;

namespace Brinefolk.Engine.UI;

public enum UIContentType : byte
{
    Standard,
    /// <summary>Shown as '*' per character; the real text stays in <see cref="UIInputField.Text"/>.</summary>
    Password,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A one-line text entry. Focus comes from a click, <see cref="ActivateInputField"/> or <see cref="Select"/>;
/// it ends with Enter, Escape, a click elsewhere or <see cref="DeactivateInputField"/>, and then
/// <see cref="OnEndEdit"/> fires with the text.
/// </summary>
public sealed class UIInputField : UISelectable
{
    private string text = string.Empty;
    private int caret;
    private int anchor;
    /// <summary>
    /// The string last written to the text child, compared by reference: edits assign a new string,
    /// so no character comparison is needed. It starts null, which forces the first write.
    /// </summary>
    private string? shownFor;
    private UIContentType shownType;
    /// <summary>
    /// Pixels of text hidden past the left edge. ScrollFor sets it while drawing and IndexAt adds
    /// it back when mapping a pointer position.
    /// </summary>
    private float scrollX;
    /// <summary>
    /// UI time of the latest caret activity; EmitCaret measures the blink phase from here.
    /// </summary>
    private float blinkStart;

    /// <summary>The text child the field writes its (masked) text into.</summary>
    public UIText? TextComponent;

    /// <summary>Shown while the text is empty.</summary>
    public UIGraphic? Placeholder;

    /// <summary>
    /// Consulted as text enters, so changing it leaves the stored text alone; the next
    /// UpdateVisuals rewrites the shown text.
    /// </summary>
    public UIContentType ContentType = UIContentType.Standard;
    public char AsteriskChar = '*';

    /// <summary>Longest text in characters; 0 means no limit.</summary>
    public int CharacterLimit;

    /// <summary>Select the whole text when focus comes from code or from Tab-like activation.</summary>
    public bool SelectAllOnFocus = true;

    public Color CaretColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public float CaretWidth = 2f;
    public float CaretBlinkRate = 1.7f;

    public readonly UIEvent<string> OnValueChanged = new("input value");
    public readonly UIEvent<string> OnEndEdit = new("end edit");

    /// <summary>Fires on Enter, before <see cref="OnEndEdit"/>.</summary>
    public readonly UIEvent<string> OnSubmit = new("submit");

    /// <summary>
    /// Set by GainFocus and cleared by FinishEdit and DropFocus; key handling and dragging do
    /// nothing while it is false.
    /// </summary>
    public bool IsFocused { get; private set; }

    /// <summary>Whether the last edit ended with Enter (false for Escape, a click away or code).</summary>
    public bool EndedBySubmit { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition
    {
        get => caret;
        set
        {
            // Moving the caret from code also collapses the selection. To select a range, set this
            // first and SelectionAnchor second: in "hello", caret 4 then anchor 1 selects "ell".
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            ResetBlink();
        }
    }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, text.Length);
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        // Filtering comes before the length cut so that rejected characters don't use up the
        // limit: with limit 3 and integers, "1a234" becomes "1234" and then "123".
        value = Filter(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared by content, so setting the same text again raises no event and leaves the caret
        // where it was.
        if (value == text) return;
        text = value;
        // Both ends must stay within the new text, or SelectedText and the next edit would index
        // past its end.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// The first pass returns the string unchanged when no character can be refused. It tests
    /// against the whole value, so in number modes a '-' or '.' finds itself there and forces the
    /// second pass, which judges each character against what has been kept so far: decimal
    /// "1-2.5.3" becomes "12.53".
    /// </summary>
    private string Filter(string value)
    {
        bool clean = true;
        foreach (char c in value)
            if (!Accepts(c, 0, value))
            {
                clean = false;
                break;
            }
        if (clean) return value;
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (char c in value)
            if (Accepts(c, sb.Length, sb.ToString())) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Decides on one character from the position it would take and the text it would join. Control
    /// characters are refused in every mode; a minus needs position 0 and no other minus, a point
    /// needs no other point.
    /// </summary>
    private bool Accepts(char c, int at, string current)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            UIContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-')),
            UIContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.')),
            _ => true,
        };
    }

    /// <summary>Take keyboard focus (selecting the whole text when <see cref="SelectAllOnFocus"/>).</summary>
    public void ActivateInputField()
    {
        UISystem.For(Context).Focus(this, SelectAllOnFocus);
    }

    /// <summary>Make this the selected UI object, which for a text entry means taking focus.</summary>
    public void Select()
    {
        var ui = UISystem.For(Context);
        ui.SelectedObject = SceneObject;
        ui.Focus(this, SelectAllOnFocus);
    }

    /// <summary>Drop focus and fire <see cref="OnEndEdit"/> (nothing when not focused).</summary>
    public void DeactivateInputField()
    {
        var ui = UISystem.For(Context);
        // When the UI system holds this field as its focused input, the edit ends through the
        // system; FinishEdit is called directly only when focus is recorded here alone.
        if (ReferenceEquals(ui.FocusedInput, this)) ui.EndEdit(false);
        else if (IsFocused) FinishEdit(false);
    }

    public void MoveTextEnd(bool shift)
    {
        caret = text.Length;
        if (!shift) anchor = caret;
        ResetBlink();
    }

    public void MoveTextStart(bool shift)
    {
        caret = 0;
        if (!shift) anchor = caret;
        ResetBlink();
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    /// <summary>
    /// Clears the previous edit's submit flag and either selects everything or collapses the
    /// selection at the remembered caret.
    /// </summary>
    internal void GainFocus(bool selectAll)
    {
        IsFocused = true;
        EndedBySubmit = false;
        if (selectAll) SelectAll();
        else
        {
            caret = Math.Clamp(caret, 0, text.Length);
            anchor = caret;
        }
        ResetBlink();
    }

    /// <summary>
    /// The guard and the early clearing of IsFocused make the end events fire once per focus, even
    /// if a listener ends the edit again. The caret is kept for the next focus, while selection and
    /// scroll are reset.
    /// </summary>
    internal void FinishEdit(bool submitted)
    {
        if (!IsFocused) return;
        IsFocused = false;
        EndedBySubmit = submitted;
        anchor = caret;
        scrollX = 0f;
        if (submitted) OnSubmit.Invoke(text);
        OnEndEdit.Invoke(text);
    }

    /// <summary>Lose focus without end-of-edit, for a field that was switched off or destroyed.</summary>
    internal void DropFocus()
    {
        IsFocused = false;
        anchor = caret;
        scrollX = 0f;
    }

    private void ResetBlink() => blinkStart = UISystem.For(Context).Time;

    internal override void PointerDown(UISystem ui, Vector2 p)
    {
        // Focus is taken without selecting all, because the click itself places the caret.
        if (!IsFocused) ui.Focus(this, false);
        int i = IndexAt(ui, p);
        caret = i;
        anchor = i;
        blinkStart = ui.Time;
    }

    internal override void Drag(UISystem ui, Vector2 p)
    {
        if (!IsFocused) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, so the
        // selection stretches between them.
        caret = IndexAt(ui, p);
    }

    private int IndexAt(UISystem ui, Vector2 p)
    {
        var tc = TextComponent;
        var rt = tc?.SceneObject.GetComponent<RectTransform>();
        // Without a laid-out text child there is nothing to measure, so the caret goes to the end.
        if (tc == null || rt == null || !rt.IsLaidOut) return text.Length;
        // Password dots and plain text have the same length, so laid-out index == text index.
        return Math.Clamp(tc.layout.IndexAtX(p.X - rt.ScreenRect.X + scrollX, ui.Measurer), 0, text.Length);
    }

    /// <summary>Keep the text child showing the current (masked) text and the placeholder in step.</summary>
    internal void UpdateVisuals()
    {
        if (TextComponent != null)
        {
            TextComponent.ownerField = this;
            // Caret indices are text indices, so the shown text must be exactly what was typed.
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            if (!ReferenceEquals(shownFor, text) || shownType != ContentType)
            {
                TextComponent.Text = ContentType == UIContentType.Password ? new string(AsteriskChar, text.Length) : text;
                shownFor = text;
                shownType = ContentType;
            }
        }
        if (Placeholder != null)
        {
            bool show = text.Length == 0;
            if (Placeholder.Enabled != show) Placeholder.Enabled = show;
        }
    }

    /// <summary>
    /// Applies a frame's input in a fixed order: typed characters, select all, deletions, caret
    /// moves, then Enter or Escape. Select all and Backspace in the same frame therefore also clear
    /// what was just typed.
    /// </summary>
    internal void HandleKeys(UISystem ui, in UIPointerFrame frame)
    {
        if (!IsFocused) return;
        bool changed = false;
        var typed = frame.Typed.Span;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // A surrogate pair goes in as one unit; a half without its partner is dropped below.
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                changed |= Insert(typed.Slice(i, 2));
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            changed |= Insert(typed.Slice(i, 1));
        }

        bool shift = frame.Shift;
        if (frame.Pressed(UIKeys.SelectAll)) SelectAll();
        if (frame.Pressed(UIKeys.Backspace))
        {
            if (HasSelection) changed |= DeleteSelection();
            else if (caret > 0)
            {
                // Removes both halves of a surrogate pair, so no broken character is left behind.
                int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
                text = text.Remove(caret - n, n);
                caret -= n;
                anchor = caret;
                changed = true;
            }
        }
        if (frame.Pressed(UIKeys.Delete))
        {
            if (HasSelection) changed |= DeleteSelection();
            else if (caret < text.Length)
            {
                int n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
                text = text.Remove(caret, n);
                changed = true;
            }
        }
        if (frame.Pressed(UIKeys.Left))
        {
            // Without Shift, an arrow key collapses the selection to its near edge instead of
            // stepping.
            if (HasSelection && !shift) caret = anchor = SelectionStart;
            else
            {
                caret = Step(caret, -1);
                if (!shift) anchor = caret;
            }
        }
        if (frame.Pressed(UIKeys.Right))
        {
            if (HasSelection && !shift) caret = anchor = SelectionEnd;
            else
            {
                caret = Step(caret, 1);
                if (!shift) anchor = caret;
            }
        }
        if (frame.Pressed(UIKeys.Home)) MoveTextStart(shift);
        if (frame.Pressed(UIKeys.End)) MoveTextEnd(shift);
        if (frame.Keys != UIKeys.None || typed.Length > 0) blinkStart = ui.Time;

        // Raised once for all edits of the frame, and before Enter is handled, so value listeners
        // run ahead of the submit and end events.
        if (changed) OnValueChanged.Invoke(text);

        if (frame.Pressed(UIKeys.Enter)) ui.EndEdit(true);
        else if (frame.Pressed(UIKeys.Escape)) ui.EndEdit(false);
    }

    /// <summary>
    /// Moves one character, clamped to the text. With a surrogate pair at indices 1 and 2, stepping
    /// right from 1 lands on 3, and left from 3 on 1.
    /// </summary>
    private int Step(int i, int dir)
    {
        int j = Math.Clamp(i + dir, 0, text.Length);
        // Never park the caret between the halves of a surrogate pair.
        if (j > 0 && j < text.Length && char.IsSurrogatePair(text[j - 1], text[j])) j = Math.Clamp(j + dir, 0, text.Length);
        return j;
    }

    private bool DeleteSelection()
    {
        int s = SelectionStart, e = SelectionEnd;
        if (s == e) return false;
        text = text.Remove(s, e - s);
        caret = anchor = s;
        return true;
    }

    /// <summary>
    /// Replaces the selection, if any, and returns false with nothing changed when refused. The
    /// character is judged against the text without the selection, so a '-' can replace a selected
    /// "-5".
    /// </summary>
    private bool Insert(ReadOnlySpan<char> c)
    {
        if (c.Length == 1 && !Accepts(c[0], SelectionStart, HasSelection ? text.Remove(SelectionStart, SelectionEnd - SelectionStart) : text))
            return false;
        if (c.Length == 1 && char.IsControl(c[0])) return false;
        int s = SelectionStart, e = SelectionEnd;
        // The selection's length is freed first: "hello" with two selected and one typed gives 5 -
        // 2 + 1 = 4. A pair counts as two and is refused whole if only one place is left.
        int after = text.Length - (e - s) + c.Length;
        if (CharacterLimit > 0 && after > CharacterLimit) return false;
        text = string.Concat(text.AsSpan(0, s), c, text.AsSpan(e));
        caret = anchor = s + c.Length;
        return true;
    }

    /// <summary>
    /// Scrolls just enough to keep the caret visible. With width 100, caret width 2 and the caret
    /// at 150, scroll becomes 52; moving back to 40 makes it 40.
    /// </summary>
    internal float ScrollFor(UIText tc, ITextMeasurer m)
    {
        var l = tc.layout;
        var rt = tc.SceneObject.GetComponent<RectTransform>();
        float width = rt?.ScreenRect.Width ?? 0f;
        if (l.TextWidth <= width)
        {
            scrollX = 0f;
            return 0f;
        }
        float cx = l.CaretOffset(caret, m).x;
        if (cx - scrollX > width - CaretWidth) scrollX = cx - width + CaretWidth;
        if (cx - scrollX < 0f) scrollX = cx;
        // Pulls the view back after deletions, so that shortened text leaves no needless gap at
        // the right.
        scrollX = Math.Clamp(scrollX, 0f, MathF.Max(0f, l.TextWidth - width + CaretWidth));
        return scrollX;
    }

    internal void EmitSelection(UIText tc, UIRect r, float scroll, UIRect clip, float alpha, ITextMeasurer m, List<UIDrawCommand> output)
    {
        // Selection and caret are never both drawn: EmitCaret tests the opposite condition.
        if (!HasSelection) return;
        var l = tc.layout;
        var (x0, y) = l.CaretOffset(SelectionStart, m);
        var (x1, _) = l.CaretOffset(SelectionEnd, m);
        var c = SelectionColor;
        c.A *= alpha;
        output.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Selection,
            Rect = new UIRect(r.X + x0 - scroll, r.Y + y, x1 - x0, l.LineHeight),
            Clip = clip,
            Color = c,
            Uv = new UIRect(0f, 0f, 1f, 1f),
            Source = SceneObject,
        });
    }

    internal void EmitCaret(UIText tc, UIRect r, float scroll, UIRect clip, float alpha, UISystem ui, List<UIDrawCommand> output)
    {
        if (HasSelection) return;
        float period = CaretBlinkRate > 0f ? 1f / CaretBlinkRate : 0f;
        // Visible for the first half of each period, about 0.29 s of 0.59 s at rate 1.7. A rate of
        // zero or less keeps the caret steadily on.
        if (period > 0f && ((ui.Time - blinkStart) % period) >= period * 0.5f) return;
        var l = tc.layout;
        var (x, y) = l.CaretOffset(caret, ui.Measurer);
        var c = CaretColor;
        c.A *= alpha;
        output.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Caret,
            Rect = new UIRect(r.X + x - scroll, r.Y + y, CaretWidth, l.LineHeight),
            Clip = clip,
            Color = c,
            Uv = new UIRect(0f, 0f, 1f, 1f),
            Source = SceneObject,
        });
    }
}
