using StreetHoldout.Game.Content;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Scenes;

/// <summary>How the game starts in a world: its content, its services and its scenes.</summary>
public static class GameApp
{
    public const string PlayScene = "PlayScene";
    public const string TitleScene = TitleSceneBuilder.SceneName;

    /// <summary>
    /// Installs everything with content that may still be being made (<see cref="GameContent.Start"/>) and loads
    /// the title (at the next frame); play is reached only through it.
    /// </summary>
    public static void Start(World world, GameContent content)
    {
        ProcessState.Reset();
        Install(world, content);
        world.Scenes.LoadScene(TitleScene);
    }

    /// <summary>Registers the content, the services and the scenes with a world.</summary>
    public static void Install(World world, GameContent content)
    {
        world.Services.Set(content);
        PlayerSettings.Store(world);
        world.Input.Bindings.Load(world.Settings, world.Log);
        world.Graphics.UiScale = PlayerSettings.UiScalePercent(world.Settings) / 100f;
        if (world.Services.Find<IRewardedVideoService>() == null)
        {
            var settings = world.Settings;
            world.Services.Set<IRewardedVideoService>(new LocalRewardedVideoService(world, new RewardedVideoOptions
            {
                LoadSeconds = settings.GetFloat("Ads:LoadSeconds", 1.0f),
                VideoSeconds = settings.GetFloat("Ads:VideoSeconds", 5f),
                ForceFailure = settings.GetBool("Ads:ForceFailure", false),
                Font = content.Fonts.English,
                Captions = new VideoCaptions(),
                Film = new AdFilm(content),
            }));
        }

        if (world.Services.Find<IAccountClient>() == null)
        {
            var accounts = ServiceAccountClient.FromSettings(world);
            world.Services.Set<IAccountClient>(accounts);
            if (world.Services.Find<IAccessTokenSource>() == null)
            {
                world.Services.Set<IAccessTokenSource>(accounts);
            }
        }

        // Scores kept from an earlier run go out from the first frames on, before any game is over.
        RankingOutbox.Of(world);
        world.Scenes.Register(TitleScene, w => TitleSceneBuilder.Build(w, content));
        world.Scenes.Register(PlayScene, w =>
        {
            if (content.IsComplete)
            {
                PlaySceneBuilder.Build(w, content);
            }
            else
            {
                // Play needs every kind of content; until it is all made, a progress bar shows instead.
                LoadingSceneBuilder.Build(w, content);
            }
        });
    }
}
