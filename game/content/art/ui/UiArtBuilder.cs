using System.Threading.Tasks;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>Draws every UI picture, packs them into sheets and fills the art catalog.</summary>
internal static class UiArtBuilder
{
    /// <summary>
    /// Pictures are drawn side by side on the thread pool (each drawing is self-contained and scratch layers are
    /// per thread); the commercial's frames, the bulk of the work, are split among them. Sheets are packed after.
    /// </summary>
    public static UiArt Build()
    {
        var frames = new Texture[AdFilm.FrameCount];
        HudArt? hud = null;
        CardArt? cards = null;
        ResultsArt? results = null;
        Parallel.Invoke(
            () => Parallel.For(0, frames.Length, i => frames[i] = AdFilm.Frame(i)),
            () => hud = BuildHud(),
            () => cards = BuildCards(),
            () => results = BuildResults());
        return new UiArt { Hud = hud!, Cards = cards!, Results = results!, AdFilm = BuildAdFilm(frames) };
    }

    private static HudArt BuildHud()
    {
        var sheet = new UiSheet("UiHud");
        sheet.Add(HudPictures.Shell());
        sheet.Add(HudPictures.Slot());
        for (var i = 0; i < 3; i++)
        {
            sheet.Add(HudPictures.ShellGlint(i));
        }

        for (var i = 0; i < 4; i++)
        {
            sheet.Add(HudPictures.ShellSpent(i));
        }

        sheet.Add(HudPictures.FireButton());
        sheet.Add(HudPictures.ReloadButton());
        sheet.Add(HudPictures.TurnButton());
        sheet.Add(HudPictures.SkillButton());
        sheet.Add(HudPictures.SkillButtonReady());
        sheet.Add(HudPictures.ButtonCooldown());
        var gaugeBorder = new Vector4(HudPictures.GaugeInset + 1);
        sheet.Add(HudPictures.GaugeFrame(), gaugeBorder);
        sheet.Add(HudPictures.GaugeFill());
        sheet.Add(HudPictures.GaugeFullFill());
        sheet.Add(HudPictures.GaugeImmediateFill());
        sheet.Add(HudPictures.WarningSign());
        sheet.Add(HudPictures.WaveBanner(), HudPictures.WaveBannerBorder);
        sheet.Add(HudPictures.PanicTouchArea());
        sheet.Add(HudPictures.Panel(), HudPictures.PanelBorder);
        sheet.Add(HudPictures.ButtonPlate(), HudPictures.ButtonPlateBorder);
        sheet.Add(HudPictures.VideoIcon());
        sheet.Pack();

        var bullet = sheet["Bullet"];
        var empty = sheet["BulletEmpty"];
        var idle = new AnimationClip("Bullet@Idle", 2.4f, loop: true).WithSprites(new SpriteTrack("",
        [
            new SpriteKey(0f, bullet),
            new SpriteKey(1.9f, sheet["BulletGlint0"]),
            new SpriteKey(1.97f, sheet["BulletGlint1"]),
            new SpriteKey(2.04f, sheet["BulletGlint2"]),
            new SpriteKey(2.11f, bullet),
        ]));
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

    private static CardArt BuildCards()
    {
        var sheet = new UiSheet("UiCards");
        sheet.Add(CardPictures.CardFrame(), CardPictures.CardBorder);
        sheet.Add(CardPictures.BothUpgradeButton(), HudPictures.ButtonPlateBorder);
        var pictures = new Sprite[10];
        for (var i = 0; i < pictures.Length; i++)
        {
            sheet.Add(CardPictures.Picture(i));
        }

        sheet.Pack();
        for (var i = 0; i < pictures.Length; i++)
        {
            pictures[i] = sheet[$"Card{i}"];
        }

        return new CardArt { CardFrame = sheet["CardFrame"], Pictures = pictures, BothUpgradeButton = sheet["BothUpgradeButton"] };
    }

    private static ResultsArt BuildResults()
    {
        var sheet = new UiSheet("UiResults", 512);
        sheet.Add(ResultsPictures.CoverPanel(), ResultsPictures.CoverBorder);
        sheet.Add(ResultsPictures.ReachBarBack(), ResultsPictures.ReachBorder);
        sheet.Add(ResultsPictures.ReachBarFill());
        sheet.Add(ResultsPictures.CurrentHead());
        sheet.Add(ResultsPictures.LastHead());
        sheet.Add(ResultsPictures.NewBestLabel());
        sheet.Add(ResultsPictures.RestartIcon());
        sheet.Add(ResultsPictures.RankRow(), ResultsPictures.RankRowBorder);
        sheet.Add(ResultsPictures.KeyCap(), ResultsPictures.KeyCapBorder);
        var flags = new Sprite[Flags.CountryNames.Length];
        for (var i = 0; i < flags.Length; i++)
        {
            sheet.Add(Flags.Flag(i));
        }

        sheet.Pack();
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
            Flags = flags,
            CountryNames = (string[])Flags.CountryNames.Clone(),
        };
    }

    private static AdFilmArt BuildAdFilm(Texture[] pictures)
    {
        var sheet = new UiSheet("UiAdFilm");
        foreach (var picture in pictures)
        {
            sheet.Add(picture);
        }

        sheet.Pack();
        var frames = new Sprite[AdFilm.FrameCount];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = sheet[$"AdFrame{i}"];
        }

        return new AdFilmArt { Frames = frames, FrameSeconds = AdFilm.FrameSeconds, Slogan = AdFilm.Slogan };
    }
}
