using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>The play screen's controls and displays.</summary>
public sealed class HudObjects
{
    public required BulletNumIndicator Bullets { get; init; }

    public required SkillGageProgressBarController SkillGauge { get; init; }

    public required Button SkillButton { get; init; }

    public required ButtonWaitProgressbar FireWait { get; init; }

    public required ButtonWaitProgressbar ReloadWait { get; init; }

    public required ButtonWaitProgressbar SkillTimeWait { get; init; }

    public required WaveCounter WaveCounter { get; init; }

    public required WarningSignController WarningSign { get; init; }

    public required BossHealthBar BossBar { get; init; }

    public required GameObject FireButton { get; init; }

    public required GameObject ReloadButton { get; init; }

    public required GameObject TurnButton { get; init; }

    public required GameObject PanicArea { get; init; }

    public required FirstPlayHints Hints { get; init; }
}

/// <summary>Places on the play screen that more than one builder needs.</summary>
internal static class HudLayout
{
    /// <summary>The wave banner's centre, from the top: clear of the magazine, the skill gauge and its label.</summary>
    public const float WaveBannerY = -240f;
}

/// <summary>
/// Lays out the play screen on its canvas: the turn and reload buttons bottom left, fire and skill bottom right
/// (fire, reload and turn act at the press), the magazine and the skill gauge top left, the wave banner and the
/// boss warning in the middle, the panic ring over the player, and the first-play hints beside the controls.
/// </summary>
internal static class HudBuilder
{
    private const float PixelScale = 3f;

