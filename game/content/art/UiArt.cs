using StreetHoldout.Game.Content.Art.Ui;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// Pictures of the play screen's controls and displays. UI sprites are pixel art drawn at a whole multiple
/// (usually 3×) in the 1280 × 720 canvas; nine-sliced ones carry their borders.
/// </summary>
public sealed class HudArt
{
    /// <summary>One bullet of the magazine.</summary>
    public required Sprite Bullet { get; init; }

    /// <summary>A spent slot.</summary>
    public required Sprite BulletEmpty { get; init; }

    /// <summary>On a UI image (path ""): "Bullet@Idle" (the full bullet) and "Bullet@Use" (the bullet is spent: it
    /// kicks out and fades, ending on the empty slot, held).</summary>
    public required AnimatorController BulletAnimations { get; init; }

    /// <summary>Round control buttons: fire (crosshair), reload (magazine), turn (arrows), skill (flame).</summary>
    public required Sprite FireButton { get; init; }

    public required Sprite ReloadButton { get; init; }

    public required Sprite TurnButton { get; init; }

    public required Sprite SkillButton { get; init; }

    /// <summary>The skill button when the gauge is full: glowing.</summary>
    public required Sprite SkillButtonReady { get; init; }

    /// <summary>A dark disc the size of a control button, filled radially over it while it waits.</summary>
    public required Sprite ButtonCooldown { get; init; }

    /// <summary>The skill gauge: frame, following bar when not full and when full, and the bar that jumps.</summary>
    public required Sprite GaugeFrame { get; init; }

    public required Sprite GaugeFill { get; init; }

    public required Sprite GaugeFullFill { get; init; }

    public required Sprite GaugeImmediateFill { get; init; }

    /// <summary>The boss warning: a wide hazard-striped sign.</summary>
    public required Sprite WarningSign { get; init; }

    /// <summary>The ribbon behind the wave banner's text; nine-sliced.</summary>
    public required Sprite WaveBanner { get; init; }

    /// <summary>The ring shown around the player during panic, which the player taps to calm down.</summary>
    public required Sprite PanicTouchArea { get; init; }

    /// <summary>A dialog panel and a text button plate, both nine-sliced.</summary>
    public required Sprite Panel { get; init; }

    public required Sprite ButtonPlate { get; init; }

    /// <summary>A small play-triangle-on-a-screen icon for "watch a video" buttons.</summary>
    public required Sprite VideoIcon { get; init; }
}

/// <summary>The upgrade offer's cards.</summary>
public sealed class CardArt
{
    /// <summary>The card's face, behind picture and caption; nine-sliced.</summary>
    public required Sprite CardFrame { get; init; }

    /// <summary>One picture per upgrade type, indexed by the type's number (0 shoot range … 9 shoot delay).</summary>
    public required Sprite[] Pictures { get; init; }

    /// <summary>The both-upgrade button's plate.</summary>
    public required Sprite BothUpgradeButton { get; init; }
}

/// <summary>The game-over screen's pictures and the country flags.</summary>
public sealed class ResultsArt
{
    public required Sprite CoverPanel { get; init; }

    /// <summary>The personal-best bar: its back, its fill, the current-count marker and the best's marker.</summary>
    public required Sprite ReachBarBack { get; init; }

    public required Sprite ReachBarFill { get; init; }

    public required Sprite CurrentHead { get; init; }

    public required Sprite LastHead { get; init; }

    /// <summary>The new-best ribbon, without words: a label in the player's language goes on its band.</summary>
    public required Sprite NewBestLabel { get; init; }

    public required Sprite RestartIcon { get; init; }

    /// <summary>A board row's pale plate, tinted by the row's colour; nine-sliced.</summary>
    public required Sprite RankRow { get; init; }

    /// <summary>A key cap for the keyboard key of a button; nine-sliced.</summary>
    public required Sprite KeyCap { get; init; }

    /// <summary>The badge of a board row whose score the replay of its run has verified.</summary>
    public required Sprite VerifiedMark { get; init; }

    /// <summary>
    /// Country flags in country-index order (the order of the profile's country list): index 3 is the fallback
    /// country, 9 is Japan and 10 is Korea. Twenty entries.
    /// </summary>
    public required Sprite[] Flags { get; init; }
}

/// <summary>Pictures of our own rewarded video: a short animated commercial for a made-up product.</summary>
public sealed class AdFilmArt
{
    /// <summary>Full-picture frames, shown in order over the video's length.</summary>
    public required Sprite[] Frames { get; init; }

    /// <summary>Seconds each frame is shown.</summary>
    public required float FrameSeconds { get; init; }

    /// <summary>The product's slogan, shown under the picture.</summary>
    public required string Slogan { get; init; }
}

/// <summary>The title screen's pictures.</summary>
public sealed class TitleArt
{
    /// <summary>The game's name, drawn as a pixel-art logo.</summary>
    public required Sprite Logo { get; init; }

    /// <summary>The nine-sliced ring round the control that the keyboard is on.</summary>
    public required Sprite FocusFrame { get; init; }
}

/// <summary>All UI pictures.</summary>
public sealed class UiArt
{
    public required HudArt Hud { get; init; }

    public required CardArt Cards { get; init; }

    public required ResultsArt Results { get; init; }

    public required AdFilmArt AdFilm { get; init; }

    public required TitleArt Title { get; init; }

    public static UiArt Build(Platform.Content.ArtBook art) => UiArtBuilder.Build(art);
}
