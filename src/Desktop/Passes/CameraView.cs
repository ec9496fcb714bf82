using System.Numerics;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// Where and how one camera draws this frame: its viewport in pixels of the render target (GL's
/// bottom-up <see cref="Y"/> and the 2D drawing's top-down <see cref="TopY"/>), its clip distances after
/// the graphics level's draw distance, and its position and axes in engine space.
/// </summary>
internal readonly record struct CameraView(
    Camera Camera, int X, int Y, int Width, int Height, int TopY, float Aspect, float Near, float Far,
    Vector3 Position, Vector3 Forward, Vector3 Up, int Mask)
{
    /// <summary>The camera's position in raylib's space.</summary>
    public Vector3 Eye => ToRl(Position);

    public static CameraView Of(Camera cam, int targetWidth, int targetHeight, QualityLevel q)
    {
        Rect r = cam.rect;
        int vx = (int)(r.x * targetWidth);
        int vy = (int)(r.y * targetHeight);
        int vw = Math.Max(1, (int)(r.width * targetWidth));
        int vh = Math.Max(1, (int)(r.height * targetHeight));
        // Engine rects count from the bottom; raylib's 2D drawing from the top.
        int topY = targetHeight - vy - vh;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.1f, MathF.Min(cam.farClipPlane, q.DrawDistance));
        Transform ct = cam.transform;
        return new CameraView(cam, vx, vy, vw, vh, topY, vw / (float)vh, near, far, ct.position, ct.forward, ct.up, cam.cullingMask);
    }

    /// <summary>Whether the object's layer is one this camera draws.</summary>
    public bool Sees(GameObject go) => (Mask & (1 << (go.layer & 31))) != 0;
}
