/*
 * Tests the orbiting camera and the fading overlay by stepping a test host with a fixed frame
 * time, so angles, drag time and opacity can be worked out per frame. Orbit builds the camera and
 * its target and hands back the host, which each caller must dispose. The mouse flags on
 * Zel_RotateAround are static, so they are shared by all orbit cameras.
 */
using System.Numerics;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Race;

public class OrbitAndFadeTests
{
    /// <summary>
    /// An angle below -360 gains 360 and one above 360 loses 360, once, before the limits apply:
    /// -370 becomes -10, 370 becomes 10, and 100 is simply cut to 80.
    /// </summary>
    [Theory]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(100f, -20f, 80f, 80f)]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(-730f, -720f, 720f, -370f)] // only one wrap
    [InlineData(45f, -20f, 80f, 45f)]
    public void ClampAngleWrapsOnceThenLimits(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, Zel_RotateAround.ClampAngle(angle, min, max));

    private static (GameHost, Zel_RotateAround) Orbit()
    {
        GameHost host = GameHost.ForTests(frameTime: 0.02f);
        var target = new GameObject("Bike");
        target.transform.position = new Vector3(1, 0, 2);
        var cam = new GameObject("Cam");
        // The orbit takes its starting angles from this rotation, which is why the pitch is
        // expected to be 30 later on.
        cam.transform.eulerAngles = new Vector3(30, 45, 0);
        Zel_RotateAround orbit = cam.AddComponent<Zel_RotateAround>();
        orbit.target = target.transform;
        orbit.rotationSpeed = 1f;
        return (host, orbit);
    }

    [Fact]
    public void PlacesTheCameraAtDistanceLookingAtTheTargetAndTurnsByItself()
    {
        (GameHost host, Zel_RotateAround orbit) = Orbit();
        using (host)
        {
            host.Step();
            Vector3 toTarget = orbit.target!.position - orbit.transform.position;
            Assert.Equal(10f, toTarget.Length(), 3);
            // Both vectors have length 1, so a dot product above 0.9999 means the camera points
            // within one degree of the target.
            Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), orbit.transform.forward) > 0.9999f);
            // Read after the first step, so only the 50 frames that follow count: 50 × 0.1 gives
            // the expected 5 degrees.
            float x0 = orbit.x;
            host.Step(50);
            // rotationSpeed × frame time × xSpeed × 0.02 per frame = 1 × 0.02 × 250 × 0.02 = 0.1 degrees.
            Assert.Equal(x0 + 5f, orbit.x, 2);
            Assert.Equal(30f, orbit.y, 2);
        }
    }

    [Theory]
    [InlineData(3f, 40f, false)]   // less than 5 px on one axis ends the drag at once
    [InlineData(40f, 40f, true)]   // a long drag lasts until the first 0.02 s tick
    public void ReleaseEndsTheDragByTravel(float dx, float dy, bool stillDraggingRightAfterRelease)
    {
        (GameHost host, Zel_RotateAround orbit) = Orbit();
        using (host)
        {
            host.Step();
            // The pointer is placed before the button goes down, so the drag starts at (600, 300)
            // and its travel is exactly dx and dy.
            host.Frame.MousePosition = new Vector2(600, 300);
            host.Frame.Held.Add(KeyCode.Mouse0);
            host.Step();
            Assert.True(Zel_RotateAround.isMousePressed);
            host.Frame.MousePosition = new Vector2(600 + dx, 300 + dy);
            host.Step();
            Assert.True(Zel_RotateAround.isDrag);
            host.Frame.Held.Remove(KeyCode.Mouse0);
            host.Step();
            Assert.Equal(stillDraggingRightAfterRelease, Zel_RotateAround.isDrag);
            // Three more frames are 0.06 s, enough for the 0.02 s tick to end the long drag too.
            host.Step(3);
            Assert.False(Zel_RotateAround.isDrag);
        }
    }

    [Fact]
    public void FadeLosesOpacityPerFrameAndRemovesItselfAfterItsLifetime()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        var go = new GameObject("Fade");
        Zel_FadeTextureOut fade = go.AddComponent<Zel_FadeTextureOut>();
        fade.fadeOutTexture = Texture2D.Solid("black", Color.black);
        fade.fadeSpeed = 0.5f;
        fade.lifeTimer = 2;
        fade.positionX = 0.25f;
        fade.width = 0.5f;
        fade.height = 1f;
        host.Step();
        // Position and size are fractions of a 1280 × 720 screen: 0.25 × 1280 = 320, 0.5 × 1280 =
        // 640 and 1 × 720 = 720.
        Assert.Equal(new Rect(320, 0, 640, 720), new Rect(fade.timePosX, fade.timePosY, fade.timeBoxWidth, fade.timeBoxHeight));
        // Each frame takes off fadeSpeed × frame time = 0.5 × 0.1 = 0.05, so 1 becomes 0.95.
        Assert.Equal(0.95f, fade.alpha, 4);
        GuiDrawCommand cmd = Assert.Single(host.Runtime.GuiCommands);
        Assert.Equal(-1000, cmd.Depth);
        Assert.Equal(0.95f, cmd.Color.a, 4);
        // Now 19 frames, or 1.9 s, have run: opacity is 1 - 19 × 0.05 = 0.05 and the 2 s lifetime
        // isn't over.
        host.Step(18);
        Assert.False(go.IsDestroyed);
        Assert.Equal(0.05f, fade.alpha, 3);
        // At 21 frames, or 2.1 s, the lifetime has passed by a full frame, so rounding in the
        // summed time can't decide the result.
        host.Step(2);
        Assert.True(go.IsDestroyed);
    }
}
