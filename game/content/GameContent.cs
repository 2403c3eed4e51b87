using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Content.Audio;

namespace StreetHoldout.Game.Content;

/// <summary>One font per language, since the scripts need different ones; all of one weight, so every language reads alike.</summary>
public sealed class GameFonts
{
    public Font English { get; } = new("English", "Mplus1-ExtraBold.otf");

    public Font Korean { get; } = new("Korean", "NanumSquareRoundEB.ttf");

    public Font Japanese { get; } = new("Japanese", "Mplus1-ExtraBold.otf");
}

/// <summary>Everything the scenes are built from, made once at start-up: art, sounds, fonts and configuration.</summary>
public sealed class GameContent
{
    public required CharacterArt Characters { get; init; }

    public required WorldArt World { get; init; }

    public required UiArt Ui { get; init; }

    public required GameSounds Sounds { get; init; }

    public required GameConfig Config { get; init; }

    public GameFonts Fonts { get; } = new();

    /// <summary>The content folder's data file path.</summary>
    public static string ConfigPath(string contentRoot) => System.IO.Path.Join(contentRoot, "data", GameConfig.FileName);

    /// <summary>Reads and checks the configuration, draws the art and synthesises the sounds.</summary>
    public static GameContent Build(string contentRoot)
    {
        var config = GameConfig.Load(ConfigPath(contentRoot));
        var art = ArtFiles.Load(ArtFiles.Folder(contentRoot));
        return new GameContent
        {
            Config = config,
            Characters = CharacterArt.Build(),
            World = WorldArt.Build(art),
            Ui = UiArt.Build(art),
            Sounds = GameSounds.Build(SoundFiles.Load(SoundFiles.Folder(contentRoot))),
        };
    }
}
