/*
 * Assembles the game-over screen as a tree of UI objects and wires it to GameOverCoverController,
 * which receives the references it needs from here. Build creates the root and the left panel,
 * calls BuildBoard for the right one, then hands both halves to the controller, the MenuFocus and
 * the animator. BuildBoard calls BuildRow for its rows, and BuildRow places its text through
 * RowLabel. KeyCap draws the keys from the same constants that MenuFocus takes as shortcuts.
 * Nothing is kept in static state: the finished tree is returned switched off, and whoever holds
 * it must activate it to show the screen.
 */
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// The game-over cover, inactive during play: a backdrop, the panel with the title, the kill count, the
/// personal-best bar and the restart and continue buttons (each with its key), the board beside it with the
/// ranking rows, and the flag list.
/// </summary>
internal static class GameOverBuilder
{
    public static GameObject Build(World world, GameContent content, GamePlay game)
    {
        var ui = content.Ui;
        var fonts = content.Fonts;
        var root = world.CreateObject("GameOverCover");
        var canvas = root.AddComponent<Canvas>();
        // Above the HUD canvas, which uses 10, so the cover lies over the play controls.
        canvas.SortOrder = 50;
        canvas.FollowsUiScale = true;
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();
        root.AddComponent<CanvasGroup>();
        // Unlike the decorative images below, the backdrop does not switch RaycastTarget off.
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.01f, 0.03f, 0.7f);

        // The game's panel on the left, the board beside it on the right.
        var panel = UiFactory.Rect(world, "Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(-290f, 0f), new Vector2(620f, 580f));
        UiFactory.Image(panel, ui.Results.CoverPanel, type: ImageType.Sliced).RaycastTarget = false;
        var title = UiFactory.Rect(world, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(540f, 84f));
        // The wording changes with the language, so ShrinkToFit keeps a long translation inside
        // the 540 by 84 box. The button captions rely on the same setting.
        UiFactory.Text(title, GameTexts.GameOver, 64f, Color.FromHex("#d1323f")).ShrinkToFit = true;

        var kills = UiFactory.Rect(world, "KillCount", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -178f), new Vector2(540f, 110f));
        // The caption is a start value: the label goes to the controller as killCountText further
        // down. It has the English font, so text written into it later must suit that font.
        var killText = UiFactory.Label(kills, "KILL COUNT", fonts.English, 40f, Color.FromHex("#ecebe4"));

