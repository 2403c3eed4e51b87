using StreetHoldout.Game.Content;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// What shows when play is asked for before all of the content is made (a very quick start on a slow machine):
/// "LOADING" over a bar that fills as the kinds of content are done; then the play scene loads. The app-wide
/// objects come along from the title.
/// </summary>
public static class LoadingSceneBuilder
{
    public static void Build(World world, GameContent content)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#0f111c");
        var canvasObject = world.CreateObject("LoadingCanvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        var center = new Vector2(0.5f, 0.5f);

        UiFactory.Text(UiFactory.Rect(world, "Text", root, center, new Vector2(0f, 40f), new Vector2(800f, 60f)), GameTexts.Loading, 40f, Color.FromHex("#ecebe4"));

        var frame = UiFactory.Image(UiFactory.Rect(world, "BarFrame", root, center, new Vector2(0f, -20f), new Vector2(508f, 28f)), null, Color.FromHex("#14101c"));
        frame.RaycastTarget = false;
        var bar = UiFactory.Image(UiFactory.Rect(world, "Bar", frame.Transform, center, Vector2.Zero, new Vector2(500f, 20f)), null, Color.FromHex("#ffd866"), ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;

        var wait = canvasObject.AddComponent<ContentWait>();
        wait.Content = content;
        wait.Bar = bar;
        bar.FillAmount = content.Progress;
    }
}

/// <summary>Fills the loading bar with the content's progress and loads play once everything is made.</summary>
public sealed class ContentWait : Component
{
    public GameContent? Content;
    public Image? Bar;
    private bool _loading;

    protected override void Update()
    {
        if (Content == null || _loading)
        {
            return;
        }

        if (Bar != null)
        {
            Bar.FillAmount = Content.Progress;
        }

        if (Content.IsComplete)
        {
            _loading = true;
            World.Scenes.LoadScene(GameApp.PlayScene);
        }
    }
}