    public static HudObjects Build(World world, GameContent content, GamePlay game, PlayerCharacter player)
    {
        var art = content.Ui.Hud;
        var fonts = content.Fonts;
        var root = world.CreateObject("HUD");
        var hudCanvas = root.AddComponent<Canvas>();
        hudCanvas.SortOrder = 10;
        hudCanvas.FollowsUiScale = true;
        var canvas = root.Transform;

        // Controls: big round buttons that act when pressed.
        var fire = RoundButton(world, canvas, "FireButton", art.FireButton, new Vector2(1f, 0f), new Vector2(-120f, 120f), 1.15f, art.ButtonCooldown, out var fireWait, () => game.InputGate.submit(PlayAction.Fire));
        KeyHint(world, fire.Transform, InputAction.Fire, fonts);
        var reload = RoundButton(world, canvas, "ReloadButton", art.ReloadButton, new Vector2(0f, 0f), new Vector2(270f, 95f), 0.95f, art.ButtonCooldown, out var reloadWait, () => game.InputGate.submit(PlayAction.Reload));
        var turn = RoundButton(world, canvas, "TurnButton", art.TurnButton, new Vector2(0f, 0f), new Vector2(115f, 120f), 1.05f, null, out _, () => game.InputGate.submit(PlayAction.Turn));
        KeyHint(world, turn.Transform, InputAction.Turn, fonts);
        KeyHint(world, reload.Transform, InputAction.Reload, fonts);

        var skillRect = UiFactory.Rect(world, "SkillButton", canvas, new Vector2(1f, 0f), new Vector2(-290f, 95f), Size(art.SkillButton, 0.95f));
        var skillImage = UiFactory.Image(skillRect, art.SkillButton);
        var skill = UiFactory.Button(skillRect, game.StartSkillMode);
        PlayInputGate.Route(skill, PlayAction.Skill);
        skill.TargetGraphic = skillImage;
        skill.Interactable = false;
        var skillTimeRect = UiFactory.Rect(world, "SkillTime", skillRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, skillRect.SizeDelta * 1.18f);
        var skillTimeImage = UiFactory.Image(skillTimeRect, art.ButtonCooldown, Color.FromHex("#7be0f0").WithAlpha(0.55f), ImageType.Filled);
        skillTimeImage.FillMethod = FillMethod.Radial360;
        skillTimeImage.FillAmount = 0f;
        skillTimeImage.RaycastTarget = false;
        skillTimeRect.Transform.SetAsFirstSibling();
        var skillTime = skillTimeRect.GameObject.AddComponent<ButtonWaitProgressbar>();
        KeyHint(world, skillRect.Transform, InputAction.Skill, fonts);
        var skillShake = skillRect.GameObject.AddComponent<ShakePositionVfx>();
        skillShake.repeatDuration = 1.2f;
        skillShake.time = 1.2f;
        var skillLook = skillRect.GameObject.AddComponent<SkillButtonLook>();
        skillLook.NormalSprite = art.SkillButton;
        skillLook.ReadySprite = art.SkillButtonReady;

        // The magazine: ten bullet slots, top left.
        var bulletsRect = UiFactory.Rect(world, "Bullets", canvas, new Vector2(0f, 1f), new Vector2(36f, -30f), new Vector2(300f, 50f), new Vector2(0f, 1f));
        var bullets = bulletsRect.GameObject.AddComponent<BulletNumIndicator>();
        for (var i = 0; i < 10; i++)
        {
            var icon = UiFactory.Rect(world, "Bullet" + i, bulletsRect.Transform, new Vector2(0f, 1f), new Vector2(i * 29f, 0f), Size(art.Bullet), new Vector2(0f, 1f));
            UiFactory.Image(icon, art.Bullet).RaycastTarget = false;
            icon.GameObject.AddComponent<Animator>().Controller = art.BulletAnimations;
        }

        // The skill gauge under it: the bar that jumps, and over it the bar that follows.
        var gaugeRect = UiFactory.Rect(world, "SkillGauge", canvas, new Vector2(0f, 1f), new Vector2(36f, -96f), Size(art.GaugeFrame), new Vector2(0f, 1f));
        UiFactory.Image(gaugeRect, art.GaugeFrame, type: ImageType.Sliced).RaycastTarget = false;
        var inner = new Vector2(art.GaugeFill.Rect.Width * PixelScale, art.GaugeFill.Rect.Height * PixelScale);
        var immediate = UiFactory.Image(UiFactory.Rect(world, "Immediate", gaugeRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, inner), art.GaugeImmediateFill, type: ImageType.Filled);
        immediate.FillAmount = 0f;
        immediate.RaycastTarget = false;
        var following = UiFactory.Image(UiFactory.Rect(world, "Following", gaugeRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, inner), art.GaugeFill, type: ImageType.Filled);
        following.FillAmount = 0f;
        following.RaycastTarget = false;
        var gauge = gaugeRect.GameObject.AddComponent<SkillGageProgressBarController>();
        gauge.barImage = following;
        gauge.immediateBarImage = immediate;
        gauge.NotFilledBarSprite = art.GaugeFill;
        gauge.FullyFilledBarSprite = art.GaugeFullFill;
        var gaugeLabel = UiFactory.Rect(world, "Label", gaugeRect.Transform, new Vector2(1f, 0.5f), new Vector2(10f, 0f), new Vector2(120f, 30f), new Vector2(0f, 0.5f));
        UiFactory.Text(gaugeLabel, GameTexts.Skill, 20f, Color.FromHex("#7be0f0")).Alignment = TextAnchor.MiddleLeft;

        // The wave banner, below the magazine and the gauge so that it never covers them.
        var bannerRect = UiFactory.Rect(world, "WaveCounter", canvas, new Vector2(0.5f, 1f), new Vector2(0f, HudLayout.WaveBannerY), new Vector2(620f, 130f));
        bannerRect.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var bannerImage = UiFactory.Image(bannerRect, content.Ui.Hud.WaveBanner, type: ImageType.Sliced);
        bannerImage.RaycastTarget = false;
        var waveText = UiFactory.Label(UiFactory.Rect(world, "WaveText", bannerRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(600f, 70f)), "WAVE 1", fonts.English, 60f, Color.FromHex("#ffd866"));
        // The subtitle keeps the font of the language the game has when the scene is made.
        var language = GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH;
        var subtitle = UiFactory.Label(UiFactory.Rect(world, "Subtitle", bannerRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(600f, 40f)), string.Empty, GlobalGameData.Select(language, fonts.Korean, fonts.English, fonts.Japanese), 28f);
        subtitle.Enabled = false;
        bannerRect.GameObject.AddComponent<Animator>().Controller = UiAnimations.WaveCounter();
        var bannerAudio = bannerRect.GameObject.AddComponent<AudioSource>();
        bannerAudio.Clip = content.Sounds.WaveBanner;
        var waveCounter = bannerRect.GameObject.AddComponent<WaveCounter>();
        waveCounter.WaveText = waveText;
        waveCounter.StageSubtitle = subtitle;

        // The boss warning.
        var warnRect = UiFactory.Rect(world, "WarningSign", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), Size(art.WarningSign));
        warnRect.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UiFactory.Image(UiFactory.Stretch(world, "Sign", warnRect.Transform), art.WarningSign).RaycastTarget = false;
        // One set per flashes level (full, reduced, off); the sign takes the one the setting has when it shows.
        AnimatorController[] warningSets =
        [
            UiAnimations.WarningSign(PlayerSettings.Strength(EffectLevel.Full)),
            UiAnimations.WarningSign(PlayerSettings.Strength(EffectLevel.Reduced)),
            UiAnimations.WarningSign(PlayerSettings.Strength(EffectLevel.Off)),
        ];
        warnRect.GameObject.AddComponent<Animator>().Controller = warningSets[0];
        var warnAudio = warnRect.GameObject.AddComponent<AudioSource>();
        warnAudio.Clip = content.Sounds.BossWarning;
        var warning = warnRect.GameObject.AddComponent<WarningSignController>();
        warning.animationsByFlashLevel = warningSets;

