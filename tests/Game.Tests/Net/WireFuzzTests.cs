using ThrottleCircuit.Showcase;

namespace ThrottleCircuit.Game.Tests.Net;

public class WireFuzzTests
{
    [Fact]
    public void Hundred_thousand_random_and_mutated_inputs_fail_only_as_documented()
    {
        WireFuzz.Result r = WireFuzz.Run(100_000, seed: 20261223);
        // Every branch is exercised: the inputs are not all rejected up front.
        Assert.True(r.Packets > 1000 && r.DecodeFailures > 1000, r.ToString());
        Assert.True(r.Events > 100 && r.EventFailures > 100, r.ToString());
        Assert.True(r.JsonOk > 1000 && r.JsonFailures > 1000, r.ToString());
    }
}
