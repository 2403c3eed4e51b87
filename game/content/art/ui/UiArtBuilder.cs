/*
 * Turns the drawn UI pictures into the sprites and animations that the HUD, cards, results,
 * commercial and title screens use. Build lists the names in the art files, draws the pictures in
 * parallel, then adds them in list order to one UiSheet per screen and packs it. Only after
 * packing do the private helpers look sprites up by name and fill the catalog objects. The title
 * takes a separate, smaller path with a sheet of its own. The names asked for in the helpers must
 * match the texture names, or UiSheet's indexer throws.
 */
using System.Threading.Tasks;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>
/// Draws every UI picture from the art files <c>ui/hud</c>, <c>ui/cards</c>, <c>ui/results</c>, <c>ui/flags</c>,
/// <c>ui/ad-film</c> and <c>ui/title</c>, packs them into sheets and fills the art catalog. A file's pictures go onto its sheet in file
/// order; the nine-slice borders of the pictures that stretch are given here.
/// </summary>
internal static class UiArtBuilder
{
    public const string HudFile = "ui/hud";
    public const string CardsFile = "ui/cards";
    public const string ResultsFile = "ui/results";
    /// <summary>
    /// Doubles as the prefix that marks flag names in the results list, so Build can tell which
    /// file to draw them from.
    /// </summary>
    public const string FlagsFile = "ui/flags";
    public const string AdFilmFile = "ui/ad-film";
    public const string TitleFile = "ui/title";

    /// <summary>The commercial's frames are shown a third of a second each: four seconds in all.</summary>
    public const float AdFrameSeconds = 1f / 3f;

    public const string AdSlogan = "BRAWN BEANS: canned courage for the long night.";

    /// <summary>Borders (left, bottom, right, top) of the pictures drawn nine-sliced.</summary>
    private static readonly Dictionary<string, Vector4> Borders = new(StringComparer.Ordinal)
    {
        ["GaugeFrame"] = new Vector4(3),
        ["WaveBanner"] = new(18, 10, 18, 9),
        ["Panel"] = new(8, 8, 8, 8),
        ["ButtonPlate"] = new(5, 6, 5, 4),
        ["BothUpgradeButton"] = new(5, 6, 5, 4),
        ["CardFrame"] = new(10, 10, 10, 10),
        ["CoverPanel"] = new(16, 16, 16, 16),
        ["ReachBarBack"] = new(4, 4, 4, 4),
        ["RankRow"] = new(3, 3, 3, 4),
        ["KeyCap"] = new(3, 3, 3, 4),
        ["FocusFrame"] = new(4, 4, 4, 4),
    };

    /// <summary>
    /// Pictures are drawn side by side on the thread pool (each drawing is self-contained and scratch layers are
    /// per thread); the commercial's frames, the bulk of the work, are split among them. Sheets are packed after.
    /// </summary>
    public static UiArt Build(ArtBook art)
    {
        // File, sheet name and maximum width. The order matters: the catalog below picks packed
        // sheets by position, 0 to 3, and the frame count comes from pictures[3].
        var sheets = new[] { (HudFile, "UiHud", 1024), (CardsFile, "UiCards", 1024), (ResultsFile, "UiResults", 512), (AdFilmFile, "UiAdFilm", 1024) };
        var pictures = new Texture[sheets.Length][];
        for (var s = 0; s < sheets.Length; s++)
        {
            var names = new List<string>();
            foreach (var e in art.Entries(sheets[s].Item1))
            {
                names.Add(e.Name);
            }

            // The flags share the results sheet, after its own pictures.
            if (sheets[s].Item1 == ResultsFile)
            {
                foreach (var e in art.Entries(FlagsFile))
                {
                    // The prefix keeps the source file with the name, so a flag entry Flag0 is
                    // listed as "ui/flags/Flag0".
                    names.Add(FlagsFile + "/" + e.Name);
                }
            }

            pictures[s] = new Texture[names.Count];
            var file = sheets[s].Item1;
            var list = pictures[s];
            // Workers call art.Texture at the same time, but each writes only its own slot of the
            // list, so no lock is needed and file order survives whichever finishes first.
            // Parallel.For returns only when all slots are filled, so one file is finished before
            // the next begins.
            Parallel.For(0, names.Count, i =>
            {
                var name = names[i];
                // Cutting "ui/flags" (8 characters) plus the slash turns "ui/flags/Flag0" back
                // into "Flag0", the name the flags file knows.
                list[i] = name.StartsWith(FlagsFile + "/", StringComparison.Ordinal)
                    ? art.Texture(FlagsFile, name[(FlagsFile.Length + 1)..])
                    : art.Texture(file, name);
            });
        }

        var packed = new UiSheet[sheets.Length];
        for (var s = 0; s < sheets.Length; s++)
        {
            packed[s] = new UiSheet(sheets[s].Item2, sheets[s].Item3);
            foreach (var picture in pictures[s])
            {
                // Both the border and the later sprite lookup go by the texture's own Name, not
                // the entry name. A picture missing from Borders gets a zero border.
                packed[s].Add(picture, Borders.TryGetValue(picture.Name, out var b) ? b : default);
            }

            // The sprites become available through callbacks during packing, so this must come
            // before any lookup on the sheet.
            packed[s].Pack();
        }

        return new UiArt
        {
            Hud = Hud(packed[0]),
            Cards = Cards(packed[1]),
            Results = Results(packed[2], art.Entries(FlagsFile).Count),
            AdFilm = AdFilmFrames(packed[3], pictures[3].Length),
            Title = Title(art),
        };
    }

