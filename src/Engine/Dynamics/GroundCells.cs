using System.Numerics;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>
/// Walks the square cells of a ground-plane grid that a ray crosses, nearest first (Amanatides and Woo), for
/// the ray-cast grids of the static shapes and of the moving bodies.
/// </summary>
internal struct GroundCells
{
    public int X;
    public int Z;
    private readonly int _stepX;
    private readonly int _stepZ;
    private readonly float _deltaX;
    private readonly float _deltaZ;
    private float _maxX;
    private float _maxZ;

    /// <summary>Starts in the cell holding the ray's point at t0; cell (0, 0) has its corner at (minX, minZ).</summary>
    public GroundCells(Vector3 origin, Vector3 dir, float t0, float cell, float minX, float minZ)
    {
        X = (int)MathF.Floor((origin.X + dir.X * t0 - minX) / cell);
        Z = (int)MathF.Floor((origin.Z + dir.Z * t0 - minZ) / cell);
        _stepX = dir.X > 0f ? 1 : -1;
        _stepZ = dir.Z > 0f ? 1 : -1;
        _deltaX = MathF.Abs(dir.X) > 1e-9f ? cell / MathF.Abs(dir.X) : float.PositiveInfinity;
        _deltaZ = MathF.Abs(dir.Z) > 1e-9f ? cell / MathF.Abs(dir.Z) : float.PositiveInfinity;
        _maxX = float.IsPositiveInfinity(_deltaX) ? float.PositiveInfinity : (minX + (X + (_stepX > 0 ? 1 : 0)) * cell - origin.X) / dir.X;
        _maxZ = float.IsPositiveInfinity(_deltaZ) ? float.PositiveInfinity : (minZ + (Z + (_stepZ > 0 ? 1 : 0)) * cell - origin.Z) / dir.Z;
    }

    /// <summary>Distance along the ray at which it leaves the current cell.</summary>
    public readonly float Exit => MathF.Min(_maxX, _maxZ);

    public void Next()
    {
        if (_maxX < _maxZ)
        {
            X += _stepX;
            _maxX += _deltaX;
        }
        else
        {
            Z += _stepZ;
            _maxZ += _deltaZ;
        }
    }

    /// <summary>
    /// Narrows [t0, t1] to where the ray lies between min and max on one axis, given the inverse of the
    /// direction's component there (infinite when the ray runs parallel); false when it never does.
    /// </summary>
    public static bool Clip(float o, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv))
        {
            return o >= min && o <= max;
        }
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b)
        {
            (a, b) = (b, a);
        }
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
