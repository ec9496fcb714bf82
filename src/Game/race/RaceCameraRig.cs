using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Race;

/// <summary>Builds "Bike Camera Rig" with its six views; the rig waits behind the grid until the player's bike exists.</summary>
public static class RaceCameraRig
{
    public static Zel_BikeCamera Build(TrackModel track)
    {
        var rig = new GameObject(Zel_BikeCamera.RigName);
        TrackSample behind = track.SampleAt(-30f);
        rig.transform.position = behind.Offset(0f, 6f);
        rig.transform.LookAt(track.SampleAt(-8f).Position);
        Zel_BikeCamera cam = rig.AddComponent<Zel_BikeCamera>();
        cam.distance = 6.2f;
        cam.height = 2.4f;
        cam.rotationDamping = 3.5f;
        cam.heightDamping = 2.5f;
        cam.zoomRatio = 12f;
        cam.DefaultFOV = 58f;
        cam.max = 0.7f;
        cam.minPivotMoveSpeed = 1.2f;
        cam.maxPivotMoveSpeed = 3f;
        cam.wideCamera = View(rig, "Wide Camera", Vector3.Zero, 58f, active: true);
        cam.bikeCamera = View(rig, "Bike Camera", cam.CloseOffset, 62f);
        cam.helmetCamera = View(rig, "Helmet Camera", Vector3.Zero, 72f);
        cam.leftSideCamera = View(rig, "Left Side Camera", Vector3.Zero, 55f);
        cam.rightSideCamera = View(rig, "Right Side Camera", Vector3.Zero, 55f);
        cam.frontCamera = View(rig, "Front Camera", Vector3.Zero, 60f);
        cam.interiorCameraComponents = [null, null, null];
        cam.switchCameraEvent = cam.CycleCamera;
        return cam;
    }

    /// <summary>The helmet, side and front views ride on the bike itself.</summary>
    public static void MountBikeViews(Zel_BikeCamera cam, Transform bike)
    {
        Mount(cam.helmetCamera, bike, new Vector3(0f, 1.45f, 0.25f), Quat.Euler(6f, 0f, 0f));
        Mount(cam.leftSideCamera, bike, new Vector3(-3.4f, 1.1f, 0.4f), Quat.Euler(8f, 90f, 0f));
        Mount(cam.rightSideCamera, bike, new Vector3(3.4f, 1.1f, 0.4f), Quat.Euler(8f, -90f, 0f));
        Mount(cam.frontCamera, bike, new Vector3(0f, 1.2f, 4.6f), Quat.Euler(8f, 180f, 0f));
        cam.interiorCameraComponents[2] = GameObject.Find("Player Arrow");
    }

    /// <summary>Name of the camera that takes over at the player's finish.</summary>
    public const string FinishCameraName = "Finish Camera";

    /// <summary>
    /// The finish view: the race views give way to a camera that circles the player's bike slowly, low and
    /// close, as it rides on under the autopilot behind the results (a drag turns it by hand).
    /// </summary>
    public static Camera FinishView(Zel_BikeCamera cam, Transform bike)
    {
        cam.enabled = false;
        foreach (Camera? c in new[] { cam.wideCamera, cam.bikeCamera, cam.helmetCamera, cam.leftSideCamera, cam.rightSideCamera, cam.frontCamera })
        {
            if (c is not null)
            {
                c.gameObject.SetActive(false);
            }
        }
        var go = new GameObject(FinishCameraName) { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(bike.position, Quat.Euler(14f, bike.eulerAngles.Y + 200f, 0f));
        Camera camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.2f;
        camera.farClipPlane = 900f;
        Zel_RotateAround orbit = go.AddComponent<Zel_RotateAround>();
        orbit.target = bike;
        orbit.distance = 7f;
        orbit.rotationSpeed = 2.4f;
        orbit.yMinLimit = 4f;
        orbit.yMaxLimit = 40f;
        return camera;
    }

    private static void Mount(Camera? c, Transform bike, Vector3 local, Quaternion rotation)
    {
        if (c is null)
        {
            return;
        }
        c.transform.SetParent(bike, false);
        c.transform.SetLocalPositionAndRotation(local, rotation);
    }

    private static Camera View(GameObject rig, string name, Vector3 local, float fov, bool active = false)
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        go.transform.SetParent(rig.transform, false);
        go.transform.localPosition = local;
        Camera c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.nearClipPlane = 0.2f;
        c.farClipPlane = 900f;
        go.SetActive(active);
        return c;
    }
}
