using ThrottleCircuit.Bike;
using ThrottleCircuit.Game.Tests.Race;
using Xunit.Abstractions;

namespace ThrottleCircuit.Game.Tests.Bike;

/// <summary>
/// A keyboard rider (the AI's line, keys only, a reaction time late) rides three laps of every circuit alone
/// on every catalogue bike: the handling must let such a rider take every corner.
/// </summary>
public sealed class KeyboardLapTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> CircuitsAndBikes()
    {
        var data = new TheoryData<string, int>();
        foreach (string circuit in new[] { "Harbourside", "Redrock", "Pinewood", "Neonport", "Duneline" })
        {
            for (int bike = 0; bike < BikeTemplates.Styles.Count; bike++)
            {
                data.Add(circuit, bike);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CircuitsAndBikes))]
    public void AKeyboardRiderFinishesThreeLapsWithAtMostOneFallALap(string circuit, int bike)
    {
        using var rig = new RaceRig(0.02f);
        TestRides.LapRide r = TestRides.KeyboardLaps(rig.Host, circuit, bike, 3);
        output.WriteLine($"{circuit} on {BikeTemplates.Styles[bike].Name}: {r.LapsFinished}/{r.LapsStarted} laps, {r.Crashes} falls, {r.Rescues} rescues, {r.Seconds:0.0} s\n{r.Log}");
        Assert.Equal(r.LapsStarted, r.LapsFinished);
        // At most one incident a lap: a fall, or standing stuck until the rider rescues himself.
        Assert.True(r.Crashes + r.Rescues <= r.LapsStarted, r.Crashes + " falls and " + r.Rescues + " rescues:\n" + r.Log);
    }
}
