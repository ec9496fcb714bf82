using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using EngineMaterial = ThrottleCircuit.Engine.Rendering.Material;
using Material = Raylib_cs.Material;
using Transform = ThrottleCircuit.Engine.Core.Transform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The sun's shadow map (High and Ultra): the casters' depth seen from the sun, drawn once per frame before
/// any camera, into a depth texture the lit shader samples from texture slot <see cref="Slot"/>. A driver
/// that cannot make the depth target gets one warning and no shadows from then on.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>The texture slot the lit shader reads the depth map from.</summary>
    public const int Slot = 10;

    private readonly Shader _depthShader;
    private Material _depthMaterial;
    private uint _fbo;
    private uint _tex;
    private int _size;
    private bool _broken;
    private Vector3 _centre;
    private Vector3 _right;
    private Vector3 _up;
    private float _half;

    public ShadowPass()
    {
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>Whether this frame has a shadow map to sample.</summary>
    public bool Ready { get; private set; }

    /// <summary>The sun's view-projection (raylib space) that the lit shader looks the map up with.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>One texel of the map in texture coordinates.</summary>
    public float Texel { get; private set; }

    /// <summary>How far (metres) a lookup moves along the surface normal so that surfaces do not shadow themselves.</summary>
    public float NormalOffset { get; private set; }

    /// <summary>
    /// Draws the frame's map around the spot <paramref name="cam"/> looks at, or leaves <see cref="Ready"/>
    /// false when the level has no shadows, the scene no sun or the driver no depth target. Restores the
    /// default framebuffer and a <paramref name="sw"/> × <paramref name="sh"/> viewport.
    /// </summary>
    public void Render(RenderWorld world, Camera? cam, QualityLevel q, int sw, int sh) =>
        Ready = q.Shadows && cam is not null && Draw(world, cam, q, sw, sh);

    /// <summary>Binds the map to its slot for the lit shader (when this frame has one).</summary>
    public void Bind()
    {
        if (Ready)
        {
            Rlgl.ActiveTextureSlot(Slot);
            Rlgl.EnableTexture(_tex);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>Leaves the slot empty again for the 2D drawing that follows.</summary>
    public void Unbind()
    {
        if (Ready)
        {
            Rlgl.ActiveTextureSlot(Slot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// Whether the box can fall inside the map; outside it the shader's lookup yields "lit", so the draw
    /// skips the lookup altogether. A metre of slack covers the normal offset of the lookup.
    /// </summary>
    public bool InBox(in Bounds b)
    {
        Vector3 e = b.extents;
        Vector3 d = b.center - _centre;
        float reachR = MathF.Abs(_right.X) * e.X + MathF.Abs(_right.Y) * e.Y + MathF.Abs(_right.Z) * e.Z;
        float reachU = MathF.Abs(_up.X) * e.X + MathF.Abs(_up.Y) * e.Y + MathF.Abs(_up.Z) * e.Z;
        float limit = _half + 1f;
        return MathF.Abs(Vector3.Dot(d, _right)) <= limit + reachR && MathF.Abs(Vector3.Dot(d, _up)) <= limit + reachU;
    }

    private bool EnsureMap(int size)
    {
        if (_broken)
        {
            return false;
        }
        if (_fbo != 0 && _size == size)
        {
            return true;
        }
        ReleaseMap();
        _fbo = Rlgl.LoadFramebuffer();
        _tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, _tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok || _tex == 0)
        {
            Engine.Diagnostics.Debug.LogWarning("Shadows are unavailable on this graphics driver; drawing without them.");
            ReleaseMap();
            _broken = true;
            return false;
        }
        _size = size;
        return true;
    }

    private void ReleaseMap()
    {
        if (_tex != 0)
        {
            Rlgl.UnloadTexture(_tex);
            _tex = 0;
        }
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            _fbo = 0;
        }
        _size = 0;
    }

    // An orthographic box around the spot the camera looks at, snapped to whole texels so shadows do not
    // shimmer as the camera moves.
    private bool Draw(RenderWorld world, Camera cam, QualityLevel q, int sw, int sh)
    {
        Light? sun = world.Sun;
        if (sun is null)
        {
            return false;
        }
        // Ultra keeps a larger, sharper map; High a smaller one.
        bool ultra = q.DrawDistance >= 1000f;
        int size = ultra ? 2048 : 1024;
        float half = ultra ? 70f : 45f;
        if (!EnsureMap(size))
        {
            return false;
        }
        Vector3 f = Vector3.Normalize(sun.transform.forward);
        Vector3 refUp = MathF.Abs(f.Y) > 0.99f ? Vec3.Forward : Vec3.Up;
        Vector3 r = Vector3.Normalize(Vector3.Cross(refUp, f));
        Vector3 u = Vector3.Cross(f, r);
        Transform ct = cam.transform;
        Vector3 focus = ct.position + ct.forward * (half * 0.6f);
        float texel = 2f * half / size;
        float cr = MathF.Floor(Vector3.Dot(focus, r) / texel) * texel;
        float cu = MathF.Floor(Vector3.Dot(focus, u) / texel) * texel;
        float cf = Vector3.Dot(focus, f);
        Vector3 centre = r * cr + u * cu + f * cf;
        _centre = centre;
        _right = r;
        _up = u;
        _half = half;
        const float Back = 150f;
        Vector3 eye = centre - f * Back;

        Matrix4x4 view = Raymath.MatrixLookAt(ToRl(eye), ToRl(centre), ToRl(u));
        Matrix4x4 proj = Raymath.MatrixOrtho(-half, half, -half, half, 1.0, Back * 2.0);
        LightViewProjection = Raymath.MatrixMultiply(view, proj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        // Both sides cast: thin panels and open shells still shade the ground.
        Rlgl.DisableBackfaceCulling();
        DrawCasters(world, centre, r, u, half);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, sw, sh);
        Texel = 1f / size;
        NormalOffset = texel * 1.5f;
        return true;
    }

    private void DrawCasters(RenderWorld world, Vector3 centre, Vector3 r, Vector3 u, float half)
    {
        float reach = half * 1.8f;
        IReadOnlyList<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.castShadows || !mr.isActiveAndEnabled)
            {
                continue;
            }
            EngineMaterial? m = mr.sharedMaterial;
            if (m is not null && (m.isTransparent || m.unlit))
            {
                continue;
            }
            Engine.Rendering.Mesh? mesh = mr.Mesh;
            if (mesh is null)
            {
                continue;
            }
            Bounds b = mr.bounds;
            // Outside the box sideways: cannot shade anything in it.
            Vector3 d = b.center - centre;
            float radius = b.extents.Length();
            if (MathF.Abs(Vector3.Dot(d, r)) > half + radius || MathF.Abs(Vector3.Dot(d, u)) > half + radius || d.LengthSquared() > (reach + radius) * (reach + radius))
            {
                continue;
            }
            if (GpuResources.TryGetMesh(mesh, out Raylib_cs.Mesh gpu))
            {
                Raylib.DrawMesh(gpu, _depthMaterial, ModelMatrix(mr.transform.localToWorldMatrix));
            }
        }
    }

    public void Dispose()
    {
        ReleaseMap();
        Raylib.UnloadShader(_depthShader);
    }
}
