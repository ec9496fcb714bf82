using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.Rendering;

public enum LightType
{
    /// <summary>The sun: parallel light along the transform's forward.</summary>
    Directional,
    /// <summary>Light from the transform's position, fading to nothing at range.</summary>
    Point,
    /// <summary>Drawn as a point light (the renderer has no cone).</summary>
    Spot,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light. The renderer lights the scene with the first enabled directional light plus ambient light, and
/// with up to four enabled point lights nearest the camera (brake lights, lamps).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;

    /// <summary>Brightness multiplier, 0..8.</summary>
    public float intensity { get; set; } = 1f;

    /// <summary>World units a point light reaches.</summary>
    public float range { get; set; } = 10f;

    public float spotAngle { get; set; } = 30f;
    public LightShadows shadows { get; set; } = LightShadows.None;

    protected internal override void Awake() => gameObject.Runtime.Render.Register(this);

    protected internal override void OnDestroy() => gameObject.Runtime.Render.Unregister(this);
}
