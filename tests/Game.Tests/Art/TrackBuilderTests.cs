/*
 * Checks the geometry that TrackBuilder makes of a TrackDefinition: sample spacing, meshes,
 * colliders, terrain, grid slots and water. TrackFixture builds one hand-made ring, and the tests
 * of TrackBuilderTests read that shared model, so a test that changed it would disturb the others.
 * TrackDesignTests works on the circuits of TrackDesigns instead, and each of its tests that
 * builds one creates and disposes its own host. Before every build the host's runtime is made
 * current. Most checks place a point in the frame of a nearby TrackSample (Tangent, Right, Up) and
 * compare the result with the road's width there.
 */
using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Art;

/// <summary>One circuit built once for the whole class (building is the slow part).</summary>
public sealed class TrackFixture : IDisposable
{
    public TrackFixture()
    {
        Host = GameHost.ForTests();
        // The runtime has to be current before Build runs, so this order of host, MakeCurrent and
        // Build is repeated wherever a track is built.
        Host.Runtime.MakeCurrent();
        // Widths pair up with control points by index, ten of each; adding a point means adding a
        // width. The first point is not repeated at the end, because the spline closes the loop
        // itself. The sample tests depend on the widths staying within 10 to 14.
        Definition = new TrackDefinition
        {
            Name = "Test Ring",
            // Uneven control spacing, a hairpin, a climb and a dip: the cases that break naive ribbons.
            ControlPoints =
            [
                new(0, 0, 0), new(0, 1, 60), new(10, 4, 230), new(90, 9, 280), new(160, 6, 240), new(140, 2, 170),
                new(185, 0, 120), new(200, -3, 20), new(130, -2, -60), new(60, 0, -40),
            ],
            Widths = [12, 12, 11, 10, 10, 12, 14, 12, 12, 12],
            Theme = TrackTheme.Alpine,
            Seed = 11,
        };
        Track = TrackBuilder.Build(Definition);
    }

    public GameHost Host { get; }
    public TrackDefinition Definition { get; }
    public TrackModel Track { get; }

    /// <summary>
    /// The track lives as long as this host, so it goes only when xUnit disposes the fixture after
    /// the last test of the class.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

/// <summary>
/// xUnit makes a new instance of this class for each test but hands each one the same fixture, so
/// the ring is built once.
/// </summary>
public class TrackBuilderTests(TrackFixture fx) : IClassFixture<TrackFixture>
{
    private TrackModel Track => fx.Track;

    [Fact]
    public void SamplesAreEvenlySpacedRoundTheWholeLoopIncludingTheJoin()
    {
        TrackSample[] s = Track.Samples;
        // A closed loop has as many gaps as samples, hence the division by the count and not by
        // the count less one.
        float mean = Track.Length / s.Length;
        // A whole number of samples seldom fits the length exactly, so the real spacing may stray
        // up to 10 % from the requested one.
        Assert.InRange(mean, fx.Definition.SampleSpacing * 0.9f, fx.Definition.SampleSpacing * 1.1f);
        for (int i = 0; i < s.Length; i++)
        {
            // The modulo pairs the last sample with the first, which puts the join under the same
            // test as every other gap.
            float gap = Vector3.Distance(s[i].Position, s[(i + 1) % s.Length].Position);
            // Chords fall slightly short of the arc on curves; anything else means bunching or a gap.
            Assert.InRange(gap, mean * 0.97f, mean * 1.01f);
            // Checked against i times the mean, not against the previous sample, so small errors
            // cannot add up unseen along the lap.
            Assert.Equal(i * mean, s[i].Distance, 2);
        }
        Assert.Equal(fx.Definition.ControlPoints[0], s[0].Position);
    }

