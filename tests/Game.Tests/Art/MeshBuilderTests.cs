/*
 * Builds small solids and outlines with MeshBuilder and judges the result by geometry rather than
 * by fixed vertex lists. The Solids table feeds one theory, which runs a build action, turns the
 * builder into a Mesh and passes it to MeshChecks for winding, closedness and volume. The
 * remaining tests cover placement, dropped triangles, triangulated outlines and rejected lofts.
 * Each test creates its own builder, so no placement or geometry carries over from one case to the
 * next.
 */
using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Art;

public class MeshBuilderTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Each primitive as a closed solid, with its exact volume where one is known (0 = just positive).</summary>
    public static TheoryData<string, Action<MeshBuilder>, float> Solids() => new()
    {
        { "box", b => b.Box(new Vector3(1, 2, 3), new Vector3(2, 3, 4), Grey), 24f },
        { "rotated box", b => b.Box(Vector3.Zero, new Vector3(2, 3, 4), Quat.Euler(30, 40, 50), Grey), 24f },
        { "tapered box", b => b.TaperedBox(Vector3.Zero, new Vector2(2, 2), new Vector3(0, 3, 0), new Vector2(1, 1), Grey), 7f },
        // A 12-sided prism of radius 1: polygon area 3, height 2.
        { "cylinder", b => b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 2, 0), 1f, 12, Grey), 6f },
        { "sideways cylinder", b => b.Cylinder(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 1f, 12, Grey), 6f },
        { "frustum", b => b.Frustum(Vector3.Zero, new Vector3(0, 0, 2), 1f, 0.5f, 10, Grey), 0f },
        { "cone", b => b.Cone(Vector3.Zero, new Vector3(0, 3, 0), 1f, 12, Grey), 3f },
        { "sphere", b => b.Sphere(Vector3.Zero, 1f, 10, 6, Grey), 0f },
        { "icosphere", b => b.Icosphere(new Vector3(2, 0, 0), 1f, 1, Grey), 0f },
        { "capsule", b => b.Capsule(Vector3.Zero, new Vector3(0, 0, 1), 0.3f, 8, Grey), 0f },
        { "lathe", b => b.Lathe([new(0.01f, 0), new(1f, 0.2f), new(0.6f, 1f), new(0.01f, 1.5f)], Vector3.Zero, 12, Grey, true, true), 0f },
        // An L-shaped outline (concave), area 3, extruded 0.5.
        { "extruded L", b => b.ExtrudedPolygon([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0.5f, Grey), 1.5f },
        { "clockwise L", b => b.ExtrudedPolygon([new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0), new(0, 0)], Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0.5f, Grey), 1.5f },
        { "tyre", b => b.Tyre(0.3f, 0.18f, 16, Grey, Grey), 0f },
        { "cast wheel", b => b.Wheel(0.3f, 0.18f, 16, 5, Grey, Grey, Grey), 0f },
        { "mirrored box", b => { b.Place(Vector3.Zero, Quaternion.Identity, new Vector3(-1, 1, 1)); b.Box(Vector3.Zero, new Vector3(1, 2, 3), Grey); }, 6f },
    };

    /// <summary>
    /// The volumes in the table follow from the dimensions passed in. The tapered box, for
    /// instance, is a frustum with end areas 4 and 1 and height 3, giving 3/3 * (4 + 1 + sqrt(4 *
    /// 1)) = 7. The mirrored box has a negative scale, which reverses winding unless the builder
    /// compensates, so it would show up here as a negative volume.
    /// </summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void PrimitivesAreWatertightOutwardFacingAndWellFormed(string name, Action<MeshBuilder> build, float volume)
    {
        var b = new MeshBuilder();
        build(b);
        Mesh m = b.ToMesh(name);

        MeshChecks.AssertWellFormed(m);
        // Edges are compared by rounded position, not by index, so faces that each own their
        // vertices still count as joined. A gap or a face wound the wrong way leaves an entry in
        // this list.
        Assert.Empty(MeshChecks.BoundaryEdges(m));
        float v = MeshChecks.SignedVolume(m);
        Assert.True(v > 0f, $"{name} is inside out (signed volume {v})");
        if (volume > 0f)
        {
            // Compared to two decimals, because the faces are built from single-precision sines
            // and cosines.
            Assert.Equal(volume, v, 2);
        }
        // Flat shading: no vertex is shared between two faces.
        Assert.Equal(m.triangles.Length, m.vertices.Length);
    }

    [Fact]
    public void ConvexPrimitivesFaceAwayFromTheirCentre()
    {
        var b = new MeshBuilder();
        b.Icosphere(new Vector3(5, 1, -2), 2f, 2, Grey);
        Mesh m = b.ToMesh("ico");
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 centroid = (m.vertices[m.triangles[t]] + m.vertices[m.triangles[t + 1]] + m.vertices[m.triangles[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(m.normals[m.triangles[t]], centroid - new Vector3(5, 1, -2)) > 0f);
        }
        // An icosahedron has 20 faces and each subdivision splits a face into four, so two levels
        // give 20 * 4 * 4 = 320.
        Assert.Equal(320, m.triangles.Length / 3);
    }

    [Fact]
    public void PlacementMovesAndRotatesWhatIsAddedAndResetsCleanly()
    {
        var b = new MeshBuilder();
        // Place returns the placement that was in force before. Assigning it back below is what
        // keeps the second box at the origin.
        Matrix4x4 old = b.Place(new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        b.Box(new Vector3(0, 0, 1), new Vector3(0.2f, 0.2f, 0.2f), Grey);
        b.Placement = old;
        b.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Grey);
        Mesh m = b.ToMesh("placed");
        m.RecalculateBounds();

        // Yaw 90 turns +z toward +x: the first box lands at (11, 0, 0); the second stays at the origin.
        Assert.Contains(m.vertices, v => Vector3.Distance(v, new Vector3(11.1f, 0.1f, 0.1f)) < 1e-4f);
        Assert.Contains(m.vertices, v => Vector3.Distance(v, new Vector3(0.1f, 0.1f, 0.1f)) < 1e-4f);
        Assert.Equal(new Vector3(11.1f, 0.1f, 0.1f).X, m.bounds.max.X, 4);
    }

    /// <summary>
    /// Covers both ways a triangle can have no area: three distinct corners on one line, and a
    /// repeated corner. Neither has a usable normal.
    /// </summary>
    [Fact]
    public void DegenerateTrianglesAreDropped()
    {
        var b = new MeshBuilder();
        b.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, Grey);
        b.Triangle(Vector3.Zero, Vector3.Zero, Vector3.UnitY, Grey);
        Assert.Equal(0, b.TriangleCount);
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 4, 0, 4, 3, 0, 3 }, 12f)]
    [InlineData(new float[] { 0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2 }, 3f)]
    // A comb: four teeth, deep notches.
    [InlineData(new float[] { 0, 0, 7, 0, 7, 3, 6, 3, 6, 1, 5, 1, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3 }, 15f)]
    public void TriangulationCoversTheOutlineExactly(float[] xy, float area)
    {
        var poly = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2)
        {
            poly.Add(new Vector2(xy[i], xy[i + 1]));
        }
        // The outline is tried in both directions, since callers may supply either winding.
        // Enumerable.Reverse is called by name because List's own Reverse would reorder poly in
        // place.
        foreach (IReadOnlyList<Vector2> p in new[] { poly, Enumerable.Reverse(poly).ToList() })
        {
            List<int> tris = MeshBuilder.Triangulate(p);
            // A simple polygon of n corners splits into n - 2 triangles. The comb has 16 corners,
            // so 14 triangles and 42 indices are expected.
            Assert.Equal((p.Count - 2) * 3, tris.Count);
            float sum = 0f;
            for (int t = 0; t < tris.Count; t += 3)
            {
                Vector2 a = p[tris[t]];
                Vector2 b = p[tris[t + 1]];
                Vector2 c = p[tris[t + 2]];
                // Taking the absolute area stops triangles of opposite winding from cancelling, so
                // overlaps or triangles spilling into a notch push the sum above the outline's
                // area. For the comb that area is a 7 by 1 base plus four teeth of 1 by 2, which
                // makes 15.
                sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
            }
            Assert.Equal(area, sum, 3);
        }
    }

    /// <summary>
    /// Loft has to refuse two inputs: rings of 6 and 7 points, which cannot be paired point for
    /// point, and a single ring, which has nothing to join to.
    /// </summary>
    [Fact]
    public void LoftRejectsRingsOfDifferentSizes()
    {
        var b = new MeshBuilder();
        Assert.Throws<ArgumentException>(() => b.Loft([MeshBuilder.Ring(Vector3.Zero, Vector3.UnitY, 1, 6), MeshBuilder.Ring(Vector3.UnitY, Vector3.UnitY, 1, 7)], Grey));
        Assert.Throws<ArgumentException>(() => b.Loft([MeshBuilder.Ring(Vector3.Zero, Vector3.UnitY, 1, 6)], Grey));
    }
}
