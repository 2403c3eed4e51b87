/*
 * Fills a given screen area with a looping picture animation and a caption. GameApp passes it to
 * the local video service as its film; Build only sets the objects up, and the Animator then
 * changes the pictures.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>Our own rewarded video: the commercial's frames, shown in turn, with its slogan underneath.</summary>
public sealed class AdFilm : IVideoFilm
{
    private readonly GameContent _content;

    public AdFilm(GameContent content)
    {
        _content = content;
    }

    public void Build(World world, RectTransform area, float videoSeconds)
    {
        // The art must hold at least one frame, since the first is shown as the still picture.
        var art = _content.Ui.AdFilm;
        var picture = UiFactory.Stretch(world, "Picture", area.Transform);
        var image = UiFactory.Image(picture, art.Frames[0]);
        image.RaycastTarget = false;
        // Eight frames of 0.25 s make a 2 s loop at 4 frames a second; the 0.01 floors prevent an
        // empty clip and a division by zero.
        var clip = new AnimationClip("AdFilm@Play", Math.Max(0.01f, art.FrameSeconds * art.Frames.Length), loop: true)
            .WithSprites(SpriteTrack.FromFrames("", art.Frames, 1f / Math.Max(0.01f, art.FrameSeconds)));
        picture.GameObject.AddComponent<Animator>().Controller = new AnimatorController("AdFilm").State("AdFilm@Play", clip);

        var slogan = UiFactory.Rect(world, "Slogan", area.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 60f));
        var label = UiFactory.Label(slogan, GameTexts.Of(GameTexts.AdSlogan), GlobalGameData._instance?.CurrentFont ?? _content.Fonts.English, 34f, Color.FromHex("#ffd866"));
        label.ShrinkToFit = true;
        label.ShadowOffset = new Vector2(3f, -3f);
    }
}