        // The personal-best bar: markers are anchored at its left end and moved along its width.
        var bar = UiFactory.Rect(world, "ReachBar", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(450f, 24f));
        UiFactory.Image(bar, ui.Results.ReachBarBack, type: ImageType.Sliced).RaycastTarget = false;
        // The fill is 6 smaller than the bar both ways (444 by 18 in 450 by 24), which leaves a
        // rim of 3 on every side. It starts at 0 and is driven through
        // ReachBarController.fillImage.
        var fill = UiFactory.Image(UiFactory.Rect(world, "Fill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(444f, 18f)), ui.Results.ReachBarFill, type: ImageType.Filled);
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        // With the anchor at the left end, a marker's x is its distance along the bar: 0 is the
        // start, 225 the middle and 450 the end. The current marker is created after the last one,
        // so it lies on top where the two meet.
        var lastHead = UiFactory.Rect(world, "LastHead", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(42f, 42f));
        UiFactory.Image(lastHead, ui.Results.LastHead).RaycastTarget = false;
        var currentHead = UiFactory.Rect(world, "CurrentHead", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(42f, 42f));
        UiFactory.Image(currentHead, ui.Results.CurrentHead).RaycastTarget = false;
        // The ribbon takes its size from the sprite at 3 units per art pixel, but the text box on
        // it has fixed numbers, so a ribbon of another size needs that box adjusted by hand.
        var newBest = UiFactory.Rect(world, "NewBest", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-20f, 46f), new Vector2(ui.Results.NewBestLabel.Rect.Width * 3f, ui.Results.NewBestLabel.Rect.Height * 3f));
        UiFactory.Image(newBest, ui.Results.NewBestLabel).RaycastTarget = false;
        // The words on the ribbon's band (3 art pixels above its middle, 57 wide and 9 high at 3×).
        var newBestWords = UiFactory.Text(UiFactory.Rect(world, "Text", newBest.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(165f, 27f)), GameTexts.NewBest, 22f);
        newBestWords.ShrinkToFit = true;
        newBest.GameObject.SetActive(false);
        // The count at the bar's start and the best at its end, as numbers under it.
        var score = UiFactory.Label(UiFactory.Rect(world, "Score", bar.Transform, new Vector2(0f, 0f), new Vector2(0f, -26f), new Vector2(200f, 36f), new Vector2(0f, 1f)), "0", fonts.English, 28f, Color.FromHex("#ecebe4"), TextAnchor.MiddleLeft);
        var best = UiFactory.Label(UiFactory.Rect(world, "Best", bar.Transform, new Vector2(1f, 0f), new Vector2(0f, -26f), new Vector2(260f, 36f), new Vector2(1f, 1f)), string.Empty, fonts.English, 28f, Color.FromHex("#ffd866"), TextAnchor.MiddleRight);
        var reach = bar.GameObject.AddComponent<ReachBarController>();
        reach.scoreText = score;
        reach.bestText = best;
        reach.currentHead = currentHead;
        reach.lastHead = lastHead;
        // HighScoreText takes the whole ribbon object, not a label, so switching it on shows the
        // art and its words together.
        reach.HighScoreText = newBest.GameObject;
        reach.fillImage = fill;

        // The controller must exist before the buttons, because their handlers are methods bound
        // to this instance. Its fields can wait until the end, since the handlers run only at a
        // press.
        var cover = root.AddComponent<GameOverCoverController>();
        // The two buttons share a row with a gap of 16: restart spans -248 to -8 from the panel's
        // middle, continue 8 to 260. Widening one means moving its centre too.
        var restart = UiFactory.Rect(world, "Restart", panel.Transform, new Vector2(0.5f, 0f), new Vector2(-128f, 92f), new Vector2(240f, 80f));
        var restartButton = UiFactory.Button(restart, cover.restartGame);
        restartButton.TargetGraphic = UiFactory.Image(restart, ui.Hud.ButtonPlate, type: ImageType.Sliced);
        UiFactory.Image(UiFactory.Rect(world, "Icon", restart.Transform, new Vector2(0f, 0.5f), new Vector2(38f, 0f), new Vector2(42f, 42f)), ui.Results.RestartIcon).RaycastTarget = false;
        UiFactory.Text(UiFactory.Rect(world, "Text", restart.Transform, new Vector2(0.5f, 0.5f), new Vector2(4f, 0f), new Vector2(140f, 60f)), GameTexts.Restart, 28f).ShrinkToFit = true;
        KeyCap(world, restart.Transform, RestartKey, ui, fonts);

        var again = UiFactory.Rect(world, "Continue", panel.Transform, new Vector2(0.5f, 0f), new Vector2(134f, 92f), new Vector2(252f, 80f));
        var againButton = UiFactory.Button(again, cover.watchAdAndContinueGame);
        // Continue is tied to a PlayAction, as the HUD does with its skill button; restart and the
        // board page have just their handlers.
        PlayInputGate.Route(againButton, PlayAction.Continue);
        againButton.TargetGraphic = UiFactory.Image(again, ui.Cards.BothUpgradeButton, type: ImageType.Sliced);
        UiFactory.Image(UiFactory.Rect(world, "Video", again.Transform, new Vector2(0f, 0.5f), new Vector2(38f, 0f), new Vector2(44f, 36f)), ui.Hud.VideoIcon).RaycastTarget = false;
        UiFactory.Text(UiFactory.Rect(world, "Text", again.Transform, new Vector2(0.5f, 0.5f), new Vector2(6f, 0f), new Vector2(150f, 70f)), GameTexts.VideoContinue, 22f).ShrinkToFit = true;
        KeyCap(world, again.Transform, ContinueKey, ui, fonts);

        var board = BuildBoard(world, root.Transform, ui, fonts, cover);

        // Keyboard and pad: restart, continue and the board page in a row, restart first; each also has its own
        // key, shown on its cap.
        var focus = root.AddComponent<MenuFocus>();
        focus.Horizontal = true;
        focus.ArmDelay = 1f;
        focus.Add(restartButton, UiFactory.FocusMark(world, restart)).Shortcut = RestartKey;
        focus.Add(againButton, UiFactory.FocusMark(world, again)).Shortcut = ContinueKey;
        // The rect is certain to be there, because BuildBoard puts the page button on an object
        // made by UiFactory.Rect.
        focus.Add(board.Page, UiFactory.FocusMark(world, board.Page.GameObject.GetComponent<RectTransform>()!)).Shortcut = BoardPageKey;

        // Over the buttons, which do nothing once a video has given nothing: what happened, for a moment.
        var notice = UiFactory.Notice(world, panel.Transform, ui.Hud.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(560f, 112f), 28f);
        notice.holdSeconds = 2.5f;

        var flagsRect = UiFactory.Rect(world, "Flags", root.Transform, new Vector2(0f, 0f), Vector2.Zero, new Vector2(10f, 10f));
        // The dropdown stays inactive and serves as a lookup table for the controller. An option's
        // position is the country index, so the Flags array must keep the order that
        // Countries.Name uses; the names are English whatever language the game runs in.
        var flags = flagsRect.GameObject.AddComponent<Dropdown>();
        for (var i = 0; i < ui.Results.Flags.Length; i++)
        {
            flags.Options.Add(new DropdownOption(Countries.Name(i, GlobalGameData.Language.ENGLISH), ui.Results.Flags[i]));
        }

        flagsRect.GameObject.SetActive(false);

        root.AddComponent<Animator>().Controller = UiAnimations.GameOverCover();
        root.AddComponent<AudioSource>();
        cover.killCountText = killText;
        cover.gameplayController = game;
        cover.countDuration = 0.1f;
        cover.countSfx = content.Sounds.CountTick;
        cover.reachBar = reach;
        cover.flagsDropDown = flags;
        // The controller gets the container, whose children are the rows in rank order from the
        // top, all inactive at first.
        cover.rankingRecords = board.Rows;
        cover.rankingStatusText = board.Status;
        cover.ShowAdButton = again.GameObject;
        cover.outcomeNotice = notice;
        // Switched off last, once every reference is in place.
        root.SetActive(false);
        return root;
    }

