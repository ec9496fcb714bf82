using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>Vertices for rlgl's immediate-mode batch, given in engine space.</summary>
internal static class Immediate
{
    public static void Vertex(Vector3 enginePos)
    {
        Vector3 p = ToRl(enginePos);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
