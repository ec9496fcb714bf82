using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Art;

/// <summary>
/// Heat haze over a desert road: a pale, rippling mirage lying on the asphalt some way ahead of the camera, where
/// the hot air over the road mirrors the sky. Like a real one it keeps its distance as you ride toward it, fades
/// in from nothing at its near edge, and shimmers in bands that run toward the rider.
///
/// One small transparent strip (a pair of vertices per row) rebuilt every frame from the centre line ahead of the
/// main camera: a few dozen vertices, one draw, no shader of its own.
/// </summary>
public sealed class HeatHaze : MonoBehaviour
{
    private const int Rows = 40;

    private TrackSample[] _samples = [];
    private float _length;
    private int _nearest = -1;
    private Mesh _mesh = null!;
    private readonly Vector3[] _vertices = new Vector3[Rows * 2];
    private readonly Vector3[] _normals = new Vector3[Rows * 2];
    private readonly Color[] _colors = new Color[Rows * 2];

    /// <summary>Where the mirage begins and ends, metres ahead of the camera along the road.</summary>
    public float near = 16f;
    public float far = 170f;

    /// <summary>Height over the asphalt: clear of the road's own surface at every distance it is seen from.</summary>
    public float lift = 0.12f;

    /// <summary>Opacity where the mirage is strongest.</summary>
    public float strength = 0.85f;

    /// <summary>The sky colour the hot road mirrors.</summary>
    public Color tint = Color.white;

    /// <summary>True once the strip has been laid ahead of a camera (the mirage is showing).</summary>
    public bool Showing { get; private set; }

    /// <summary>Adds the haze to a circuit, under <paramref name="parent"/>, mirroring <paramref name="sky"/>.</summary>
    internal static HeatHaze Attach(Transform parent, TrackSample[] samples, float length, Color sky)
    {
        var go = new GameObject("Heat Haze");
        go.transform.SetParent(parent, false);
        var mesh = new Mesh("Heat Haze");
        var tris = new int[(Rows - 1) * 6];
        for (int k = 0; k < Rows - 1; k++)
        {
            int a = k * 2;
            tris[k * 6] = a;
            tris[k * 6 + 1] = a + 2;
            tris[k * 6 + 2] = a + 1;
            tris[k * 6 + 3] = a + 1;
            tris[k * 6 + 4] = a + 2;
            tris[k * 6 + 5] = a + 3;
        }
        mesh.vertices = new Vector3[Rows * 2];
        mesh.normals = new Vector3[Rows * 2];
        mesh.colors = new Color[Rows * 2];
        mesh.triangles = tris;
        go.AddComponent<MeshFilter>().mesh = mesh;
        // Unlit so the sun does not shade a reflection; a touch below full opacity marks it transparent (drawn
        // after the road, blended by the vertices' alpha).
        var material = new Material("Heat Haze") { color = new Color(1f, 1f, 1f, 0.99f), unlit = true, doubleSided = true };
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.receiveShadows = false;
        renderer.castShadows = false;
        HeatHaze haze = go.AddComponent<HeatHaze>();
        haze._samples = samples;
        haze._length = length;
        haze._mesh = mesh;
        haze.tint = Color.Lerp(sky, Color.white, 0.35f);
        return haze;
    }

    protected override void LateUpdate()
    {
        Camera? cam = Camera.main;
        if (cam is null || _samples.Length == 0)
        {
            return;
        }
        Vector3 eye = cam.transform.position;
        int i = Nearest(eye);
        TrackSample here = _samples[i];
        // The mirage lies the way the camera looks along the road (a camera looking back sees it behind).
        float dir = Vector3.Dot(cam.transform.forward, here.Tangent) >= 0f ? 1f : -1f;
        float t = Time.time;
        for (int k = 0; k < Rows; k++)
        {
            float f = k / (float)(Rows - 1);
            float ahead = near + (far - near) * f;
            TrackSample s = TrackBuilder.SampleAtDistance(_samples, _length, here.Distance + dir * ahead);
            float fade = Smooth(near, near + 24f, ahead) * (1f - Smooth(far - 50f, far, ahead));
            // Bands of shimmer running toward the rider, and a slow breathing of the whole sheet.
            float shimmer = 0.62f + 0.28f * MathF.Sin(ahead * 0.45f + t * 7.5f * dir) + 0.1f * MathF.Sin(t * 1.7f + ahead * 0.05f);
            float a = strength * fade * shimmer;
            // The sheet narrows a little and wavers at its edges, as a mirage never fills the road cleanly.
            float half = s.Width * 0.5f * (0.84f + 0.04f * MathF.Sin(ahead * 0.12f - t * 2.3f));
            _vertices[k * 2] = s.Offset(-half, lift);
            _vertices[k * 2 + 1] = s.Offset(half, lift);
            _normals[k * 2] = s.Up;
            _normals[k * 2 + 1] = s.Up;
            _colors[k * 2] = tint with { a = a };
            _colors[k * 2 + 1] = tint with { a = a };
        }
        _mesh.vertices = _vertices;
        _mesh.normals = _normals;
        _mesh.colors = _colors;
        _mesh.RecalculateBounds();
        _mesh.UploadChanged();
        Showing = true;
        Shimmer(cam, here.Distance, dir, t);
    }

