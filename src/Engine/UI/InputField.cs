/*
 * Keeps one line of text with a caret and an anchor, both indexes into it; the range between them
 * is the selection. Typing, pasting and the text setter clean their input with Sanitise, and text
 * changes go through SetValue, which raises onValueChanged. HandleKeys turns keys into these edits
 * and caret moves, while pointer presses and drags find their index with CaretAt. Draw updates
 * scrollX to keep the caret in view, and CaretAt adds it back, so both must measure the same
 * displayText at the same size.
 */
using System.Globalization;
using System.Numerics;

namespace Holdout.Engine;

public enum InputContentType { Standard, Password, IntegerNumber }

/// <summary>
/// A one-line text box: focus with a click or Tab, type, move the caret, select (Shift+arrows, Ctrl+A,
/// mouse drag), copy, cut, paste, submit with Enter. Pasted or typed text loses control and formatting
/// characters and is capped at <see cref="characterLimit"/>. Password fields show dots and never copy out.
/// </summary>
public sealed class InputField : Graphic, IPointerDownHandler
{
    /// <summary>No field holds more than this, whatever its limit says.</summary>
    public const int HardLimit = 256;

    private string value = "";
    /// <summary>
    /// The anchor is the end of the selection that stays put while the caret moves; equal values
    /// mean nothing is selected. Either may be the larger.
    /// </summary>
    private int caret, anchor;
    /// <summary>
    /// Pixels by which the text is shifted left; set in Draw and read by CaretAt.
    /// </summary>
    private float scrollX;

    public string placeholder = "";
    public InputContentType contentType = InputContentType.Standard;
    public int characterLimit = 64;
    public float fontSize = 22;
    public Color textColor = Color.white;
    public Color placeholderColor = new(1, 1, 1, 0.4f);
    public Color focusColor = new(0.95f, 0.7f, 0.25f);
    public float cornerRadius = 8;
    public bool interactable = true;
    /// <summary>Authored listeners run on Enter.</summary>
    public List<ButtonListener> onSubmit = new();

    public event Action<string>? onValueChanged;
    public event Action<string>? submitted;

    public InputField() => color = new Color(0.07f, 0.08f, 0.1f, 0.9f);

    /// <summary>
    /// Setting null stores an empty string. The caret goes to the end and any selection is dropped,
    /// even when the text is unchanged.
    /// </summary>
    public string text
    {
        get => value;
        set { SetValue(Sanitise(value ?? "", Limit)); caret = anchor = this.value.Length; }
    }

