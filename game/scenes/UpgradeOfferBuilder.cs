/*
 * Builds the object tree of the upgrade offer and hands back its controller, with everything but
 * the root still hidden. Build makes the root with the modal controller first, because the cards
 * and the both-upgrade button need a reference to it, and stores the finished panel, title, button
 * and notice in the controller at the end. CardTable turns the caption and line arrays and the
 * card pictures into one table, which both card controllers share. Both arrays are read by upgrade
 * type number, so their order must follow the enum's.
 */
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Title;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// The upgrade offer: a dark backdrop, the title, two card buttons and the both-upgrade button. The cards sit in
/// a panel scaled by 1.6, so their moves between −457 and 457 take them fully off the screen and back.
/// </summary>
internal static class UpgradeOfferBuilder
{
    /// <summary>The card captions: English, Korean, Japanese, by type number.</summary>
    public static readonly (string English, string Korean, string Japanese)[] Captions =
    [
        ("RANGE\n+0.5", "사거리\n+0.5", "射程\n+0.5"),
        ("BULLET POWER\n+5", "탄환 위력\n+5", "弾の威力\n+5"),
        ("MAGAZINE\n+1 BULLET", "탄창\n+1발", "装弾数\n+1"),
        ("RELOAD\nFASTER", "재장전\n단축", "リロード\n短縮"),
        ("SURVIVOR POWER\n+5", "생존자 위력\n+5", "生存者の威力\n+5"),
        ("SURVIVOR RANGE\n+1", "생존자 사거리\n+1", "生存者の射程\n+1"),
        ("PANIC\n-1", "패닉\n-1", "パニック\n-1"),
        ("SURVIVORS FIRE\nFASTER", "생존자 사격\n빠르게", "生存者の射撃\n高速化"),
        ("SURVIVOR AMMO\n+1", "생존자 탄약\n+1", "生存者の弾\n+1"),
        ("TRIGGER\nFASTER", "방아쇠\n빠르게", "連射\n高速化"),
    ];

    /// <summary>What each card does, one short line: English, Korean, Japanese, by type number.</summary>
    public static readonly (string English, string Korean, string Japanese)[] Lines =
    [
        ("Your gun reaches\nfarther.", "총알이 더 멀리\n닿습니다.", "銃の届く距離が\n伸びる。"),
        ("Every shot\nhits harder.", "한 발 한 발이\n더 세집니다.", "一発ごとの\n威力が上がる。"),
        ("One more shot\nbefore each reload.", "재장전 전에\n한 발 더 쏩니다.", "リロードまでに\n一発多く撃てる。"),
        ("Reloads 10% quicker,\nnever under 1 s.", "재장전이 10% 빨라짐\n(최소 1초).", "リロードが10%速く\nなる（最短1秒）。"),
        ("Survivors in the\nwindows hit harder.", "창가의 생존자가\n더 세게 쏩니다.", "窓の生存者の\n弾が強くなる。"),
        ("Survivors in the\nwindows shoot farther.", "창가의 생존자가\n더 멀리 쏩니다.", "窓の生存者が\nより遠くを撃てる。"),
        ("One press fewer to calm\ndown after shooting\na citizen.", "시민을 쏜 뒤\n진정에 필요한\n입력이 하나 줄어듦.", "市民を撃った後、\n落ち着くまでの\n回数が1回減る。"),
        ("Survivors in the\nwindows fire sooner.", "창가의 생존자가\n더 자주 쏩니다.", "窓の生存者の\n連射が速くなる。"),
        ("Each rescued survivor\nbrings one more bullet.", "구한 생존자가 총알을\n한 발 더 가져옵니다.", "救った生存者が\n弾を1発多く持ってくる。"),
        ("Less wait between\nyour shots.", "발사 간격이\n짧아집니다.", "撃つ間隔が\n短くなる。"),
    ];

    /// <summary>
    /// Makes a new tree on each call and returns the controller on its root. The card faces stay
    /// blank here: picture, caption and line are only passed to each card's controller along with
    /// the table.
    /// </summary>
    public static UpgradeModalController Build(World world, GameContent content)
    {
        var ui = content.Ui;
        var fonts = content.Fonts;
        var root = world.CreateObject("UpgradeModal");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 40;
        canvas.FollowsUiScale = true;
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0.03f, 0.03f, 0.07f, 0.6f);
        // Only the image is switched off; the root object stays active, unlike the title, the
        // panel and the both-upgrade button, which are deactivated as objects.
        backdrop.Enabled = false;
        root.AddComponent<AudioSource>();
        var modal = root.AddComponent<UpgradeModalController>();
        modal.WindowOpenSfx = content.Sounds.UpgradeOfferOpen;
        modal.UpgradeClickSfx = content.Sounds.UpgradeClick;

