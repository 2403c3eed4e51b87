using StreetHoldout.Game.Content;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// The language object and the music player, which every scene carries as a scene file would: the first copy
/// made survives scene loads, and the copies of a later scene remove themselves.
/// </summary>
public static class AppWideObjects
{
    public static void Build(World world, GameContent content)
    {
        var dataObject = world.CreateObject("GlobalGameData");
        var data = dataObject.AddComponent<GlobalGameData>();
        data.englishFont = content.Fonts.English;
        data.koreanFont = content.Fonts.Korean;
        data.japanesFont = content.Fonts.Japanese;
        data.appleGameId = world.Settings.GetString("Ads:GameIdApple", string.Empty);
        data.otherGameId = world.Settings.GetString("Ads:GameIdOther", string.Empty);

        var musicObject = world.CreateObject("GlobalBgmController");
        var source = musicObject.AddComponent<AudioSource>();
        source.IsMusic = true;
        source.Loop = true;
        source.Volume = 0f;
        var music = musicObject.AddComponent<GlobalBgmController>();
        music.BgmVolume = 0.7f;
        if (content.SoundsReady)
        {
            music.PlayBgm = content.Sounds.PlayMusic;
            music.GameOverBgm = content.Sounds.GameOverMusic;
        }
        else
        {
            // The title needs no music, so it does not wait for the sounds: the tracks arrive when they are made.
            musicObject.AddComponent<MusicWhenMade>().Content = content;
        }
    }
}

/// <summary>Hands the music player its tracks once the sounds are made, then rests.</summary>
public sealed class MusicWhenMade : Component
{
    public GameContent? Content;

    protected override void Update()
    {
        if (Content == null || !Content.SoundsReady)
        {
            return;
        }

        var music = GetComponent<GlobalBgmController>();
        if (music != null)
        {
            music.PlayBgm = Content.Sounds.PlayMusic;
            music.GameOverBgm = Content.Sounds.GameOverMusic;
        }

        Enabled = false;
    }
}
