using System.Globalization;
using StreetHoldout.Game.Characters;

namespace StreetHoldout.Game.Core;

/// <summary>Citizens walking in at the wave's interval, the boss of a boss wave, and rescue at the centre.</summary>
public sealed partial class GamePlay
{
    private void checkCitizenGen()
    {
        foreach (var unit in units)
        {
            if (unit.GetComponent<UnitController>() is { is_boss: true })
            {
                return;
            }
        }

        if (globalGameTime - lastCitizenGenTime > currentLevelSetup.citizenGenDuration)
        {
            lastCitizenGenTime = globalGameTime;
            genCitizen();
        }
    }

    private void genCitizen()
    {
        var side = Random.Range(0, 10);
        var setup = currentLevelSetup.popCitizen();
        if (setup?.unitGameObj == null)
        {
            return;
        }

        var citizen = World.Instantiate(setup.unitGameObj, new Vector3(side < 6 ? -12.0f : 12.0f, -1.5f, 0f));
        citizen.GetComponent<UnitController>()?.setTrack(4);
        units.Add(citizen);
    }

    private void checkBossGen()
    {
        if (level < 1 || (level + firstBossGenLevel) % bossPeriod != 0 || units.Count != 0 || boss_already_gen_in_this_wave)
        {
            return;
        }

        warningSignController?.showWarningSignEffect();
        boss_already_gen_in_this_wave = true;
        genBoss();
    }

    private void genBoss()
    {
        var side = Random.Range(0, 10);
        var index = Random.Range(0, bossPrefabs.Length);
        if (bossPrefabs.Length == 0)
        {
            return;
        }

        var boss = World.Instantiate(bossPrefabs[index], new Vector3(side < 6 ? -15.0f : 15.0f, 0.5f, 0f));
        var controller = boss.GetComponent<UnitController>()!;
        controller.is_boss = true;
        controller.setTrack(3);
        controller.Hp = Math.Max(level * 10, bossMinimumHp);
        Log.Info("boss hp is :" + controller.Hp.ToString(CultureInfo.InvariantCulture));
        units.Add(boss);
    }

    /// <summary>
    /// Human units within 4 of the centre are rescued: they arrive and leave the list (they remove themselves), and
    /// a window citizen restocks the window on its side. A human without citizen behaviour (an injured citizen that
    /// has not turned yet) is skipped and stays in the list.
    /// </summary>
    private void checkRescue()
    {
        _removals.Clear();
        foreach (var unit in units)
        {
            var x = unit.Transform.LocalPosition.X;
            var controller = unit.GetComponent<UnitController>();
            if (controller == null || !controller.is_human || MathF.Abs(x) >= 4.0f)
            {
                continue;
            }

            if (controller is not CitizenController citizen)
            {
                continue;
            }

            citizen.ArriveSafePlace();
            _removals.Add(unit);
            if (citizen.is_window_citizen && citizenWindows.Length >= 2)
            {
                citizenWindows[x < 0f ? 0 : 1].addCitizen();
            }
        }

        foreach (var unit in _removals)
        {
            units.Remove(unit);
        }
    }
}
