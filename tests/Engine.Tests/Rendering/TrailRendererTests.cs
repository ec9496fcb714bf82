/*
 * Tests a trail that stores a moving object's recent positions in a small ring and drops them with
 * age. Time is fed in by calling Advance directly, so every point's age follows from the numbers
 * in the test.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void TheTrailKeepsRecentPositionsOldestFirstAndDropsThemAfterItsTime()
    {
        using GameHost host = GameHost.ForTests();
        TrailRenderer trail = new GameObject("streak").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        trail.maxPoints = 4;
        for (int i = 0; i < 6; i++)
        {
            trail.transform.position = new Vector3(i, 0f, 0f);
            trail.Advance(0.1f);
        }
        // The ring keeps the newest four; ages run from oldest to newest.
        Assert.Equal(4, trail.positionCount);
        // Positions 0 to 5 were added to four places, so 2 to 5 remain.
        Assert.Equal(2f, trail.GetPosition(0).X);
        Assert.Equal(5f, trail.GetPosition(3).X);
        Assert.True(trail.AgeFraction(0) > trail.AgeFraction(3));

        // Standing still adds nothing; after 'time' every point has faded.
        trail.transform.position = new Vector3(5.1f, 0f, 0f);
        // The 0.1 m move is under the 0.5 m minimum, and the oldest point is only about 0.4 s old.
        trail.Advance(0.1f);
        Assert.Equal(4, trail.positionCount);
        // With emission off no new point can replace those that expire.
        trail.emitting = false;
        trail.Advance(0.6f);
        Assert.Equal(0, trail.positionCount);
    }
}
