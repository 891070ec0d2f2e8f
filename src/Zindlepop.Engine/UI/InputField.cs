/*
 * Edits one line of text through the pointer and keyboard and shows it in a separate Text
 * component. Focus starts an edit and remembers the old text, OnUpdateSelected turns keys into
 * caret moves and Insert calls, and EndEdit closes the edit and raises onEndEdit. The text, the
 * caret, the selection anchor and the scroll offset are shared by nearly all methods, so a change
 * to them is followed by UpdateLabel, which rescrolls, refreshes the label and marks the caret
 * graphic dirty. InputCaret holds no text state of its own: it asks the field for positions while
 * building its mesh.
 */
using System.Numerics;
using System.Text;

namespace Zindlepop.Engine.UI;

/// <summary>
/// A single-line text box: click to edit, type, move the caret (arrows, Home, End), select
/// (Shift, drag, Ctrl+A), delete, copy, cut and paste; Return ends editing, Escape restores the
/// text it had. The caret and selection are drawn by a child graphic it makes itself.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Accepts restricts characters for IntegerNumber, DecimalNumber, Alphanumeric and Pin, and
    /// Hidden masks Password and Pin. The remaining kinds behave like Standard here.
    /// </summary>
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }
    public enum LineType { SingleLine = 0 }
    public sealed class OnChangeEvent : UIEvent<string> { }
    public sealed class SubmitEvent : UIEvent<string> { }

    string _text = "";
    string _original;
    /// <summary>
    /// Both are boundaries between characters, from 0 to the text length. The selection lies
    /// between them in either order, and equal values mean there is none. Slices of the text rely
    /// on this range.
    /// </summary>
    int _caret, _anchor;
    bool _focused;
    float _blinkStart;
    /// <summary>
    /// One key at a time repeats: pressing another repeating key takes over the timer.
    /// </summary>
    KeyCode _repeatKey;
    float _repeatAt;
    /// <summary>
    /// Index of the first character passed to the label; those before it are scrolled out on the
    /// left.
    /// </summary>
    int _drawStart;
    InputCaret _caretGraphic;

    public Text textComponent { get; set; }
    public Graphic placeholder { get; set; }
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; }
    public LineType lineType { get; set; }
    public bool readOnly { get; set; }
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1);
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float caretBlinkRate { get; set; } = 1.6f;
    public int caretWidth { get; set; } = 3;
    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public SubmitEvent onSubmit { get; set; } = new();
    public bool isFocused => _focused;
    /// <summary>
    /// Setting this moves both ends and so drops the selection, while the two properties below move
    /// one end each.
    /// </summary>
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    protected internal override void OnCloned()
    {
        // A copy gets its own events, so its edits do not call the listeners of the field it came
        // from. The caret reference is dropped so that EnsureCaretGraphic makes a new one tied to
        // the copy.
        onValueChanged = new OnChangeEvent();
        onEndEdit = new SubmitEvent();
        onSubmit = new SubmitEvent();
        _caretGraphic = null;
    }

    void SetText(string value, bool notify)
    {
        // Filtering runs before the length cut, so refused characters do not use up the limit:
        // with a limit of 3 and IntegerNumber, "1a234" becomes "123". Null counts as empty text.
        value = Filter(value ?? "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        // Both ends must be pulled inside the new text before UpdateLabel, which slices the text
        // up to the caret. The event comes last, so listeners find the field already updated.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        // Each character is judged against those kept so far, not against the raw input. For
        // IntegerNumber, "a-5" gives "-5", because the minus is the first character kept.
        foreach (var c in s)
            if (Accepts(c, sb)) sb.Append(c);
        return sb.ToString();
    }

    bool Accepts(char c, StringBuilder sofar)
    {
        // Control characters, line breaks and tabs among them, are refused for every content type.
        if (c < ' ' || c == '\u007f') return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber: return char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0);
            // One point is allowed, so filtering "1.2.3" gives "1.23".
            case ContentType.DecimalNumber: return char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0) || (c == '.' && !sofar.ToString().Contains('.'));
            case ContentType.Pin: return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric: return char.IsAsciiLetterOrDigit(c);
            default: return true;
        }
    }

    bool Hidden => contentType is ContentType.Password or ContentType.Pin;
    /// <summary>
    /// One star per character keeps the indices of the shown text equal to those of the real text,
    /// which the caret and scrolling code depends on.
    /// </summary>
    string Shown => Hidden ? new string('*', _text.Length) : _text;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) EndEdit(false);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
        // If selecting the object has already led to Focus through OnSelect, this second call
        // returns at once. It matters when the object was selected before but not being edited.
        Focus();
    }

    public void DeactivateInputField()
    {
        // The edit ends before the deselection, so OnDeselect finds the field unfocused and
        // onEndEdit is not raised twice.
        if (_focused) EndEdit(false);
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
    }

    void Focus()
    {
        if (_focused) return;
        _focused = true;
        _original = _text;
        // The whole text starts out selected, so the first typed character replaces it. A pointer
        // press then overrides this with its own caret position.
        _caret = _text.Length;
        _anchor = 0;
        _blinkStart = Time.unscaledTime;
        EnsureCaretGraphic();
        UpdateLabel();
    }

    void EndEdit(bool restore)
    {
        // Cleared first so that a deselection triggered by a listener does not end the edit again.
        _focused = false;
        // Restoring goes through SetText, so onValueChanged is raised if the text differs.
        // onEndEdit follows in either case and carries the restored text.
        if (restore && _original != null) SetText(_original, true);
        _anchor = _caret;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        Focus();
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        if (_focused) EndEdit(false);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Focus selects everything, so it has to come before the caret is placed. On the first
        // press with Shift held, the anchor therefore stays at 0 and the selection runs from the
        // start to the pointer.
        Focus();
        // The press places the caret (shift extends the selection to it).
        int i = IndexAt(e.position);
        _caret = i;
        if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) _anchor = i;
        _blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Two quick clicks select everything.
        if (e.clickCount >= 2 && _focused) { _anchor = 0; _caret = _text.Length; UpdateLabel(); }
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        // The anchor stays where the press put it, so moving the caret alone stretches the
        // selection.
        _caret = IndexAt(e.position);
        UpdateLabel();
    }
    public void OnEndDrag(PointerEventData e) { }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Pressed(KeyCode.Return) || Pressed(KeyCode.KeypadEnter))
        {
            // Listeners of onSubmit run while the field is still focused; onEndEdit follows from
            // the call below.
            onSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (Pressed(KeyCode.Escape))
        {
            // Must precede the deselection: OnDeselect would otherwise end the edit with the
            // changed text instead of the old one.
            EndEdit(true);
            if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            return;
        }
        bool changed = false;
        // At most one command of this chain runs per call. Backspace and Delete without a
        // selection first stretch the anchor over the neighbouring character, or the previous word
        // for Ctrl+Backspace, and then let Insert remove it with an empty string. An arrow without
        // Shift on a selection jumps to that side of it.
        if (ctrl && Pressed(KeyCode.A)) { _anchor = 0; _caret = _text.Length; changed = true; }
        else if (ctrl && Pressed(KeyCode.C)) { if (_caret != _anchor && !Hidden) GUIUtility.systemCopyBuffer = selectedText; }
        else if (ctrl && Pressed(KeyCode.X))
        {
            // A password or PIN is cut without reaching the clipboard.
            if (_caret != _anchor && !readOnly) { if (!Hidden) GUIUtility.systemCopyBuffer = selectedText; Insert(""); }
            changed = true;
        }
        else if (ctrl && Pressed(KeyCode.V)) { if (!readOnly) Insert(SingleLine(GUIUtility.systemCopyBuffer)); changed = true; }
        else if (Repeat(KeyCode.Backspace)) { if (!readOnly) { if (_caret == _anchor && _caret > 0) _anchor = ctrl ? WordStart(_caret) : _caret - 1; Insert(""); } changed = true; }
        else if (Repeat(KeyCode.Delete)) { if (!readOnly) { if (_caret == _anchor && _caret < _text.Length) _anchor = _caret + 1; Insert(""); } changed = true; }
        else if (Repeat(KeyCode.LeftArrow)) { Move(_caret == _anchor || shift ? (ctrl ? WordStart(_caret) : _caret - 1) : Math.Min(_caret, _anchor), shift); changed = true; }
        else if (Repeat(KeyCode.RightArrow)) { Move(_caret == _anchor || shift ? (ctrl ? WordEnd(_caret) : _caret + 1) : Math.Max(_caret, _anchor), shift); changed = true; }
        else if (Pressed(KeyCode.Home) || Pressed(KeyCode.UpArrow)) { Move(0, shift); changed = true; }
        else if (Pressed(KeyCode.End) || Pressed(KeyCode.DownArrow)) { Move(_text.Length, shift); changed = true; }
        var typed = Input.inputString;
        // Ctrl blocks typing so that a shortcut does not also enter its letter.
        if (!string.IsNullOrEmpty(typed) && !ctrl && !readOnly) { Insert(typed); changed = true; }
        // Restarting the blink shows the caret at once after an edit or move, instead of leaving
        // it in its dark half.
        if (changed) { _blinkStart = Time.unscaledTime; UpdateLabel(); }
    }

    /// <summary>
    /// Accepts would drop line breaks and tabs and join the words around them. Replacing them first
    /// turns "a\r\nb" into "a b"; removing the carriage return keeps that to one space.
    /// </summary>
    static string SingleLine(string s) => (s ?? "").Replace("\r", "").Replace('\n', ' ').Replace('\t', ' ');

    static bool Pressed(KeyCode k) => Input.GetKeyDown(k);

    /// <summary>Down this frame, or held past the repeat delay (every 40 ms after 0.45 s).</summary>
    bool Repeat(KeyCode k)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(k)) { _repeatKey = k; _repeatAt = now + 0.45f; return true; }
        // The next repeat counts from now, so a slow frame yields one repeat, not a burst.
        // Unscaled time keeps repeats independent of the game's time scale.
        if (_repeatKey == k && Input.GetKey(k) && now >= _repeatAt) { _repeatAt = now + 0.04f; return true; }
        return false;
    }

    void Move(int to, bool extend)
    {
        // Callers pass targets such as caret - 1 unchecked and rely on this clamp at both ends.
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    int WordStart(int i)
    {
        // Stepping back once first guarantees progress from the start of a word. In "foo bar", 7
        // leads to 4, and 4 leads to 0.
        i = Math.Max(0, i - 1);
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    int WordEnd(int i)
    {
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return i;
    }

    /// <summary>Replaces the selection with a string (filtered and limited), caret after it.</summary>
    void Insert(string s)
    {
        // The selection may have been made in either direction, so the ends are sorted before
        // slicing.
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        var head = _text[..a];
        var tail = _text[b..];
        var sb = new StringBuilder(head);
        foreach (var c in s)
        {
            // The tail counts towards the limit, so new characters are dropped rather than text
            // after the selection. With a limit of 5, replacing "bc" in "abcd" by "wxyz" gives
            // "awxyd".
            if (characterLimit > 0 && sb.Length + tail.Length >= characterLimit) break;
            if (Accepts(c, sb)) sb.Append(c);
        }
        // Taken before the tail is added, which puts the caret right after the inserted text.
        int caret = sb.Length;
        var nt = sb.Append(tail).ToString();
        _caret = _anchor = caret;
        if (nt != _text) { _text = nt; onValueChanged.Invoke(_text); }
    }

    void EnsureCaretGraphic()
    {
        // A caret graphic that was destroyed is made again.
        if (_caretGraphic != null && _caretGraphic.IsAlive) return;
        var host = textComponent != null ? textComponent.transform : transform;
        var rt = RectTransform.Create("Caret", host.parent ?? transform);
        // Taking the text's sibling index puts the caret and highlight before the text, so they
        // are drawn behind it.
        rt.SetSiblingIndex(host.GetSiblingIndex());
        var tr = host as RectTransform;
        if (tr != null)
        {
            // Copying the text's placement gives both the same local rectangle, so positions from
            // CaretX fit the caret graphic directly.
            rt.anchorMin = tr.anchorMin; rt.anchorMax = tr.anchorMax; rt.pivot = tr.pivot;
            rt.anchoredPosition = tr.anchoredPosition; rt.sizeDelta = tr.sizeDelta;
        }
        _caretGraphic = rt.gameObject.AddComponent<InputCaret>();
        _caretGraphic.field = this;
        // Keeps the highlight from catching presses meant for the field.
        _caretGraphic.raycastTarget = false;
    }

    void UpdateLabel()
    {
        if (textComponent != null)
        {
            // Typed tags must appear as plain characters, and the line must not wrap, since
            // ClampDrawStart handles text wider than the box.
            textComponent.supportRichText = false;
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            var shown = Shown;
            ClampDrawStart(shown);
            textComponent.text = _drawStart > 0 ? shown[_drawStart..] : shown;
        }
        // The hint stays while the box is focused and empty (a dialog that focuses its first box still says what goes in it).
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        // The caret graphic itself notices blinking and focus through NeedsRebuild, but not a
        // moved caret or changed text.
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Scrolls the shown text so the caret stays inside the box.</summary>
    void ClampDrawStart(string shown)
    {
        if (_drawStart > shown.Length) _drawStart = shown.Length;
        if (textComponent == null) return;
        float width = textComponent.rectTransform.rect.width;
        // The caret left the view on the left, so scroll to it. The first loop below then scrolls
        // right until the caret fits, and the second scrolls back while the rest of the text still
        // fits. With 97 usable units and characters 10 wide, 12 characters with the caret at the
        // end start at 3; after deleting four, the start returns to 0.
        if (_caret < _drawStart) _drawStart = _caret;
        var s = textComponent.Settings(textComponent.fontSize);
        s.richText = false;
        while (_drawStart < _caret && TextGenerator.PreferredWidth(shown[_drawStart.._caret], s) > width - caretWidth) _drawStart++;
        while (_drawStart > 0 && TextGenerator.PreferredWidth(shown[(_drawStart - 1)..], s) <= width - caretWidth) _drawStart--;
    }

    /// <summary>Pen x of each boundary of the shown text, in the text rectangle's space.</summary>
    internal float CaretX(int index, Rect r)
    {
        if (textComponent == null) return r.xMin;
        var shown = Shown;
        int start = Math.Min(_drawStart, shown.Length);
        var visible = shown[start..];
        var s = textComponent.Settings(textComponent.fontSize);
        s.richText = false;
        // Overflow both ways keeps the layout from wrapping or cutting characters, so the placed
        // entries line up with the visible ones.
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        TextGenerator.Layout(visible, s, r);
        // Layout leaves its result in this static list, so it has to be read before anything else
        // is laid out.
        var placed = TextGenerator.placed;
        int i = index - start;
        if (placed.Count == 0)
        {
            // With no characters placed, the alignment's column decides: left edge, centre or
            // right edge.
            int col = (int)s.alignment % 3;
            return col == 0 ? r.xMin : col == 1 ? r.center.X : r.xMax;
        }
        if (i <= 0) return placed[0].x;
        // The boundary after the last character has no entry of its own: for "ab", boundary 2 is
        // the x of "b" plus its advance.
        if (i >= placed.Count) return placed[^1].x + placed[^1].advance;
        return placed[i].x;
    }

    int IndexAt(Vector2 screen)
    {
        if (textComponent == null) return _text.Length;
        var rt = textComponent.rectTransform;
        var lp = Vector3.Transform(new Vector3(screen, 0), rt.worldToLocalMatrix);
        var r = rt.rect;
        int best = 0;
        float bestD = float.MaxValue;
        // Tries each boundary from the first visible character to the end and keeps the nearest in
        // x; on a tie the left one wins. Each try lays out the visible text again through CaretX.
        for (int i = Math.Min(_drawStart, _text.Length); i <= _text.Length; i++)
        {
            float d = MathF.Abs(CaretX(i, r) - lp.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The caret shows in the first half of each cycle. At a rate of 1.6 a cycle lasts 0.625 s, and
    /// a rate of 0 keeps it lit.
    /// </summary>
    internal bool CaretVisible => _focused && ((Time.unscaledTime - _blinkStart) * caretBlinkRate % 1f) < 0.5f;
    internal int SelStart => Math.Min(_caret, _anchor);
    internal int SelEnd => Math.Max(_caret, _anchor);
    internal bool HasFocus => _focused;
}

/// <summary>The caret and selection highlight of an input field (made by the field).</summary>
public sealed class InputCaret : MaskableGraphic
{
    internal InputField field;
    /// <summary>
    /// The blink state at the last build. NeedsRebuild compares it with the current one, so
    /// blinking costs a rebuild when it flips, not on each check.
    /// </summary>
    bool _shown;

    protected override bool NeedsRebuild() => field != null && field.CaretVisible != _shown;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Stored before the early return; otherwise losing focus while the caret was lit would
        // leave NeedsRebuild true on every check.
        _shown = field != null && field.CaretVisible;
        if (field == null || !field.HasFocus) return;
        var r = rectTransform.rect;
        float lineH = field.textComponent != null ? TextGenerator.LineHeightEm(field.textComponent.font) * field.textComponent.fontSize : r.height;
        float cy = r.center.Y, half = MathF.Min(r.height, lineH) * 0.5f;
        if (field.SelStart != field.SelEnd)
        {
            float x0 = field.CaretX(field.SelStart, r), x1 = field.CaretX(field.SelEnd, r);
            // The selection can reach past the visible text, so it is cut to the rectangle. While
            // one exists, no caret is drawn.
            vh.AddQuad(new Vector2(MathF.Max(r.xMin, x0), cy - half), new Vector2(MathF.Min(r.xMax, x1), cy + half), Vector2.Zero, Vector2.Zero, field.selectionColor);
        }
        else if (_shown)
        {
            float x = field.CaretX(field.caretPosition, r);
            // Dividing by the canvas scale keeps the width in pixels: 3 at a scale of 2 is 1.5
            // local units.
            float w = field.caretWidth / MathF.Max(0.1f, canvasScale);
            vh.AddQuad(new Vector2(x - w * 0.5f, cy - half), new Vector2(x + w * 0.5f, cy + half), Vector2.Zero, Vector2.Zero, field.caretColor);
        }
    }
}
