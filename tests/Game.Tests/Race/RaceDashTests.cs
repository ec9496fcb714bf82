using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class RaceDashTests
{
    // Gear state and speed along the bike's nose (speed units) → the dash's gear letter.
    [Theory]
    [InlineData(false, 0, 0f, 'N')]   // the automatic box's creation state at rest on the grid
    [InlineData(false, 0, 0.9f, 'N')] // settling onto the grid, nudged by a neighbour
    [InlineData(false, 0, 12f, 'N')]  // rolling forward in reverse before the first shift
    [InlineData(false, 0, -0.5f, 'N')]
    [InlineData(false, 0, -8f, 'R')]  // really backing up
    [InlineData(true, 0, -8f, 'N')]   // manual neutral rolling back
    [InlineData(false, 1, 0f, '1')]
    [InlineData(false, 5, 120f, '5')]
    public void GearLetter(bool neutral, int gear, float forwardSpeed, char shown) =>
        Assert.Equal(shown, RaceHud.GearReadout(neutral, gear, forwardSpeed));

    /// <summary>On the real grid: "N" at rest through the countdown, "R" while the bike is pushed backward, "N" again once it stops.</summary>
    [Fact]
    public void TheGridShowsNeutralAndReverseOnlyWhileBackingUp()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(0, 8, 1);
        RaceHud hud = EngineObject.FindObjectOfType<RaceHud>()!;
        var seen = new HashSet<string>();
        Assert.True(rig.Host.StepUntil(() =>
        {
            seen.Add(hud.gearLabel!.text);
            return m.countUp;
        }, 2000));
        Assert.Equal(["N"], seen);

        BikeControl bike = m.playerController!;
        bike.myRigidbody!.velocity = -3f * bike.transform.forward;
        rig.Host.Step();
        Assert.Equal("R", hud.gearLabel!.text);
        bike.myRigidbody.velocity = Vector3.Zero;
        for (int i = 0; i < 25; i++)
        {
            rig.Host.Step();
        }
        Assert.Equal("N", hud.gearLabel.text);
    }
}
