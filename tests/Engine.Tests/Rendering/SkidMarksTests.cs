/*
 * Tests skid marks kept in a ring of fixed size, where each mark may own a quad that joins it to
 * the mark before. A caller passes the index returned by AddSkidMark into the next call to
 * continue a strip, or -1 to begin one. The tests build on Marks for a small ring and on QuadCount
 * to see how many joins exist, and they read the corner positions directly.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class SkidMarksTests
{
    /// <summary>
    /// A ground offset of zero keeps the corners exactly at the given heights, so y can be compared
    /// with 0.
    /// </summary>
    private static SkidMarks Marks(int size = 16)
    {
        SkidMarks m = new GameObject("Skidmarks").AddComponent<SkidMarks>();
        m.maxMarks = size;
        m.groundOffset = 0f;
        return m;
    }

    private static int QuadCount(SkidMarks m)
    {
        int n = 0;
        for (int i = 0; i < m.maxMarks; i++)
        {
            n += m.HasQuad(i) ? 1 : 0;
        }
        return n;
    }

    [Fact]
    public void AStripJoinsEachSectionToTheOneBeforeWithAQuadOfTheMarkWidth()
    {
        using GameHost host = GameHost.ForTests();
        SkidMarks m = Marks();
        int first = m.AddSkidMark(Vector3.Zero, Vec3.Up, 1f, -1);
        // The first mark of a strip has nothing to join to, so it takes an index but has no quad.
        Assert.Equal(0, QuadCount(m));
        int second = m.AddSkidMark(new Vector3(0f, 0f, 1f), Vec3.Up, 0.5f, first);
        Assert.NotEqual(first, second);
        Assert.True(m.HasQuad(second));
        Assert.Equal(0.5f, m.Alpha(second));
        // Each slot owns four corners in a row, so slot n starts at n x 4.
        ReadOnlySpan<Vector3> c = m.Corners.Slice(second * 4, 4);
        // Corners: previous left, previous right, right, left; the width lies across the direction of travel.
        Assert.Equal(m.markWidth, Vector3.Distance(c[0], c[1]), 4);
        Assert.Equal(m.markWidth, Vector3.Distance(c[2], c[3]), 4);
        Assert.Equal(0f, c[0].Z, 4);
        Assert.Equal(1f, c[2].Z, 4);
        Assert.Equal(0f, c[0].Y, 4);

        // A new strip (-1) does not join the old one.
        m.AddSkidMark(new Vector3(5f, 0f, 0f), Vec3.Up, 1f, -1);
        Assert.Equal(1, QuadCount(m));
    }

    /// <summary>
    /// Zero intensity, a NaN position and an infinite normal must each give -1, the value that also
    /// means "start a new strip" when it is passed back in.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> RejectedCases => new()
    {
        { Vector3.Zero, Vec3.Up, 0f },
        { new Vector3(float.NaN, 0f, 0f), Vec3.Up, 1f },
        { Vector3.Zero, new Vector3(0f, float.PositiveInfinity, 0f), 1f },
    };

    [Theory]
    [MemberData(nameof(RejectedCases))]
    public void NoMarkForZeroIntensityOrBadNumbers(Vector3 pos, Vector3 normal, float intensity)
    {
        using GameHost host = GameHost.ForTests();
        SkidMarks m = Marks();
        Assert.Equal(-1, m.AddSkidMark(pos, normal, intensity, -1));
    }

    [Fact]
    public void SectionsTooCloseKeepThePreviousIndexAndAStaleIndexStartsANewStrip()
    {
        using GameHost host = GameHost.ForTests();
        SkidMarks m = Marks();
        int a = m.AddSkidMark(Vector3.Zero, Vec3.Up, 1f, -1);
        // A section only 1 cm further on is not stored, and the caller gets the old index back so
        // the strip can go on from there.
        Assert.Equal(a, m.AddSkidMark(new Vector3(0f, 0f, 0.01f), Vec3.Up, 1f, a));
        // 999 lies outside the 16 slots, so it cannot be joined to and the mark starts a strip of
        // its own.
        int fresh = m.AddSkidMark(new Vector3(0f, 0f, 3f), Vec3.Up, 1f, 999);
        Assert.False(m.HasQuad(fresh));
    }

    [Fact]
    public void TheRingOverwritesTheOldestMarksWhenFull()
    {
        using GameHost host = GameHost.ForTests();
        SkidMarks m = Marks(size: 8);
        int last = -1;
        for (int i = 0; i < 20; i++)
        {
            last = m.AddSkidMark(new Vector3(0f, 0f, i), Vec3.Up, 1f, last);
            Assert.InRange(last, 0, 7);
        }
        // Every slot holds a quad of the newest stretch (z 12..19), none of the first marks.
        Assert.Equal(8, QuadCount(m));
        for (int i = 0; i < 8; i++)
        {
            // Corner 2 lies on the newer edge. The quad of mark 12 reaches back to z = 11, so its
            // older corners would not pass this check.
            Assert.True(m.Corners[i * 4 + 2].Z >= 12f);
        }
    }
}