    [Fact]
    public void SampleFramesAreOrthonormalWithAHorizontalRight()
    {
        foreach (TrackSample s in Track.Samples)
        {
            Assert.Equal(1f, s.Tangent.Length(), 3);
            Assert.Equal(1f, s.Right.Length(), 3);
            Assert.Equal(1f, s.Up.Length(), 3);
            // A level Right means no banking, which holds for this ring, whose definition sets no
            // BankDegrees. The circuits in TrackDesignTests do tilt Right, so this check can't be
            // carried over to them.
            Assert.Equal(0f, s.Right.Y, 4);
            Assert.Equal(0f, Vector3.Dot(s.Tangent, s.Right), 3);
            Assert.Equal(0f, Vector3.Dot(s.Up, s.Tangent), 3);
            // 0.9 is the cosine of about 26 degrees, the steepest tilt from vertical that passes.
            Assert.True(s.Up.Y > 0.9f);
            // The narrowest and widest control widths, 10 and 14, with a hair for rounding:
            // interpolation between them must not overshoot.
            Assert.InRange(s.Width, 9.99f, 14.01f);
        }
    }

    [Fact]
    public void RoadRibbonIsClosedWithNoGapAndOnlyItsTwoEdgesOpen()
    {
        Mesh road = Track.RoadCollider;
        List<(Vector3 A, Vector3 B)> open = MeshChecks.BoundaryEdges(road);
        int n = Track.Samples.Length;
        // A closed ribbon is a band: its only open edges are the two kerb lines, one edge per segment each.
        // A gap at the join (or anywhere) would add open edges across the road.
        Assert.Equal(2 * n, open.Count);
        foreach ((Vector3 a, Vector3 b) in open)
        {
            // Projecting the edge on Right separates the two cases: a kerb edge follows the road
            // and gives nearly 0, while an edge across the road gives the full width it cuts.
            float across = MathF.Abs(Vector3.Dot(b - a, NearestSample(a).Right));
            Assert.True(across < 1f, "an open edge runs across the road");
        }
    }

    [Fact]
    public void RoadFacesUpWithUnitNormalsAndRenderMeshesAreWellFormed()
    {
        MeshFilter[] road = Track.Road.GetComponentsInChildren<MeshFilter>(true);
        Assert.True(road.Length > 2, "the road should be split into tiles the renderer can cull");
        foreach (Vector3 n in road.SelectMany(f => f.mesh!.normals))
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            // 0.95 allows a normal to lean about 18 degrees, enough for the climbs but not for a
            // flipped or upright face.
            Assert.True(n.Y > 0.95f, "a road face points sideways or down");
        }
        Assert.All(road, f => Assert.Equal("street", f.gameObject.tag));
        foreach (MeshFilter f in Track.Root.GetComponentsInChildren<MeshFilter>(true))
        {
            MeshChecks.AssertWellFormed(f.mesh!);
        }
    }

