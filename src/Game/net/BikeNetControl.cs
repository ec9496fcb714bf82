using System.Numerics;
using Model;
using ThrottleCircuit.Bike;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Net;

/// <summary>
/// Turns the local bike's state into the message members of a race update, and applies a received state to a
/// remote bike (pose jumps to it; the controller's inputs and status are overridden so it animates as its owner's).
/// </summary>
public sealed class BikeNetControl : MonoBehaviour
{
    public BikeControl? m_BikeController;
    public bool isLocalPlayer;
    public NetPlayerData data = new();
    public NetPlayerControlSync controlSync = new();

    protected override void Awake() => m_BikeController ??= GetComponent<BikeControl>();

    /// <summary>The bike-state members, in the order the race messages carry them.</summary>
    public JSONObject toJson()
    {
        var o = JSONObject.obj;
        Vector3 p = transform.position;
        Quaternion r = transform.localRotation;
        o.AddField("posx", p.X);
        o.AddField("posy", p.Y);
        o.AddField("posz", p.Z);
        o.AddField("rotx", r.X);
        o.AddField("roty", r.Y);
        o.AddField("rotz", r.Z);
        o.AddField("rotw", r.W);
        BikeControl? b = m_BikeController;
        o.AddField("wheelRotation", b?.w_rotate ?? 0f);
        o.AddField("accelFwd", b?.accelFwd ?? 0f);
        o.AddField("accelBack", b?.accelBack ?? 0f);
        o.AddField("brake", b?.brake ?? false);
        o.AddField("shift", b?.shift ?? false);
        o.AddField("steerAmount", b?.steerAmount ?? 0f);
        o.AddField("speed", b?.speed ?? 0f);
        o.AddField("crash", b?.crash ?? false);
        o.AddField("grounded", b?.grounded ?? false);
        o.AddField("currentGear", b?.currentGear ?? 0);
        o.AddField("Backward", b?.Backward ?? false);
        return o;
    }

    /// <summary>Applies a received state as is: no range checks, no smoothing. "wheelRotation" is not applied.</summary>
    public void pullData(NetPlayerData netData)
    {
        ArgumentNullException.ThrowIfNull(netData);
        transform.position = new Vector3(netData.posx, netData.posy, netData.posz);
        transform.rotation = new Quaternion(netData.rotx, netData.roty, netData.rotz, netData.rotw);
        BikeControl? b = m_BikeController;
        if (b is null)
        {
            return;
        }
        b.accelFwd = netData.accelFwd;
        b.accelBack = netData.accelBack;
        b.brake = netData.brake;
        b.shift = netData.shift;
        b.steerAmount = netData.steerAmount;
        b.speed = netData.speed;
        b.crash = netData.crash;
        b.grounded = netData.grounded;
        b.currentGear = netData.currentGear;
        b.Backward = netData.Backward;
    }

    public void updateNetPlayerData()
    {
        Vector3 p = transform.position;
        Quaternion r = transform.localRotation;
        data.posx = p.X;
        data.posy = p.Y;
        data.posz = p.Z;
        data.wheelRotation = m_BikeController?.w_rotate ?? data.wheelRotation;
        data.rotx = r.X;
        data.roty = r.Y;
        data.rotz = r.Z;
        data.rotw = r.W;
    }

    public JSONObject getPlayerControl()
    {
        var o = JSONObject.obj;
        BikeControl? b = m_BikeController;
        o.AddField("accelFwd", b?.accelFwd ?? 0f);
        o.AddField("accelBack", b?.accelBack ?? 0f);
        o.AddField("brake", b?.brake ?? false);
        o.AddField("shift", b?.shift ?? false);
        o.AddField("steerAmount", b?.steerAmount ?? 0f);
        return o;
    }

    /// <summary>
    /// A remote player's control inputs onto this bike's four driving inputs. The members read are those
    /// <see cref="getPlayerControl"/> writes; absent ones keep the current input.
    /// </summary>
    public void setPlayerControl(JSONObject control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (control.GetField("steerAmount") is { IsNumber: true } s)
        {
            controlSync.steer = s.n;
        }
        float fwd = control.GetField("accelFwd") is { IsNumber: true } f ? f.n : 0f;
        float back = control.GetField("accelBack") is { IsNumber: true } bk ? bk.n : 0f;
        if (control.HasField("accelFwd") || control.HasField("accelBack"))
        {
            controlSync.accel = fwd - back;
        }
        if (control.GetField("brake") is { IsBool: true } br)
        {
            controlSync.brake = br.b;
        }
        if (control.GetField("shift") is { IsBool: true } sh)
        {
            controlSync.shift = sh.b;
        }
        BikeControl? b = m_BikeController;
        if (b is null)
        {
            return;
        }
        b.steer = Mathf.Clamp(controlSync.steer, -1f, 1f);
        b.accel = Mathf.Clamp(controlSync.accel, -1f, 1f);
        b.brake = controlSync.brake;
        b.shift = controlSync.shift;
    }
}
