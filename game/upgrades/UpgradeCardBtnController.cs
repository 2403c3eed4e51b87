/*
 * Turns one button of the upgrade offer into a card and applies that card's effect to the run's
 * stats. When the offer opens, the modal calls SetUpgradeType with a drawn type, which stores the
 * type and fills in the caption, picture and effect line from the matching card data. A click, or
 * a finished video that invokes the button's click event, then runs OnClick, which changes
 * UpgradeState by the stored type and reports back to the modal. Language and font come from
 * GlobalGameData at the moment the card is filled.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Upgrades;

/// <summary>One card button of the offer: shows a card type and, when clicked, applies it.</summary>
public sealed class UpgradeCardBtnController : Component
{
    public UpgradeModalController? modal;
    public UpgradeCard.UpgradeType currentType;
    public UpgradeCard[] upgradeCards = Array.Empty<UpgradeCard>();
    public Label? txtCtrl;
    public Image? imgCtrl;

    /// <summary>The line that says what the card does.</summary>
    public Label? lineCtrl;

    public void SetUpgradeType(UpgradeCard.UpgradeType type)
    {
        // Stored before the lookup because OnClick works from this type alone and never reads the
        // card data.
        currentType = type;
        var card = GetUpgradeCard(type);
        if (card == null)
        {
            return;
        }

        if (txtCtrl != null)
        {
            txtCtrl.Text = getLocalized(card);
            txtCtrl.Font = getLocalizedFont();
        }

        if (imgCtrl != null)
        {
            imgCtrl.Sprite = card.picture;
        }

        if (lineCtrl != null)
        {
            lineCtrl.Text = GlobalGameData.Select(Current, card.koreanLine, card.englishLine, card.japanesLine);
            lineCtrl.Font = getLocalizedFont();
        }
    }

    /// <summary>
    /// Linear search in which the first entry of the type wins; no match, as with the default empty
    /// array, logs and returns null.
    /// </summary>
    public UpgradeCard? GetUpgradeCard(UpgradeCard.UpgradeType type)
    {
        if (Log.DebugEnabled)
        {
            Log.Debug("upgrade card type : " + type);
        }
        foreach (var card in upgradeCards)
        {
            if (card.upgradeType == type)
            {
                return card;
            }
        }

        Log.Info("upgrade card type : " + type + " not found error");
        return null;
    }

    /// <summary>Applies the shown card's change to the stats, through their bounds, and tells the offer.</summary>
    public void OnClick()
    {
        var stats = UpgradeState.getInstance();
        switch (currentType)
        {
            case UpgradeCard.UpgradeType.SHOOT_RANGE:
                stats.ShootDistance += 0.5f;
                break;
            case UpgradeCard.UpgradeType.BULLET_POWER:
                stats.BulletPower += 5f;
                break;
            case UpgradeCard.UpgradeType.MORE_BULLET:
                stats.CurrentMaxBulletNum += 1;
                break;
            case UpgradeCard.UpgradeType.RELOAD_TIME:
                // Scales what is left, so repeats shrink: two cards give 0.9 * 0.9 = 0.81 of the
                // start, before any bound.
                stats.ReloadDuration *= 0.9f;
                break;
            case UpgradeCard.UpgradeType.SURVIVOR_BULLET_POWER:
                stats.CitizenBulletPower += 5f;
                break;
            case UpgradeCard.UpgradeType.SURVIVOR_SHOOT_RANGE:
                stats.CitizenShootDistance += 1f;
                break;
            case UpgradeCard.UpgradeType.REDUCE_PANIC:
                stats.MaxPanicAmount -= 1;
                break;
            case UpgradeCard.UpgradeType.SURVIVOR_SHOOT_DELAY:
                stats.CitizenFireDelay -= 0.5f;
                break;
            case UpgradeCard.UpgradeType.SURVIVOR_SHOOT_NUM:
                stats.CitizenBulletNum += 1;
                break;
            case UpgradeCard.UpgradeType.SHOOT_DELAY:
                stats.FireDuration *= 0.7f;
                break;
        }

        Log.Info("Upgrade card taken: " + currentType + ".");
        // Comes after the stat change because it closes the offer. When a video takes every card,
        // the first call closes it and later ones find it hidden, yet each card's change still
        // counts.
        modal?.OnUpgradeBtnClick(GameObject);
    }

    private static GlobalGameData.Language Current => GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH;

    private string getLocalized(UpgradeCard card) => GlobalGameData.Select(Current, card.koreanText, card.englishText, card.japanesText);

    /// <summary>
    /// Null without a GlobalGameData, while the text then falls back to English.
    /// </summary>
    private Font? getLocalizedFont() => GlobalGameData._instance?.FontFor(Current);
}
