/*
 * Steps a test host three times and checks that three frames were counted.
 */
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void HostRunsFrames()
    {
        using GameHost host = GameHost.ForTests();
        host.Step(3);
        Assert.Equal(3, host.Runtime.Time.FrameCount);
    }
}
