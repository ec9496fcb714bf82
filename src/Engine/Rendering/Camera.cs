using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized();
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => FormattableString.Invariant($"Ray({origin}, {direction})");
}

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky gradient (RenderSettings).</summary>
    Skybox,
    SolidColor,
    /// <summary>Only depth: draws over the cameras drawn before it (overlays).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective (or orthographic) view of the scene. It looks along its transform's forward (+z, left-handed) with up along
/// its transform's up. Screen coordinates follow the familiar convention: pixels, origin at the bottom left,
/// z the distance in front of the camera in world units. Several cameras draw in increasing depth order,
/// each into its normalised viewport rect.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Mathf.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>World units; geometry nearer than this is clipped.</summary>
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>World units; the renderer also caps it at the quality level's draw distance.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: higher draws later (on top). Camera.main prefers the highest.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Clear colour for SolidColor (and behind the sky).</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Viewport in normalised screen units, origin at the bottom left (0,0,1,1 is the whole screen).</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Parallel projection (maps, top-down views) instead of perspective.</summary>
    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Layers this camera draws (bit per GameObject.layer).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The active camera of the current runtime (see RenderWorld.MainCamera), or null.</summary>
    public static Camera? main => GameRuntime.Current.Render.MainCamera;

    /// <summary>Every enabled camera, in registration order.</summary>
    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (Camera c in GameRuntime.Current.Render.Cameras)
            {
                if (c.isActiveAndEnabled)
                {
                    n++;
                }
            }
            return n;
        }
    }

    private GameRuntime Rt => gameObject.Runtime;

    /// <summary>Viewport size in pixels.</summary>
    public float pixelWidth => Rt.ScreenWidth * rect.width;
    public float pixelHeight => Rt.ScreenHeight * rect.height;
    public float aspect => pixelHeight <= 0f ? 1f : pixelWidth / pixelHeight;

    protected internal override void Awake() => Rt.Render.Register(this);

    protected internal override void OnDestroy() => Rt.Render.Unregister(this);

    /// <summary>World point to screen pixels (bottom-left origin); z is the depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        return new Vector3(
            (rect.x + v.X * rect.width) * Rt.ScreenWidth,
            (rect.y + v.Y * rect.height) * Rt.ScreenHeight,
            v.Z);
    }

    /// <summary>World point to viewport units (0..1 across the camera's rect, bottom-left origin), z the depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 local = Vector3.Transform(position - transform.position, Quaternion.Inverse(transform.rotation));
        float z = local.Z;
        if (orthographic)
        {
            float h = MathF.Max(1e-6f, orthographicSize);
            return new Vector3(local.X / (h * aspect) * 0.5f + 0.5f, local.Y / h * 0.5f + 0.5f, z);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float dz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (dz * tan * aspect);
        float ny = local.Y / (dz * tan);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }

    /// <summary>Viewport point (0..1, z = distance in front) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        if (orthographic)
        {
            return transform.position + Vector3.Transform(OrthoOffset(viewport.X, viewport.Y) + new Vector3(0f, 0f, viewport.Z), transform.rotation);
        }
        Vector3 dir = ViewportDirection(viewport.X, viewport.Y);
        // dir has unit forward component, so z scales it to the requested depth.
        return transform.position + Vector3.Transform(dir * viewport.Z, transform.rotation);
    }

    /// <summary>Screen pixels (bottom-left origin, z = distance in front) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(
        (screen.X / Math.Max(1, Rt.ScreenWidth) - rect.x) / rect.width,
        (screen.Y / Math.Max(1, Rt.ScreenHeight) - rect.y) / rect.height,
        screen.Z);

    /// <summary>A ray from the near plane through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 v = ScreenToViewportPoint(screen);
        return ViewportPointToRay(v);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (orthographic)
        {
            Vector3 start = OrthoOffset(viewport.X, viewport.Y) + new Vector3(0f, 0f, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(start, transform.rotation), transform.forward);
        }
        Vector3 local = ViewportDirection(viewport.X, viewport.Y);
        Vector3 dir = Vector3.Transform(local, transform.rotation);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    // Camera-space offset of a viewport point on the orthographic view plane.
    private Vector3 OrthoOffset(float vx, float vy)
    {
        float h = orthographicSize;
        return new Vector3((vx * 2f - 1f) * h * aspect, (vy * 2f - 1f) * h, 0f);
    }

    // Camera-space direction through a viewport point, scaled so its z is 1.
    private Vector3 ViewportDirection(float vx, float vy)
    {
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3((vx * 2f - 1f) * tan * aspect, (vy * 2f - 1f) * tan, 1f);
    }
}
