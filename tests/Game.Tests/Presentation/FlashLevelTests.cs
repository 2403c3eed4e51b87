/*
 * Drives a street game under the harness and checks how the flashes setting reaches sprites and
 * particles. Two tests fix the setting before the game starts and fire at once. The muzzle flash
 * tests also change it in the store while the game runs and look for the result without
 * restarting. One theory needs no game: it compares the sprite keys of the shipped animation sets
 * with the sets made for the Off level.
 */
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Presentation;

/// <summary>The flashes setting reaches every flash of play: hit flashes, the player's and the lookouts' muzzle flashes.</summary>
public sealed class FlashLevelTests
{
    /// <summary>
    /// The setting goes in before the start, so the scene is built with it. The wait for IDLE, at
    /// most 3 s of game time, lets the opening reload finish, so that a fire click straight
    /// afterwards can be a shot.
    /// </summary>
    private static GameHarness Street(string flashes)
    {
        var game = GameHarness.Start(settings: [new(PlayerSettings.Flashes, flashes)]);
        game.RunUntilPlaying();
        game.Host.RunUntil(() => game.Game.currentPlayerState == Game.Core.GamePlay.PlayerState.IDLE, 3f, "The opening reload");
        game.ClearUnits();
        game.Keeper();
        game.NoCitizens();
        return game;
    }

    [Theory]
    [InlineData("Full", 3)]
    [InlineData("Reduced", 1)]
    [InlineData("Off", 0)]
    public void A_hit_flashes_white_for_as_many_frames_as_the_setting_allows(string flashes, int frames)
    {
        using var game = Street(flashes);
        var zombie = game.StillUnit("Zombie", -2f);
        // Enough hit points for the zombie to outlive the shot, so the frames counted belong to a
        // hit and not to a death.
        zombie.Hp = 1000;
        var body = zombie.Transform.Find("BodyParent/Body")!.GameObject.GetComponent<SpriteRenderer>()!;
        game.Host.Step();

        game.Game.onFireClick();
        var white = 0;
        // Twenty frames leave room after the longest expected flash of three, so a flash that ran
        // too long would raise the count and fail.
        for (var i = 0; i < 20; i++)
        {
            game.Host.Step();
            white += body.Sprite != null && FlashTones.IsHitFlash(body.Sprite) ? 1 : 0;
        }

        Assert.Equal(frames, white);
    }

    public static TheoryData<string> UnitLooks() => ["PlainZombie", "FatZombie", "BigZombie", "Citizen", "Nurse", "InjuredCitizen", "BossBrute", "BossAbomination"];

    [Theory]
    [MemberData(nameof(UnitLooks))]
    public void Every_unit_kind_has_hit_flashes_and_none_are_left_with_flashes_off(string kind)
    {
        // The kind is the name of a CharacterArt property, looked up by reflection; a renamed
        // property breaks this at run time, not at build time.
        var look = (UnitLook)typeof(CharacterArt).GetProperty(kind)!.GetValue(GameHarness.Content.Characters)!;

        // Any match will do: this asks for at least one flash key, without which the empty list
        // expected below would prove nothing.
        Assert.Contains(HitFlashKeys(look.Animations), _ => true);
        Assert.Empty(HitFlashKeys(FlashTones.For(look.Animations, EffectLevel.Off)));
    }

    [Fact]
    public void The_muzzle_flash_follows_the_setting_at_once_and_smoke_always_flies()
    {
        using var game = Street("Off");
        // Index 0 is the flash, which must obey the setting, and index 1 the smoke, which must
        // not.
        var muzzle = game.Scene.Player.FireParticleSystems;

        game.Game.onFireClick();
        game.Host.Step();
        Assert.Equal(0, muzzle[0].AliveCount);
        Assert.True(muzzle[1].AliveCount > 0);

        PlayerSettings.Store(game.World).Set(PlayerSettings.Flashes, "Full");
        // The second shot has to wait until the trigger is ready again after the first.
        game.WaitForTrigger();
        game.Game.onFireClick();
        game.Host.Step();
        Assert.True(muzzle[0].AliveCount > 1);
    }

    [Fact]
    public void A_lookouts_shot_loses_its_muzzle_flash_when_flashes_go_off_without_a_jump_in_its_animation()
    {
        using var game = Street("Full");
        var look = GameHarness.Content.World.Window;
        var window = game.Scene.Windows[0].GetComponent<Animator>()!;
        window.Play("OpenIdle");
        game.Host.Step(10);
        var time = window.StateTime;

        PlayerSettings.Store(game.World).Set(PlayerSettings.Flashes, "Off");

        // No frame is stepped between the change and these checks, so the swap must happen inside
        // Set and keep both the state and its exact time.
        Assert.Equal("OpenIdle", window.CurrentStateName);
        Assert.Equal(time, window.StateTime);
        var shot = window.Controller!.GetState("Fire").Clip.SpriteTracks;
        foreach (var track in shot)
        {
            foreach (var key in track.Keys)
            {
                // NoFlashes is keyed by the sprites that show a flash, so a key frame still found
                // in it was not swapped.
                Assert.False(look.NoFlashes.ContainsKey(key.Sprite), $"{key.Sprite.Name} still flashes");
            }
        }
    }

    /// <summary>
    /// Walks the key frames of every sprite track in every state; a sprite used twice is listed
    /// twice, which does not matter to callers that ask whether there are none.
    /// </summary>
    private static List<Sprite> HitFlashKeys(AnimatorController set)
    {
        var found = new List<Sprite>();
        foreach (var state in set.States)
        {
            foreach (var track in state.Clip.SpriteTracks)
            {
                foreach (var key in track.Keys)
                {
                    if (FlashTones.IsHitFlash(key.Sprite))
                    {
                        found.Add(key.Sprite);
                    }
                }
            }
        }

        return found;
    }
}