    [Fact]
    public void CollidersArePhysicsReadyAndSizedLikeARaceTrack()
    {
        foreach (Mesh m in new[] { Track.RoadCollider, Track.VergeCollider, Track.WallCollider, Track.TerrainCollider, Track.Collider })
        {
            Assert.True(MeshCollider.Validate(m, out string? error), m.name + ": " + error);
            // Indices come in threes, one triple per triangle.
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                Vector3 a = m.vertices[m.triangles[t]];
                Vector3 b = m.vertices[m.triangles[t + 1]];
                Vector3 c = m.vertices[m.triangles[t + 2]];
                // The Y part of the cross product is positive when the winding faces up: a
                // (0,0,0), b (0,0,1), c (1,0,0) gives +1. The small negative limit lets slivers
                // through. Walls stand upright, and the combined collider contains them, so both
                // are exempt.
                Assert.True(Vector3.Cross(b - a, c - a).Y > -1e-4f || m == Track.WallCollider || m == Track.Collider, m.name + " has a downward face");
            }
        }
        int tris = Track.Collider.triangles.Length / 3;
        Assert.InRange(tris, 8_000, 32_000);
        // The combined collider must hold exactly as many indices as its four parts together, so a
        // part left out or added twice shows up here.
        Assert.Equal(
            Track.RoadCollider.triangles.Length + Track.VergeCollider.triangles.Length + Track.WallCollider.triangles.Length + Track.TerrainCollider.triangles.Length,
            Track.Collider.triangles.Length);
        Assert.InRange(Track.RenderTriangleCount, 10_000, 80_000);
    }

    [Fact]
    public void TerrainNeverRisesThroughTheRoad()
    {
        foreach (TrackSample s in Track.Samples)
        {
            // The centre line and one metre beyond either edge; on a road 12 m wide that is -7, 0
            // and 7.
            foreach (float lateral in new[] { -s.Width * 0.5f - 1f, 0f, s.Width * 0.5f + 1f })
            {
                Vector3 p = s.Offset(lateral);
                Assert.True(Track.TerrainHeight(p.X, p.Z) < p.Y - 0.2f, $"terrain pokes through the road at {s.Distance:F0} m");
            }
        }
    }

    [Fact]
    public void SurfacesCarryTheirTags()
    {
        Assert.Equal("street", Track.Road.tag);
        Assert.Equal("grass", Track.Terrain.tag);
        Assert.Equal("wall", Track.Barriers.tag);
        Assert.Equal(5, Track.StartLights.Length);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void WaypointsAreSpreadEvenlyInDrivingOrder(int count)
    {
        TrackSample[] w = Track.Waypoints(count);
        Assert.Equal(count, w.Length);
        for (int i = 0; i < count; i++)
        {
            // Dividing by the count leaves the last waypoint one step short of the start, so none
            // is doubled at the join. With 20 on a 1000 m lap they lie at 0, 50 and so on up to
            // 950.
            Assert.Equal(i * Track.Length / count, w[i].Distance, 1);
        }
        Assert.Equal(Track.Samples[0].Position, w[0].Position);
    }

    /// <summary>
    /// Slots behind the line fall at the end of the lap, so Track.Length less the nearest sample's
    /// Distance says how far back a slot stands: on a 1000 m lap, a slot at 990 is 10 m back. The
    /// last assertion compares slots 0 and 10 that way.
    /// </summary>
    [Fact]
    public void GridSlotsSitOnTheRoadBehindTheLineWithoutOverlapping()
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < 64; i++)
        {
            (Vector3 p, Quaternion r) = Track.GridSlot(i);
            TrackSample s = NearestSample(p);
            // Keeps a metre between the slot's centre and the road edge: on a 12 m road the offset
            // must stay under 5 m.
            Assert.True(MathF.Abs(Vector3.Dot(p - s.Position, s.Right)) < s.Width * 0.5f - 1f, $"slot {i} is off the road");
            // Turns the local forward axis, +Z, by the slot's rotation; 0.95 allows about 18
            // degrees off the driving direction.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, r), s.Tangent) > 0.95f, $"slot {i} faces the wrong way");
            // Each slot is compared with all earlier ones, so every pair is tested once.
            Assert.All(seen, q => Assert.True(Vector3.Distance(p, q) > 2.5f, $"slot {i} overlaps another"));
            seen.Add(p);
        }
        // Slot 0 is nearest the line.
        Assert.True(Track.Length - NearestSample(Track.GridSlot(0).Position).Distance < Track.Length - NearestSample(Track.GridSlot(10).Position).Distance);
    }

    [Fact]
    public void SameDefinitionBuildsTheSameMeshes()
    {
        // The fixture's runtime need not still be current when this test starts, so it is set
        // again before the second build.
        fx.Host.Runtime.MakeCurrent();
        TrackModel again = TrackBuilder.Build(fx.Definition);
        Assert.Equal(MeshChecks.Hash(Track.Collider), MeshChecks.Hash(again.Collider));
        foreach ((GameObject a, GameObject b) in new[] { (Track.Trees, again.Trees), (Track.Terrain, again.Terrain), (Track.Scenery, again.Scenery) })
        {
            Mesh[] ma = [.. a.GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!)];
            Mesh[] mb = [.. b.GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!)];
            // Compares the hashes in sequence, so the meshes must also come out in the same order,
            // not just with the same content.
            Assert.Equal(ma.Select(MeshChecks.Hash), mb.Select(MeshChecks.Hash));
        }
    }

    /// <summary>
    /// The rows with spacing 4 have bad points: too few, one that is NaN, or points that coincide.
    /// The two middle rows have good points and an unusable spacing, zero or infinite.
    /// </summary>
    public static TheoryData<Vector3[], float> BadSplines() => new()
    {
        { [new(0, 0, 0), new(1, 0, 0)], 4f },
        { [new(0, 0, 0), new(10, 0, 0), new(float.NaN, 0, 5)], 4f },
        { [new(0, 0, 0), new(10, 0, 0), new(5, 0, 10)], 0f },
        { [new(0, 0, 0), new(10, 0, 0), new(5, 0, 10)], float.PositiveInfinity },
        // Two control points on top of each other: no direction there.
        { [new(0, 0, 0), new(10, 0, 0), new(10, 0, 0), new(5, 0, 10)], 4f },
        { [new(3, 1, 3), new(3, 1, 3), new(3, 1, 3)], 4f },
    };

    [Theory]
    [MemberData(nameof(BadSplines))]
    public void MalformedSplinesAreRefusedWithAClearError(Vector3[] points, float spacing)
    {
        // ThrowsAny also accepts subclasses of ArgumentException, and the lambda covers both
        // calls, so either the constructor or SampleEvenly may do the refusing.
        Assert.ThrowsAny<ArgumentException>(() => new TrackSpline(points).SampleEvenly(spacing));
    }

    /// <summary>
    /// One width too few for three points, then a zero and a NaN among the right number.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 12f })]
    [InlineData(new[] { 10f, 0f, 12f })]
    [InlineData(new[] { 10f, float.NaN, 12f })]
    public void WidthsMustMatchTheControlPointsAndBeUsable(float[] widths)
    {
        // Nothing is sampled here, so the constructor itself must refuse, and with exactly
        // ArgumentException, as Throws accepts no subclass.
        Assert.Throws<ArgumentException>(() => new TrackSpline([new(0, 0, 0), new(10, 0, 0), new(5, 0, 10)], widths));
    }

    /// <summary>
    /// Measures in plan only, so a point above or below the road still finds the sample at its own
    /// spot.
    /// </summary>
    private TrackSample NearestSample(Vector3 p) => Track.Samples.MinBy(s => Vector2.Distance(new(s.Position.X, s.Position.Z), new(p.X, p.Z)));
}

