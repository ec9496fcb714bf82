using System.Globalization;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Data;

/// <summary>
/// The graphics level a new player starts on: on the first start (nothing stored under "Quality") the
/// window measures the frame rate of a race scene at each level from the top down, and the highest level
/// that holds 60 frames a second with some headroom is stored as if the player had chosen it. Once a level
/// is stored, whether measured or picked in the settings, it is never measured again: the player's own
/// choice always wins.
/// </summary>
public static class GraphicsDefault
{
    /// <summary>The frame rate a level must hold.</summary>
    public const double TargetFps = 60.0;

    /// <summary>
    /// Margin over the target a short measurement must show: a race with the field spread round the lap,
    /// dust and skid marks costs a little more than the grid the probe looks at.
    /// </summary>
    public const double Headroom = 1.1;

    /// <summary>
    /// True on a first start: no graphics level has been stored yet. The data version gate runs first, as the
    /// garage would run it moments later: a level stored before it would be wiped with everything else.
    /// </summary>
    public static bool NeedsProbe(PreferenceStore? store = null)
    {
        GamePrefs.ApplyVersionRule(store);
        return !GamePrefs.Quality.Exists(store);
    }

    /// <summary>
    /// The highest level whose measured frame rate holds the target, measuring from the top level down and
    /// stopping at the first that holds; the lowest level when none does. <paramref name="fpsAt"/> measures
    /// one level (frames a second); a measurement that fails (NaN) counts as not holding.
    /// </summary>
    public static int Pick(int levelCount, Func<int, double> fpsAt)
    {
        ArgumentNullException.ThrowIfNull(fpsAt);
        for (int level = levelCount - 1; level > 0; level--)
        {
            if (fpsAt(level) >= TargetFps * Headroom)
            {
                return level;
            }
        }
        return 0;
    }

    /// <summary>
    /// The level to start on: the stored one when there is one (nothing is measured); otherwise the measured
    /// pick, which is then stored and logged.
    /// </summary>
    public static int Choose(GameRuntime runtime, Func<int, double> fpsAt)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PreferenceStore prefs = runtime.Prefs;
        if (!NeedsProbe(prefs))
        {
            return GamePrefs.Quality.Get(prefs);
        }
        QualityLevel[] levels = runtime.Quality.Levels;
        var measured = new List<string>();
        int pick = Pick(levels.Length, level =>
        {
            double fps = fpsAt(level);
            measured.Add(levels[level].Name + " " + fps.ToString("0", CultureInfo.InvariantCulture));
            return double.IsFinite(fps) ? fps : 0.0;
        });
        GamePrefs.Quality.Set(pick, prefs);
        prefs.Save();
        runtime.Log.Write(LogLevel.Info, "First start: graphics set to " + levels[pick].Name + " (measured fps: " + string.Join(", ", measured) + ").");
        return pick;
    }
}
