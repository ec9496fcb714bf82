/*
 * Checks the bike upgrade formulas and the version comparison in BikeUtility with plain inputs and
 * outputs, with no scene or host. Each formula is compared twice: exactly against the same
 * single-precision expression written out here, then against a readable number to three decimals.
 */
using ThrottleCircuit.Bike;

namespace ThrottleCircuit.Game.Tests.Bike;

public class BikeUtilityTests
{
    public enum Formula { TopSpeed, Power, Brake, Tyre, Steer, Spring }

    [Theory]
    [InlineData(Formula.TopSpeed, 220f, 3, 286f)]
    [InlineData(Formula.TopSpeed, 220f, 9, 418f)]
    [InlineData(Formula.Power, 120f, 0, 120f)]
    [InlineData(Formula.Power, 120f, 9, 130.8f)]
    [InlineData(Formula.Brake, 8000f, 9, 8720f)]
    [InlineData(Formula.Tyre, 1f, 9, 1.09f)]
    [InlineData(Formula.Spring, 35000f, 4, 28000f)]
    [InlineData(Formula.Spring, 35000f, 9, 19250f)]
    [InlineData(Formula.Steer, 30f, 9, 39f)]
    public void FormulasMatchTheWrittenSinglePrecisionOrder(Formula f, float baseValue, int level, float expected)
    {
        float actual = f switch
        {
            Formula.TopSpeed => BikeUtility.ulockCalculating(baseValue, level),
            Formula.Power => BikeUtility.powerCalculating(baseValue, level),
            Formula.Brake => BikeUtility.brakeCalculating(baseValue, level),
            Formula.Tyre => BikeUtility.tireCalculating(baseValue, level),
            Formula.Steer => BikeUtility.steerCalculating(baseValue, level),
            _ => BikeUtility.springCalculating(baseValue, level),
        };
        // The exact single-precision evaluation of "v + (v / k) × L", not a close double.
        float k = f switch { Formula.TopSpeed => 10f, Formula.Spring => -20f, Formula.Steer => float.NaN, _ => 100f };
        // NaN marks the steering formula, which adds the level itself, so 30 at level 9 gives 39.
        // The others add a fraction of the base per level: 220 + 220 / 10 * 3 = 286, and the
        // negative spring divisor makes springs softer, 35000 - 1750 * 4 = 28000.
        float written = float.IsNaN(k) ? baseValue + level : baseValue + baseValue / k * level;
        Assert.Equal(written, actual);
        Assert.Equal(expected, actual, 3);
    }

    /// <summary>
    /// Runs are compared left to right, so 10 beats 9 although it sorts lower as text. Where one
    /// version runs out first the result is 0, as with null, empty or digit-free text.
    /// </summary>
    [Theory]
    [InlineData("2.10", "2.9", 1)]
    [InlineData("2.9", "2.10", -1)]
    [InlineData("1.0", "1.0.1", 0)]
    [InlineData("1.2", "1.2.5", 0)]
    [InlineData("abc", "def", 0)]
    [InlineData("", "1.0", 0)]
    [InlineData("v3 build 7", "3.6", 1)]
    [InlineData("99999999999.1", "5.1", 1)]
    [InlineData(null, "1.0", 0)]
    public void CompareVersionComparesDigitRunsAsNumbers(string? a, string b, int expected) =>
        Assert.Equal(expected, BikeUtility.compareVersion(a, b));
}