    /// <summary>The keys that press the screen's buttons wherever the focus is.</summary>
    public const Key RestartKey = Key.R;
    public const Key ContinueKey = Key.C;
    public const Key BoardPageKey = Key.B;

    /// <summary>
    /// Carries out of BuildBoard what Build still has to pass on: the rows and the status to the
    /// controller, the page button to the focus row.
    /// </summary>
    private readonly record struct Board(GameObject Rows, Label Status, Button Page);

    /// <summary>
    /// The board beside the panel: a title, the status line, ten rows of the ranks around the player (shown as
    /// the leaderboard answers) and the button that opens the whole board in the browser.
    /// </summary>
    private static Board BuildBoard(World world, Transform root, UiArt ui, GameFonts fonts, GameOverCoverController cover)
    {
        // The board spans 60 to 600 from the screen's middle and the game's panel -600 to 20, so
        // the pair is centred with a gap of 40.
        var panel = UiFactory.Rect(world, "Board", root, new Vector2(0.5f, 0.5f), new Vector2(330f, 0f), new Vector2(540f, 580f));
        UiFactory.Image(panel, ui.Results.CoverPanel, type: ImageType.Sliced).RaycastTarget = false;
        var title = UiFactory.Rect(world, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(460f, 50f));
        var titleText = UiFactory.Text(title, GameTexts.Board, 38f, Color.FromHex("#ffd866"));
        titleText.ShrinkToFit = true;
        titleText.RaycastTarget = false;

        var rows = UiFactory.Rect(world, "RankingRecords", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(440f, 380f));
        for (var i = 0; i < RowCount; i++)
        {
            BuildRow(world, rows.Transform, i, ui, fonts).SetActive(false);
        }

        var statusRect = UiFactory.Rect(world, "Status", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(440f, 28f));
        // The text starts empty and its object inactive, so showing a status takes both a text and
        // an activation.
        var status = UiFactory.Label(statusRect, string.Empty, fonts.English, 22f, GameOverCoverController.StatusColor);
        status.RaycastTarget = false;
        statusRect.GameObject.SetActive(false);

        var page = UiFactory.Rect(world, "BoardPage", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(300f, 56f));
        var pageButton = UiFactory.Button(page, cover.openBoardPage);
        pageButton.TargetGraphic = UiFactory.Image(page, ui.Hud.ButtonPlate, type: ImageType.Sliced);
        UiFactory.Text(UiFactory.Rect(world, "Text", page.Transform, new Vector2(0.5f, 0.5f), new Vector2(-16f, 3f), new Vector2(220f, 44f)), GameTexts.BoardPage, 22f).ShrinkToFit = true;
        KeyCap(world, page.Transform, BoardPageKey, ui, fonts);
        return new Board(rows.GameObject, status, pageButton);
    }

    /// <summary>
    /// Ten rows at a pitch of 38 fill the container's height of 380 exactly; more rows or a larger
    /// pitch need a taller container in BuildBoard.
    /// </summary>
    public const int RowCount = 10;
    private const float RowHeight = 34f;
    private const float RowPitch = 38f;

