using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Where a bike goes back onto the course: the race puts it on the racing line at the last waypoint its racer
/// passed, free ride on the nearest stretch of road. A scene has at most one.
/// </summary>
public abstract class CourseGuide : MonoBehaviour
{
    /// <summary>The pose (on the course, facing the driving direction) to put the bike back at; false when the scene cannot say.</summary>
    public abstract bool Place(BikeControl bike, out Vector3 position, out Quaternion rotation);

    /// <summary>True once a bike is out of the world: below its lowest ground or beyond its edges.</summary>
    public abstract bool OutOfWorld(Vector3 position);
}

/// <summary>
/// Brings a bike back onto the course: when its rider gets up after a crash, when the player presses the
/// rescue control (Backspace or the gamepad's X unless rebound), and when the bike falls through or leaves the world. The bike
/// is put at rest on the course facing forward with its gearbox back in first and the engine at idle; the
/// player's own bike gets a short fade from black over the jump.
/// </summary>
public sealed class BikeRecovery : MonoBehaviour
{
    /// <summary>Height above the course at which a bike is put back, metres.</summary>
    public const float DropHeight = 0.3f;

    /// <summary>Opacity lost per second by the fade over a put-back.</summary>
    public const float FadeSpeed = 1.6f;

    public CourseGuide? guide;

    /// <summary>How often this bike was put back on the course (for tests and tuning).</summary>
    public int Recoveries { get; private set; }

    private BikeControl? _bike;
    private BikeAnimation? _rider;
    private static Texture2D? s_black;

    protected override void Awake()
    {
        _bike = GetComponent<BikeControl>();
        _rider = GetComponentInChildren<BikeAnimation>(true);
    }

    private CourseGuide? Guide => guide is not null && IsAlive(guide) ? guide : guide = FindObjectOfType<CourseGuide>();

    protected override void Update()
    {
        BikeControl? bike = _bike;
        if (bike is null)
        {
            return;
        }
        CourseGuide? g = Guide;
        if (g is not null && g.OutOfWorld(transform.position))
        {
            Recover("out of the world");
            return;
        }
        if (bike.activeControl && GameRuntime.Current.Input.Down(Data.Controls.Of(Data.ControlAction.Rescue)))
        {
            if (bike.crash && _rider is not null)
            {
                // The rider gets up at once; his put-back brings the bike here too.
                _rider.timer = 0f;
                return;
            }
            Recover("rescue");
        }
    }

    /// <summary>Puts the bike back on the course at rest; false (nothing moved) when the scene has no course to give.</summary>
    public bool Recover(string cause)
    {
        BikeControl? bike = _bike;
        CourseGuide? g = Guide;
        if (bike is null || g is null || !g.Place(bike, out Vector3 position, out Quaternion rotation))
        {
            return false;
        }
        position += Vector3.UnitY * DropHeight;
        transform.SetPositionAndRotation(position, rotation);
        if (bike.myRigidbody is Rigidbody rb)
        {
            rb.position = position;
            rb.rotation = rotation;
            // The roll hold of this frame may have queued a turn toward the old pose; queue the new one instead.
            rb.MoveRotation(rotation);
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        bike.crash = false;
        bike.ResetDrive();
        Recoveries++;
        if (bike.activeControl)
        {
            Fade();
        }
        Debug.Log("Bike '" + name + "' back on the course (" + cause + ") at " + position.X.ToString("0") + ", " + position.Z.ToString("0") + ".");
        return true;
    }

    private static void Fade()
    {
        s_black ??= Texture2D.Solid("recovery-fade", Color.black);
        var go = new GameObject("Recovery Fade");
        var fade = go.AddComponent<Race.Zel_FadeTextureOut>();
        fade.fadeOutTexture = s_black;
        fade.fadeSpeed = FadeSpeed;
        fade.lifeTimer = 1;
        fade.width = 1f;
        fade.height = 1f;
    }
}
