using StreetHoldout.Game.Characters;

namespace StreetHoldout.Game.Core;

/// <summary>
/// Places a wave's zombies at once, each so far out that at its nominal speed it would reach the player at its
/// own scheduled time. The schedule is paced by the shots each zombie needs at the current bullet power, spaced
/// by a level-dependent interval, with a reload pause whenever a shooting cycle is full.
/// </summary>
public sealed class StageBuilder
{
    /// <summary>Creates the unit with the given index and returns its controller.</summary>
    public delegate UnitController GetUnitInfo(int index);

    /// <summary>Length of one shooting cycle in seconds.</summary>
    public float t_f(int level) => MathF.Max(10.0f - level, 7.0f);

    /// <summary>The reload pause in seconds.</summary>
    public float t_r(int level) => MathF.Max(2.0f - (0.2f * level), 1.0f);

    /// <summary>Misses allowed per cycle.</summary>
    public int allowMiss(int level) => (int)MathF.Max(5.0f - (0.5f * level), 0.0f);

    public void build(int level, int num, float offset_arrive_time, GetUnitInfo getUnitInfo)
    {
        var random = GamePlay._instance?.World.Random;
        var b = UpgradeState.getInstance().BulletPower;
        var tf = t_f(level);
        var tr = t_r(level);
        var m = allowMiss(level);
        var g = GamePlay._instance?.level ?? level;
        var k = MathF.Max((g / 2) + 5 - (float)m, 1.0f);
        var f = tf / k;
        var c = 0f;
        var d = 0f;
        for (var index = 0; index < num; index++)
        {
            var u = getUnitInfo(index);
            var n = Math.Max((int)(u.Hp / b), 1);
            for (var shot = 0; shot < n; shot++)
            {
                c += f;
                d += f;
                if (c > tf)
                {
                    c -= tf;
                    d = tr + (d - f);
                }
            }

            var rng = random ?? u.World.Random;
            var side = rng.Range(0, 10);
            var track = rng.Range(0, 3);
            var s = u.getSpeed();
            var x = (d + offset_arrive_time) * s;
            u.Transform.LocalPosition = new Vector3(side < 6 ? -x : x, track - 2.5f, 0f);
            u.setTrack(track);
        }
    }
}
