using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The lit shader's variants and the values one camera gives them: sun, ambient, fog, the sun's shadow map
/// and the four point lights nearest the camera. A variant is compiled on first use (or ahead, behind the
/// loading screen) and picks up the camera's values the first time it draws for that camera.
/// </summary>
internal sealed class LitShading : IDisposable
{
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.VariantCount];
    private readonly Light?[] _points = new Light?[Shaders.MaxPointLights];
    private readonly float[] _pointDist = new float[Shaders.MaxPointLights];
    private readonly Vector3[] _pointWorld = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];
    private readonly Vector3[] _subPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _subColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _subRange = new float[Shaders.MaxPointLights];
    private readonly ShadowPass _shadow;
    private int _pointCount;
    private int _frameStamp;
    private CameraFog _cameraFog;
    private Vector3 _viewPos;
    private Vector3 _sunDir;
    private Vector3 _sunColor;
    private Vector3 _ambient;
    private Vector3 _ground;
    private Vector4 _fogColor;

    public LitShading(ShadowPass shadow) => _shadow = shadow;

    /// <summary>This camera's fog variant (none, linear, exponential or squared).</summary>
    public Shaders.Lit Fog { get; private set; }

    /// <summary>Takes one camera's sun, ambient, fog and point lights for the variants that draw for it.</summary>
    public void BeginCamera(RenderWorld world, RenderSettingsState look, in CameraView v, in CameraFog fog)
    {
        Light? sun = world.Sun;
        Vector3 sunDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.transform.forward;
        Vector3 amb = ToVec3(look.ambientLight);
        _cameraFog = fog;
        _viewPos = v.Eye;
        _sunDir = ToRl(Vector3.Normalize(sunDir));
        _sunColor = sun is null ? new Vector3(0.2f) : ToVec3(sun.color) * sun.intensity;
        _ambient = amb;
        _ground = amb * 0.55f + ToVec3(look.skyBottomColor) * 0.1f;
        _fogColor = ToVec4(look.fogColor);
        Fog = fog.Variant(look);
        // Every variant picks up this camera's values on its first draw.
        _frameStamp++;
        NearestPointLights(world.Lights, v.Position);
    }

    private void NearestPointLights(IReadOnlyList<Light> lights, Vector3 camPos)
    {
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0f)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(l.transform.position, camPos);
            int slot = count < _points.Length ? count++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < _points.Length; k++)
                {
                    if (_pointDist[k] > _pointDist[worst])
                    {
                        worst = k;
                    }
                }
                if (_pointDist[worst] <= d)
                {
                    continue;
                }
                slot = worst;
            }
            _points[slot] = l;
            _pointDist[slot] = d;
        }
        for (int i = 0; i < count; i++)
        {
            Light l = _points[i]!;
            _pointWorld[i] = l.transform.position;
            _pointPos[i] = ToRl(_pointWorld[i]);
            _pointColor[i] = ToVec3(l.color) * l.intensity;
            _pointRange[i] = MathF.Max(0.01f, l.range);
            _points[i] = null;
        }
        _pointCount = count;
    }

    /// <summary>The variant for these features, compiled on first use, holding this camera's values.</summary>
    public LitProgram Program(Shaders.Lit features)
    {
        LitProgram p = _programs[(int)features] ??= new LitProgram(features, ShadowPass.Slot);
        if (p.FrameStamp != _frameStamp)
        {
            p.FrameStamp = _frameStamp;
            p.Cache.Invalidate();
            Shader sh = p.Shader;
            Raylib.SetShaderValue(sh, p.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.SunDir, _sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.SunColor, _sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ambient, _ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ground, _ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogColor, _fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, p.FogParams, new Vector3(_cameraFog.Start, _cameraFog.End, 0f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogDensity, _cameraFog.Density, ShaderUniformDataType.Float);
            if ((features & Shaders.Lit.Shadow) != 0)
            {
                Raylib.SetShaderValueMatrix(sh, p.LightVP, _shadow.LightViewProjection);
                Raylib.SetShaderValue(sh, p.ShadowTexel, _shadow.Texel, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(sh, p.ShadowOffset, _shadow.NormalOffset, ShaderUniformDataType.Float);
            }
        }
        return p;
    }

    /// <summary>Compiles a variant ahead of its first draw.</summary>
    public void Compile(Shaders.Lit features) => _programs[(int)features] ??= new LitProgram(features, ShadowPass.Slot);

    /// <summary>
    /// Which of this camera's point lights reach the box, as a bit mask. A light adds nothing past its range,
    /// so leaving the others out of a draw changes no pixel and spares the shader their loop.
    /// </summary>
    public int LightsReaching(in Bounds b)
    {
        int bits = 0;
        Vector3 min = b.min;
        Vector3 max = b.max;
        for (int i = 0; i < _pointCount; i++)
        {
            Vector3 p = _pointWorld[i];
            float r = _pointRange[i];
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) < r * r)
            {
                bits |= 1 << i;
            }
        }
        return bits;
    }

    /// <summary>Sends the lights of <paramref name="bits"/> (from <see cref="LightsReaching"/>) to the variant.</summary>
    public void UploadLights(LitProgram p, int bits)
    {
        int n = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            if ((bits & (1 << i)) != 0)
            {
                _subPos[n] = _pointPos[i];
                _subColor[n] = _pointColor[i];
                _subRange[n] = _pointRange[i];
                n++;
            }
        }
        if (n > 0)
        {
            Raylib.SetShaderValueV(p.Shader, p.PointPos, _subPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.PointColor, _subColor, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.PointRange, _subRange, ShaderUniformDataType.Float, n);
        }
    }

    public void Dispose()
    {
        foreach (LitProgram? p in _programs)
        {
            p?.Unload();
        }
    }
}
