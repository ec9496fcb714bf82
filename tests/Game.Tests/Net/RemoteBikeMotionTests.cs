using System.Numerics;
using Model;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Game.Tests.Bike;
using ThrottleCircuit.Net;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>
/// A remote bike replays the poses of a bike ridden beside it, as the snapshot buffer would draw them, and must
/// look ridden: wheels turning at the rider's pace, bars and lean into the same side of the bend, brake light.
/// </summary>
public class RemoteBikeMotionTests
{
    private static readonly Vector3 Beside = new(30f, 0f, 0f);

    private sealed class Pair : IDisposable
    {
        public readonly RideRig Rig = new(2);
        public readonly GameObject Remote;
        public readonly BikeControl Control;
        public readonly RemoteBikeMotion Motion;

        public Pair()
        {
            Remote = EngineObject.Instantiate(BikeTemplates.Player(2), Rig.Position + Beside, Quaternion.Identity);
            Control = Remote.GetComponent<BikeControl>()!;
            // As a room race sets up another player's bike: nothing local moves it.
            Control.enabled = false;
            foreach (Rigidbody rb in Remote.GetComponentsInChildren<Rigidbody>())
            {
                rb.isKinematic = true;
            }
            foreach (BikeAnimation a in Remote.GetComponentsInChildren<BikeAnimation>())
            {
                a.enabled = false;
            }
            Motion = Remote.AddComponent<RemoteBikeMotion>();
            Motion.bike = Control;
            Motion.rider = Remote.GetComponentInChildren<BikeAnimation>(true);
        }

        /// <summary>Rides the local bike; the remote one is drawn where it is each frame. Returns the wheel turn of both, degrees.</summary>
        public (float Local, float Remote) Ride(float steer, float accel, float seconds, bool brake = false)
        {
            float local = 0f, remote = 0f;
            for (int f = 0; f < (int)(seconds / 0.02f); f++)
            {
                float l0 = Rig.Control.wheels[1].rotation, r0 = Control.wheels[1].rotation;
                Rig.Control.Move(steer, accel, false, brake);
                Rig.Host.Step();
                Remote.transform.SetPositionAndRotation(Rig.Position + Beside, Rig.Bike.transform.rotation);
                Motion.state = new NetPlayerData { speed = Rig.Control.speed, grounded = Rig.Control.grounded, brake = brake };
                local += Mathf.DeltaAngle(l0, Rig.Control.wheels[1].rotation);
                remote += Mathf.DeltaAngle(r0, Control.wheels[1].rotation);
            }
            return (local, remote);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Wheels_turn_at_the_riders_pace_bars_and_lean_go_into_the_bend_and_braking_lights_up()
    {
        using var pair = new Pair();
        pair.Ride(0f, 1f, 4f);
        (float local, float remote) = pair.Ride(0f, 1f, 1f);
        Assert.True(pair.Rig.Control.speed > 40f, "the ridden bike is too slow to judge: " + pair.Rig.Control.speed);
        Assert.InRange(remote, local * 0.8f, local * 1.2f);
        Assert.InRange(pair.Motion.DrawnSpeed, pair.Rig.Control.speed * 0.85f, pair.Rig.Control.speed * 1.15f);
        Assert.InRange(pair.Motion.Steer, -0.05f, 0.05f);
        Assert.False(pair.Motion.Braking);
        Animator rider = pair.Motion.rider!.animator!;
        Assert.InRange(rider.GetFloat("speed"), pair.Rig.Control.speed * 0.85f, pair.Rig.Control.speed * 1.15f);

        // A right and a left bend: the remote bars and lean go the same way as the ridden bike's.
        foreach (float side in new[] { 1f, -1f })
        {
            pair.Ride(side, 0.6f, 1.5f);
            float ridden = pair.Rig.Control.MotorRotation, drawn = pair.Control.MotorRotation;
            Assert.True(MathF.Sign(pair.Motion.Steer) == MathF.Sign(side) && MathF.Abs(pair.Motion.Steer) > 0.05f, "steer " + pair.Motion.Steer + " in a bend to " + side);
            Assert.True(MathF.Sign(drawn) == MathF.Sign(ridden) && MathF.Abs(drawn) > MathF.Abs(ridden) * 0.2f, "lean " + drawn + ", ridden " + ridden);
            Assert.Equal(MathF.Sign(side), MathF.Sign(rider.GetFloat("right")));
        }

        // Hard braking shows on the brake light, as it does on the ridden bike.
        pair.Ride(0f, 1f, 2f);
        pair.Ride(0f, -1f, 0.6f, brake: true);
        Assert.True(pair.Motion.Braking);
        Assert.All(pair.Control.bikeLights.brakeLights, l => Assert.True(l.intensity > 2f, "brake light " + l.intensity));
    }

    [Fact]
    public void A_crashed_owners_rider_is_off_the_bike_until_the_owner_is_back_on_and_a_respawn_is_no_speed()
    {
        using var pair = new Pair();
        pair.Ride(0f, 1f, 2f);
        float speed = pair.Motion.DrawnSpeed;
        pair.Motion.state = new NetPlayerData { crash = true, speed = 0f };
        pair.Rig.Host.Step();
        Assert.False(pair.Motion.rider!.gameObject.activeSelf);
        Assert.Equal(Quaternion.Identity, pair.Control.bikeSetting.MainBody!.localRotation);
        pair.Motion.state = new NetPlayerData { grounded = true };
        pair.Rig.Host.Step();
        Assert.True(pair.Motion.rider.gameObject.activeSelf);

        // Put back 100 m on: a respawn, not a bike doing 13,000 units an hour.
        pair.Remote.transform.position += new Vector3(0f, 0f, 100f);
        pair.Rig.Host.Step();
        Assert.True(pair.Motion.DrawnSpeed <= speed * 1.05f, "a respawn read as speed: " + pair.Motion.DrawnSpeed);
    }
}
