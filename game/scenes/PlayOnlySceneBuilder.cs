using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// What a scene that is played and never drawn is made of: the gameplay data, the figures' animation sets
/// sketched without pictures, and the street's places. No texture, sound or font is made, so it is ready in a few
/// milliseconds and can be kept and shared by every replay of a process.
/// </summary>
public sealed class PlayContent
{
    private PlayContent(GameConfig config, Platform.Content.ArtBook art)
    {
        Config = config;
        Characters = CharacterArt.Sketched(art);
        Street = WorldArt.Sketched(art);
        Build = PlayBuild.Of(config);
    }

    public GameConfig Config { get; }

    public CharacterArt Characters { get; }

    public WorldArt Street { get; }

    /// <summary>The build identity of this code with this gameplay data.</summary>
    public byte[] Build { get; }

    /// <summary>
    /// Reads and checks the gameplay data of a content folder and sketches the figures (the figure code reads its
    /// pixel maps from the art files, though it paints none of them).
    /// </summary>
    public static PlayContent Load(string contentRoot) =>
        new(GameConfig.Load(GameContent.ConfigPath(contentRoot)), ArtFiles.Load(ArtFiles.Folder(contentRoot)));
}

/// <summary>
/// The play scene as play sees it, and nothing else: the play controller with its wave data, the background's
/// battle spots, the two windows, the upgrade offer's cards and video button with their moves, and the game-over
/// cover with its animation and continue button, each with the values and references the full scene gives it.
/// There are no sprites, sounds, texts, particles, lights, HUD, menus or leaderboard: play never reads them, so a
/// run stepped here reaches exactly what it reaches in the full scene from the same seed and actions. The buttons
/// pass presses through the input gate as in the full scene, so that a game played here is recorded alike.
/// </summary>
/// <remarks>
/// The objects that play has are made in the full scene's order, so that their components start and update in
/// the same order there and here.
/// </remarks>
public static class PlayOnlySceneBuilder
{
    public static GamePlay Build(World world, PlayContent content, Func<GamePlay, PlayInputGate>? gate = null)
    {
        var templates = UnitTemplates.PlayOnly(content.Config, content.Characters);
        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = content.Config.Waves[0].Zoom;
        var game = cameraObject.AddComponent<GamePlay>();
        game.playCamera = camera;
        game.inputGate = gate?.Invoke(game);
        game.InputGate.Build = content.Build;

        game.backgroundController = BuildBackground(world, content.Street);
        game.citizenWindows = BuildWindows(world, content.Street, game);
        BuildOffer(world);
        game.gameOverCover = BuildCover(world, game);
        game.levelSetups = PlaySceneBuilder.BuildLevelSetups(content.Config, templates);
        var bosses = new List<Template>();
        foreach (var name in content.Config.Bosses)
        {
            bosses.Add(templates[name]);
        }

        game.bossPrefabs = bosses.ToArray();
        return game;
    }

    private static BackgroundController BuildBackground(World world, WorldArt street)
    {
        var root = world.CreateObject("Background");
        var controller = root.AddComponent<BackgroundController>();
        var image = world.CreateObject("bgImage", root.Transform);
        controller.bgImage = image;
        controller.BattleSpots = street.BattleSpots;
        image.Transform.LocalPosition = street.BattleSpots[0];
        return controller;
    }

    private static CitizenWindowController[] BuildWindows(World world, WorldArt street, GamePlay game)
    {
        var windows = new CitizenWindowController[2];
        for (var i = 0; i < 2; i++)
        {
            var window = world.CreateObject(i == 0 ? "Left Window" : "Right Window");
            window.Transform.LocalPosition = street.WindowPositions[i];
            world.CreateObject(WindowLook.FramePath, window.Transform);
            world.CreateObject(WindowLook.CitizenPath, window.Transform);
            window.AddComponent<Animator>().Controller = street.Window.Animations;
            var controller = window.AddComponent<CitizenWindowController>();
            controller.gamePlay = game;
            windows[i] = controller;
        }

        return windows;
    }

    /// <summary>The offer's two cards in their panel, the title and the video button, with the full scene's places.</summary>
    private static void BuildOffer(World world)
    {
        var root = world.CreateObject("UpgradeModal");
        root.AddComponent<RectTransform>().Stretch();
        var modal = root.AddComponent<UpgradeModalController>();
        var title = UiObject(world, "Title", root.Transform);
        title.SetActive(false);
        var panel = UiObject(world, "Cards", root.Transform);
        var table = new UpgradeCard[(int)UpgradeCard.UpgradeType.Legnth];
        for (var t = 0; t < table.Length; t++)
        {
            table[t] = new UpgradeCard { upgradeType = (UpgradeCard.UpgradeType)t };
        }

        for (var i = 0; i < 2; i++)
        {
            var card = UiObject(world, "Card" + i, panel.Transform);
            card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(i == 0 ? -105f : 105f, -457f);
            var button = card.AddComponent<Button>();
            var controller = card.AddComponent<UpgradeCardBtnController>();
            controller.modal = modal;
            controller.upgradeCards = table;
            button.OnClick.AddListener(controller.OnClick);
            PlayInputGate.Route(button, PlayActions.Card(i)!.Value);
            card.SetActive(false);
        }

        panel.SetActive(false);
        var both = UiObject(world, "BothUpgrade", root.Transform);
        var bothButton = both.AddComponent<Button>();
        bothButton.OnClick.AddListener(modal.watchAdAndUpgradeBoth);
        PlayInputGate.Route(bothButton, PlayAction.BothCards);
        both.SetActive(false);
        modal.upgradeModalBg = panel;
        modal.upgradeModalTitle = title;
        modal.bothUpgradeBtn = both;
    }

    /// <summary>The cover with its show and hide animation (over its panel and board) and its continue button.</summary>
    private static GameObject BuildCover(World world, GamePlay game)
    {
        var root = world.CreateObject("GameOverCover");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var panel = UiObject(world, "Panel", root.Transform);
        UiObject(world, "Board", root.Transform);
        var cover = root.AddComponent<GameOverCoverController>();
        var again = UiObject(world, "Continue", panel.Transform);
        var againButton = again.AddComponent<Button>();
        againButton.OnClick.AddListener(cover.watchAdAndContinueGame);
        PlayInputGate.Route(againButton, PlayAction.Continue);
        root.AddComponent<Animator>().Controller = UiAnimations.GameOverCover();
        cover.gameplayController = game;
        cover.countDuration = 0.1f;
        cover.ShowAdButton = again;
        cover.postsScore = false;
        root.SetActive(false);
        return root;
    }

    private static GameObject UiObject(World world, string name, Transform parent)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }
}
