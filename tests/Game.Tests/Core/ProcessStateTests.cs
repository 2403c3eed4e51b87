/*
 * Keeps ProcessState complete by comparing its lists with what reflection finds in the game and
 * platform assemblies. MutableStatics collects the static fields that can be reassigned, and two
 * tests compare in opposite directions: a found field must be listed, and a listed name must still
 * exist. The last test checks that Reset really restores the values.
 */
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Tests.Core;

public sealed class ProcessStateTests
{
    /// <summary>Every static field of the game and the engine that can change after start-up, as "Type.field".</summary>
    private static List<string> MutableStatics()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(ProcessState).Assembly, typeof(PixelCanvas).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                // Types generated by the compiler hold things such as cached lambdas, which nobody
                // could sensibly list by name.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }

                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants and readonly fields cannot be reassigned after start-up.
                    if (f.IsLiteral || f.IsInitOnly)
                    {
                        continue;
                    }

                    // An auto-property's hidden field is named after the property.
                    var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                    // The namespace is left out, so entries in the lists need this same short
                    // form, for example "GamePlay._instance".
                    found.Add($"{type.Name}.{name}");
                }
            }
        }

        return found;
    }

    [Fact]
    public void Every_static_field_that_can_change_is_listed_with_the_process_state()
    {
        // Either list will do: State for what Reset restores, Caches for fields listed with a
        // reason.
        var unlisted = MutableStatics().Where(n => !ProcessState.State.Contains(n) && !ProcessState.Caches.ContainsKey(n)).ToList();
        Assert.True(unlisted.Count == 0, "List these in ProcessState (reset them there, or give the reason they hold no state): " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Nothing_is_listed_that_is_not_there_any_more()
    {
        var present = MutableStatics();
        Assert.All(ProcessState.State.Concat(ProcessState.Caches.Keys), n => Assert.Contains(n, present));
    }

    [Fact]
    public void Reset_puts_the_process_back_as_it_starts()
    {
        // Each value is first moved off its starting value, or the checks would pass without a
        // reset.
        CorvaneProxy.userId = "someone";
        GameOverCoverController.adChanceUsed = true;
        UpgradeState.getInstance().CurrentMaxBulletNum += 3;

        ProcessState.Reset();

        Assert.Null(CorvaneProxy.userId);
        Assert.False(GameOverCoverController.adChanceUsed);
        Assert.Null(GamePlay._instance);
        Assert.Null(GlobalGameData._instance);
        Assert.Equal(UpgradeState.INITIAL_MAX_BULLET_NUM, UpgradeState.getInstance().CurrentMaxBulletNum);
    }
}
