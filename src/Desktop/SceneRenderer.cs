using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using Color = ThrottleCircuit.Engine.Core.Color;
using EngineMaterial = ThrottleCircuit.Engine.Rendering.Material;
using Image = Raylib_cs.Image;
using Material = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Transform = ThrottleCircuit.Engine.Core.Transform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Draws a frame of the runtime in the window: the sun's shadow map (High and Ultra), then for every enabled
/// camera (lowest depth first) the sky, the opaque meshes, the skid marks, the blended meshes back to front,
/// lines, trails and particles; then the UI (the hook the widget renderer installs), then OnGUI and its
/// recorded commands. Everything per frame reuses buffers made once, so drawing allocates nothing in
/// steady state.
/// </summary>
internal sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    // rlgl's cull modes. Our meshes wind clockwise on screen when seen from the front, which GL calls the
    // back; so the scene pass culls GL's "front" (counter-clockwise) faces and restores raylib's default after.
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int ShadowSlot = 10;

    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _blended = [];
    private readonly List<float> _blendedDepth = [];
    private readonly Light?[] _points = new Light?[Shaders.MaxPointLights];
    private readonly float[] _pointDist = new float[Shaders.MaxPointLights];
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly Vector3[] _pointWorld = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _subPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _subColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _subRange = new float[Shaders.MaxPointLights];
    private int _pointCount;
    private DrawItem[] _opaque = new DrawItem[256];
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.VariantCount];
    private int _frameStamp;
    private Shaders.Lit _fog;
    private Vector3 _fViewPos;
    private Vector3 _fSunDir;
    private Vector3 _fSunColor;
    private Vector3 _fAmbient;
    private Vector3 _fGround;
    private Vector4 _fFogColor;
    private float _shadowTexel;
    private float _shadowOffset;
    private Vector3 _shadowCentre;
    private Vector3 _shadowRight;
    private Vector3 _shadowUp;
    private float _shadowHalf;
    private readonly TextDrawer _text;
    private int[] _guiOrder = new int[64];
    private Material _material;
    private Shader _depthShader;
    private Material _depthMaterial;
    private uint _shadowFbo;
    private uint _shadowTex;
    private int _shadowSize;
    private bool _shadowsBroken;
    private bool _shadowReady;
    private Matrix4x4 _lightVP;
    private float _fogStart;
    private float _fogEnd;
    private float _fogDensity;
    private bool _ortho;
    private RlTexture _dot;
    private RenderTexture2D _target;
    private bool _disposed;
    private bool _inFrame;
    private double _lastLoadingFrame = double.NegativeInfinity;
    private readonly System.Diagnostics.Stopwatch _loadingClock = System.Diagnostics.Stopwatch.StartNew();

    private readonly record struct DrawItem(MeshRenderer Renderer, Engine.Rendering.Mesh Mesh, EngineMaterial? Material, Bounds Bounds);

    public SceneRenderer(string assetsPath)
    {
        _material = Raylib.LoadMaterialDefault();
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;

        Image dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _text = new TextDrawer(assetsPath);
    }

    /// <summary>Draws the widget UI after the scene (installed by the UI renderer).</summary>
    public Action<GameRuntime>? UiHook { get; set; }

    /// <summary>When set, the next frame is written to this PNG file just before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Called with the path once a capture was written (or null when it failed).</summary>
    public Action<string?>? Captured { get; set; }

    /// <summary>Shared text drawing (the OnGUI labels; the UI renderer may use it too).</summary>
    public TextDrawer Text => _text;

    public void Render(GameRuntime runtime)
    {
        int sw = Raylib.GetScreenWidth();
        int sh = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        _inFrame = true;
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));

        QualityLevel q = runtime.Quality.Current;
        float scale = Math.Clamp(q.ResolutionScale, 0.25f, 1f);
        bool scaled = scale < 0.999f;
        int tw = sw;
        int th = sh;
        RenderWorld world = runtime.Render;
        world.GetCamerasByDepth(_cameras);
        // The sun's depth view comes first: it needs the default framebuffer state to restore to.
        _shadowReady = q.Shadows && _cameras.Count > 0 && RenderShadowMap(world, world.MainCamera ?? _cameras[^1], q, sw, sh);
        if (scaled)
        {
            tw = Math.Max(1, (int)(sw * scale));
            th = Math.Max(1, (int)(sh * scale));
            EnsureTarget(tw, th);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        }
        if (_cameras.Count == 0)
        {
            // No camera: the scene's sky colour rather than black, so menus over it look intended.
            Raylib.ClearBackground(ToRl(world.Settings.skyHorizonColor));
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(runtime, world, _cameras[i], tw, th, q);
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            // Render textures are stored bottom-up: flip while stretching to the window.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, RlColor.White);
        }

        SweepNow();
        UiHook?.Invoke(runtime);
        runtime.RunOnGUI();
        DrawGuiCommands(runtime);
        if (runtime.PendingScene is not null)
        {
            DrawLoading(sw, sh);
        }

        if (CapturePath is not null)
        {
            string path = CapturePath;
            CapturePath = null;
            // 2D draws sit in rlgl's batch until flushed; the file must see them.
            Rlgl.DrawRenderBatchActive();
            Captured?.Invoke(Screenshot.Write(path) ? path : null);
        }
        Raylib.EndDrawing();
        _inFrame = false;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    // ---- one camera ------------------------------------------------------------------------------

    private void DrawCamera(GameRuntime rt, RenderWorld world, Camera cam, int tw, int th, QualityLevel q)
    {
        Rect r = cam.rect;
        int vx = (int)(r.x * tw);
        int vy = (int)(r.y * th);
        int vw = Math.Max(1, (int)(r.width * tw));
        int vh = Math.Max(1, (int)(r.height * th));
        // Engine rects count from the bottom; raylib's 2D drawing from the top.
        int topY = th - vy - vh;
        float aspect = vw / (float)vh;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.1f, MathF.Min(cam.farClipPlane, q.DrawDistance));
        RenderSettingsState look = world.Settings;

        bool sky = false;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when look.skybox:
                // Drawn after the opaque scene, into the pixels it left empty (see DrawSkyBehind).
                sky = true;
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.DrawRectangle(vx, topY, vw, vh, ToRl(cam.backgroundColor));
                break;
        }
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags != CameraClearFlags.Nothing)
        {
            // Depth starts empty for every camera so overlays draw on top of those before.
            GlNative.ClearDepth();
        }

        Transform ct = cam.transform;
        Vector3 camPos = ct.position;
        Vector3 fwd = ct.forward;
        Vector3 up = ct.up;
        Vector3 eye = ToRl(camPos);

        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float oh = MathF.Max(0.01f, cam.orthographicSize);
        Rlgl.MultMatrixf(cam.orthographic
            ? Raymath.MatrixOrtho(-oh * aspect, oh * aspect, -oh, oh, near, far)
            : Raymath.MatrixPerspective(cam.fieldOfView * Mathf.Deg2Rad, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, ToRl(camPos + fwd), ToRl(up)));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        BuildFrustum(cam, camPos, aspect, near, far);
        FitFog(look, far);
        _ortho = cam.orthographic;
        SetFrameUniforms(world, look, camPos, eye);

        int mask = cam.cullingMask;
        _blended.Clear();
        _blendedDepth.Clear();
        int opaque = 0;
        IReadOnlyList<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.isActiveAndEnabled || (mask & (1 << (mr.gameObject.layer & 31))) == 0)
            {
                continue;
            }
            Engine.Rendering.Mesh? mesh = mr.Mesh;
            if (mesh is null)
            {
                continue;
            }
            Bounds b = mr.bounds;
            if (!Visible(b))
            {
                continue;
            }
            EngineMaterial? m = mr.sharedMaterial;
            if (m is not null && m.isTransparent)
            {
                InsertBlended(mr, Vector3.DistanceSquared(camPos, mr.transform.position));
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
        // Opaque surfaces replace what is behind them: with blending off the rasterizer writes pixels without
        // reading the old ones first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < opaque; i++)
        {
            ref DrawItem it = ref _opaque[i];
            DrawMesh(it.Renderer, it.Mesh, it.Material, it.Bounds);
            it = default;
        }
        Rlgl.EnableColorBlend();
        if (sky)
        {
            DrawSkyBehind(cam, look, world.Sun, vx, vy, vw, vh, topY, tw, th);
        }

        DrawSkidMarks(world, camPos, look);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _blended.Count; i++)
        {
            var mr = (MeshRenderer)_blended[i];
            DrawMesh(mr, mr.Mesh!, mr.sharedMaterial, mr.bounds);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        DrawLines(world, camPos, mask);
        DrawParticles(world, cam, camPos, look, mask);
        if (_shadowReady)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, tw, th);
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

    private void SetFrameUniforms(RenderWorld world, RenderSettingsState look, Vector3 camPos, Vector3 eye)
    {
        Light? sun = world.Sun;
        Vector3 sunDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.transform.forward;
        Vector3 amb = ToVec3(look.ambientLight);
        _fViewPos = eye;
        _fSunDir = ToRl(Vector3.Normalize(sunDir));
        _fSunColor = sun is null ? new Vector3(0.2f) : ToVec3(sun.color) * sun.intensity;
        _fAmbient = amb;
        _fGround = amb * 0.55f + ToVec3(look.skyBottomColor) * 0.1f;
        _fFogColor = ToVec4(look.fogColor);
        // A parallel view (a map) has no viewing distance for fog to grow with.
        _fog = !look.fog || _ortho ? Shaders.Lit.None : look.fogMode switch
        {
            FogMode.Exponential => Shaders.Lit.FogExp,
            FogMode.ExponentialSquared => Shaders.Lit.FogExp2,
            _ => Shaders.Lit.FogLinear,
        };
        // Every variant picks up this camera's values on its first draw.
        _frameStamp++;
        if (_shadowReady)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
        }

        // The four point lights nearest the camera.
        int count = 0;
        IReadOnlyList<Light> lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0f)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(l.transform.position, camPos);
            int slot = count < _points.Length ? count++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < _points.Length; k++)
                {
                    if (_pointDist[k] > _pointDist[worst])
                    {
                        worst = k;
                    }
                }
                if (_pointDist[worst] <= d)
                {
                    continue;
                }
                slot = worst;
            }
            _points[slot] = l;
            _pointDist[slot] = d;
        }
        for (int i = 0; i < count; i++)
        {
            Light l = _points[i]!;
            _pointWorld[i] = l.transform.position;
            _pointPos[i] = ToRl(_pointWorld[i]);
            _pointColor[i] = ToVec3(l.color) * l.intensity;
            _pointRange[i] = MathF.Max(0.01f, l.range);
            _points[i] = null;
        }
        _pointCount = count;
    }

    // The variant for these features, compiled on first use, holding this camera's values.
    private LitProgram Program(Shaders.Lit features)
    {
        LitProgram p = _programs[(int)features] ??= new LitProgram(features, ShadowSlot);
        if (p.FrameStamp != _frameStamp)
        {
            p.FrameStamp = _frameStamp;
            p.Cache.Invalidate();
            Shader sh = p.Shader;
            Raylib.SetShaderValue(sh, p.ViewPos, _fViewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.SunDir, _fSunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.SunColor, _fSunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ambient, _fAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ground, _fGround, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogColor, _fFogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, p.FogParams, new Vector3(_fogStart, _fogEnd, 0f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogDensity, _fogDensity, ShaderUniformDataType.Float);
            if ((features & Shaders.Lit.Shadow) != 0)
            {
                Raylib.SetShaderValueMatrix(sh, p.LightVP, _lightVP);
                Raylib.SetShaderValue(sh, p.ShadowTexel, _shadowTexel, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(sh, p.ShadowOffset, _shadowOffset, ShaderUniformDataType.Float);
            }
        }
        return p;
    }

    /// <summary>
    /// Which of this frame's point lights reach the box, as a bit mask. A light adds nothing past its range,
    /// so leaving the others out of a draw changes no pixel and spares the shader their loop.
    /// </summary>
    private int LightsReaching(in Bounds b)
    {
        int bits = 0;
        Vector3 min = b.min;
        Vector3 max = b.max;
        for (int i = 0; i < _pointCount; i++)
        {
            Vector3 p = _pointWorld[i];
            float r = _pointRange[i];
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) < r * r)
            {
                bits |= 1 << i;
            }
        }
        return bits;
    }

    private void UploadLights(LitProgram p, int bits)
    {
        int n = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            if ((bits & (1 << i)) != 0)
            {
                _subPos[n] = _pointPos[i];
                _subColor[n] = _pointColor[i];
                _subRange[n] = _pointRange[i];
                n++;
            }
        }
        if (n > 0)
        {
            Raylib.SetShaderValueV(p.Shader, p.PointPos, _subPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.PointColor, _subColor, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.PointRange, _subRange, ShaderUniformDataType.Float, n);
        }
    }

    // Whether the box can fall inside the sun's shadow map; outside it the shader's lookup yields "lit", so
    // the draw skips the lookup altogether. A metre of slack covers the normal offset of the lookup.
    private bool InShadowBox(in Bounds b)
    {
        Vector3 e = b.extents;
        Vector3 d = b.center - _shadowCentre;
        float reachR = MathF.Abs(_shadowRight.X) * e.X + MathF.Abs(_shadowRight.Y) * e.Y + MathF.Abs(_shadowRight.Z) * e.Z;
        float reachU = MathF.Abs(_shadowUp.X) * e.X + MathF.Abs(_shadowUp.Y) * e.Y + MathF.Abs(_shadowUp.Z) * e.Z;
        float limit = _shadowHalf + 1f;
        return MathF.Abs(Vector3.Dot(d, _shadowRight)) <= limit + reachR && MathF.Abs(Vector3.Dot(d, _shadowUp)) <= limit + reachU;
    }

    // Fog that would still be thin at the far plane (a low draw distance) is pulled in so that the world
    // fades out completely before it is clipped: no hard edge where the draw distance ends.
    private void FitFog(RenderSettingsState look, float far)
    {
        float limit = far * 0.97f;
        _fogStart = look.fogStartDistance;
        _fogEnd = look.fogEndDistance;
        _fogDensity = look.fogDensity;
        switch (look.fogMode)
        {
            case FogMode.Linear when _fogEnd > limit:
                float k = limit / MathF.Max(0.001f, _fogEnd);
                _fogStart *= k;
                _fogEnd = limit;
                break;
            case FogMode.Exponential:
                // exp(-d * far) = 2% at the far plane.
                _fogDensity = MathF.Max(_fogDensity, 3.9f / limit);
                break;
            case FogMode.ExponentialSquared:
                _fogDensity = MathF.Max(_fogDensity, 1.98f / limit);
                break;
        }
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
        Shaders.Lit features = _fog | (tex is null ? Shaders.Lit.None : Shaders.Lit.Textured);
        int lights = 0;
        if (m is { unlit: true })
        {
            features |= Shaders.Lit.Unlit;
        }
        else
        {
            if (_shadowReady && mr.receiveShadows && InShadowBox(bounds))
            {
                features |= Shaders.Lit.Shadow;
            }
            lights = LightsReaching(bounds);
            if (lights != 0)
            {
                features |= Shaders.PointsFor(System.Numerics.BitOperations.PopCount((uint)lights));
            }
        }
        LitProgram p = Program(features);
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
            UploadLights(p, lights);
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

    // ---- sun shadows -----------------------------------------------------------------------------

    private bool EnsureShadowMap(int size)
    {
        if (_shadowsBroken)
        {
            return false;
        }
        if (_shadowFbo != 0 && _shadowSize == size)
        {
            return true;
        }
        ReleaseShadowMap();
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok || _shadowTex == 0)
        {
            Engine.Diagnostics.Debug.LogWarning("Shadows are unavailable on this graphics driver; drawing without them.");
            ReleaseShadowMap();
            _shadowsBroken = true;
            return false;
        }
        _shadowSize = size;
        return true;
    }

    private void ReleaseShadowMap()
    {
        if (_shadowTex != 0)
        {
            Rlgl.UnloadTexture(_shadowTex);
            _shadowTex = 0;
        }
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            _shadowFbo = 0;
        }
        _shadowSize = 0;
    }

    /// <summary>
    /// Draws the shadow casters into the sun's depth map: an orthographic box around the spot the camera
    /// looks at, snapped to whole texels so shadows do not shimmer as the camera moves.
    /// </summary>
    private bool RenderShadowMap(RenderWorld world, Camera cam, QualityLevel q, int sw, int sh)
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
        if (!EnsureShadowMap(size))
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
        _shadowCentre = centre;
        _shadowRight = r;
        _shadowUp = u;
        _shadowHalf = half;
        const float Back = 150f;
        Vector3 eye = centre - f * Back;

        Matrix4x4 view = Raymath.MatrixLookAt(ToRl(eye), ToRl(centre), ToRl(u));
        Matrix4x4 proj = Raymath.MatrixOrtho(-half, half, -half, half, 1.0, Back * 2.0);
        _lightVP = Raymath.MatrixMultiply(view, proj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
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

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, sw, sh);
        _shadowTexel = 1f / size;
        _shadowOffset = texel * 1.5f;
        return true;
    }

    // ---- culling ---------------------------------------------------------------------------------

    private void BuildFrustum(Camera cam, Vector3 pos, float aspect, float near, float far)
    {
        Transform t = cam.transform;
        Vector3 f = t.forward;
        Vector3 r = t.right;
        Vector3 u = t.up;
        // Inward-facing planes (normal, offset): n·p + d >= 0 inside.
        _frustum[0] = Plane(f, pos + f * near);
        _frustum[1] = Plane(-f, pos + f * far);
        if (cam.orthographic)
        {
            float h = cam.orthographicSize;
            float w = h * aspect;
            _frustum[2] = Plane(r, pos - r * w);
            _frustum[3] = Plane(-r, pos + r * w);
            _frustum[4] = Plane(u, pos - u * h);
            _frustum[5] = Plane(-u, pos + u * h);
            return;
        }
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * aspect;
        _frustum[2] = Plane(Vector3.Normalize(f * tanH + r), pos);
        _frustum[3] = Plane(Vector3.Normalize(f * tanH - r), pos);
        _frustum[4] = Plane(Vector3.Normalize(f * tanV + u), pos);
        _frustum[5] = Plane(Vector3.Normalize(f * tanV - u), pos);
    }

    private static Vector4 Plane(Vector3 n, Vector3 p) => new(n, -Vector3.Dot(n, p));

    private bool Visible(Bounds b)
    {
        float radius = b.extents.Length();
        for (int i = 0; i < _frustum.Length; i++)
        {
            Vector4 p = _frustum[i];
            if (p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }

    // ---- sky -------------------------------------------------------------------------------------

    /// <summary>
    /// The sky, drawn after the opaque scene at the far end of the depth range: the depth test (less or equal,
    /// rlgl's setting) lets it through only where nothing was drawn, so the rasterizer never fills the pixels
    /// that terrain and scenery cover. The picture is the same as drawing it first.
    /// </summary>
    private static void DrawSkyBehind(Camera cam, RenderSettingsState look, Light? sun, int vx, int vy, int vw, int vh, int topY, int tw, int th)
    {
        Rlgl.DrawRenderBatchActive();
        // Set and restored directly: rlgl's matrix stack would route a pushed model-view into its CPU transform.
        Matrix4x4 proj = Rlgl.GetMatrixProjection();
        Matrix4x4 view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, tw, th, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSky(cam, look, sun, vx, topY, vw, vh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.Viewport(vx, vy, vw, vh);
    }

    // Eye depth that the 2D projection (near 0, far 1) maps to exactly 1.0, the cleared depth.
    private const float SkyZ = -1f;

    private static void SkyBand(int x, int y0, int w, int y1, RlColor top, RlColor bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x, y0, SkyZ);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(x, y1, SkyZ);
        Rlgl.Vertex3f(x + w, y1, SkyZ);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x + w, y0, SkyZ);
        Rlgl.End();
    }

    private static void SkyDisc(float cx, float cy, float radius, RlColor inner, RlColor outer)
    {
        const int Segments = 36;
        Rlgl.CheckRenderBatchLimit(3 * Segments);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * (MathF.Tau / Segments);
            float a1 = (i + 1) * (MathF.Tau / Segments);
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex3f(cx, cy, SkyZ);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rlgl.Vertex3f(cx + MathF.Cos(a0) * radius, cy + MathF.Sin(a0) * radius, SkyZ);
            Rlgl.Vertex3f(cx + MathF.Cos(a1) * radius, cy + MathF.Sin(a1) * radius, SkyZ);
        }
        Rlgl.End();
    }

    private static void DrawSky(Camera cam, RenderSettingsState look, Light? sun, int x, int y, int w, int h)
    {
        // Bands of rows coloured by the elevation of the view ray through them (camera roll ignored).
        const int Bands = 12;
        // A parallel view looks one way everywhere: one sky colour.
        float tan = cam.orthographic ? 0f : MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        Transform t = cam.transform;
        Vector3 f = t.forward;
        Vector3 u = t.up;
        RlColor prev = SkyAt(look, Elevation(f, u, tan, 1f));
        for (int i = 0; i < Bands; i++)
        {
            float v1 = 1f - (i + 1) / (float)Bands * 2f;
            RlColor next = SkyAt(look, Elevation(f, u, tan, v1));
            int y0 = y + h * i / Bands;
            int y1 = y + h * (i + 1) / Bands;
            SkyBand(x, y0, w, y1, prev, next);
            prev = next;
        }
        if (sun is not null)
        {
            DrawSun(cam, sun, x, y, w, h);
        }
    }

    // A soft glow and a disc where the sun is, behind everything else in the scene.
    private static void DrawSun(Camera cam, Light sun, int x, int y, int w, int h)
    {
        Vector3 toSun = -Vector3.Normalize(sun.transform.forward);
        if (toSun.Y < -0.05f)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(cam.transform.position + toSun * 1000f);
        if (v.Z <= 0f || v.X < -0.5f || v.X > 1.5f || v.Y < -0.5f || v.Y > 1.5f)
        {
            return;
        }
        int sx = x + (int)(v.X * w);
        int sy = y + (int)((1f - v.Y) * h);
        Color c = sun.color;
        float glow = h * 0.22f;
        SkyDisc(sx, sy, glow, ToRl(new Color(1f, 0.97f, 0.88f, 0.35f) * c.WithAlpha(1f)), new RlColor(255, 255, 255, 0));
        SkyDisc(sx, sy, h * 0.035f, new RlColor(255, 253, 245, 255), new RlColor(255, 250, 230, 0));
        var disc = new RlColor(255, 254, 248, 255);
        SkyDisc(sx, sy, h * 0.018f, disc, disc);
    }

    private static float Elevation(Vector3 f, Vector3 u, float tan, float ndcY)
    {
        Vector3 d = Vector3.Normalize(f + u * (ndcY * tan));
        return MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
    }

    private static RlColor SkyAt(RenderSettingsState look, float elevation)
    {
        if (elevation >= 0f)
        {
            float k = MathF.Sqrt(Math.Clamp(elevation / (MathF.PI * 0.5f), 0f, 1f));
            return ToRl(Color.Lerp(look.skyHorizonColor, look.skyTopColor, k));
        }
        float b = Math.Clamp(-elevation / 0.35f, 0f, 1f);
        return ToRl(Color.Lerp(look.skyHorizonColor, look.skyBottomColor, b));
    }

    // ---- skid marks, lines, particles ------------------------------------------------------------

    private RlColor Fogged(Color c, Vector3 p, Vector3 camPos, RenderSettingsState look)
    {
        if (look.fog && !_ortho)
        {
            float d = Vector3.Distance(p, camPos);
            float f = look.fogMode switch
            {
                FogMode.Linear => Math.Clamp((d - _fogStart) / MathF.Max(0.001f, _fogEnd - _fogStart), 0f, 1f),
                FogMode.Exponential => 1f - MathF.Exp(-_fogDensity * d),
                _ => 1f - MathF.Exp(-(_fogDensity * d) * (_fogDensity * d)),
            };
            float a = c.a;
            c = Color.Lerp(c, look.fogColor, f);
            c.a = a * (1f - f * 0.5f);
        }
        return ToRl(c);
    }

    private static void Vertex(Vector3 enginePos)
    {
        Vector3 p = ToRl(enginePos);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawSkidMarks(RenderWorld world, Vector3 camPos, RenderSettingsState look)
    {
        IReadOnlyList<SkidMarks> all = world.SkidMarks;
        if (all.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < all.Count; s++)
        {
            SkidMarks marks = all[s];
            if (!marks.isActiveAndEnabled)
            {
                continue;
            }
            ReadOnlySpan<Vector3> corners = marks.Corners;
            int n = marks.maxMarks;
            Color baseColor = marks.color;
            Rlgl.SetTexture(GpuResources.White.Id);
            for (int i = 0; i < n; i++)
            {
                if (!marks.HasQuad(i))
                {
                    continue;
                }
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                RlColor c = Fogged(baseColor.WithAlpha(baseColor.a * marks.Alpha(i)), corners[i * 4], camPos, look);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 0f);
                Vertex(corners[i * 4]);
                Rlgl.TexCoord2f(1f, 0f);
                Vertex(corners[i * 4 + 1]);
                Rlgl.TexCoord2f(1f, 1f);
                Vertex(corners[i * 4 + 2]);
                Rlgl.TexCoord2f(0f, 1f);
                Vertex(corners[i * 4 + 3]);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Lines and trails share one state: both faces, no depth writes, the plain white texture.
    private static void BeginStrips(ref bool any)
    {
        if (any)
        {
            return;
        }
        any = true;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(GpuResources.White.Id);
    }

    private static void DrawLines(RenderWorld world, Vector3 camPos, int mask)
    {
        IReadOnlyList<Renderer> renderers = world.Renderers;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer lr || !lr.isActiveAndEnabled || lr.positionCount < 2 || (mask & (1 << (lr.gameObject.layer & 31))) == 0)
            {
                continue;
            }
            BeginStrips(ref any);
            int n = lr.positionCount;
            int segments = lr.loop ? n : n - 1;
            Color tint = lr.sharedMaterial?.color ?? Color.white;
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = lr.WorldPoint(s);
                Vector3 b = lr.WorldPoint((s + 1) % n);
                float ta = s / (float)segments;
                float tb = (s + 1) / (float)segments;
                float wa = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, ta) * 0.5f;
                float wb = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, tb) * 0.5f;
                Segment(a, b, camPos, wa, wb,
                    ToRl(Color.Lerp(lr.startColor, lr.endColor, ta) * tint), ToRl(Color.Lerp(lr.startColor, lr.endColor, tb) * tint));
            }
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TrailRenderer tr || !tr.isActiveAndEnabled || tr.positionCount < 2 || (mask & (1 << (tr.gameObject.layer & 31))) == 0)
            {
                continue;
            }
            BeginStrips(ref any);
            Color tint = tr.sharedMaterial?.color ?? Color.white;
            int n = tr.positionCount;
            for (int s = 0; s + 1 < n; s++)
            {
                // Oldest point first: the newest end takes the start width and colour.
                float ta = tr.AgeFraction(s);
                float tb = tr.AgeFraction(s + 1);
                Segment(tr.GetPosition(s), tr.GetPosition(s + 1), camPos,
                    Mathf.LerpUnclamped(tr.startWidth, tr.endWidth, ta) * 0.5f, Mathf.LerpUnclamped(tr.startWidth, tr.endWidth, tb) * 0.5f,
                    ToRl(Color.Lerp(tr.startColor, tr.endColor, ta) * tint), ToRl(Color.Lerp(tr.startColor, tr.endColor, tb) * tint));
            }
        }
        if (any)
        {
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // One camera-facing quad from a to b, half-widths wa and wb.
    private static void Segment(Vector3 a, Vector3 b, Vector3 camPos, float wa, float wb, RlColor ca, RlColor cb)
    {
        Vector3 side = Vector3.Cross(b - a, camPos - (a + b) * 0.5f);
        if (side.LengthSquared() < 1e-12f)
        {
            return;
        }
        side = Vector3.Normalize(side);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(0f, 0f);
        Vertex(a - side * wa);
        Rlgl.TexCoord2f(0f, 1f);
        Vertex(a + side * wa);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.TexCoord2f(1f, 1f);
        Vertex(b + side * wb);
        Rlgl.TexCoord2f(1f, 0f);
        Vertex(b - side * wb);
        Rlgl.End();
    }

    private void DrawParticles(RenderWorld world, Camera cam, Vector3 camPos, RenderSettingsState look, int mask)
    {
        IReadOnlyList<ParticleSystem> systems = world.ParticleSystems;
        if (systems.Count == 0)
        {
            return;
        }
        Vector3 right = cam.transform.right;
        Vector3 up = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            if (ps.particleCount == 0 || !ps.gameObject.activeInHierarchy || (mask & (1 << (ps.gameObject.layer & 31))) == 0)
            {
                continue;
            }
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            Matrix4x4 toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            RlTexture tex = ps.texture is { } t ? GpuResources.GetTexture(t) : _dot;
            if (ps.additive)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Additive);
            }
            Rlgl.SetTexture(tex.Id);
            ReadOnlySpan<Particle> particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                Vector3 pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
                float half = ps.SizeAt(p) * 0.5f;
                float rot = p.rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rot) * half;
                float sn = MathF.Sin(rot) * half;
                Vector3 ax = right * cs + up * sn;
                Vector3 ay = up * cs - right * sn;
                RlColor c = Fogged(ps.ColorAt(p), pos, camPos, look);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 0f);
                Vertex(pos - ax + ay);
                Rlgl.TexCoord2f(0f, 1f);
                Vertex(pos - ax - ay);
                Rlgl.TexCoord2f(1f, 1f);
                Vertex(pos + ax - ay);
                Rlgl.TexCoord2f(1f, 0f);
                Vertex(pos + ax + ay);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            if (ps.additive)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // ---- OnGUI commands --------------------------------------------------------------------------

    private void DrawGuiCommands(GameRuntime runtime)
    {
        IReadOnlyList<GuiDrawCommand> cmds = runtime.GuiCommands;
        int n = cmds.Count;
        if (n == 0)
        {
            return;
        }
        if (_guiOrder.Length < n)
        {
            _guiOrder = new int[Math.Max(n, _guiOrder.Length * 2)];
        }
        // Larger depth first (smaller is on top); equal depths keep call order.
        for (int i = 0; i < n; i++)
        {
            int j = i;
            int d = cmds[i].Depth;
            while (j > 0 && cmds[_guiOrder[j - 1]].Depth < d)
            {
                _guiOrder[j] = _guiOrder[j - 1];
                j--;
            }
            _guiOrder[j] = i;
        }
        for (int k = 0; k < n; k++)
        {
            GuiDrawCommand c = cmds[_guiOrder[k]];
            RlColor tint = ToRl(c.Color);
            if (c.Text is not null)
            {
                _text.Draw(c.Text, new Vector2(c.Rect.x, c.Rect.y), c.FontSize <= 0 ? 20 : c.FontSize, tint);
                continue;
            }
            var dest = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
            if (c.Texture is null)
            {
                Raylib.DrawRectangleRec(dest, tint);
                continue;
            }
            RlTexture tex = GpuResources.GetTexture(c.Texture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, tint);
        }
    }

    // A load was requested this frame: the build runs right after this frame is shown, so the frame says so.
    private void DrawLoading(int sw, int sh)
    {
        float size = MathF.Max(16f, sh / 36f);
        const string Label = "Loading…";
        Vector2 m = _text.Measure(Label, size);
        float pad = size * 0.6f;
        var box = new Rectangle(sw - m.X - pad * 3f, sh - m.Y - pad * 3f, m.X + pad * 2f, m.Y + pad * 1.2f);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RlColor(13, 17, 24, 220));
        _text.Draw(Label, new Vector2(box.X + pad, box.Y + pad * 0.6f), size, new RlColor(235, 238, 245, 255));
    }

    /// <summary>
    /// Draws a whole loading frame (background, scene name, progress bar) while a scene builds and reports
    /// progress; throttled to about 30 frames a second so reporting often costs little.
    /// </summary>
    public void PresentLoading(string scene, float progress, string? label)
    {
        double now = _loadingClock.Elapsed.TotalSeconds;
        if (_inFrame || (progress < 1f && now - _lastLoadingFrame < 1.0 / 30.0))
        {
            return;
        }
        _lastLoadingFrame = now;
        int sw = Raylib.GetScreenWidth();
        int sh = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(11, 14, 20, 255));
        Raylib.DrawRectangleGradientV(0, sh / 2, sw, sh - sh / 2, new RlColor(11, 14, 20, 255), new RlColor(40, 22, 14, 255));
        float title = MathF.Max(20f, sh / 18f);
        float small = MathF.Max(14f, sh / 40f);
        string heading = scene.Length > 0 ? scene : "Loading";
        Vector2 hm = _text.Measure(heading, title);
        float barW = MathF.Min(sw * 0.5f, 640f);
        float barH = MathF.Max(6f, sh / 90f);
        float cx = sw * 0.5f;
        float cy = sh * 0.5f;
        _text.Draw(heading, new Vector2(cx - hm.X * 0.5f, cy - hm.Y - barH * 3f), title, new RlColor(240, 242, 247, 255));
        var track = new Rectangle(cx - barW * 0.5f, cy, barW, barH);
        Raylib.DrawRectangleRounded(track, 1f, 8, new RlColor(40, 46, 58, 255));
        if (progress > 0f)
        {
            Raylib.DrawRectangleRounded(track with { Width = MathF.Max(barH, barW * progress) }, 1f, 8, new RlColor(255, 106, 26, 255));
        }
        string caption = label ?? "Loading…";
        Vector2 cm = _text.Measure(caption, small);
        _text.Draw(caption, new Vector2(cx - cm.X * 0.5f, cy + barH * 3f), small, new RlColor(160, 168, 182, 255));
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Behind the loading screen, after a scene change: frees the GPU copies the old scene left (a full
    /// collection first, so that its meshes are gone), then uploads what the new scene draws and compiles the
    /// shader variants its fog can ask for, so its first frames draw without stalls.
    /// </summary>
    public void SceneLoaded(GameRuntime runtime)
    {
        // The first scene of a run has nothing before it to free; a collection would only delay the first frame.
        if (GpuResources.MeshCount + GpuResources.TextureCount > 0)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            GpuResources.ReleaseCollected();
        }
        _framesSinceSweep = 0;
        Prepare(runtime);
    }

    private int _framesSinceSweep;

    // A scene that makes and drops meshes as it runs (trails of a crash, rebuilt scenery) frees their GPU
    // copies every few seconds; the walk is over weak references only.
    private const int SweepFrames = 600;

    private void SweepNow()
    {
        if (++_framesSinceSweep >= SweepFrames)
        {
            _framesSinceSweep = 0;
            GpuResources.ReleaseCollected();
        }
    }

    /// <summary>Uploads the scene's meshes and textures and compiles the lit variants it can use.</summary>
    internal void Prepare(GameRuntime runtime)
    {
        RenderWorld world = runtime.Render;
        IReadOnlyList<Renderer> renderers = world.Renderers;
        bool lit = false;
        bool unlit = false;
        bool textured = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { Mesh: { } mesh } mr)
            {
                GpuResources.TryGetMesh(mesh, out _);
                EngineMaterial? m = mr.sharedMaterial;
                if (m?.mainTexture is { } t)
                {
                    GpuResources.GetTexture(t);
                    textured = true;
                }
                unlit |= m is { unlit: true };
                lit |= m is not { unlit: true };
            }
        }
        foreach (ParticleSystem ps in world.ParticleSystems)
        {
            if (ps.texture is { } pt)
            {
                GpuResources.GetTexture(pt);
            }
        }
        // Only the variants this scene can ask for: compiling all of them would slow the first screen down.
        int points = 0;
        foreach (Light l in world.Lights)
        {
            points += l.type == LightType.Directional ? 0 : 1;
        }
        points = Math.Min(points, Shaders.MaxPointLights);
        RenderSettingsState look = world.Settings;
        bool ortho = false;
        foreach (Camera c in world.Cameras)
        {
            ortho |= c.orthographic;
        }
        Shaders.Lit sceneFog = !look.fog ? Shaders.Lit.None : look.fogMode switch
        {
            FogMode.Exponential => Shaders.Lit.FogExp,
            FogMode.ExponentialSquared => Shaders.Lit.FogExp2,
            _ => Shaders.Lit.FogLinear,
        };
        bool shadows = runtime.Quality.Current.Shadows;
        foreach (Shaders.Lit fog in ortho && sceneFog != Shaders.Lit.None ? new[] { sceneFog, Shaders.Lit.None } : [sceneFog])
        {
            for (int tex = 0; tex <= (textured ? 1 : 0); tex++)
            {
                Shaders.Lit baseFeatures = fog | (tex == 1 ? Shaders.Lit.Textured : Shaders.Lit.None);
                if (unlit)
                {
                    Compile(baseFeatures | Shaders.Lit.Unlit);
                }
                if (!lit)
                {
                    continue;
                }
                for (int n = 0; n <= points; n++)
                {
                    Shaders.Lit f = baseFeatures | (n == 0 ? Shaders.Lit.None : Shaders.PointsFor(n));
                    Compile(f);
                    if (shadows)
                    {
                        Compile(f | Shaders.Lit.Shadow);
                    }
                }
            }
        }
    }

    private void Compile(Shaders.Lit features) => _programs[(int)features] ??= new LitProgram(features, ShadowSlot);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _text.Dispose();
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        Raylib.UnloadTexture(_dot);
        ReleaseShadowMap();
        Raylib.UnloadShader(_depthShader);
        foreach (LitProgram? p in _programs)
        {
            p?.Unload();
        }
        GpuResources.ReleaseAll();
    }
}