    /// <summary>Metres ahead where the shimmer starts at the bottom of its band: the air over nearer road looks still.</summary>
    public float shimmerNear = 40f;

    /// <summary>Largest sideways waver, in pixels of a 720-line view.</summary>
    public float shimmerAmplitude = 2.4f;

    /// <summary>
    /// The shimmer proper: the picture itself wavers over the far road and the ground just above it, from the road
    /// <see cref="shimmerNear"/> ahead up to a little above its far end (the renderer ripples that band of the main
    /// camera's view). None when the road ahead is not in front of the camera.
    /// </summary>
    private void Shimmer(Camera cam, float at, float dir, float time)
    {
        Vector3 nearPoint = TrackBuilder.SampleAtDistance(_samples, _length, at + dir * shimmerNear).Position;
        Vector3 farPoint = TrackBuilder.SampleAtDistance(_samples, _length, at + dir * far).Position;
        Vector3 n = cam.WorldToViewportPoint(nearPoint);
        Vector3 f = cam.WorldToViewportPoint(farPoint);
        RenderSettingsState look = GameRuntime.Current.Render.Settings;
        if (n.Z <= 0f || f.Z <= 0f)
        {
            look.heatShimmer = default;
            return;
        }
        float bottom = Math.Clamp(MathF.Min(n.Y, f.Y), 0f, 1f);
        float top = Math.Clamp(MathF.Max(n.Y, f.Y) + ShimmerAbove, 0f, 1f);
        look.heatShimmer = new HeatShimmer(bottom, top, shimmerAmplitude, time);
        Shimmering = look.heatShimmer.Active;
    }

    /// <summary>Viewport height the shimmer reaches above the far end of the road: the dunes' feet waver too.</summary>
    public const float ShimmerAbove = 0.05f;

    /// <summary>True once the shimmer band has been set for a camera looking along the road.</summary>
    public bool Shimmering { get; private set; }

    protected override void OnDisable()
    {
        if (Showing)
        {
            GameRuntime.Current.Render.Settings.heatShimmer = default;
        }
    }

    /// <summary>The sample nearest the camera: a short search round the last one, a full one when the camera jumps.</summary>
    private int Nearest(Vector3 p)
    {
        int n = _samples.Length;
        if (_nearest >= 0)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int k = -12; k <= 12; k++)
            {
                float d = Vector3.DistanceSquared(_samples[((_nearest + k) % n + n) % n].Position, p);
                if (d < bestD)
                {
                    bestD = d;
                    best = k;
                }
            }
            // Best at the window's edge: the camera moved further than the window (a cut), search everything.
            if (Math.Abs(best) < 12)
            {
                _nearest = ((_nearest + best) % n + n) % n;
                return _nearest;
            }
        }
        float min = float.MaxValue;
        for (int j = 0; j < n; j++)
        {
            float d = Vector3.DistanceSquared(_samples[j].Position, p);
            if (d < min)
            {
                min = d;
                _nearest = j;
            }
        }
        return _nearest;
    }

    /// <summary>0 below <paramref name="a"/>, 1 above <paramref name="b"/>, a smooth ramp between: how the haze fades in and out.</summary>
    public static float Smooth(float a, float b, float x)
    {
        float u = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return u * u * (3f - 2f * u);
    }
}
