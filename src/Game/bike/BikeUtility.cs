using System.Globalization;
using System.Text.RegularExpressions;

namespace ThrottleCircuit.Bike;

/// <summary>
/// The upgrade formulas shared by the garage's information sliders and the tuning of a spawned bike.
/// Each is evaluated in single precision in the written order (v / k, times L, plus v) so the garage and
/// the race agree to the last bit.
/// </summary>
public static partial class BikeUtility
{
    /// <summary>Top speed: +10 % of the base per level.</summary>
    public static float ulockCalculating(float baseUnlockSpeed, float upgradeLevel) =>
        baseUnlockSpeed + baseUnlockSpeed / 10f * upgradeLevel;

    /// <summary>Engine power: +1 % per level.</summary>
    public static float powerCalculating(float basePower, float upgradeLevel) =>
        basePower + basePower / 100f * upgradeLevel;

    /// <summary>Brake torque: +1 % per level.</summary>
    public static float brakeCalculating(float baseBrake, float upgradeLevel) =>
        baseBrake + baseBrake / 100f * upgradeLevel;

    /// <summary>Tyre stiffness: +1 % per level.</summary>
    public static float tireCalculating(float baseTire, float upgradeLevel) =>
        baseTire + baseTire / 100f * upgradeLevel;

    /// <summary>Steering lock: one degree per level.</summary>
    public static float steerCalculating(float baseSteer, float upgradeLevel) => baseSteer + upgradeLevel;

    /// <summary>Springs: each level softens by 5 % of the base.</summary>
    public static float springCalculating(float baseSpring, float upgradeLevel) =>
        baseSpring + baseSpring / -20f * upgradeLevel;

    /// <summary>
    /// Compares the digit runs of two version strings as numbers, pairwise, up to the shorter list:
    /// 1 when the first is newer, -1 when older, 0 when equal (so "1.2" equals "1.2.5").
    /// A run too long for a 32-bit integer saturates instead of throwing.
    /// </summary>
    public static int compareVersion(string? Version1, string? Version2)
    {
        MatchCollection a = DigitRuns().Matches(Version1 ?? "");
        MatchCollection b = DigitRuns().Matches(Version2 ?? "");
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
        {
            int x = ToInt(a[i].Value);
            int y = ToInt(b[i].Value);
            if (x > y)
            {
                return 1;
            }
            if (x < y)
            {
                return -1;
            }
        }
        return 0;
    }

    private static int ToInt(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : int.MaxValue;

    [GeneratedRegex("([0-9]+)", RegexOptions.CultureInvariant)]
    private static partial Regex DigitRuns();
}
