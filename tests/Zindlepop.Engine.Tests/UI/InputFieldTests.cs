/*
 * Drives a text field the way a user does, with clicks, typed text and key presses, and checks its
 * text, label, focus, events and clipboard use. The constructor builds a box holding an InputField
 * and a child label, and records submit and end-edit events in two lists. Tests usually call Focus
 * first, then Type or Key, which queue input and run frames so the field has handled it before the
 * asserts. xUnit creates a new instance for each test, so the lists start empty.
 */
using System.Numerics;
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests.UI;

public class InputFieldTests : UiTest
{
    readonly InputField _field;
    readonly Text _label;
    readonly List<string> _submitted = new(), _ended = new();

    public InputFieldTests()
    {
        var box = Centered("Field", Root, Vector2.Zero, new Vector2(700, 110));
        With<Image>(box);
        _field = With<InputField>(box);
        _label = With<Text>(Centered("Text", box, Vector2.Zero, new Vector2(660, 90)));
        // With the label out of raycasts, a click at the centre lands on the box behind it.
        _label.raycastTarget = false;
        _field.textComponent = _label;
        _field.onSubmit.AddListener(_submitted.Add);
        _field.onEndEdit.AddListener(_ended.Add);
        // The clipboard is static, so text left by an earlier test would otherwise still be there.
        GUIUtility.systemCopyBuffer = "";
    }

    /// <summary>
    /// The clipboard delegates are static and outlive the test instance; left connected, they would
    /// serve a later test from this test's local variable.
    /// </summary>
    public override void Dispose()
    {
        GUIUtility.clipboardGetter = null;
        GUIUtility.clipboardSetter = null;
        base.Dispose();
    }

    void Type(string s) { ScriptedInput.QueueText(s); Host.RunFrames(2); }
    /// <summary>
    /// Keys passed in one call are queued together as a chord, such as Control with V; separate
    /// presses need separate calls.
    /// </summary>
    void Key(params KeyCode[] keys) { ScriptedInput.QueueKeys(keys); Host.RunFrames(2); }
    void Focus() { Click(CentreOf(_field.rectTransform)); Assert.True(_field.isFocused); }

    [Fact]
    public void Typing_and_editing_keys_change_the_text_at_the_caret_and_enter_submits()
    {
        Focus();
        Type("Hello");
        Assert.Equal("Hello", _field.text);
        Assert.Equal("Hello", _label.text);
        Key(KeyCode.Backspace);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Type("X");
        // Backspace leaves "Hell" with the caret at 4; two steps left put it at 2, between "He"
        // and "ll".
        Assert.Equal("HeXll", _field.text);
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal("eXll", _field.text);
        // Shift+End selects to the end; typing replaces the selection.
        Key(KeyCode.LeftShift, KeyCode.End);
        // The slice needs the anchor at or before the focus, which holds because the selection was
        // extended rightwards from 0 to 4.
        Assert.Equal("eXll", _field.text[_field.selectionAnchorPosition.._field.selectionFocusPosition]);
        Type("dit");
        Assert.Equal("dit", _field.text);
        Key(KeyCode.Return);
        Assert.Equal(new[] { "dit" }, _submitted);
        Assert.False(_field.isFocused);

        // Escape gives back the text the edit started with.
        Focus();
        Type("zz");
        Key(KeyCode.Escape);
        Assert.Equal("dit", _field.text);
        Assert.False(_field.isFocused);
        // Escape also raises the end-edit event, carrying the restored text and not the discarded
        // "zz". Only the last entry is checked, as the list spans the whole test.
        Assert.Equal("dit", _ended[^1]);

        // Typing with no focus changes nothing; a press elsewhere ends the edit.
        Type("q");
        Assert.Equal("dit", _field.text);
        Focus();
        Click(CentreOf(_field.rectTransform) + new Vector2(0, 200));
        Assert.False(_field.isFocused);
    }

