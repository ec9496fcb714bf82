using ThrottleCircuit.Engine.Hosting;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>One named graphics level and what the renderer does at it.</summary>
public sealed record QualityLevel(string Name, float ResolutionScale, int AntiAliasing, float ParticleScale, float DrawDistance, bool Shadows);

/// <summary>The quality levels the renderer honours, lowest first.</summary>
public sealed class QualitySettingsState
{
    public QualityLevel[] Levels { get; } =
    [
        new("Low", 1f, 0, 0.35f, 220f, false),
        new("Medium", 1f, 0, 0.7f, 400f, false),
        new("High", 1f, 4, 1f, 700f, true),
        new("Ultra", 1f, 4, 1.5f, 1200f, true),
    ];

    public int Level { get; private set; }
    public QualityLevel Current => Levels[Level];

    public void Set(int index) => Level = Math.Clamp(index, 0, Levels.Length - 1);
}

/// <summary>Static facade, named as the game's code expects.</summary>
public static class QualitySettings
{
    private static QualitySettingsState S => GameRuntime.Current.Quality;

    public static string[] names => Array.ConvertAll(S.Levels, l => l.Name);

    public static int GetQualityLevel() => S.Level;

    /// <summary>Sets the level, clamped to the defined range.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S.Set(index);

    /// <summary>One level up; stays at the top.</summary>
    public static void IncreaseLevel(bool applyExpensiveChanges = false) => S.Set(S.Level + 1);

    /// <summary>One level down; stays at the bottom.</summary>
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => S.Set(S.Level - 1);
}
