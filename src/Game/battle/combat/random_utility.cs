using Engine.Core.Mathematics;

namespace Game.battle.combat;

/// <summary>Nominal chances in steps of 5 %; the value is the percentage.</summary>
public enum nominal_chance
{
    c0 = 0, c5 = 5, c10 = 10, c15 = 15, c20 = 20, c25 = 25, c30 = 30, c35 = 35, c40 = 40, c45 = 45, c50 = 50,
    c55 = 55, c60 = 60, c65 = 65, c70 = 70, c75 = 75, c80 = 80, c85 = 85, c90 = 90, c95 = 95, c100 = 100,
}

/// <summary>
/// Constants of the pseudo-random distribution. A chance-based effect keeps a running chance that starts at C,
/// grows by C after each miss and returns to C after a success, so the n-th attempt after a success succeeds with
/// min(1, n × C) and the long-run rate is the nominal chance, with fewer long streaks than independent draws.
/// </summary>
public static class random_utility
{
    /// <summary>The published constant for a table member; any other value (105, 7, −5) gives 0.</summary>
    public static double get_cvalue(nominal_chance chance) => chance switch
    {
        nominal_chance.c0 => 0,
        nominal_chance.c5 => 0.003801658303553139,
        nominal_chance.c10 => 0.014745844781072676,
        nominal_chance.c15 => 0.032220914373087675,
        nominal_chance.c20 => 0.05570404294978185,
        nominal_chance.c25 => 0.08474409185231699,
        nominal_chance.c30 => 0.11894919272540398,
        nominal_chance.c35 => 0.15798309812574707,
        nominal_chance.c40 => 0.20154741360775402,
        nominal_chance.c45 => 0.24930699844016319,
        nominal_chance.c50 => 0.30210302534874195,
        nominal_chance.c55 => 0.3603978509331687,
        nominal_chance.c60 => 0.4226497308103742,
        nominal_chance.c65 => 0.4811254783372292,
        nominal_chance.c70 => 0.5714285714285714,
        nominal_chance.c75 => 0.6666666666666666,
        nominal_chance.c80 => 0.75,
        nominal_chance.c85 => 0.8235294117647058,
        nominal_chance.c90 => 0.8888888888888888,
        nominal_chance.c95 => 0.9473684210526315,
        nominal_chance.c100 => 1.0,
        _ => 0,
    };

    /// <summary>
    /// C for any chance in (0, 1), interpolated linearly between the two neighbouring table members; a chance of
    /// 0 or less, or of 1 or more, is returned unchanged.
    /// The percentage is rounded half-to-even before choosing the lower member, so a chance that float arithmetic
    /// leaves a hair below a multiple of 5 % (14.999999 %) uses that multiple's constant with a tiny negative weight.
    /// From 99.5 % up the lower member is 100 % and the upper one (105) reads 0, so C comes out at 1 or above and
    /// the effect always succeeds; the true rate would differ by at most half a percentage point.
    /// </summary>
    public static float get_cvalue(float chance)
    {
        if (chance <= 0f || chance >= 1f) return chance;
        var x = chance * 100f;
        var n = (int)math.round(x);
        var nc = 5 * (n / 5); // n is in 0..100 here, so integer division is the floor
        var f = (x - nc) / 5f;
        var low = get_cvalue((nominal_chance)nc);
        var high = get_cvalue((nominal_chance)(nc + 5));
        return (float)(low + (high - low) * f);
    }
}