    [Fact]
    public void The_placeholder_shows_until_the_box_holds_text_focused_or_not()
    {
        var hint = With<Text>(Centered("Placeholder", _field.rectTransform, Vector2.Zero, new Vector2(660, 90)));
        hint.text = "Name";
        hint.raycastTarget = false;
        _field.placeholder = hint;
        Host.RunFrames(2);
        Assert.True(hint.enabled);
        Focus();
        // Focus alone must not hide the hint; only the text decides.
        Assert.True(hint.enabled);
        Type("A");
        Assert.False(hint.enabled);
        Key(KeyCode.Backspace);
        Assert.True(hint.enabled);
    }

    [Fact]
    public void Paste_copy_and_cut_go_through_the_clipboard_on_one_line_within_the_limits()
    {
        Focus();
        GUIUtility.systemCopyBuffer = "two\r\nlines\tand tab";
        Key(KeyCode.LeftControl, KeyCode.V);
        // The "\r\n" pair becomes a single space, not two, and the tab becomes one as well.
        Assert.Equal("two lines and tab", _field.text);

        Key(KeyCode.LeftControl, KeyCode.A);
        Key(KeyCode.RightControl, KeyCode.C);
        Assert.Equal("two lines and tab", GUIUtility.systemCopyBuffer);
        // Emptied so that the check after the cut cannot pass on what the copy left behind.
        GUIUtility.systemCopyBuffer = "";
        Key(KeyCode.LeftControl, KeyCode.A);
        Key(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", _field.text);
        Assert.Equal("two lines and tab", GUIUtility.systemCopyBuffer);

        // The host's clipboard is read when it is connected.
        string system = "from the system";
        GUIUtility.clipboardGetter = () => system;
        GUIUtility.clipboardSetter = t => system = t;
        // The cut left the field empty and the internal buffer holding "two lines and tab", so the
        // result shows which source was read.
        Key(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("from the system", _field.text);

        // Limits and content types filter pasted text like typed text.
        _field.text = "";
        _field.characterLimit = 5;
        system = "abcdefgh";
        Key(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("abcde", _field.text);
        _field.characterLimit = 0;
        _field.contentType = InputField.ContentType.IntegerNumber;
        _field.text = "";
        system = "-12a-3";
        Key(KeyCode.LeftControl, KeyCode.V);
        // The leading minus stays, while the letter and the second minus, no longer at the start,
        // are dropped one by one; the rest of the paste still goes in.
        Assert.Equal("-123", _field.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.Password)]
    [InlineData(InputField.ContentType.Pin)]
    public void Hidden_text_shows_as_stars_and_never_reaches_the_clipboard(InputField.ContentType type)
    {
        _field.contentType = type;
        _field.text = "1234";
        Assert.Equal("****", _label.text);
        Focus();
        // A marker value: if copy or cut wrote anything, even stars, it would be replaced.
        GUIUtility.systemCopyBuffer = "before";
        Key(KeyCode.LeftControl, KeyCode.A);
        Key(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("before", GUIUtility.systemCopyBuffer);
        Key(KeyCode.LeftControl, KeyCode.A);
        Key(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("before", GUIUtility.systemCopyBuffer);
        // Cut still deletes the selection although nothing was copied.
        Assert.Equal("", _field.text);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_in_the_box()
    {
        Focus();
        // Twelve repeats make 132 characters, too wide for the 660-unit label.
        Type(string.Concat(Enumerable.Repeat("wide words ", 12)));
        // What is shown ends at the caret and fits the box.
        Assert.EndsWith("words ", _label.text);
        Assert.True(_label.text.Length < _field.text.Length);
        Assert.True(_label.preferredWidth <= _label.rectTransform.rect.width, $"{_label.preferredWidth} shown in {_label.rectTransform.rect.width}");
        Key(KeyCode.Home);
        // Home puts the caret at 0, so the visible part has to move back to the start of the text.
        Assert.StartsWith("wide words", _label.text);
    }
}