        var title = UiFactory.Rect(world, "Title", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 70f));
        UiFactory.Text(title, GameTexts.ChooseUpgrade, 48f, Color.FromHex("#ffd866")).ShrinkToFit = true;
        title.GameObject.SetActive(false);

        var panel = UiFactory.Rect(world, "Cards", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(500f, 300f));
        // The scale applies to everything under the panel, so sizes and offsets below are in panel
        // units: a 180 by 240 card comes out as 288 by 384, and the gap of 30 between the two as
        // 48.
        panel.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        var table = CardTable(content);
        // Keyboard and pad: the cards in a row, then the video button; 1 and 2 take a card, 3 the video.
        var focus = panel.GameObject.AddComponent<MenuFocus>();
        focus.Horizontal = true;
        focus.ArmDelay = 0.5f;
        for (var i = 0; i < 2; i++)
        {
            // The cards start parked below the panel's centre. At y −457 the top edge of a 240
            // high card lies at −337, which the panel's scale turns into about −539.
            var card = UiFactory.Rect(world, "Card" + i, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -105f : 105f, -457f), new Vector2(180f, 240f));
            var face = UiFactory.Image(card, ui.Cards.CardFrame, type: ImageType.Sliced);
            face.SliceScale = 2f;
            var picture = UiFactory.Image(UiFactory.Rect(world, "Picture", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(80f, 80f)), null);
            picture.RaycastTarget = false;
            picture.PreserveAspect = true;
            UiFactory.Label(UiFactory.Rect(world, "Key", card.Transform, new Vector2(0f, 1f), new Vector2(22f, -20f), new Vector2(30f, 30f)), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), fonts.English, 18f, Color.FromHex("#ffd866")).RaycastTarget = false;
            // The parts are stacked without overlap in the card's 240 units: measured from the
            // bottom, the line takes 16 to 76, the caption 80 to 132 and the picture 138 to 218.
            // Changing one height means moving its neighbours.
            var captionRect = UiFactory.Rect(world, "Caption", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 106f), new Vector2(164f, 52f));
            var caption = UiFactory.Label(captionRect, string.Empty, fonts.English, 19f, Color.FromHex("#ecebe4"));
            caption.ShrinkToFit = true;
            var lineRect = UiFactory.Rect(world, "Line", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(164f, 60f));
            var line = UiFactory.Label(lineRect, string.Empty, fonts.English, 13f, Color.FromHex("#b8c2e0"));
            line.ShrinkToFit = true;
            // Created without an action, since the handler belongs to the controller added just
            // below; the listener follows once that controller has its references.
            var button = UiFactory.Button(card);
            button.TargetGraphic = face;
            var controller = card.GameObject.AddComponent<UpgradeCardBtnController>();
            controller.modal = modal;
            controller.upgradeCards = table;
            controller.txtCtrl = caption;
            controller.imgCtrl = picture;
            controller.lineCtrl = line;
            button.OnClick.AddListener(controller.OnClick);
            // Card(i) must give an action for both indexes: the null mark only quiets the
            // compiler, and Value throws if there is none.
            PlayInputGate.Route(button, PlayActions.Card(i)!.Value);
            // The shortcut counts up from D1, so card 0 gets key 1 and card 1 key 2, matching the
            // number drawn on the card. The focus frame is a child of the card and moves and
            // scales with it.
            focus.Add(button, UiFactory.FocusMark(world, card)).Shortcut = Key.D1 + i;
            // Each card is hidden on its own as well as through the panel, so showing one takes
            // both switches.
            card.GameObject.SetActive(false);
        }

        panel.GameObject.SetActive(false);

        // A child of the root rather than the panel, so neither the panel's scale nor its hiding
        // reaches this button. It still joins the panel's MenuFocus, after the cards.
        var both = UiFactory.Rect(world, "BothUpgrade", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, 86f));
        var plate = UiFactory.Image(both, ui.Cards.BothUpgradeButton, type: ImageType.Sliced);
        var bothButton = UiFactory.Button(both, modal.watchAdAndUpgradeBoth);
        PlayInputGate.Route(bothButton, PlayAction.BothCards);
        bothButton.TargetGraphic = plate;
        focus.Add(bothButton, UiFactory.FocusMark(world, both)).Shortcut = Key.D3;
        UiFactory.Label(UiFactory.Rect(world, "Key", both.Transform, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(40f, 40f)), "3", fonts.English, 22f, Color.FromHex("#ffd866")).RaycastTarget = false;
        var icon = UiFactory.Rect(world, "Video", both.Transform, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(48f, 40f));
        UiFactory.Image(icon, ui.Hud.VideoIcon).RaycastTarget = false;
        // Shifted 30 to the right to make room for the icon: on the 520 wide plate the icon ends
        // 184 left of the centre and the text box begins at 180.
        var bothText = UiFactory.Rect(world, "Text", both.Transform, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(420f, 70f));
        UiFactory.Text(bothText, GameTexts.TakeBoth, 28f).ShrinkToFit = true;
        both.GameObject.SetActive(false);

        // Where the video button was: what became of a video that gave nothing, for a moment.
        modal.outcomeNotice = UiFactory.Notice(world, root.Transform, ui.Hud.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(760f, 86f), 28f);
        // The controller gets these references only now, so it must not be asked to show the offer
        // before Build has returned.
        modal.upgradeModalBg = panel.GameObject;
        modal.upgradeModalTitle = title.GameObject;
        modal.bothUpgradeBtn = both.GameObject;
        return modal;
    }

    /// <summary>
    /// Makes one entry per upgrade type, with the index equal to the type number: entry 2 is the
    /// magazine card and takes Captions[2], Lines[2] and Pictures[2].
    /// </summary>
    private static UpgradeCard[] CardTable(GameContent content)
    {
        // The enum member Legnth serves as the count, so it has to stay behind the real types,
        // which must run from 0 without gaps. A new type needs a caption, a line and a picture at
        // its number; if one of them is too short, the loop throws an index error while the offer
        // is being built.
        var cards = new UpgradeCard[(int)UpgradeCard.UpgradeType.Legnth];
        for (var i = 0; i < cards.Length; i++)
        {
            cards[i] = new UpgradeCard
            {
                upgradeType = (UpgradeCard.UpgradeType)i,
                picture = content.Ui.Cards.Pictures[i],
                englishText = Captions[i].English,
                koreanText = Captions[i].Korean,
                japanesText = Captions[i].Japanese,
                englishLine = Lines[i].English,
                koreanLine = Lines[i].Korean,
                japanesLine = Lines[i].Japanese,
            };
        }

        return cards;
    }
}