        // The boss's name and health, top middle, between the magazine and the corner.
        var bossRect = UiFactory.Rect(world, "BossBar", canvas, new Vector2(0.5f, 1f), new Vector2(60f, -62f), new Vector2(560f, 84f));
        bossRect.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UiFactory.Image(bossRect, art.Panel, Color.White.WithAlpha(0.9f), ImageType.Sliced).RaycastTarget = false;
        var bossName = UiFactory.Label(UiFactory.Rect(world, "Name", bossRect.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(500f, 32f)), string.Empty, fonts.English, 28f, Color.FromHex("#ff8a5c"));
        bossName.ShrinkToFit = true;
        var frameRect = UiFactory.Rect(world, "Frame", bossRect.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(500f, 26f));
        UiFactory.Image(frameRect, art.GaugeFrame, type: ImageType.Sliced).RaycastTarget = false;
        var bossTrail = UiFactory.Image(UiFactory.Rect(world, "Trail", frameRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(488f, 14f)), null, Color.FromHex("#ffd866"), ImageType.Filled);
        bossTrail.RaycastTarget = false;
        var bossFill = UiFactory.Image(UiFactory.Rect(world, "Fill", frameRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(488f, 14f)), null, Color.FromHex("#d1323f"), ImageType.Filled);
        bossFill.RaycastTarget = false;
        bossRect.GameObject.AddComponent<AudioSource>().Pitch = 0.8f;
        var bossBar = bossRect.GameObject.AddComponent<BossHealthBar>();
        bossBar.gamePlay = game;
        bossBar.nameText = bossName;
        bossBar.fill = bossFill;
        bossBar.trail = bossTrail;
        bossBar.roarSfx = content.Sounds.BossCry;
        bossBar.shakeTarget = game.Transform;

