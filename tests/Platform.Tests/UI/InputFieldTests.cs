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
        _field.OnEndEdit.AddListener(_ended.Add);
    }

    [Fact]
    public void A_clicked_field_takes_typed_characters_up_to_its_limit_and_backspace()
    {
        _host.TypeText("ignored");
        _host.Step();
        _host.Click(_field.GameObject);
        Assert.True(_field.IsFocused);

        _host.TypeText("ab\tcdefg");
        _host.Step();
        Assert.Equal("abcde", _field.Text);
        Assert.Equal("abcde_", _label.Text);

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
                _host.Click(new Vector2(5f, 5f));
                break;
            default:
                _field.GameObject.SetActive(false);
                break;
        }

        _host.Step();
        Assert.False(_field.IsFocused);
        Assert.Equal(["Kim"], _ended);
        Assert.Equal("Kim", _label.Text);
        Assert.Null(_host.World.Events.Focused);
    }
}
