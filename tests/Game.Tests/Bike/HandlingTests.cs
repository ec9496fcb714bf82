using ThrottleCircuit.Bike;
using Xunit.Abstractions;

namespace ThrottleCircuit.Game.Tests.Bike;

/// <summary>The bars let go at full throttle on a straight: the bike holds its line.</summary>
public sealed class HandlingTests(ITestOutputHelper output)
{
    // Every catalogue bike on a level road and on one that falls away sideways as roads drain (2.5 %), where
    // gravity keeps pulling the bike toward the low side.
    public static TheoryData<int, float> BikesAndCrossfalls()
    {
        var data = new TheoryData<int, float>();
        for (int bike = 0; bike < BikeTemplates.Styles.Count; bike++)
        {
            data.Add(bike, 0f);
            data.Add(bike, 0.025f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BikesAndCrossfalls))]
    public void ZeroSteeringKeepsTheBikeWithinAMetreOfItsLineForTenSeconds(int bike, float crossfall)
    {
        float drift = TestRides.StraightDrift(bike, crossfall, 10f);
        output.WriteLine($"{BikeTemplates.Styles[bike].Name}, crossfall {crossfall:P1}: drift {drift:0.000} m");
        Assert.InRange(drift, 0f, 1f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void KnockedOffItsHeadingALetGoBikeIsTurnedBackByTheAssist(int bike)
    {
        float bare = TestRides.StraightDrift(bike, 0f, 6f, assist: false, knock: 0.5f);
        float assisted = TestRides.StraightDrift(bike, 0f, 6f, knock: 0.5f);
        output.WriteLine($"{BikeTemplates.Styles[bike].Name}: off the line {bare:0.00} m without the assist, {assisted:0.00} m with it");
        Assert.True(assisted < 0.5f * bare, $"the assist made little difference ({assisted} against {bare} m)");
    }

    public static TheoryData<int> Bikes => [.. Enumerable.Range(0, BikeTemplates.Styles.Count)];
}
