using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>Helpers for driving the play controller frame by frame on a street the test lays out itself.</summary>
public static class CoreHarness
{
    /// <summary>Where the keeper zombie stands: far out on the right, beyond every range the tests use.</summary>
    public const float KeeperX = 60f;

    /// <summary>
    /// Starts a game and waits until wave 1 is being played with its opening reload done, then empties the street
    /// except for one still zombie far out on the right (so the wave does not end) and stops citizens coming.
    /// The player faces left.
    /// </summary>
    public static GameHarness StartOnQuietStreet(ulong seed = 1)
    {
        var h = GameHarness.Start(seed);
        h.RunUntilPlaying();
        h.Host.RunUntil(() => h.Game.currentPlayerState == GamePlay.PlayerState.IDLE, 3f, "The opening reload");
        h.ClearUnits();
        h.Keeper();
        h.NoCitizens();
        return h;
    }

    /// <summary>A zombie that never walks, far out on the right, so the unit list is never empty.</summary>
    public static UnitController Keeper(this GameHarness h) => h.StillUnit("Zombie", KeeperX);

    /// <summary>A listed unit that does not walk by itself.</summary>
    public static UnitController StillUnit(this GameHarness h, string template, float x, int track = 0)
    {
        var unit = h.Spawn(template, x, track);
        unit.is_walking = false;
        return unit;
    }

    /// <summary>No citizen comes during the rest of the wave.</summary>
    public static void NoCitizens(this GameHarness h) => h.Game.currentLevelSetup.citizenGenDuration = float.MaxValue;

    /// <summary>Releases the keys in the next frame (all in the same frame) and steps it.</summary>
    public static void ReleaseInOneFrame(this GameHarness h, params Key[] keys)
    {
        foreach (var key in keys)
        {
            h.Host.ReleaseKey(key);
        }

        h.Host.Step();
    }

    /// <summary>Steps until the fire interval has passed since the last shot.</summary>
    public static void WaitForTrigger(this GameHarness h) =>
        h.Host.RunUntil(() => h.Game.globalGameTime - h.Game.lastFireTime >= h.Stats.FireDuration, 2f, "The fire interval");

    /// <summary>Steps until the unit's body has been removed from the list.</summary>
    public static void WaitUntilRemoved(this GameHarness h, UnitController unit) =>
        h.Host.RunUntil(() => !h.Game.units.Contains(unit.GameObject), 5f, "The body's removal");

    public static int Plays(this GameHarness h, AudioClip? clip) => clip == null ? 0 : h.Host.Audio.CountPlays(clip.Name);

    /// <summary>The number of bullet slots the magazine display shows.</summary>
    public static int BulletSlotsShown(this GameHarness h)
    {
        var count = 0;
        foreach (var child in h.Scene.Hud.Bullets.Transform.Children)
        {
            if (child.GameObject.ActiveSelf)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The fill of a wait display's image.</summary>
    public static float Fill(this StreetHoldout.Game.Presentation.ButtonWaitProgressbar bar) => bar.GetComponent<Image>()!.FillAmount;

    /// <summary>Whether a text in the world (such as a floating combo text) shows exactly this.</summary>
    public static bool TextShown(this GameHarness h, string text)
    {
        var meshes = new List<TextMesh>();
        foreach (var root in h.World.Roots)
        {
            root.GetComponentsInChildren(meshes, includeInactive: true);
            foreach (var mesh in meshes)
            {
                if (mesh.Text == text)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
