using System.Linq;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>What makes a text count as translated.</summary>
public static class Translations
{
    /// <summary>
    /// A translation is not the English text again: the Korean one is written (at least partly) in Hangul, the
    /// Japanese one in kana or kanji, and both keep every "{0}" of the English one (line breaks fall where each language needs them).
    /// </summary>
    public static void AssertTranslated(string english, string korean, string japanese)
    {
        Assert.False(string.IsNullOrWhiteSpace(english), "no English text");
        Assert.True(korean.Any(IsHangul), $"'{korean}' (for '{english}') has no Hangul");
        Assert.True(japanese.Any(IsKanaOrKanji), $"'{japanese}' (for '{english}') has no kana or kanji");
        Assert.Equal(Blanks(english), Blanks(korean));
        Assert.Equal(Blanks(english), Blanks(japanese));
    }

    private static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7A3';

    private static bool IsKanaOrKanji(char c) => c is (>= '\u3040' and <= '\u30FF') or (>= '\u4E00' and <= '\u9FFF');

    private static int Blanks(string s) => s.Split("{0}").Length - 1;
}

/// <summary>Looks for log lines by their level.</summary>
public static class LogChecks
{
    /// <summary>True when a line of the level contains the text.</summary>
    public static bool Has(this MemoryLogSink log, LogLevel level, string text) =>
        log.Lines.Exists(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
}
