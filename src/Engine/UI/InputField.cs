/*
 * Holds an editable text and the clipboard it pastes from. Select takes the focus and remembers
 * the text for a cancel; while focused, Update turns the frame's keys into calls to Insert,
 * Backspace, Delete and caret moves, and EndEdit closes the edit. Text changes go through SetText,
 * which enforces the limit, keeps the caret in range, refreshes the label and then raises the
 * change event. The caret is an index in UTF-16 units, while the limit, the password mask and the
 * caret's drawing count whole code points, so edits must not split a surrogate pair.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>The text clipboard input fields paste from; the app (or a host) may write it.</summary>
public static class Clipboard
{
    /// <summary>A host's system clipboard; without one the text stays in the process.</summary>
    public static (Func<string> Get, Action<string> Set)? Backend { get; set; }

    private static string _text = "";

    public static string Text
    {
        get => Backend is { } b ? b.Get() ?? "" : _text;
        set
        {
            value ??= "";
            if (Backend is { } b) b.Set(value);
            else _text = value;
        }
    }
}

public enum InputContentType { Standard, Password }

public enum InputLineType { SingleLine, MultiLine }

/// <summary>
/// An editable text: select it with a tap, type (any Unicode letter, Persian included; what is
/// typed reaches <see cref="Text"/> unchanged), paste, backspace and delete, move the caret;
/// Enter ends a single-line edit, Escape cancels and restores the text from before the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private string _before = "";
    private int _caret;
    private bool _focused;
    /// <summary>
    /// True from Select until the next Update, so the press that gave the focus is not taken for a
    /// press elsewhere.
    /// </summary>
    private bool _focusedThisFrame;
    private UIEvent _onSelect = new();
    private UIEvent<string> _onValueChanged = new();
    private UIEvent<string> _onEndEdit = new();
    private Color _textColor = Color.Black, _placeholderColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = Color.Black;
    public float CaretWidth { get; set; } = 3f;
    /// <summary>Seconds of one blink (shown for the first half).</summary>
    public float CaretBlinkRate { get; set; } = 1f;

    private Image? _caretImage;
    private float _blinkStart;

    public UIEvent OnSelect => _onSelect;
    public UIEvent<string> OnValueChanged => _onValueChanged;
    /// <summary>Raised when an edit ends; <see cref="WasCanceled"/> tells a cancel from a finish.</summary>
    public UIEvent<string> OnEndEdit => _onEndEdit;
    public bool WasCanceled { get; private set; }
    public bool IsFocused => _focused;

    /// <summary>Caret position in UTF-16 units of <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public Color TextColor
    {
        get => _textColor;
        set { _textColor = value; Refresh(); }
    }

    public Color PlaceholderColor
    {
        get => _placeholderColor;
        set { _placeholderColor = value; Refresh(); }
    }

    /// <summary>Setting it from code raises the change event when it differs (cut to the limit).</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public override void Awake()
    {
        base.Awake();
        Refresh();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void Select()
    {
        // Selecting again during an edit must do nothing, or _before would be overwritten and a
        // cancel would restore half-edited text.
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _focusedThisFrame = true;
        _before = _text;
        _caret = _text.Length;
        WasCanceled = false;
        _blinkStart = Time.UnscaledTime;
        _onSelect.Invoke();
    }

    public void ActivateInputField() => Select();

    /// <summary>Ends the edit (as a finish, not a cancel).</summary>
    public void DeactivateInputField() => EndEdit(canceled: false);

    public void OnPointerClick(PointerEventData e) => Select();

    public override void OnDisable()
    {
        base.OnDisable();
        // A disabled field gets no Update to end its edit, so it is finished here and OnEndEdit
        // still fires.
        if (_focused) EndEdit(canceled: false);
    }

    public override void Update()
    {
        if (!_focused) return;
        bool justFocused = _focusedThisFrame;
        _focusedThisFrame = false;
        // A press somewhere else ends the edit.
        if (!justFocused && Input.GetPointerDown() && !Under(Input.HitTest(Input.PointerPosition)))
        {
            EndEdit(canceled: false);
            return;
        }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (Input.GetKeyDown(Key.Escape)) { EndEdit(canceled: true); return; }
        if (ctrl && Input.GetKeyDown(Key.V)) Insert(Clipboard.Text);
        else if (ctrl && Input.GetKeyDown(Key.C)) Clipboard.Text = _text;
        if (Input.GetKeyDown(Key.Backspace)) Backspace();
        if (Input.GetKeyDown(Key.Delete)) Delete();
        if (Input.GetKeyDown(Key.Left)) _caret = Step(_caret, -1);
        if (Input.GetKeyDown(Key.Right)) _caret = Step(_caret, +1);
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = _text.Length;
        var typed = Input.InputString;
        // With Control held the typed text is ignored, so a paste does not also insert a "v".
        if (!ctrl && typed.Length > 0) Insert(typed);
        // Enter comes after the typing, so characters typed in the same frame are part of the
        // finished text.
        if (Input.GetKeyDown(Key.Enter))
        {
            if (LineType == InputLineType.MultiLine) Insert("\n");
            else EndEdit(canceled: false);
        }
        UpdateCaret();
    }

    /// <summary>The caret's place in the text label's local space (its left edge, vertical middle).</summary>
    public Vector2 CaretLocalPosition()
    {
        var label = TextComponent;
        if (label is null) return Vector2.Zero;
        // Counts the code points before the caret by leaving out low surrogates: for an "a", an
        // emoji and a "b" with the caret at 3, k is 2. This fits the password mask too, which
        // shows one character per code point.
        int k = 0;
        for (int i = 0; i < _caret && i < _text.Length; i++)
            if (!char.IsLowSurrogate(_text[i])) k++;
        var display = label.Text;
        var m = label.MeasurerInUse;
        float size = label.UsedFontSize;
        int n = label.QuadCount;
        var rect = label.RectTransform.LastRect;
        // Width of the characters from one index up to another, for those between the caret and
        // the nearest quad that have no quad of their own, as a space may.
        float Gap(int from, int to)
        {
            float w = 0;
            int r = 0;
            foreach (var rune in display.EnumerateRunes())
            {
                if (r >= from && r < to) w += m.Advance(rune.Value, size);
                r++;
            }
            return w;
        }
        // Finds the last quad before the caret and the first at or after it; the early break
        // relies on CharIndex rising along the quads.
        GlyphQuad? before = null, after = null;
        for (int i = 0; i < n; i++)
        {
            var q = label.GetQuad(i);
            if (q.CharIndex < k) before = q;
            else { after = q; break; }
        }
        if (before is { } b) return new Vector2(b.TopRight.X + Gap(b.CharIndex + 1, k), b.Center.Y);
        // Reached when nothing before the caret has a quad: steps left from the first one by the
        // width between.
        if (after is { } a) return new Vector2(a.TopLeft.X - Gap(k, a.CharIndex), a.Center.Y);
        // No quads at all, as in an empty text: the remainder by 3 gives the column, so an
        // alignment value of 4 gives 1, the centre.
        int h = (int)label.Alignment % 3;
        float x = h == 0 ? rect.X : h == 1 ? rect.Center.X : rect.XMax;
        return new Vector2(x, rect.Center.Y);
    }

    private void UpdateCaret()
    {
        if (TextComponent is null) return;
        if (_caretImage is null)
        {
            var rt = UIFactory.Create("Caret", TextComponent.transform);
            _caretImage = rt.gameObject.AddComponent<Image>();
            // The caret must not catch hits meant for the text under it.
            _caretImage.RaycastTarget = false;
        }
        var go = _caretImage.gameObject;
        // At a rate of 1 the caret shows at 0.3 s and hides at 0.7 s; a rate of zero or less keeps
        // it steady and avoids a remainder by zero.
        bool show = _focused && (CaretBlinkRate <= 0 || (Time.UnscaledTime - _blinkStart) % CaretBlinkRate < CaretBlinkRate * 0.5f);
        if (go.ActiveSelf != show) go.SetActive(show);
        if (!show) return;
        _caretImage.Color = CaretColor;
        var r = _caretImage.RectTransform;
        var rect = TextComponent.RectTransform.LastRect;
        var p = CaretLocalPosition();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(CaretWidth, TextComponent.UsedFontSize * 1.1f);
        // The anchors sit at the label's centre, so the position is measured from there: a caret
        // at x 80 in a rectangle centred on 50 gets 30.
        r.AnchoredPosition = p - rect.Center;
    }

    private bool Under(GameObject? hit)
    {
        // A hit on a child, such as a label inside the field, counts as the field; no hit at all
        // counts as elsewhere.
        for (var t = hit?.transform; t != null; t = t.Parent)
            if (t == transform) return true;
        return false;
    }

    /// <summary>Inserts at the caret as if typed: control characters dropped, line breaks only in multi-line fields.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        var sb = new StringBuilder(s.Length);
        foreach (var rune in s.EnumerateRunes())
        {
            int v = rune.Value;
            if (v == '\r') continue;
            if (v == '\n' && LineType != InputLineType.MultiLine) continue;
            if (v != '\n' && Rune.IsControl(rune)) continue;
            sb.Append(rune.ToString());
        }
        if (sb.Length == 0) return;
        string add = sb.ToString();
        if (CharacterLimit > 0)
        {
            // With a limit of 5 and 3 code points present, 2 are left, so only the first 2 of a
            // longer paste go in.
            int room = CharacterLimit - Count(_text);
            if (room <= 0) return;
            add = Take(add, room);
        }
        var next = _text.Insert(_caret, add);
        // Moved before SetText so that change listeners see the caret after the inserted text.
        _caret += add.Length;
        SetText(next, notify: true);
    }

    private void Backspace()
    {
        if (_caret == 0) return;
        int from = Step(_caret, -1);
        var next = _text.Remove(from, _caret - from);
        _caret = from;
        SetText(next, notify: true);
    }

    private void Delete()
    {
        if (_caret >= _text.Length) return;
        int to = Step(_caret, +1);
        SetText(_text.Remove(_caret, to - _caret), notify: true);
    }

    // Moves over whole code points, never into a surrogate pair.
    private int Step(int at, int dir)
    {
        // Going back from 3 in an "a" and an emoji lands on 2, a low surrogate, and so goes on to
        // 1.
        if (dir < 0)
        {
            if (at <= 0) return 0;
            at--;
            if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
            return at;
        }
        if (at >= _text.Length) return _text.Length;
        at++;
        if (at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at++;
        return at;
    }

    private static int Count(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static string Take(string s, int runes)
    {
        int i = 0, n = 0;
        while (i < s.Length && n < runes)
        {
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
            n++;
        }
        return s[..i];
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && Count(value) > CharacterLimit) value = Take(value, CharacterLimit);
        // Compared after the cut. Equal text raises no event, which also ends the loop when a
        // listener sets the same text again.
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void EndEdit(bool canceled)
    {
        if (!_focused) return;
        // Cleared before the events, so a listener that disables or deactivates the field does not
        // end the edit twice.
        _focused = false;
        if (_caretImage != null) _caretImage.gameObject.SetActive(false);
        WasCanceled = canceled;
        // Restoring raises the change event first if the text differs, then OnEndEdit gets the
        // restored text.
        if (canceled) SetText(_before, notify: true);
        _onEndEdit.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Text = ContentType == InputContentType.Password ? new string(AsteriskChar, Count(_text)) : _text;
            TextComponent.Color = _textColor;
            TextComponent.RichText = false; // typed tags are text
            TextComponent.Wrap = LineType == InputLineType.MultiLine;
        }
        if (Placeholder != null)
        {
            Placeholder.gameObject.SetActive(_text.Length == 0);
            Placeholder.Color = _placeholderColor;
        }
    }

    protected override void OnCloned(Component original)
    {
        // The copy gets its own events, so listeners of one field are not called by the other, and
        // it starts unfocused.
        _onSelect = new UIEvent();
        _onValueChanged = new UIEvent<string>();
        _onEndEdit = new UIEvent<string>();
        _focused = false;
    }
}