    /// <summary>
    /// Without a world the field reads as unfocused, and UI is not asked.
    /// </summary>
    public bool isFocused => World is not null && UI.Focused == this;
    public int caretPosition => caret;
    public (int Start, int End) selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));
    public string selectedText => value[selection.Start..selection.End];
    /// <summary>What is drawn: dots for a password.</summary>
    public string displayText => contentType == InputContentType.Password ? new string('•', value.Length) : value;

    /// <summary>
    /// Zero or less means no limit of its own: 0 gives 256, 64 stays 64 and 1000 gives 256.
    /// </summary>
    private int Limit => Math.Clamp(characterLimit <= 0 ? HardLimit : characterLimit, 1, HardLimit);

    /// <summary>
    /// Stores the text before raising the event, and raises nothing when the text is the same.
    /// Callers place the caret afterwards.
    /// </summary>
    private void SetValue(string v)
    {
        if (v == value) return;
        value = v;
        onValueChanged?.Invoke(v);
    }

    /// <summary>Keeps printable text only: no control or invisible formatting characters (no newlines, no direction overrides).</summary>
    public string Sanitise(string s, int max)
    {
        // Look at no more than needed: a pasted megabyte costs no more than a pasted word.
        var span = s.AsSpan(0, Math.Min(s.Length, max * 4 + 8));
        var sb = new System.Text.StringBuilder(Math.Min(span.Length, max));
        for (int i = 0; i < span.Length && sb.Length < max; i++)
        {
            char c = span[i];
            // A surrogate pair is kept whole or dropped whole. With max 5 and 4 characters held, a
            // pair does not fit, but a later single character can still take the last place.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
                {
                    if (sb.Length + 2 <= max) sb.Append(c).Append(span[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            // The minus counts only as the first character kept from s: "a-5-3" becomes "-53".
            if (contentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0))) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    // ---- editing ----

    /// <summary>Replaces the selection with <paramref name="s"/> (typed or pasted), within the limit.</summary>
    public void Insert(string s)
    {
        var (a, b) = selection;
        // The selected characters are about to go, so their room counts as free: limit 64, length
        // 60 and 10 selected leave 14. The result can be negative if the limit was lowered after
        // the text was set, hence the Max below.
        int room = Limit - (value.Length - (b - a));
        var clean = Sanitise(s, Math.Max(0, room));
        // With a selection the edit goes on even when nothing survived cleaning, so the selected
        // text is still removed.
        if (clean.Length == 0 && a == b) return;
        SetValue(value[..a] + clean + value[b..]);
        caret = anchor = a + clean.Length;
    }

    public void Backspace()
    {
        var (a, b) = selection;
        if (a != b) { DeleteSelection(); return; }
        if (caret == 0) return;
        // A low surrogate before the caret is the second half of a pair; both halves go, so no
        // broken character is left.
        int n = caret >= 2 && char.IsLowSurrogate(value[caret - 1]) ? 2 : 1;
        SetValue(value.Remove(caret - n, n));
        caret = anchor = caret - n;
    }

    public void DeleteForward()
    {
        var (a, b) = selection;
        if (a != b) { DeleteSelection(); return; }
        if (caret >= value.Length) return;
        // Looks ahead for a pair in the same way. The caret keeps its index, as the text after it
        // moves up.
        int n = char.IsHighSurrogate(value[caret]) && caret + 1 < value.Length ? 2 : 1;
        SetValue(value.Remove(caret, n));
    }

    private void DeleteSelection()
    {
        var (a, b) = selection;
        SetValue(value[..a] + value[b..]);
        caret = anchor = a;
    }

    /// <summary>
    /// Any index is accepted and clamped to the text. Without select the anchor follows, which ends
    /// the selection.
    /// </summary>
    public void MoveCaret(int to, bool select = false)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!select) anchor = caret;
    }

    public void SelectAll() { anchor = 0; caret = value.Length; }

    public void Paste(string clipboard) => Insert(clipboard);

    public void Submit()
    {
        submitted?.Invoke(value);
        // Iterates over a copy, so a listener may change onSubmit while it runs.
        foreach (var l in onSubmit.ToArray()) World.RunGuarded(l.Invoke);
    }

    /// <summary>
    /// Gaining focus selects everything, so the next typed text replaces it; losing focus collapses
    /// the selection to the caret.
    /// </summary>
    internal void OnFocusChanged(bool focused)
    {
        if (focused) SelectAll();
        else anchor = caret;
    }

    internal void HandleKeys(InputSystem input)
    {
        if (!interactable) return;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        // Typed text is ignored while Ctrl is held, so a shortcut's letter is not inserted as
        // well.
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) SelectAll();
            if (input.GetKeyDown(Key.C) && contentType != InputContentType.Password && selectedText.Length > 0) input.Clipboard = selectedText;
            if (input.GetKeyDown(Key.X) && contentType != InputContentType.Password && selectedText.Length > 0) { input.Clipboard = selectedText; DeleteSelection(); }
            if (input.GetKeyDown(Key.V)) Paste(input.Clipboard);
        }
        else if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyRepeat(Key.Backspace)) Backspace();
        if (input.GetKeyRepeat(Key.Delete)) DeleteForward();
        // A plain arrow with a selection jumps to its edge instead of moving by one. For selection
        // 2 to 5, Left goes to 2 and Right to 5; with Shift and the caret at 5, Left moves it to 4
        // and keeps the anchor.
        if (input.GetKeyRepeat(Key.LeftArrow)) MoveCaret(caret == anchor || shift ? caret - 1 : selection.Start, shift);
        if (input.GetKeyRepeat(Key.RightArrow)) MoveCaret(caret == anchor || shift ? caret + 1 : selection.End, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(value.Length, shift);
        // Comes after the edits, so text typed in the same frame is part of what is submitted.
        if (input.GetKeyDown(Key.Enter)) Submit();
        if (input.GetKeyDown(Key.Escape)) UI.Focus(null);
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEvent e) { if (interactable) MoveCaret(CaretAt(e.position.X)); }
    protected override void OnPointerDrag(PointerEvent e) { if (interactable) MoveCaret(CaretAt(e.position.X), select: true); }

    private float Pad => 10 * scaleFactor;

    /// <summary>
    /// Returns the index nearest to a screen x by comparing with the middle of each character. With
    /// characters 10 pixels wide the middles are 5, 15 and so on, so a local x of 12 gives index 1.
    /// Past the last middle it returns the length. A password's dots match its text one for one, so
    /// the index fits value too.
    /// </summary>
    private int CaretAt(float x)
    {
        var shown = displayText;
        float px = fontSize * scaleFactor, local = x - (screenRect.x + Pad) + scrollX;
        for (int i = 0; i < shown.Length; i++)
        {
            float mid = (TextMetrics.Measure(shown[..i], px).X + TextMetrics.Measure(shown[..(i + 1)], px).X) / 2;
            if (local < mid) return i;
        }
        return shown.Length;
    }

    // ---- drawing ----

    internal override void Draw(IUIPainter p)
    {
        float r = cornerRadius * scaleFactor, px = fontSize * scaleFactor;
        bool focused = isFocused;
        p.Rect(screenRect, color, r);
        p.Outline(screenRect, focused ? focusColor : new Color(1, 1, 1, 0.22f), MathF.Max(1, (focused ? 2f : 1.2f) * scaleFactor), r);
        var inner = new UIRect(screenRect.x + Pad, screenRect.y, MathF.Max(0, screenRect.width - 2 * Pad), screenRect.height);
        float ty = screenRect.y + (screenRect.height - px) / 2;
        var shown = displayText;
        // Returns before PushClip, so this path needs no PopClip.
        if (shown.Length == 0 && !focused)
        {
            p.Text(placeholder, new Vector2(inner.x, ty), px, placeholderColor);
            return;
        }
        float caretX = TextMetrics.Measure(shown[..Math.Min(caret, shown.Length)], px).X;
        // Scroll so the caret stays inside the box.
        if (caretX - scrollX > inner.width) scrollX = caretX - inner.width;
        // In a box 200 wide, a caret at 260 scrolls by 60; moving it back to 40 then lowers the
        // scroll to 40.
        if (caretX - scrollX < 0) scrollX = caretX;
        p.PushClip(inner);
        var (a, b) = selection;
        if (focused && a != b)
        {
            // Widths are taken from the start of the text to each end of the selection, then
            // shifted by the scroll like the text itself.
            float x0 = TextMetrics.Measure(shown[..a], px).X - scrollX, x1 = TextMetrics.Measure(shown[..b], px).X - scrollX;
            p.Rect(new UIRect(inner.x + x0, ty - 2, x1 - x0, px + 4), focusColor.WithAlpha(0.35f));
        }
        p.Text(shown, new Vector2(inner.x - scrollX, ty), px, textColor);
        // Blinks once per unit of Time.time, shown for the first 0.6 of it.
        if (focused && (Time.time * 2 % 2) < 1.2f)
            p.Rect(new UIRect(inner.x + caretX - scrollX, ty - 1, MathF.Max(1, 2 * scaleFactor), px + 2), textColor);
        p.PopClip();
    }
}