    /// <summary>One board row: rank, flag, name, score and the rank-change mark on a plate the row's colour tints.</summary>
    private static GameObject BuildRow(World world, Transform rows, int index, UiArt ui, GameFonts fonts)
    {
        // Rows hang from the container's top edge and are placed by their centres: row 0 at -17,
        // row 1 at -55, row 9 at -359. The pitch of 38 less the height of 34 leaves 4 between
        // plates.
        var row = UiFactory.Rect(world, "Row" + index, rows, new Vector2(0.5f, 1f), new Vector2(0f, -(RowHeight / 2f) - (index * RowPitch)), new Vector2(440f, RowHeight));
        var plate = UiFactory.Image(row, ui.Results.RankRow, type: ImageType.Sliced);
        plate.SliceScale = 2f;
        plate.RaycastTarget = false;
        var ink = Color.FromHex("#16121d");
        var record = row.GameObject.AddComponent<RankingRecordController>();
        record.backgroundImage = plate;
        record.bgColorOnMe = Color.FromHex("#ffd866");
        record.bgColorOnOther = Color.FromHex("#bdbcca");
        var mark = UiFactory.Rect(world, "Me", row.Transform, new Vector2(0f, 0.5f), new Vector2(7f, 1f), new Vector2(8f, RowHeight - 10f));
        UiFactory.Image(mark, null, Color.FromHex("#7d1d2c")).RaycastTarget = false;
        mark.GameObject.SetActive(false);
        record.ownRowMark = mark.GameObject;
        // The columns run left to right in units from the row's left edge: rank 4 to 46, flag 54
        // to 86, name 94 to 260, verified mark 260 to 284, score 284 to 356, rank change 364 to
        // 432, in a row 440 wide. Widening one means shifting those after it.
        record.rankText = RowLabel(world, row.Transform, "Rank", 4f, 42f, TextAnchor.MiddleRight, fonts, ink, 20f);
        var flag = UiFactory.Rect(world, "Flag", row.Transform, new Vector2(0f, 0.5f), new Vector2(70f, 1f), new Vector2(32f, 22f));
        record.flagImage = UiFactory.Image(flag, null);
        record.flagImage.RaycastTarget = false;
        record.nameText = RowLabel(world, row.Transform, "Name", 94f, 166f, TextAnchor.MiddleLeft, fonts, ink, 20f);
        var verified = UiFactory.Rect(world, "Verified", row.Transform, new Vector2(0f, 0.5f), new Vector2(272f, 1f), new Vector2(24f, 24f));
        UiFactory.Image(verified, ui.Results.VerifiedMark).RaycastTarget = false;
        verified.GameObject.SetActive(false);
        record.verifiedMark = verified.GameObject;
        record.scoreText = RowLabel(world, row.Transform, "Score", 284f, 72f, TextAnchor.MiddleRight, fonts, ink, 20f);
        record.deltaRankText = RowLabel(world, row.Transform, "Delta", 364f, 68f, TextAnchor.MiddleCenter, fonts, ink, 18f);
        return row.GameObject;
    }

    private static Label RowLabel(World world, Transform row, string name, float left, float width, TextAnchor alignment, GameFonts fonts, Color color, float size)
    {
        // Callers give the left edge, while the rect is placed by its centre, hence the half
        // width: the name column, 94 and 166, is centred at 177.
        var rect = UiFactory.Rect(world, name, row, new Vector2(0f, 0.5f), new Vector2(left + (width / 2f), 1f), new Vector2(width, RowHeight));
        var label = UiFactory.Label(rect, string.Empty, fonts.English, size, color, alignment);
        // The dark ink sits on a light plate, so the label's outline and shadow are made
        // transparent.
        label.OutlineColor = Color.Clear;
        label.ShadowColor = Color.Clear;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A key cap with the button's keyboard key, at the right end of the button's face (above its lip).</summary>
    private static void KeyCap(World world, Transform button, Key key, UiArt ui, GameFonts fonts)
    {
        var name = key.ToString().ToUpperInvariant();
        // The cap grows with the key's name: R gives 27, a five-letter name 71. The captions leave
        // room for a single letter; on the restart button the text box ends 3 short of the cap.
        var width = 16f + (name.Length * 11f);
        // The right edge stays 16 inside the button whatever the width: for 27 the centre is at
        // -29.5 and the cap spans -43 to -16.
        var rect = UiFactory.Rect(world, "Key", button, new Vector2(1f, 0.5f), new Vector2(-(width / 2f) - 16f, 4f), new Vector2(width, 28f));
        var cap = UiFactory.Image(rect, ui.Results.KeyCap, type: ImageType.Sliced);
        cap.SliceScale = 2f;
        cap.RaycastTarget = false;
        var label = UiFactory.Label(UiFactory.Stretch(world, "Text", rect.Transform), name, fonts.English, 15f, Color.FromHex("#ecebe4"));
        label.RaycastTarget = false;
    }
}