        // The panic ring over the player: each press on it, or of the calm-down control, calms one step.
        var panicRect = UiFactory.Rect(world, "PanicTouchArea", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(320f, 320f));
        UiFactory.Image(panicRect, art.PanicTouchArea, Color.White.WithAlpha(0.9f));
        // The prompt names the control bound to calming down, as bound now, and the click.
        var tapRect = UiFactory.Rect(world, "Tap", panicRect.Transform, new Vector2(0.5f, 0f), new Vector2(0f, -10f), new Vector2(620f, 50f));
        var tap = UiFactory.Label(tapRect, string.Empty, fonts.English, 28f, Color.FromHex("#ffd866"));
        tap.ShrinkToFit = true;
        var prompt = tapRect.GameObject.AddComponent<BindingLabel>();
        prompt.action = InputAction.Calm;
        prompt.englishFormat = GameTexts.CalmDown.englishText;
        prompt.koreanFormat = GameTexts.CalmDown.koreanText;
        prompt.japanesFormat = GameTexts.CalmDown.japanesText;
        tap.RaycastTarget = false;
        var panicTouch = panicRect.GameObject.AddComponent<TouchDownHandler>();
        panicTouch.onTouch.AddListener(() => game.InputGate.submit(PlayAction.Calm));
        panicRect.GameObject.AddComponent<KeyToTouch>().action = InputAction.Calm;
        panicRect.GameObject.AddComponent<Animator>().Controller = UiAnimations.Pulse("PanicTouchArea", 0.5f);
        panicRect.GameObject.SetActive(false);
        player.panicTouchArea = panicRect.GameObject;

        // First-play hints: above fire and turn, beside reload, and over the panic ring.
        var hints = root.AddComponent<FirstPlayHints>();
        hints.game = game;
        hints.fireHint = Hint(world, content, fire.Transform, "FireHint", InputAction.Fire, GameTexts.HintFire, new Vector2(0.5f, 1f), new Vector2(-40f, 18f), 250f, "▼", 40f);
        hints.turnHint = Hint(world, content, turn.Transform, "TurnHint", InputAction.Turn, GameTexts.HintTurn, new Vector2(0.5f, 1f), new Vector2(40f, 18f), 250f, "▼", -40f);
        hints.reloadHint = Hint(world, content, reload.Transform, "ReloadHint", InputAction.Reload, GameTexts.HintReload, new Vector2(1f, 0.5f), new Vector2(22f, 0f), 250f, "◀", 0f);
        hints.calmHint = Hint(world, content, canvas, "CalmHint", InputAction.Calm, GameTexts.CalmDown, new Vector2(0.5f, 0f), new Vector2(0f, 426f), 520f, "▼", 0f);
        // The ring's own prompt says the same: it gives way while the first-play hint says it.
        tap.GameObject.AddComponent<GivesWayTo>().other = hints.calmHint;

