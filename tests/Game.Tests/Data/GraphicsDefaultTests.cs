using ThrottleCircuit.Data;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Data;

public class GraphicsDefaultTests
{
    /// <summary>Measured frame rates per level (Low, Medium, High, Ultra), the pick, and the levels measured in order.</summary>
    public static TheoryData<double[], int, int[]> Machines() => new()
    {
        // A fast machine: the top level holds, nothing below it is measured.
        { [400, 300, 150, 90], 3, [3] },
        // Ultra misses, High only just misses the headroom (64 < 66), Medium holds.
        { [200, 120, 64, 40], 1, [3, 2, 1] },
        // Exactly the target with headroom holds.
        { [200, 120, 66, 40], 2, [3, 2] },
        // Nothing above Low holds: Low, which is never measured.
        { [50, 40, 30, 20], 0, [3, 2, 1] },
        // A failed measurement (NaN) does not hold.
        { [100, 100, double.NaN, double.NaN], 1, [3, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void TheHighestLevelThatHoldsSixtyIsPickedMeasuringFromTheTopDown(double[] fps, int expected, int[] measuredOrder)
    {
        var measured = new List<int>();
        int pick = GraphicsDefault.Pick(fps.Length, level =>
        {
            measured.Add(level);
            return fps[level];
        });
        Assert.Equal(expected, pick);
        Assert.Equal(measuredOrder, measured);
    }

    [Fact]
    public void TheFirstStartStoresItsPickAndTheGarageAndSettingsKeepIt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (GameHost first = GameHost.ForTests(GameSetup.CreateScenes(), dataDir: dir))
            {
                Assert.True(GraphicsDefault.NeedsProbe(first.Runtime.Prefs));
                Assert.Equal(2, GraphicsDefault.Choose(first.Runtime, level => level == 2 ? 90 : 30));
            }
            // The next start: the garage's data version gate runs, nothing is measured again, and the settings
            // show the level the measurement chose.
            using GameHost next = GameHost.ForTests(GameSetup.CreateScenes(), dataDir: dir);
            Assert.False(GraphicsDefault.NeedsProbe(next.Runtime.Prefs));
            Assert.Equal(2, GraphicsDefault.Choose(next.Runtime, _ => throw new InvalidOperationException("measured on a later start")));
            next.LoadScene("Garage");
            next.Step(2);
            next.LoadScene(SettingsScene.SceneName);
            next.Step(2);
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            Assert.Equal(2, GamePrefs.Quality.Get(next.Runtime.Prefs));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void APlayersOwnChoiceWinsOverAnyMeasurement(int chosen)
    {
        using GameHost host = GameHost.ForTests();
        GamePrefs.ApplyVersionRule(host.Runtime.Prefs);
        GamePrefs.Quality.Set(chosen, host.Runtime.Prefs);
        Assert.False(GraphicsDefault.NeedsProbe(host.Runtime.Prefs));
        int measured = 0;
        Assert.Equal(chosen, GraphicsDefault.Choose(host.Runtime, _ =>
        {
            measured++;
            return chosen == 0 ? 1000 : 1;
        }));
        Assert.Equal(0, measured);
    }
}
