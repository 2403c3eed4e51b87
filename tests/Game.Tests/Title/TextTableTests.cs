/*
 * Checks the text catalogue and the upgrade cards. Two theories take their cases from static
 * methods that walk the catalogue and the card enum, so a new entry or card is tested without a
 * change here. Catalogue texts are compared as plain data, while card texts come from a running
 * game, where the button that shows them is also checked in Japanese.
 */
using System.Linq;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>Every text of the catalogue exists in all three languages, as a translation and with the same blanks.</summary>
public sealed class TextTableTests
{
    public static TheoryData<string> Keys()
    {
        var keys = new TheoryData<string>();
        foreach (var entry in GameTexts.All)
        {
            keys.Add(entry.Key);
        }

        return keys;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_text_is_written_in_english_korean_and_japanese_with_the_same_blanks(string key)
    {
        var text = GameTexts.All.Single(e => e.Key == key).Value;

        Translations.AssertTranslated(text.englishText, text.koreanText, text.japanesText);
    }

    [Fact]
    public void Keys_are_unique()
    {
        var keys = GameTexts.All.Select(e => e.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    public static TheoryData<UpgradeCard.UpgradeType> CardTypes()
    {
        var types = new TheoryData<UpgradeCard.UpgradeType>();
        // Legnth is the end marker, not a card. The loop takes the values from 0 up to the one
        // before it, so a card placed after the marker would get no case.
        for (var t = 0; t < (int)UpgradeCard.UpgradeType.Legnth; t++)
        {
            types.Add((UpgradeCard.UpgradeType)t);
        }

        return types;
    }

    [Theory]
    [MemberData(nameof(CardTypes))]
    public void Every_card_has_its_caption_and_the_line_that_says_what_it_does_in_three_languages(UpgradeCard.UpgradeType type)
    {
        using var game = GameHarness.Start();
        // One button is enough for every case, because GetUpgradeCard takes the type as an
        // argument.
        var button = game.Upgrades.upgradeModalBg!.Transform.GetChild(0).GameObject.GetComponent<UpgradeCardBtnController>()!;
        var card = button.GetUpgradeCard(type)!;

        Translations.AssertTranslated(card.englishText, card.koreanText, card.japanesText);
        Translations.AssertTranslated(card.englishLine, card.koreanLine, card.japanesLine);

        var data = GlobalGameData._instance!;
        // The language has to be set before the card goes on the button: line and font are
        // compared right after SetUpgradeType, with no frame in between.
        data.language = GlobalGameData.Language.JAPANES;
        try
        {
            button.SetUpgradeType(type);
            Assert.Equal(card.japanesLine, button.lineCtrl!.Text);
            Assert.Same(data.japanesFont, button.lineCtrl.Font);
        }
        finally
        {
            // The app-wide object outlives the test's world; later tests expect the language it started with.
            data.language = GlobalGameData.Language.ENGLISH;
        }
    }
}
