/*
 * Drives an input field through simulated clicks, keys and typed text, then checks its text, the
 * label that draws it and the end-of-edit event. The constructor builds a canvas, a field with an
 * image to click, and a child label; each test must click the field first, since typing only
 * reaches a focused one. Input is queued on the host and takes effect when a frame is stepped.
 * While editing, the label includes a "|" at the caret, which is why text and label are compared
 * separately.
 */
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tests.UI;

/// <summary>The one-line text field: focus by click, typing, and the ways an edit ends.</summary>
public sealed class InputFieldTests
{
    private readonly HeadlessHost _host = new();
    private readonly InputField _field;
    private readonly Label _label;
    private readonly List<string> _ended = new();

    public InputFieldTests()
    {
        var world = _host.World;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("Name", canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 60f);
        go.AddComponent<Image>();
        _field = go.AddComponent<InputField>();
        _field.CharacterLimit = 5;
        _label = world.CreateObject("Text", go.Transform).AddComponent<Label>();
        _field.TextComponent = _label;
        // Collects the text of each ended edit, so a duplicate event appears as a second entry.
        _field.OnEndEdit.AddListener(_ended.Add);
    }

    [Fact]
    public void A_clicked_field_takes_typed_characters_up_to_its_limit_and_backspace()
    {
        // Sent before the field has focus; if it were kept, it would fill the five-character
        // limit.
        _host.TypeText("ignored");
        _host.Step();
        _host.Click(_field.GameObject);
        Assert.True(_field.IsFocused);

        // The tab is dropped and does not count towards the limit, so "ab" and "cde" fit and "fg"
        // is cut.
        _host.TypeText("ab\tcdefg");
        _host.Step();
        Assert.Equal("abcde", _field.Text);
        Assert.Equal("abcde|", _label.Text);

        _host.PressKey(Key.Backspace);
        _host.Step();
        Assert.Equal("abcd", _field.Text);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("press elsewhere")]
    [InlineData("deactivated")]
    public void An_edit_ends_once_with_the_text(string how)
    {
        _host.Click(_field.GameObject);
        _host.TypeText("Kim");
        _host.Step();

        switch (how)
        {
            case "enter":
                _host.PressKey(Key.Enter);
                _host.Step();
                break;
            case "press elsewhere":
                // A point outside the field, so the press takes the focus away.
                _host.Click(new Vector2(5f, 5f));
                break;
            default:
                // No input is involved here: switching the object off must end the edit by itself.
                _field.GameObject.SetActive(false);
                break;
        }

        // An extra frame in which an edit that ended twice would add a second entry to the list.
        _host.Step();
        Assert.False(_field.IsFocused);
        Assert.Equal(["Kim"], _ended);
        Assert.Equal("Kim", _label.Text);
        Assert.Null(_host.World.Events.Focused);
    }

    /// <summary>
    /// Editing at the caret: each step is a key (with Ctrl held for "^V") or typed text, as the window's text input
    /// delivers it; the last column shows the field as drawn, the caret marked.
    /// </summary>
    [Theory]
    [InlineData("abc|Left|Left|X", "aXbc", "aX|bc")]
    [InlineData("abc|Home|Delete", "bc", "|bc")]
    [InlineData("abc|Home|End|Backspace", "ab", "ab|")]
    [InlineData("abc|Left|Right|Right|d", "abcd", "abcd|")]
    [InlineData("abc|Home|Backspace|Left|q", "qabc", "q|abc")]
    [InlineData("ab|Left|^V", "aKim,Jr.b", "aKim,Jr.|b")]
    [InlineData("한국어|Left|ㄱ", "한국ㄱ어", "한국ㄱ|어")]
    [InlineData("a😀|Backspace|Left|Delete", "", "|")]
    public void Keys_edit_at_the_caret_and_paste_takes_the_first_line(string steps, string text, string shown)
    {
        // The constructor's limit of 5 would cut the pasted case, whose result "aKim,Jr.b" has 9
        // characters.
        _field.CharacterLimit = 16;
        _host.World.Services.Set<IClipboard>(new FixedClipboard("Kim,Jr.\nsecond line"));
        _host.Click(_field.GameObject);
        foreach (var step in steps.Split('|'))
        {
            switch (step)
            {
                case "^V":
                    // Ctrl goes down a frame early so that it already counts as held when V
                    // arrives.
                    _host.PressKey(Key.LeftControl);
                    _host.Step();
                    _host.PressKey(Key.V);
                    // Sends the letter along with the key press. The expected text has no "v", so
                    // the field must ignore it while Ctrl is held.
                    _host.TypeText("v");
                    _host.Step();
                    // Released so that the steps that follow are not read as Ctrl combinations.
                    _host.ReleaseKey(Key.LeftControl);
                    break;
                case "Left" or "Right" or "Home" or "End" or "Delete" or "Backspace":
                    _host.PressKey(Enum.Parse<Key>(step));
                    break;
                default:
                    _host.TypeText(step);
                    break;
            }

            // One frame for each step keeps the edits in script order.
            _host.Step();
        }

        Assert.Equal(text, _field.Text);
        Assert.Equal(shown, _label.Text);
    }

    [Fact]
    public void The_limit_cuts_typing_and_pasting_without_splitting_a_character()
    {
        // The emoji takes two UTF-16 units, so "abc" plus the emoji would be 5 against a limit of
        // 4. It is dropped whole instead of leaving half a pair.
        _field.CharacterLimit = 4;
        _host.World.Services.Set<IClipboard>(new FixedClipboard("xyz"));
        _host.Click(_field.GameObject);
        _host.TypeText("abc😀");
        _host.Step();
        Assert.Equal("abc", _field.Text);

        _host.PressKey(Key.LeftControl);
        _host.Step();
        _host.PressKey(Key.V);
        _host.Step();
        // One place was left, so only the first character of the pasted "xyz" fits.
        Assert.Equal("abcx", _field.Text);
    }

    private sealed class FixedClipboard(string text) : IClipboard
    {
        public string? GetText() => text;
    }
}
