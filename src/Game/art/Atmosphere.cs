using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// A scene's ambient light, sky and fog, authored with what it belongs to (a circuit's theme, the garage room)
/// and applied by the scene that shows it. No fog colour means no fog (indoors).
/// </summary>
public readonly record struct Atmosphere(
    Color Ambient, Color SkyTop, Color SkyHorizon, Color SkyBottom, Color? Fog = null, float FogStart = 150f, float FogEnd = 700f)
{
    /// <summary>Makes this the active scene's ambient, sky and fog.</summary>
    public void Apply()
    {
        RenderSettings.ambientLight = Ambient;
        RenderSettings.skyTopColor = SkyTop;
        RenderSettings.skyHorizonColor = SkyHorizon;
        RenderSettings.skyBottomColor = SkyBottom;
        RenderSettings.fog = Fog is not null;
        if (Fog is Color fog)
        {
            RenderSettings.fogColor = fog;
            RenderSettings.fogStartDistance = FogStart;
            RenderSettings.fogEndDistance = FogEnd;
        }
    }
}