    private static TitleArt Title(ArtBook art)
    {
        var sheet = new UiSheet("UiTitle", 256);
        sheet.Add(art.Texture(TitleFile, "TitleLogo"));
        // Added by hand rather than through the loop in Build, so its border has to be passed
        // here.
        sheet.Add(art.Texture(TitleFile, "FocusFrame"), Borders["FocusFrame"]);
        sheet.Pack();
        return new TitleArt { Logo = sheet["TitleLogo"], FocusFrame = sheet["FocusFrame"] };
    }

    private static HudArt Hud(UiSheet sheet)
    {
        var bullet = sheet["Bullet"];
        var empty = sheet["BulletEmpty"];
        // Plain until 1.9 s, then three glint frames of 0.07 s each, and plain again from 2.11 s
        // to the loop at 2.4 s: about 2.19 s of rest between glints.
        var idle = new AnimationClip("Bullet@Idle", 2.4f, loop: true).WithSprites(new SpriteTrack("",
        [
            new SpriteKey(0f, bullet),
            new SpriteKey(1.9f, sheet["BulletGlint0"]),
            new SpriteKey(1.97f, sheet["BulletGlint1"]),
            new SpriteKey(2.04f, sheet["BulletGlint2"]),
            new SpriteKey(2.11f, bullet),
        ]));
        // Plays once and reaches the empty bullet at 0.25 s, before the clip ends at 0.3 s, so the
        // spent look is already showing when it stops.
        var use = new AnimationClip("Bullet@Use", 0.3f, loop: false).WithSprites(new SpriteTrack("",
        [
            new SpriteKey(0f, sheet["BulletUse0"]),
            new SpriteKey(0.05f, sheet["BulletUse1"]),
            new SpriteKey(0.11f, sheet["BulletUse2"]),
            new SpriteKey(0.18f, sheet["BulletUse3"]),
            new SpriteKey(0.25f, empty),
        ]));
        var animations = new AnimatorController("Bullet").State("Bullet@Idle", idle).State("Bullet@Use", use);
        animations.Validate();

        return new HudArt
        {
            Bullet = bullet,
            BulletEmpty = empty,
            BulletAnimations = animations,
            FireButton = sheet["FireButton"],
            ReloadButton = sheet["ReloadButton"],
            TurnButton = sheet["TurnButton"],
            SkillButton = sheet["SkillButton"],
            SkillButtonReady = sheet["SkillButtonReady"],
            ButtonCooldown = sheet["ButtonCooldown"],
            GaugeFrame = sheet["GaugeFrame"],
            GaugeFill = sheet["GaugeFill"],
            GaugeFullFill = sheet["GaugeFullFill"],
            GaugeImmediateFill = sheet["GaugeImmediateFill"],
            WarningSign = sheet["WarningSign"],
            WaveBanner = sheet["WaveBanner"],
            PanicTouchArea = sheet["PanicTouchArea"],
            Panel = sheet["Panel"],
            ButtonPlate = sheet["ButtonPlate"],
            VideoIcon = sheet["VideoIcon"],
        };
    }

    /// <summary>
    /// Expects exactly Card0 to Card9; a missing one throws, and a further card would be packed but
    /// not handed out here.
    /// </summary>
    private static CardArt Cards(UiSheet sheet)
    {
        var pictures = new Sprite[10];
        for (var i = 0; i < pictures.Length; i++)
        {
            pictures[i] = sheet[$"Card{i}"];
        }

        return new CardArt { CardFrame = sheet["CardFrame"], Pictures = pictures, BothUpgradeButton = sheet["BothUpgradeButton"] };
    }

    /// <summary>
    /// The count comes from the flags file, so its textures must be named Flag0 upwards without
    /// gaps; with three flags, Flag0, Flag1 and Flag2 are looked up.
    /// </summary>
    private static ResultsArt Results(UiSheet sheet, int flagCount)
    {
        var flags = new Sprite[flagCount];
        for (var i = 0; i < flags.Length; i++)
        {
            flags[i] = sheet[$"Flag{i}"];
        }

        return new ResultsArt
        {
            CoverPanel = sheet["CoverPanel"],
            ReachBarBack = sheet["ReachBarBack"],
            ReachBarFill = sheet["ReachBarFill"],
            CurrentHead = sheet["CurrentHead"],
            LastHead = sheet["LastHead"],
            NewBestLabel = sheet["NewBestLabel"],
            RestartIcon = sheet["RestartIcon"],
            RankRow = sheet["RankRow"],
            KeyCap = sheet["KeyCap"],
            VerifiedMark = sheet["VerifiedMark"],
            Flags = flags,
        };
    }

    /// <summary>
    /// The count is the number of pictures in the commercial's file, so any picture there that is
    /// not a numbered frame would make the last lookup fail. Twelve frames at a third of a second
    /// give the four seconds.
    /// </summary>
    private static AdFilmArt AdFilmFrames(UiSheet sheet, int count)
    {
        var frames = new Sprite[count];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = sheet[$"AdFrame{i}"];
        }

        return new AdFilmArt { Frames = frames, FrameSeconds = AdFrameSeconds, Slogan = AdSlogan };
    }
}
