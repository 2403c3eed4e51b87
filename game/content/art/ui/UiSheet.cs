using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>Collects UI pictures into one sprite sheet and hands out their sprites once it is packed.</summary>
internal sealed class UiSheet
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly SpriteSheetBuilder _builder;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public UiSheet(string name, int maxWidth = 1024)
    {
        _builder = new SpriteSheetBuilder(name, maxWidth);
    }

    /// <summary>Adds a picture under its texture's name; a border makes it nine-sliced.</summary>
    public void Add(Texture picture, Vector4 border = default) =>
        _builder.Add(picture.Name, picture, Centre, 1f, s => _sprites[s.Name] = s, border);

    public Texture Pack() => _builder.Build();

    public Sprite this[string name] =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No UI picture '{name}' was packed.");
}
