using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;

namespace StreetHoldout.Game.Scenes;

/// <summary>Builds the play scene: the street, the windows, the player and the play screen's controls.</summary>
public static class PlaySceneBuilder
{
    public static void Build(World world, GameContent content)
    {
        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 4.5f;
        camera.BackgroundColor = Color.FromHex("#161b33");

        var ambient = world.CreateObject("Night");
        var night = ambient.AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = Color.FromHex("#5a6590");
        night.Intensity = 1f;

        var background = world.CreateObject("Background");
        var bgImage = world.CreateObject("bgImage", background.Transform);
        var street = bgImage.AddComponent<SpriteRenderer>();
        street.Sprite = content.World.StreetPanorama;
        street.SortingLayer = SortingLayers.Background;
        foreach (var lamp in content.World.LampPositions)
        {
            var light = world.CreateObject("Lamp", bgImage.Transform);
            light.Transform.LocalPosition = new Vector3(lamp, 0f);
            var l = light.AddComponent<Light2D>();
            l.Color = Color.FromHex("#ffd27a");
            l.Intensity = 0.9f;
            l.PointLightInnerRadius = 0.5f;
            l.PointLightOuterRadius = 4.5f;
        }

        for (var i = 0; i < 2; i++)
        {
            var window = world.CreateObject(i == 0 ? "Left Window" : "Right Window");
            window.Transform.LocalPosition = content.World.WindowPositions[i];
            var frame = world.CreateObject(WindowLook.FramePath, window.Transform).AddComponent<SpriteRenderer>();
            frame.SortingLayer = SortingLayers.Props;
            var citizen = world.CreateObject(WindowLook.CitizenPath, window.Transform).AddComponent<SpriteRenderer>();
            citizen.SortingLayer = SortingLayers.Props;
            citizen.SortingOrder = 1;
            window.AddComponent<Animator>().Controller = content.World.Window.Animations;
        }

        var player = world.CreateObject("Player");
        player.Transform.LocalPosition = new Vector3(0f, -2.8f, 0f);
        var body = world.CreateObject(PlayerLook.BodyPath, player.Transform).AddComponent<SpriteRenderer>();
        body.SortingLayer = SortingLayers.Units;
        body.SortingOrder = 3;
        player.AddComponent<Animator>().Controller = content.Characters.Player.Animations;
        var glow = world.CreateObject("Range Light", player.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var range = glow.AddComponent<Light2D>();
        range.Color = Color.FromHex("#fff0c8");
        range.Intensity = 0.55f;
        range.PointLightOuterRadius = 8.5f;
        range.PointLightInnerRadius = 7f;
    }
}

/// <summary>The coarse drawing groups of the world, back to front.</summary>
public static class SortingLayers
{
    public const int Background = -100;
    public const int Props = -10;
    public const int Units = 0;
    public const int Effects = 50;
    public const int Overlay = 100;
}
