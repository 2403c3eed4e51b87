using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Title;

/// <summary>The rewarded video's words in the language the game shows, in that language's font.</summary>
public sealed class VideoCaptions : IVideoCaptions
{
    private readonly Dictionary<(GlobalGameData.Language, int), string> _countdowns = new();

    public Font? Font => GlobalGameData._instance?.CurrentFont;

    public string Skip => GameTexts.Of(GameTexts.SkipVideo);

    public string RewardIn(int seconds)
    {
        var key = (GameTexts.Language, seconds);
        if (!_countdowns.TryGetValue(key, out var text))
        {
            text = GameTexts.Of(GameTexts.RewardIn, seconds);
            _countdowns[key] = text;
        }

        return text;
    }
}
