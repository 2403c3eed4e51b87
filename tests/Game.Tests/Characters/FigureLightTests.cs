using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Characters;

/// <summary>The figures' light frames in the street: the rim of a dark zombie and the ring around the living.</summary>
public sealed class FigureLightTests
{
    private static SpriteRenderer LightOf(Component unit) =>
        unit.Transform.Find(UnitLook.BodyPath + "/" + UnitLook.LightName)!.GameObject.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void A_zombie_out_of_reach_shows_its_lit_edge_which_gives_way_to_its_colours_as_it_steps_into_the_light()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        game.ClearUnits();
        var zombie = game.Spawn("Zombie", -15f, track: 1);
        // Off its lane's line, as the wave's builder places it, so that the lane gives it its draw order.
        zombie.Transform.LocalPosition += new Vector3(0f, 0.3f, 0f);
        var light = LightOf(zombie);
        game.Host.Step(3);

        Assert.Equal(new Color(0f, 0f, 0f, 1f), zombie.BodySpriteRenderer!.Color);
        Assert.Equal(0.85f, light.Color.A, 3);
        Assert.NotNull(light.Sprite);
        Assert.Equal(zombie.BodySpriteRenderer.SortingOrder, light.SortingOrder);
        Assert.Equal(4, light.SortingOrder); // its lane's order, which the lane gave the body

        // Into the reach: the body's colours come up over a second or so, and the edge fades with them.
        zombie.Transform.LocalPosition = new Vector3(-5f, zombie.Transform.LocalPosition.Y, 0f);
        var alphas = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            game.Host.Step();
            alphas.Add(light.Color.A);
        }

        for (var i = 1; i < alphas.Count; i++)
        {
            Assert.True(alphas[i] <= alphas[i - 1] + 1e-6f, "the edge never flares up again on the way into the light");
        }

        Assert.True(alphas[5] > 0.5f, "the edge does not vanish at once: no pop");
        Assert.True(alphas[^1] < 0.05f);
    }

    [Theory]
    [InlineData("Citizen")]
    [InlineData("Nurse")]
    [InlineData("Injured")]
    public void The_living_wear_their_ring_whatever_the_light(string kind)
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        game.ClearUnits();
        var citizen = game.Spawn(kind, -15f, track: 4);
        game.Host.Step(3);

        var light = LightOf(citizen);
        Assert.Equal(0.9f, light.Color.A, 3);
        var ring = light.Sprite!;
        var body = citizen.BodySpriteRenderer!.Sprite!;
        Assert.Equal((body.Rect.Width + 2, body.Rect.Height + 2), (ring.Rect.Width, ring.Rect.Height));
    }
}
