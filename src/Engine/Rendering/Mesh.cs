using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// Triangle geometry in local space (left-handed, y up). Front faces wind clockwise seen from the front
/// (so Cross(b - a, c - a) points out of the front); the renderer culls the other side.
/// Art is low-poly and flat-shaded: give each face its own vertices and a per-vertex colour.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }
    public Vector3[] vertices { get; set; } = [];
    public Vector3[] normals { get; set; } = [];
    public Vector2[] uv { get; set; } = [];

    /// <summary>Per-vertex colours (multiplied by the material colour); empty means white.</summary>
    public Color[] colors { get; set; } = [];

    /// <summary>Three indices per triangle.</summary>
    public int[] triangles { get; set; } = [];

    /// <summary>Bumped when geometry changes so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Backend handle (the uploaded GPU mesh), owned by the renderer.</summary>
    public object? BackendHandle { get; set; }

    public Bounds bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Face normals per vertex (flat shading); vertices shared between faces get the last face's normal.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Vector3 a = vertices[triangles[i]];
            Vector3 b = vertices[triangles[i + 1]];
            Vector3 c = vertices[triangles[i + 2]];
            Vector3 fn = Vector3.Cross(b - a, c - a).Normalized();
            n[triangles[i]] = fn;
            n[triangles[i + 1]] = fn;
            n[triangles[i + 2]] = fn;
        }
        normals = n;
    }

    /// <summary>Marks the geometry changed and refreshes bounds.</summary>
    public void UploadChanged()
    {
        RecalculateBounds();
        Version++;
    }
}

/// <summary>Axis-aligned box: centre and full size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>
    /// The box round a renderer's <paramref name="count"/> points in world space (a line's, a trail's); with none, an
    /// empty box at the renderer's object. The points are read through a static function, so culling allocates nothing.
    /// </summary>
    internal static Bounds Enclosing<T>(T renderer, int count, Func<T, int, Vector3> worldPoint) where T : Renderer
    {
        if (count == 0)
        {
            return new Bounds(renderer.transform.position, Vector3.Zero);
        }
        Vector3 min = worldPoint(renderer, 0);
        Vector3 max = min;
        for (int i = 1; i < count; i++)
        {
            Vector3 p = worldPoint(renderer, i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }
}
