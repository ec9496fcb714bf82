using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The reference server as the tests run it: test hooks on, a trace line per packet, quick password hashing.</summary>
internal sealed class NodeServer(params string[] extraArgs) : ReferenceServer(["--test-hooks", "--trace", "--scrypt-log2n", "12", .. extraArgs]);