public class TrackDesignTests
{
    /// <summary>
    /// Each race with the number of grid slots that must fit on its road.
    /// </summary>
    public static TheoryData<string, int> Circuits() => new()
    {
        { "Harbourside", 16 },
        { "Redrock", 16 },
        { "Pinewood", 16 },
        { "Neonport", 64 },
        { "Duneline", 16 },
    };

    [Theory]
    [MemberData(nameof(Circuits))]
    public void EveryCircuitBuildsAndFitsItsGridOnTheRoad(string race, int racers)
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        // Asks in upper case to show that the lookup ignores case; the name check that follows
        // confirms the right circuit came back.
        TrackDefinition def = TrackDesigns.ForRace(race.ToUpperInvariant())!;
        Assert.Equal(race, def.Name);
        TrackModel t = TrackBuilder.Build(def);

        Assert.InRange(t.Length, 1300f, 3500f);
        Assert.True(MeshCollider.Validate(t.Collider, out string? error), error);
        Assert.Equal(def.Surface == RoadSurface.Dirt ? "dirt" : "street", t.Road.tag);
        for (int i = 0; i < racers; i++)
        {
            (Vector3 p, _) = t.GridSlot(i);
            // Unlike NearestSample this measures in three dimensions, so height counts towards
            // which sample is nearest.
            TrackSample s = t.Samples.MinBy(x => Vector3.DistanceSquared(x.Position, p));
            Assert.True(MathF.Abs(Vector3.Dot(p - s.Position, s.Right)) < s.Width * 0.5f - 0.8f, $"{race}: grid slot {i} is off the road");
            // The sideways check can't see height, so a slot hanging over or sunk into the road is
            // caught here.
            Assert.True(MathF.Abs(p.Y - s.Position.Y) < 0.5f, $"{race}: grid slot {i} floats or sinks");
        }
        foreach (TrackSample s in t.Samples)
        {
            Assert.True(t.TerrainHeight(s.Position.X, s.Position.Z) < s.Position.Y - 0.2f, $"{race}: terrain over the road at {s.Distance:F0} m");
        }
    }

    [Fact]
    public void AnUnknownRaceHasNoCircuit() => Assert.Null(TrackDesigns.ForRace("Nowhere"));

    /// <summary>
    /// The second parameter goes unused; it is there because the shared data has two columns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Circuits))]
    public void NoSceneryStandsOnTheRoadAndCornersBankInward(string race, int _)
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        TrackDefinition def = TrackDesigns.ForRace(race)!;
        TrackModel t = TrackBuilder.Build(def);
        TrackSample[] s = t.Samples;
        int n = s.Length;

        // Inside of every clearly banked corner low: a right-hander (turning towards +Right) tips its right edge down.
        for (int i = 0; i < n; i++)
        {
            // How far the tangent swings towards Right between the two neighbours, which is
            // positive in a right-hander. For small angles it is close to the heading change in
            // radians, so the 0.12 used below is about 7 degrees over two samples.
            float turn = Vector3.Dot(s[(i + 1) % n].Tangent - s[(i - 1 + n) % n].Tangent, s[i].Right);
            // Leaves out near-straights and nearly level stretches, where the sign of either value
            // means little.
            if (MathF.Abs(turn) > 0.12f && MathF.Abs(s[i].Right.Y) > 0.03f)
            {
                // In a right-hander turn is positive and Right.Y must be negative: 0.2 times -0.1
                // passes. In a left-hander both signs flip, and the product is negative again.
                Assert.True(turn * s[i].Right.Y < 0f, $"{race}: the corner at {s[i].Distance:F0} m banks outward");
            }
        }
        // The grid stands on a level road.
        for (int g = 0; g < 16; g++)
        {
            (Vector3 p, Quaternion r) = t.GridSlot(g);
            // 0.99 allows about 8 degrees of tilt in all, slope along the road included.
            Assert.True(Vector3.Transform(Vector3.UnitY, r).Y > 0.99f, $"{race}: grid slot {g} is banked");
        }

        // Every prop, tree and the gantry: off the asphalt and kerbs, or high enough over them to ride under.
        var buckets = new Dictionary<(int, int), List<int>>();
        // Sorts samples into 20 m squares so that each vertex meets only nearby ones. Floor is
        // needed because a plain cast rounds towards zero and would merge the squares on both
        // sides of the axis into one.
        for (int i = 0; i < n; i++)
        {
            (int, int) key = ((int)MathF.Floor(s[i].Position.X / 20f), (int)MathF.Floor(s[i].Position.Z / 20f));
            if (!buckets.TryGetValue(key, out List<int>? list))
            {
                buckets[key] = list = [];
            }
            list.Add(i);
        }
        foreach (GameObject holder in new[] { t.Trees, t.Scenery, t.Gantry })
        {
            foreach (MeshFilter f in holder.GetComponentsInChildren<MeshFilter>(true))
            {
                foreach (Vector3 local in f.mesh!.vertices)
                {
                    // Mesh vertices are local to their object, while samples are in world space.
                    Vector3 v = f.transform.TransformPoint(local);
                    int bx = (int)MathF.Floor(v.X / 20f), bz = (int)MathF.Floor(v.Z / 20f);
                    // Searching the neighbouring squares too finds every sample within 20 m in X
                    // and Z. Half the road plus its kerb must stay below that, or parts of the
                    // road would go unchecked.
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        for (int dz = -1; dz <= 1; dz++)
                        {
                            if (!buckets.TryGetValue((bx + dx, bz + dz), out List<int>? near))
                            {
                                continue;
                            }
                            foreach (int i in near)
                            {
                                Vector3 d = v - s[i].Position;
                                float along = Vector3.Dot(d, s[i].Tangent);
                                float lateral = Vector3.Dot(d, s[i].Right);
                                float height = Vector3.Dot(d, s[i].Up);
                                // Each sample answers for half a spacing ahead and behind, so
                                // together they cover the lap.
                                bool onRoad = MathF.Abs(along) <= def.SampleSpacing * 0.5f && MathF.Abs(lateral) < s[i].Width * 0.5f + def.KerbWidth;
                                // Parts more than half a metre under the road count as buried, and
                                // parts 5 m or more above it as clear to ride under.
                                Assert.False(onRoad && height > -0.5f && height < 5f,
                                    $"{race}: {f.gameObject.name} stands on the road at {s[i].Distance:F0} m ({lateral:F1} m across, {height:F1} m up)");
                            }
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void EveryCircuitClimbsAndBanksItsCorners()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        foreach (TrackDefinition def in TrackDesigns.All)
        {
            TrackSample[] s = TrackBuilder.Build(def).Samples;
            float climb = s.Max(x => x.Position.Y) - s.Min(x => x.Position.Y);
            // Right has unit length, so its Y is the sine of the bank angle: 0.1 means about 5.7
            // degrees.
            float bank = s.Max(x => MathF.Asin(MathF.Abs(x.Right.Y))) * 180f / MathF.PI;
            // The steepest corner may not exceed the design's own BankDegrees; the 0.01 takes up
            // rounding.
            Assert.InRange(bank, 0f, def.BankDegrees + 0.01f);
            Assert.True(climb >= 8f && bank >= 5f, $"{def.Name} climbs {climb:F1} m and banks {bank:F1} degrees");
        }
    }

    [Theory]
    [InlineData("Harbourside")]
    [InlineData("Neonport")]
    public void WaterCoversEveryWetSpotAndMeetsItselfEdgeToEdge(string race)
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        TrackDefinition def = TrackDesigns.ForRace(race.ToUpperInvariant())!;
        TrackModel t = TrackBuilder.Build(def);
        // Throws when a design has no water level, so only circuits with water belong in the
        // inline data.
        float level = def.WaterLevel!.Value;
        // Single fails unless exactly one mesh holder is named "Water", so the whole surface has
        // to be one mesh.
        Mesh water = t.Root.GetComponentsInChildren<MeshFilter>(true).Single(f => f.gameObject.name == "Water").mesh!;
        Vector3[] v = water.vertices;
        int[] tri = water.triangles;
        TerrainGrid g = t.Grid;
        float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);

        // Wherever the ground dips below the surface the water must be there; land well above it may go without.
        float step = g.Cell / 4f;
        // Nx and Nz count grid lines, so there is one cell fewer in each direction, with four test
        // spots to a cell side.
        int nx = (int)((g.Nx - 1) * g.Cell / step);
        int nz = (int)((g.Nz - 1) * g.Cell / step);
        var covered = new bool[nx * nz];
        for (int k = 0; k < tri.Length; k += 3)
        {
            Vector3 a = v[tri[k]], b = v[tri[k + 1]], c = v[tri[k + 2]];
            // The triangle's bounding box in spots, widened by one against rounding and clamped to
            // the grid so the array index stays valid.
            int x0 = Math.Max(0, (int)((MathF.Min(a.X, MathF.Min(b.X, c.X)) - g.MinX) / step) - 1);
            int x1 = Math.Min(nx - 1, (int)((MathF.Max(a.X, MathF.Max(b.X, c.X)) - g.MinX) / step) + 1);
            int z0 = Math.Max(0, (int)((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - g.MinZ) / step) - 1);
            int z1 = Math.Min(nz - 1, (int)((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - g.MinZ) / step) + 1);
            for (int iz = z0; iz <= z1; iz++)
            {
                for (int ix = x0; ix <= x1; ix++)
                {
                    var p = new Vector2(g.MinX + (ix + 0.5f) * step, g.MinZ + (iz + 0.5f) * step);
                    if (Inside(p, a, b, c))
                    {
                        covered[iz * nx + ix] = true;
                    }
                }
            }
        }
        int wet = 0;
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                float x = g.MinX + (ix + 0.5f) * step, z = g.MinZ + (iz + 0.5f) * step;
                // Ground up to 0.3 m above the level counts as wet too, which makes the water
                // reach a little way under the shore.
                if (g.HeightAt(x, z) <= level + 0.3f)
                {
                    wet++;
                    Assert.True(covered[iz * nx + ix], $"{race}: no water over wet ground at ({x:F1}, {z:F1})");
                }
            }
        }
        // Without enough wet spots the loop above would pass while testing nothing.
        Assert.True(wet > 100, $"{race}: only {wet} wet spots; the fixture shows nothing");
        Assert.True(tri.Length / 3 < 20000, $"{race}: {tri.Length / 3} water triangles");

        // No cracks: an edge only one triangle uses lies on the plane's outer rim or against land over the water
        // (a T-junction would leave a lone edge with water on both sides).
        var uses = new Dictionary<(long, long, long, long), int>();
        (long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1000f), (long)MathF.Round(p.Z * 1000f));
        (long, long, long, long) Edge(Vector3 p, Vector3 q)
        {
            (long, long) a = Key(p), b = Key(q);
            // Puts the two ends in a fixed order, so neighbouring triangles that run along an edge
            // in opposite directions share one key. Key rounds to whole millimetres, which lets
            // corners that differ only by float noise match.
            return a.CompareTo(b) < 0 ? (a.Item1, a.Item2, b.Item1, b.Item2) : (b.Item1, b.Item2, a.Item1, a.Item2);
        }
        for (int k = 0; k < tri.Length; k += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var key = Edge(v[tri[k + e]], v[tri[k + (e + 1) % 3]]);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }
        int lone = 0;
        foreach (((long ax, long az, long bx, long bz), int n) in uses)
        {
            // Three or more triangles on one edge would mean doubled or overlapping water.
            Assert.InRange(n, 1, 2);
            if (n == 2)
            {
                continue;
            }
            lone++;
            // Halves the sum and turns millimetres into metres in one step: ends at 12000 and
            // 14000 give 13 m. The vector's Y holds the world's Z.
            var m = new Vector2((ax + bx) * 0.0005f, (az + bz) * 0.0005f);
            bool rim = MathF.Abs(m.X - minX) < 0.01f || MathF.Abs(m.X - maxX) < 0.01f || MathF.Abs(m.Y - minZ) < 0.01f || MathF.Abs(m.Y - maxZ) < 0.01f;
            if (rim)
            {
                continue;
            }
            // Along a grid line: the cell on the far side is dry land, and so is the line itself.
            var n2 = Vector2.Normalize(new Vector2(-(bz - az), bx - ax)) * 0.05f;
            float dry = MathF.Min(g.HeightAt(m.X + n2.X, m.Y + n2.Y), g.HeightAt(m.X - n2.X, m.Y - n2.Y));
            // Looks 5 cm to either side of the edge. Only the higher side has to be land, since
            // the other one carries the water triangle; the lower height serves just the message.
            Assert.True(MathF.Max(g.HeightAt(m.X + n2.X, m.Y + n2.Y), g.HeightAt(m.X - n2.X, m.Y - n2.Y)) > level + 0.5f && g.HeightAt(m.X, m.Y) > level + 0.5f,
                $"{race}: a lone water edge at ({m.X:F1}, {m.Y:F1}) with no land over it (ground {dry:F2} m, water {level:F2} m)");
        }
        // A finite sheet has an outer rim, so no lone edge at all would mean the count went wrong.
        Assert.True(lone > 0);
    }

    /// <summary>
    /// Tests in plan, with X and Z only. The point is outside when the three sides disagree in
    /// sign, so either winding works, and the tolerance counts a point on a shared edge as inside
    /// both triangles. For corners (0,0), (4,0), (0,4), the point (1,1) gives 4, 8, 4 and is
    /// inside; (5,1) gives 4 and -8 and is outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector2 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < -1e-3f || d2 < -1e-3f || d3 < -1e-3f;
        bool pos = d1 > 1e-3f || d2 > 1e-3f || d3 > 1e-3f;
        return !(neg && pos);
    }
}
