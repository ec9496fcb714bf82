using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>How distance fog grows between fogStartDistance and fogEndDistance.</summary>
public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>The look of one scene: ambient light, fog and a three-colour sky gradient.</summary>
public sealed class RenderSettingsState
{
    internal Scene? Scene;

    public Color ambientLight = new(0.42f, 0.45f, 0.52f);
    public bool fog = true;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.70f, 0.78f, 0.88f);
    public float fogStartDistance = 120f;
    public float fogEndDistance = 600f;
    public float fogDensity = 0.01f;

    /// <summary>Sky straight up, at the horizon and below it (the gradient drawn behind everything).</summary>
    public Color skyTopColor = new(0.25f, 0.45f, 0.80f);
    public Color skyHorizonColor = new(0.72f, 0.80f, 0.90f);
    public Color skyBottomColor = new(0.35f, 0.38f, 0.40f);

    /// <summary>Draws the sky gradient; false clears to each camera's backgroundColor instead.</summary>
    public bool skybox = true;

    /// <summary>Hot air shimmering over a band of the main camera's view (set each frame by what makes the heat); none by default.</summary>
    public HeatShimmer heatShimmer;

    public void ResetDefaults()
    {
        var d = new RenderSettingsState();
        ambientLight = d.ambientLight;
        fog = d.fog;
        fogMode = d.fogMode;
        fogColor = d.fogColor;
        fogStartDistance = d.fogStartDistance;
        fogEndDistance = d.fogEndDistance;
        fogDensity = d.fogDensity;
        skyTopColor = d.skyTopColor;
        skyHorizonColor = d.skyHorizonColor;
        skyBottomColor = d.skyBottomColor;
        skybox = d.skybox;
        heatShimmer = d.heatShimmer;
    }
}

/// <summary>
/// A band of the main camera's view (viewport heights, 0 at the bottom) whose picture wavers sideways in thin
/// rising ripples, as the view through air over hot ground does; Amplitude is the largest sideways shift in
/// pixels of a 720-line view, Time drives the ripples. An amplitude of 0 (the default) is no shimmer.
/// </summary>
public readonly record struct HeatShimmer(float Bottom, float Top, float Amplitude, float Time)
{
    public bool Active => Amplitude > 0f && Top > Bottom;
}

/// <summary>Static facade over the active scene's look, named as the game's code expects.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => GameRuntime.Current.Render.Settings;

    public static Color ambientLight
    {
        get => S.ambientLight;
        set => S.ambientLight = value;
    }

    public static bool fog
    {
        get => S.fog;
        set => S.fog = value;
    }

    public static FogMode fogMode
    {
        get => S.fogMode;
        set => S.fogMode = value;
    }

    public static Color fogColor
    {
        get => S.fogColor;
        set => S.fogColor = value;
    }

    /// <summary>World units from the camera where linear fog begins.</summary>
    public static float fogStartDistance
    {
        get => S.fogStartDistance;
        set => S.fogStartDistance = value;
    }

    /// <summary>World units from the camera where linear fog is complete.</summary>
    public static float fogEndDistance
    {
        get => S.fogEndDistance;
        set => S.fogEndDistance = value;
    }

    public static float fogDensity
    {
        get => S.fogDensity;
        set => S.fogDensity = value;
    }

    public static Color skyTopColor
    {
        get => S.skyTopColor;
        set => S.skyTopColor = value;
    }

    public static Color skyHorizonColor
    {
        get => S.skyHorizonColor;
        set => S.skyHorizonColor = value;
    }

    public static Color skyBottomColor
    {
        get => S.skyBottomColor;
        set => S.skyBottomColor = value;
    }

    public static bool skybox
    {
        get => S.skybox;
        set => S.skybox = value;
    }
}
