using System.Numerics;
using Raylib_cs;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// The last value sent to each per-draw uniform of one shader, so a run of draws that share a material sends
/// nothing: every uniform call costs the software GL a state revalidation at the next draw. Invalidate whenever
/// the values might have been changed behind its back (a new camera, another user of the shader).
/// Locations index small arrays; one outside them (a driver with sparse locations) is simply always sent.
/// </summary>
internal sealed class UniformCache
{
    private const int Slots = 128;
    private readonly Vector4[] _values = new Vector4[Slots];
    private readonly bool[] _known = new bool[Slots];
    private int _lights = -1;

    public void Invalidate()
    {
        Array.Clear(_known);
        _lights = -1;
    }

    public void Set(Shader shader, int loc, float v)
    {
        if (Changed(loc, new Vector4(v, 0f, 0f, 0f)))
        {
            Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    public void Set(Shader shader, int loc, Vector3 v)
    {
        if (Changed(loc, new Vector4(v, 0f)))
        {
            Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(Shader shader, int loc, Vector4 v)
    {
        if (Changed(loc, v))
        {
            Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>True when the set of point lights (a bit mask) differs from the one last sent.</summary>
    public bool SetLights(int bits)
    {
        if (bits == _lights)
        {
            return false;
        }
        _lights = bits;
        return true;
    }

    private bool Changed(int loc, Vector4 v)
    {
        if (loc < 0)
        {
            return false;
        }
        if (loc >= Slots)
        {
            return true;
        }
        if (_known[loc] && _values[loc] == v)
        {
            return false;
        }
        _known[loc] = true;
        _values[loc] = v;
        return true;
    }
}
