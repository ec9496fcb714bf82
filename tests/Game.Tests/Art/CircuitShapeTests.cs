using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Art;

/// <summary>The circuits' start straights, and the desert's heat haze.</summary>
public class CircuitShapeTests
{
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    private static float AngleBetween(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    /// <summary>Each circuit with the largest grid its races take, and how far off the start line's heading its back row may stand.</summary>
    public static TheoryData<string, int, float> Grids() => new()
    {
        { "Harbourside", 16, 2f },
        { "Redrock", 16, 2f },
        { "Pinewood", 16, 2f },
        { "Neonport", 64, 3f },
        { "Duneline", 16, 2f },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void EveryGridSlotFacesTheStartStraightAndABikeHeldStraightStaysOnTheRoad(string race, int racers, float tolerance)
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        TrackModel t = TrackBuilder.Build(TrackDesigns.ForRace(race)!);
        TrackSample[] s = t.Samples;
        float line = Heading(s[0].Tangent);
        for (int i = 0; i < racers; i++)
        {
            (Vector3 p, Quaternion r) = t.GridSlot(i);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, r);
            // The front rows (a 16-grid) stand square to the line; only a 64-grid's back rows may reach the bend.
            float allowed = i < 16 ? 1.5f : tolerance;
            Assert.True(AngleBetween(Heading(forward), line) <= allowed, $"{race}: grid slot {i} faces {AngleBetween(Heading(forward), line):F1} degrees off the start straight");

            // Ridden dead straight from the slot, the bike is still on the asphalt 40 m past the line (every slot of
            // a 16-grid; a 64-grid's back rows, up to 200 m back, only have to face the straight).
            if (i >= 16)
            {
                continue;
            }
            float back = t.Length - s.MinBy(x => Vector3.DistanceSquared(x.Position, p)).Distance;
            for (float d = 0f; d < back + 40f; d += 2f)
            {
                Vector3 q = p + forward * d;
                TrackSample near = s.MinBy(x => Vector3.DistanceSquared(x.Position, q));
                float lateral = MathF.Abs(Vector3.Dot(q - near.Position, near.Right));
                Assert.True(lateral < near.Width * 0.5f - 0.5f, $"{race}: a bike held straight from slot {i} is {lateral:F1} m off centre after {d:F0} m");
            }
        }
    }

    [Fact]
    public void TheDesertMirageLiesOnTheRoadAheadAndKeepsItsDistance()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        TrackModel t = TrackBuilder.Build(TrackDesigns.Duneline);
        HeatHaze haze = Assert.Single(t.Root.GetComponentsInChildren<HeatHaze>(true));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();

        (float Near, float Far, float MaxAlpha) Measure(float cameraAt)
        {
            TrackSample at = t.SampleAt(cameraAt);
            cam.transform.SetPositionAndRotation(at.Offset(0f, 2f), at.Rotation);
            host.Step();
            Mesh m = haze.GetComponent<MeshFilter>()!.mesh!;
            float near = float.MaxValue, far = float.MinValue;
            foreach (Vector3 v in m.vertices)
            {
                TrackSample under = t.Samples.MinBy(x => Vector3.DistanceSquared(x.Position, v));
                // On the road (not the verge) and just above it.
                Assert.True(MathF.Abs(Vector3.Dot(v - under.Position, under.Right)) <= under.Width * 0.5f + 0.01f, "the mirage spills off the asphalt");
                Assert.InRange(Vector3.Dot(v - under.Position, under.Up), 0.02f, 0.5f);
                float ahead = ((under.Distance - at.Distance) % t.Length + t.Length) % t.Length;
                near = MathF.Min(near, ahead);
                far = MathF.Max(far, ahead);
            }
            return (near, far, m.colors.Max(c => c.a));
        }

        (float near0, float far0, float alpha0) = Measure(300f);
        Assert.True(haze.Showing);
        Assert.InRange(near0, 10f, 30f);
        Assert.InRange(far0, 120f, 220f);
        Assert.InRange(alpha0, 0.3f, 0.95f);
        Material mat = haze.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.True(mat.isTransparent && mat.unlit);

        // The shimmer proper: the band of the view that wavers runs from the road some way ahead up past the far
        // end of the mirage, so what stands beyond the hot road wavers too.
        HeatShimmer shimmer = host.Runtime.Render.Settings.heatShimmer;
        Assert.True(shimmer.Active && haze.Shimmering);
        Camera view = cam.GetComponent<Camera>()!;
        TrackSample from = t.SampleAt(300f);
        float farY = view.WorldToViewportPoint(t.SampleAt(300f + far0).Position).Y;
        float nearY = view.WorldToViewportPoint(t.SampleAt(300f + haze.shimmerNear).Position).Y;
        Assert.InRange(farY, shimmer.Bottom, shimmer.Top - 0.02f);
        Assert.Equal(nearY, shimmer.Bottom, 0.02f);
        Assert.InRange(shimmer.Top - shimmer.Bottom, 0.03f, 0.4f);
        Assert.True(from.Distance >= 0f);

        // Looking up at the sky, no road ahead in view: nothing wavers.
        cam.transform.SetPositionAndRotation(from.Offset(0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        host.Step();
        Assert.False(host.Runtime.Render.Settings.heatShimmer.Active);

        // Ride on 60 m: the mirage has moved on with the rider, as far ahead as before.
        (float near1, float far1, _) = Measure(360f);
        Assert.Equal(near0, near1, 3f);
        Assert.Equal(far0, far1, 3f);

        // Circuits without heat have none.
        Assert.Empty(TrackBuilder.Build(TrackDesigns.Harbourside).Root.GetComponentsInChildren<HeatHaze>(true));
    }
}