        return new HudObjects
        {
            Bullets = bullets,
            SkillGauge = gauge,
            SkillButton = skill,
            FireWait = fireWait!,
            ReloadWait = reloadWait!,
            SkillTimeWait = skillTime,
            WaveCounter = waveCounter,
            WarningSign = warning,
            BossBar = bossBar,
            FireButton = fire,
            ReloadButton = reload,
            TurnButton = turn,
            PanicArea = panicRect.GameObject,
            Hints = hints,
        };
    }

    private static Vector2 Size(Sprite sprite, float scale = 1f) =>
        new(sprite.Rect.Width * PixelScale * scale, sprite.Rect.Height * PixelScale * scale);

    /// <summary>A round control that acts at the press, with a cool-down disc over it when it has one.</summary>
    private static GameObject RoundButton(World world, Transform canvas, string name, Sprite sprite, Vector2 anchor, Vector2 position, float scale, Sprite? cooldown, out ButtonWaitProgressbar? wait, Action onPress)
    {
        var rect = UiFactory.Rect(world, name, canvas, anchor, position, Size(sprite, scale));
        var image = UiFactory.Image(rect, sprite);
        var button = UiFactory.Button(rect);
        button.TargetGraphic = image;
        rect.GameObject.AddComponent<TouchDownHandler>().onTouch.AddListener(onPress);
        wait = null;
        if (cooldown != null)
        {
            var disc = UiFactory.Rect(world, "Wait", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, rect.SizeDelta);
            var fill = UiFactory.Image(disc, cooldown, Color.White.WithAlpha(0.65f), ImageType.Filled);
            fill.FillMethod = FillMethod.Radial360;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            wait = disc.GameObject.AddComponent<ButtonWaitProgressbar>();
        }

        return rect.GameObject;
    }

    /// <summary>
    /// A hint bubble: the action's name and its bound key (following a rebinding and the device used last) on a
    /// dark plate, with a pointer toward the control, bobbing gently; hidden until the hints show it. It takes no
    /// clicks, so the control under it stays pressable. Anchored at a point of its parent: above (pivot at its
    /// foot), beside (pivot at its left end) or, on the canvas, at a place.
    /// </summary>
    private static GameObject Hint(World world, GameContent content, Transform parent, string name, InputAction action, LocalizedTextSetup text, Vector2 anchor, Vector2 position, float width, string pointer, float pointerX)
    {
        var beside = anchor.X >= 1f;
        var pivot = beside ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        var rect = UiFactory.Rect(world, name, parent, anchor, position, new Vector2(width, 48f), pivot);
        // A dark plate in a gold rim inside a dark outline, like the focus frame of the menus.
        UiFactory.Image(rect, null, Color.FromHex("#0b0d18")).RaycastTarget = false;
        var rim = UiFactory.Stretch(world, "Rim", rect.Transform);
        rim.SizeDelta = new Vector2(-4f, -4f);
        UiFactory.Image(rim, null, Color.FromHex("#ffd866")).RaycastTarget = false;
        var fill = UiFactory.Stretch(world, "Fill", rect.Transform);
        fill.SizeDelta = new Vector2(-10f, -10f);
        UiFactory.Image(fill, null, Color.FromHex("#231c33")).RaycastTarget = false;
        var labelRect = UiFactory.Rect(world, "Text", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(width - 24f, 40f));
        var label = UiFactory.Label(labelRect, string.Empty, content.Fonts.Japanese, 24f, Color.FromHex("#ffd866"));
        label.RaycastTarget = false;
        label.ShrinkToFit = true;
        var binding = labelRect.GameObject.AddComponent<BindingLabel>();
        binding.action = action;
        binding.englishFormat = text.englishText;
        binding.koreanFormat = text.koreanText;
        binding.japanesFormat = text.japanesText;
        labelRect.GameObject.RunsWhilePaused = true;

        // The pointer sits outside the plate, on the side of the control.
        var pointerRect = beside
            ? UiFactory.Rect(world, "Pointer", rect.Transform, new Vector2(0f, 0.5f), new Vector2(-16f, 0f), new Vector2(36f, 40f))
            : UiFactory.Rect(world, "Pointer", rect.Transform, new Vector2(0.5f, 0f), new Vector2(pointerX, -16f), new Vector2(40f, 36f));
        UiFactory.Label(pointerRect, pointer, content.Fonts.Korean, 32f, Color.FromHex("#ffd866")).RaycastTarget = false;

        rect.GameObject.AddComponent<Animator>().Controller = UiAnimations.Bob(name, beside ? AnimatedProperty.AnchoredPositionX : AnimatedProperty.AnchoredPositionY, beside ? position.X : position.Y, 6f, 1.2f);
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>The key (or pad button) bound to the button's action, under it; it follows rebinding and the device used last.</summary>
    private static void KeyHint(World world, Transform button, InputAction action, GameFonts fonts)
    {
        var rect = UiFactory.Rect(world, "KeyHint", button, new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(160f, 26f));
        var label = UiFactory.Label(rect, string.Empty, fonts.Japanese, 18f, Color.White.WithAlpha(0.8f));
        label.RaycastTarget = false;
        rect.GameObject.AddComponent<BindingLabel>().action = action;
        // A label is no part of play: it follows a rebinding made in the pause menu at once.
        rect.GameObject.RunsWhilePaused = true;
    }
}
