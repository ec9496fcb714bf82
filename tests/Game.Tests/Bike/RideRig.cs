using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Bike;

/// <summary>A headless host with physics, a large flat road and one bike on it, stepped at 50 Hz.</summary>
internal sealed class RideRig : IDisposable
{
    public RideRig(int bikeNumber, Func<GameObject>? build = null)
    {
        Host = GameHost.ForTests(frameTime: 0.02f);
        Assert.IsType<PhysicsWorld>(Host.Runtime.Simulation);
        var ground = new GameObject("Ground") { tag = "street" };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        BoxCollider box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(2000f, 1f, 10000f);
        Bike = build is null
            ? EngineObject.Instantiate(BikeTemplates.Player(bikeNumber), new Vector3(0f, 0.1f, -4800f), Quaternion.Identity)
            : build();
        Control = Bike.GetComponent<BikeControl>()!;
        Control.aiControl = true;
        Host.Step(10);
    }

    public GameHost Host { get; }
    public GameObject Bike { get; }
    public BikeControl Control { get; }

    public Vector3 Position => Bike.transform.position;

    /// <summary>Holds the inputs for a number of seconds.</summary>
    public void Drive(float steer, float accel, float seconds, bool boost = false, bool brake = false)
    {
        int frames = (int)MathF.Ceiling(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            Control.Move(steer, accel, boost, brake);
            Host.Step();
        }
    }

    /// <summary>Steps with the inputs until the predicate holds; returns the seconds taken, or NaN.</summary>
    public float DriveUntil(float steer, float accel, Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            if (done())
            {
                return i * 0.02f;
            }
            Control.Move(steer, accel, false, false);
            Host.Step();
        }
        return float.NaN;
    }

    /// <summary>Tilt from upright in degrees.</summary>
    public float Tilt => Vec3.Angle(Bike.transform.up, Vector3.UnitY);

    public void Dispose() => Host.Dispose();
}
