using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Results;

namespace StreetHoldout.Game.Scenes;

/// <summary>How the game starts in a world: its content, its services and its scenes.</summary>
public static class GameApp
{
    public const string PlayScene = "PlayScene";

    /// <summary>Builds the content, installs everything and loads the first scene (at the next frame).</summary>
    public static void Start(World world, string contentRoot)
    {
        var content = GameContent.Build(contentRoot);
        Install(world, content);
        world.Scenes.LoadScene(PlayScene);
    }

    /// <summary>Registers the content, the services and the scenes with a world.</summary>
    public static void Install(World world, GameContent content)
    {
        world.Services.Set(content);
        if (world.Services.Find<IRewardedVideoService>() == null)
        {
            var settings = world.Settings;
            world.Services.Set<IRewardedVideoService>(new LocalRewardedVideoService(world, new RewardedVideoOptions
            {
                LoadSeconds = settings.GetFloat("Ads:LoadSeconds", 1.0f),
                VideoSeconds = settings.GetFloat("Ads:VideoSeconds", 5f),
                ForceFailure = settings.GetBool("Ads:ForceFailure", false),
                Font = content.Fonts.English,
                Film = new AdFilm(content),
            }));
        }

        // Scores kept from an earlier run go out from the first frames on, before any game is over.
        RankingOutbox.Of(world);
        world.Scenes.Register(PlayScene, w => PlaySceneBuilder.Build(w, content));
    }
}
