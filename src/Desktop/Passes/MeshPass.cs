using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Color = ThrottleCircuit.Engine.Core.Color;
using EngineMaterial = ThrottleCircuit.Engine.Rendering.Material;
using Material = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The mesh renderers one camera sees, in two lists: opaque ones in scene order and blended ones far
/// first; then each draw with the lit variant its material, shadow and point lights ask for.
/// </summary>
internal sealed class MeshPass
{
    // rlgl's cull modes. Our meshes wind clockwise on screen when seen from the front, which GL calls the
    // back; so the scene pass culls GL's "front" (counter-clockwise) faces and restores raylib's default after.
    public const int CullFront = 0;
    public const int CullBack = 1;

    private readonly List<Renderer> _blended = [];
    private readonly List<float> _blendedDepth = [];
    private readonly LitShading _shading;
    private readonly ShadowPass _shadow;
    private DrawItem[] _opaque = new DrawItem[256];
    private int _opaqueCount;
    private Material _material;

    private readonly record struct DrawItem(MeshRenderer Renderer, Engine.Rendering.Mesh Mesh, EngineMaterial? Material, Bounds Bounds);

    public MeshPass(LitShading shading, ShadowPass shadow)
    {
        _material = Raylib.LoadMaterialDefault();
        _shading = shading;
        _shadow = shadow;
    }

    /// <summary>Sorts the renderers the camera can see into the opaque and blended lists.</summary>
    public void Collect(RenderWorld world, in CameraView v, in Frustum frustum)
    {
        _blended.Clear();
        _blendedDepth.Clear();
        int opaque = 0;
        IReadOnlyList<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.isActiveAndEnabled || !v.Sees(mr.gameObject))
            {
                continue;
            }
            Engine.Rendering.Mesh? mesh = mr.Mesh;
            if (mesh is null)
            {
                continue;
            }
            Bounds b = mr.bounds;
            if (!frustum.Contains(b))
            {
                continue;
            }
            EngineMaterial? m = mr.sharedMaterial;
            if (m is not null && m.isTransparent)
            {
                InsertBlended(mr, Vector3.DistanceSquared(v.Position, mr.transform.position));
                continue;
            }
            if (opaque == _opaque.Length)
            {
                Array.Resize(ref _opaque, opaque * 2);
            }
            // Scene order, not nearest first: the track lays its road before the ground beneath it, so the
            // rasterizer's early depth test already rejects most hidden ground, and sorting by box distance
            // (tiles are big) was measured to shade more, not less.
            _opaque[opaque++] = new DrawItem(mr, mesh, m, b);
        }
        _opaqueCount = opaque;
    }

    /// <summary>
    /// Opaque surfaces replace what is behind them: with blending off the rasterizer writes pixels without
    /// reading the old ones first.
    /// </summary>
    public void DrawOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref DrawItem it = ref _opaque[i];
            DrawMesh(it.Renderer, it.Mesh, it.Material, it.Bounds);
            // Nothing of the scene stays referenced from here once it is drawn.
            it = default;
        }
        _opaqueCount = 0;
        Rlgl.EnableColorBlend();
    }

    /// <summary>Blended surfaces far first, testing depth but not writing it.</summary>
    public void DrawBlended()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _blended.Count; i++)
        {
            var mr = (MeshRenderer)_blended[i];
            DrawMesh(mr, mr.Mesh!, mr.sharedMaterial, mr.bounds);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // Far first, so blended surfaces composite correctly.
    private void InsertBlended(Renderer r, float distSq)
    {
        int i = _blended.Count;
        _blended.Add(r);
        _blendedDepth.Add(distSq);
        while (i > 0 && _blendedDepth[i - 1] < distSq)
        {
            _blended[i] = _blended[i - 1];
            _blendedDepth[i] = _blendedDepth[i - 1];
            i--;
        }
        _blended[i] = r;
        _blendedDepth[i] = distSq;
    }

    private unsafe void DrawMesh(MeshRenderer mr, Engine.Rendering.Mesh mesh, EngineMaterial? m, in Bounds bounds)
    {
        if (!GpuResources.TryGetMesh(mesh, out Raylib_cs.Mesh gpu))
        {
            return;
        }
        Color c = m?.color ?? Color.white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        RlTexture? tex = m?.mainTexture is { } t ? GpuResources.GetTexture(t) : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? GpuResources.White;
        Shaders.Lit features = _shading.Fog | (tex is null ? Shaders.Lit.None : Shaders.Lit.Textured);
        int lights = 0;
        if (m is { unlit: true })
        {
            features |= Shaders.Lit.Unlit;
        }
        else
        {
            if (_shadow.Ready && mr.receiveShadows && _shadow.InBox(bounds))
            {
                features |= Shaders.Lit.Shadow;
            }
            lights = _shading.LightsReaching(bounds);
            if (lights != 0)
            {
                features |= Shaders.PointsFor(System.Numerics.BitOperations.PopCount((uint)lights));
            }
        }
        LitProgram p = _shading.Program(features);
        _material.Shader = p.Shader;
        UniformCache u = p.Cache;
        if (tex is not null)
        {
            Vector2 uvScale = m!.mainTextureScale;
            Vector2 uvOffset = m.mainTextureOffset;
            u.Set(p.Shader, p.UvTransform, new Vector4(uvScale, uvOffset.X, uvOffset.Y));
        }
        Color e = m?.emissionColor ?? Color.black;
        float glow = m?.glow ?? 0f;
        u.Set(p.Shader, p.Emission, ToVec3(e) * (1f + glow));
        u.Set(p.Shader, p.Glow, glow);
        if (lights != 0 && u.SetLights(lights))
        {
            _shading.UploadLights(p, lights);
        }
        bool twoSided = m is { doubleSided: true };
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        if (m is { additive: true })
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
        }
        Matrix4x4 world = mr.transform.localToWorldMatrix;
        // A negative scale mirrors the mesh: its front faces turn counter-clockwise on screen.
        bool flipped = world.GetDeterminant() < 0f;
        u.Set(p.Shader, p.Mirrored, flipped ? 1f : 0f);
        if (flipped && !twoSided)
        {
            Rlgl.SetCullFace(CullBack);
        }
        Raylib.DrawMesh(gpu, _material, ModelMatrix(world));
        if (flipped && !twoSided)
        {
            Rlgl.SetCullFace(CullFront);
        }
        if (m is { additive: true })
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        if (twoSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }
}
