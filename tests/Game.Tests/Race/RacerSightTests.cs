using ThrottleCircuit.Race;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>What the AI helpers' rays see of the other racers on a real grid.</summary>
public sealed class RacerSightTests
{
    [Fact]
    public void ARacerSeesTheBikeAheadOnTheGridAndNeverItself()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(0, 8, 1);
        Assert.True(rig.Host.StepUntil(() => m.gameStarted, 200));
        rig.Host.Step(5);
        // Slot 2 stands one row (6 m) behind slot 0 on the same side of the grid; the front row has nobody ahead,
        // and a bike's rays start inside its own ray target, so they never report it.
        Assert.True(m.racerInfo[2].aIHelper!.forwardHit, "the bike ahead is invisible to the rays");
        Assert.False(m.racerInfo[0].aIHelper!.forwardHit);
        Assert.All(m.racerInfo, r => Assert.False(r.aIHelper!.rightSide || r.aIHelper.leftSide, r.racerName + " sees a racer beside it"));
    }
}
