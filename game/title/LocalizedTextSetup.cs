namespace StreetHoldout.Game.Title;

/// <summary>A text kept in configuration data, in the three languages.</summary>
public sealed class LocalizedTextSetup
{
    public string koreanText = string.Empty;

    public string englishText = string.Empty;

    public string japanesText = string.Empty;

    /// <summary>The text for a language: Japanese, Korean, or English for any other value.</summary>
    public string For(GlobalGameData.Language language) => GlobalGameData.Select(language, koreanText, englishText, japanesText);
}
