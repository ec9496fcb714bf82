using System.Numerics;
using Color = ThrottleCircuit.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using static ThrottleCircuit.Desktop.RaylibConvert;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The scene's fog as one camera draws it: distances and density fitted to the camera's far plane, and
/// whether the view is parallel (a map), which has no viewing distance for fog to grow with. The lit
/// shader gets these values; the passes drawn on the CPU (skid marks, particles) fog their colours here.
/// </summary>
internal readonly record struct CameraFog(float Start, float End, float Density, bool Orthographic)
{
    /// <summary>
    /// Fog that would still be thin at the far plane (a low draw distance) is pulled in so that the world
    /// fades out completely before it is clipped: no hard edge where the draw distance ends.
    /// </summary>
    public static CameraFog Fit(RenderSettingsState look, float far, bool orthographic)
    {
        float limit = far * 0.97f;
        float start = look.fogStartDistance;
        float end = look.fogEndDistance;
        float density = look.fogDensity;
        switch (look.fogMode)
        {
            case FogMode.Linear when end > limit:
                float k = limit / MathF.Max(0.001f, end);
                start *= k;
                end = limit;
                break;
            case FogMode.Exponential:
                // exp(-d * far) = 2% at the far plane.
                density = MathF.Max(density, 3.9f / limit);
                break;
            case FogMode.ExponentialSquared:
                density = MathF.Max(density, 1.98f / limit);
                break;
        }
        return new CameraFog(start, end, density, orthographic);
    }

    /// <summary>The lit shader's fog variant for this camera.</summary>
    public Shaders.Lit Variant(RenderSettingsState look) => !look.fog || Orthographic ? Shaders.Lit.None : VariantOf(look.fogMode);

    /// <summary>The lit shader's fog variant for a fog mode.</summary>
    public static Shaders.Lit VariantOf(FogMode mode) => mode switch
    {
        FogMode.Exponential => Shaders.Lit.FogExp,
        FogMode.ExponentialSquared => Shaders.Lit.FogExp2,
        _ => Shaders.Lit.FogLinear,
    };

    /// <summary>A colour at <paramref name="p"/> seen from <paramref name="camPos"/>, blended into the fog.</summary>
    public RlColor Apply(Color c, Vector3 p, Vector3 camPos, RenderSettingsState look)
    {
        if (look.fog && !Orthographic)
        {
            float d = Vector3.Distance(p, camPos);
            float f = look.fogMode switch
            {
                FogMode.Linear => Math.Clamp((d - Start) / MathF.Max(0.001f, End - Start), 0f, 1f),
                FogMode.Exponential => 1f - MathF.Exp(-Density * d),
                _ => 1f - MathF.Exp(-(Density * d) * (Density * d)),
            };
            float a = c.a;
            c = Color.Lerp(c, look.fogColor, f);
            c.a = a * (1f - f * 0.5f);
        }
        return ToRl(c);
    }
}
