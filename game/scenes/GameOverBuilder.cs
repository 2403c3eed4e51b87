using StreetHoldout.Game.Content;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// The game-over cover, inactive during play: a backdrop, the panel with the title, the kill count, the
/// personal-best bar, the restart and continue buttons, room for the ranking rows, and the flag list.
/// </summary>
internal static class GameOverBuilder
{
    public static GameObject Build(World world, GameContent content, GamePlay game)
    {
        var ui = content.Ui;
        var fonts = content.Fonts;
        var root = world.CreateObject("GameOverCover");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        canvas.FollowsUiScale = true;
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();
        root.AddComponent<CanvasGroup>();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.01f, 0.03f, 0.7f);

        var panel = UiFactory.Rect(world, "Panel", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 560f));
        UiFactory.Image(panel, ui.Results.CoverPanel, type: ImageType.Sliced).RaycastTarget = false;
        var title = UiFactory.Rect(world, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(600f, 84f));
        UiFactory.Text(title, GameTexts.GameOver, 64f, Color.FromHex("#d1323f")).ShrinkToFit = true;

        var kills = UiFactory.Rect(world, "KillCount", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(640f, 110f));
        var killText = UiFactory.Label(kills, "KILL COUNT", fonts.English, 40f, Color.FromHex("#ecebe4"));

        // The personal-best bar: markers are anchored at its left end and moved along its width.
        var bar = UiFactory.Rect(world, "ReachBar", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(480f, 24f));
        UiFactory.Image(bar, ui.Results.ReachBarBack, type: ImageType.Sliced).RaycastTarget = false;
        var fill = UiFactory.Image(UiFactory.Rect(world, "Fill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(474f, 18f)), ui.Results.ReachBarFill, type: ImageType.Filled);
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var lastHead = UiFactory.Rect(world, "LastHead", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(42f, 42f));
        UiFactory.Image(lastHead, ui.Results.LastHead).RaycastTarget = false;
        var currentHead = UiFactory.Rect(world, "CurrentHead", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(42f, 42f));
        UiFactory.Image(currentHead, ui.Results.CurrentHead).RaycastTarget = false;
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
        reach.HighScoreText = newBest.GameObject;
        reach.fillImage = fill;

        var cover = root.AddComponent<GameOverCoverController>();
        var restart = UiFactory.Rect(world, "Restart", panel.Transform, new Vector2(0.5f, 0f), new Vector2(-150f, 80f), new Vector2(260f, 80f));
        var restartButton = UiFactory.Button(restart, cover.restartGame);
        restartButton.TargetGraphic = UiFactory.Image(restart, ui.Hud.ButtonPlate, type: ImageType.Sliced);
        UiFactory.Image(UiFactory.Rect(world, "Icon", restart.Transform, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(42f, 42f)), ui.Results.RestartIcon).RaycastTarget = false;
        UiFactory.Text(UiFactory.Rect(world, "Text", restart.Transform, new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), new Vector2(200f, 60f)), GameTexts.Restart, 30f).ShrinkToFit = true;

        var again = UiFactory.Rect(world, "Continue", panel.Transform, new Vector2(0.5f, 0f), new Vector2(150f, 80f), new Vector2(300f, 80f));
        var againButton = UiFactory.Button(again, cover.watchAdAndContinueGame);
        againButton.TargetGraphic = UiFactory.Image(again, ui.Cards.BothUpgradeButton, type: ImageType.Sliced);
        // Keyboard and pad: restart and continue side by side, restart first.
        var focus = root.AddComponent<MenuFocus>();
        focus.Horizontal = true;
        focus.ArmDelay = 1f;
        focus.Add(restartButton, UiFactory.FocusMark(world, restart));
        focus.Add(againButton, UiFactory.FocusMark(world, again));
        UiFactory.Image(UiFactory.Rect(world, "Video", again.Transform, new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(44f, 36f)), ui.Hud.VideoIcon).RaycastTarget = false;
        UiFactory.Text(UiFactory.Rect(world, "Text", again.Transform, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(240f, 70f)), GameTexts.VideoContinue, 24f).ShrinkToFit = true;

        // Over the buttons, which do nothing once a video has given nothing: what happened, for a moment.
        var notice = UiFactory.Notice(world, panel.Transform, ui.Hud.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(640f, 112f), 28f);
        notice.holdSeconds = 2.5f;

        // Ranking rows come with the leaderboard; until then the area stays empty.
        var rows = UiFactory.Rect(world, "RankingRecords", root.Transform, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(260f, 520f));

        var flagsRect = UiFactory.Rect(world, "Flags", root.Transform, new Vector2(0f, 0f), Vector2.Zero, new Vector2(10f, 10f));
        var flags = flagsRect.GameObject.AddComponent<Dropdown>();
        for (var i = 0; i < ui.Results.Flags.Length; i++)
        {
            flags.Options.Add(new DropdownOption(ui.Results.CountryNames[i], ui.Results.Flags[i]));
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
        cover.rankingRecords = rows.GameObject;
        cover.ShowAdButton = again.GameObject;
        cover.outcomeNotice = notice;
        root.SetActive(false);
        return root;
    }
}
