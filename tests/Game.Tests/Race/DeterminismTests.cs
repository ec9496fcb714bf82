using System.Diagnostics;
using ThrottleCircuit.Game.Tests.Data;
using ThrottleCircuit.PrefsCrashChild;
using ThrottleCircuit.TestSupport;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>
/// A headless race on a fixed frame time and seed is what every race test stands on: it must come out the same
/// bit for bit however often it is ridden, whichever threads the physics may use and in whichever process.
/// (The physics solver once took contacts in an order that changed from process to process, so the same
/// test rode two falls in one run and four in the next.)
/// </summary>
public sealed class DeterminismTests
{
    [Fact]
    public async Task AShortRaceRepeatsExactlyOnOneThreadOnThePoolAndInAnotherProcess()
    {
        string first = RideHere(PhysicsThreading.Single);
        Assert.Contains(" lap ", first, StringComparison.Ordinal);
        Assert.Equal(first, RideHere(PhysicsThreading.Single));
        // The pool may take the ray batches; it must not change a single result.
        Assert.Equal(first, RideHere(PhysicsThreading.Pool));
        // A fresh process has its own memory layout, hash seeds and thread timings.
        Assert.Equal(first, await RideInChild());
        Assert.Equal(first, await RideInChild());
    }

    private static string RideHere(PhysicsThreading threading)
    {
        using var rig = new RaceRig(0.02f, 1234);
        return ShortRace.Ride(rig.Host, threading);
    }

    private static async Task<string> RideInChild()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(CrashChild.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsCrashChild.dll"));
            psi.ArgumentList.Add("race");
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add("1234");
            using Process child = Process.Start(psi)!;
            Task<string> errors = child.StandardError.ReadToEndAsync();
            string output = child.StandardOutput.ReadToEnd();
            Assert.True(child.WaitForExit(120_000), "the race child did not finish");
            Assert.True(child.ExitCode == 0, "the race child failed: " + await errors);
            return output;
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }
}
