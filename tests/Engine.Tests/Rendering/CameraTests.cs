/*
 * Checks how a camera is chosen as the main one and how it maps between world and screen in both
 * directions. The selection tests build cameras in a fresh test host and read Camera.main,
 * including after an object is destroyed. The mapping tests share LookingForward, which fixes a
 * 1280 by 720 screen and a 60 degree view, so expected pixels can be worked out by hand.
 * Perspective is tested against known points and by a round trip through a ray; the orthographic
 * test then switches the same kind of camera over.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class CameraTests
{
    public static TheoryData<(string Name, string Tag, float Depth, bool Enabled)[], string?> MainCameraCases => new()
    {
        // The highest-depth enabled camera tagged MainCamera wins, even over deeper untagged ones.
        { [("a", "Untagged", 5f, true), ("b", "MainCamera", 1f, true), ("c", "MainCamera", 2f, true)], "c" },
        // A disabled tagged camera does not count.
        { [("a", "Untagged", 5f, true), ("b", "MainCamera", 9f, false)], "a" },
        // No tagged camera: the deepest enabled one.
        { [("a", "Untagged", 1f, true), ("b", "Untagged", 3f, true), ("c", "Untagged", 7f, false)], "b" },
        { [("a", "Untagged", 1f, false)], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(MainCameraCases))]
    public void MainIsTheDeepestEnabledCameraPreferringTheMainCameraTag((string Name, string Tag, float Depth, bool Enabled)[] cams, string? expected)
    {
        using GameHost host = GameHost.ForTests();
        // Depth and enabled are set after the component is added, so the choice has to follow
        // their current values and not those the camera had when it was created.
        foreach ((string name, string tag, float depth, bool enabled) in cams)
        {
            var go = new GameObject(name) { tag = tag };
            Camera c = go.AddComponent<Camera>();
            c.depth = depth;
            c.enabled = enabled;
        }
        // The null-conditional lets the cases without an enabled camera compare as null instead of
        // throwing.
        Assert.Equal(expected, Camera.main?.name);
    }

    [Fact]
    public void DestroyedCameraIsNoLongerMain()
    {
        using GameHost host = GameHost.ForTests();
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        Assert.NotNull(Camera.main);
        EngineObject.Destroy(go);
        // A frame is run between Destroy and the check, so the test asks only that the camera is
        // gone once the next frame has passed.
        host.Step();
        Assert.Null(Camera.main);
    }

    /// <summary>
    /// The screen size must match the numbers in the tests: the centre is (640, 360), and half the
    /// height, 360 pixels, covers 30 degrees of the vertical view.
    /// </summary>
    private static Camera LookingForward(GameHost host, Vector3 position, Quaternion rotation)
    {
        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 720;
        var go = new GameObject("cam");
        go.transform.SetPositionAndRotation(position, rotation);
        Camera c = go.AddComponent<Camera>();
        c.fieldOfView = 60f;
        return c;
    }

    /// <summary>
    /// At depth 10 a sideways offset of 10 x tan 30°, about 5.77, is half the view height and so
    /// 360 pixels. The same offset along x also gives 360, since pixels are square, hence 640 + 360
    /// = 1000.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> ScreenCases => new()
    {
        // Straight ahead: centre of the screen, depth = distance.
        { new Vector3(0f, 0f, 10f), 640f, 360f, 10f },
        // Right is +x, up is +y, screen y counts from the bottom.
        { new Vector3(10f * MathF.Tan(30f * MathF.PI / 180f), 0f, 10f), 640f + 360f, 360f, 10f },
        { new Vector3(0f, 10f * MathF.Tan(30f * MathF.PI / 180f), 10f), 640f, 720f, 10f },
        { new Vector3(0f, 0f, -5f), float.NaN, float.NaN, -5f },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void WorldToScreenPointUsesPixelsFromTheBottomLeftAndDepthInFront(Vector3 world, float x, float y, float z)
    {
        using GameHost host = GameHost.ForTests();
        Camera cam = LookingForward(host, Vector3.Zero, Quaternion.Identity);
        Vector3 s = cam.WorldToScreenPoint(world);
        // NaN marks a point behind the camera, where only the negative depth is checked and the
        // pixel position is left open.
        if (!float.IsNaN(x))
        {
            Assert.Equal(x, s.X, 2);
            Assert.Equal(y, s.Y, 2);
        }
        Assert.Equal(z, s.Z, 4);
    }

    [Theory]
    [InlineData(100f, 80f)]
    [InlineData(1200f, 700f)]
    [InlineData(640f, 360f)]
    public void ScreenPointToRayPassesBackThroughTheProjectedPoint(float sx, float sy)
    {
        using GameHost host = GameHost.ForTests();
        // A moved and turned camera makes the round trip depend on the full view transform; at the
        // origin with no rotation, a missing step could go unnoticed.
        Camera cam = LookingForward(host, new Vector3(3f, 2f, -7f), Quat.Euler(20f, 35f, 0f));
        Ray ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0f));
        Vector3 p = ray.GetPoint(25f);
        Vector3 back = cam.WorldToScreenPoint(p);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.True(back.Z > cam.nearClipPlane);
        // The z passed in is a depth in front of the camera, so projecting the result again must
        // give back 12.
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 12f));
        Assert.Equal(12f, cam.WorldToScreenPoint(world).Z, 3);
    }

    [Fact]
    public void OrthographicViewsMapByWorldSizeAndCastParallelRays()
    {
        using GameHost host = GameHost.ForTests();
        // Looking straight down from 50 m, 20 m tall view: a point 10 m north (+z) is the top edge.
        Camera cam = LookingForward(host, new Vector3(0f, 50f, 0f), Quat.Euler(90f, 0f, 0f));
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(640f, top.X, 2);
        Assert.Equal(720f, top.Y, 2);
        Assert.Equal(50f, top.Z, 3);
        Ray a = cam.ScreenPointToRay(new Vector3(0f, 0f, 0f));
        Ray b = cam.ScreenPointToRay(new Vector3(1280f, 720f, 0f));
        // Opposite corners of the screen must share one direction; in an orthographic view the
        // pixel shifts the ray's origin instead.
        Assert.Equal(a.direction, b.direction);
        // Half the view is 10 m high, so half its width is 10 x 1280 / 720, about 17.78 m, and the
        // left edge starts at x = -17.78.
        Assert.Equal(-10f * 1280f / 720f, a.origin.X, 2);
        // Depth 50 from a camera 50 m up lands on the ground, y = 0, at the top right corner of
        // the view.
        Vector3 ground = cam.ScreenToWorldPoint(new Vector3(1280f, 720f, 50f));
        Assert.Equal(new Vector3(10f * 1280f / 720f, 0f, 10f).X, ground.X, 2);
        Assert.Equal(0f, ground.Y, 2);
        Assert.Equal(10f, ground.Z, 2);
    }
}
