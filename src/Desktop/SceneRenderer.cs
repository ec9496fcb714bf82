using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;
using ThrottleCircuit.Desktop.Passes;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Draws a frame of the runtime in the window by ordering its passes: the sun's shadow map (High and Ultra),
/// then for every enabled camera (lowest depth first) the opaque meshes, the sky behind them, the skid marks,
/// the blended meshes back to front, lines and trails, and particles; then the UI (the hook the widget
/// renderer installs), then OnGUI and its recorded commands, and the loading badge when a load is pending.
/// Every pass reuses buffers made once, so drawing allocates nothing in steady state.
/// </summary>
internal sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly List<Camera> _cameras = [];
    private readonly ShadowPass _shadow;
    private readonly LitShading _shading;
    private readonly MeshPass _meshes;
    private readonly ParticlePass _particles;
    private readonly TextDrawer _text;
    private readonly GuiCommandPass _gui;
    private readonly LoadingScreen _loading;
    private readonly ScenePreparation _preparation;
    private readonly HeatShimmerPass _shimmer = new();
    private RenderTexture2D _target;
    private bool _disposed;
    private bool _inFrame;

    public SceneRenderer(string assetsPath)
    {
        _shadow = new ShadowPass();
        _shading = new LitShading(_shadow);
        _meshes = new MeshPass(_shading, _shadow);
        _particles = new ParticlePass();
        _text = new TextDrawer(assetsPath);
        _gui = new GuiCommandPass(_text);
        _loading = new LoadingScreen(_text);
        _preparation = new ScenePreparation(_shading);
    }

    /// <summary>Draws the widget UI after the scene (installed by the UI renderer).</summary>
    public Action<GameRuntime>? UiHook { get; set; }

    /// <summary>Prepares the widget UI behind the loading screen after a scene change (installed with <see cref="UiHook"/>).</summary>
    public Action<GameRuntime>? UiPrepare { get; set; }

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
        _shadow.Render(world, _cameras.Count > 0 ? world.MainCamera ?? _cameras[^1] : null, q, sw, sh);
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
            DrawCamera(world, CameraView.Of(_cameras[i], tw, th, q), tw, th);
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            // Render textures are stored bottom-up: flip while stretching to the window.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, RlColor.White);
        }

        _preparation.FrameDrawn();
        UiHook?.Invoke(runtime);
        runtime.RunOnGUI();
        _gui.Draw(runtime);
        if (runtime.PendingScene is not null)
        {
            _loading.DrawBadge(sw, sh);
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

    private void DrawCamera(RenderWorld world, in CameraView v, int tw, int th)
    {
        RenderSettingsState look = world.Settings;
        bool sky = Clear(v, look);
        BeginView(v);
        CameraFog fog = CameraFog.Fit(look, v.Far, v.Camera.orthographic);
        _shading.BeginCamera(world, look, v, fog);
        _shadow.Bind();

        _meshes.Collect(world, v, Frustum.Of(v.Camera, v.Position, v.Aspect, v.Near, v.Far));
        _meshes.DrawOpaque();
        if (sky)
        {
            SkyPass.DrawBehind(v, look, world.Sun, tw, th);
        }
        SkidMarkPass.Draw(world, v.Position, look, fog);
        _meshes.DrawBlended();
        LinePass.Draw(world, v);
        _particles.Draw(world, v, look, fog);

        _shadow.Unbind();
        EndView(tw, th);
        if (ReferenceEquals(v.Camera, world.MainCamera))
        {
            _shimmer.Draw(v, look.heatShimmer, th);
        }
    }

    /// <summary>
    /// Clears the camera's viewport as its clear flags say; returns whether the sky is to be drawn behind the
    /// opaque scene instead (into the pixels it leaves empty, see <see cref="SkyPass.DrawBehind"/>).
    /// </summary>
    private static bool Clear(in CameraView v, RenderSettingsState look)
    {
        Camera cam = v.Camera;
        bool sky = false;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when look.skybox:
                sky = true;
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.DrawRectangle(v.X, v.TopY, v.Width, v.Height, ToRl(cam.backgroundColor));
                break;
        }
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags != CameraClearFlags.Nothing)
        {
            // Depth starts empty for every camera so overlays draw on top of those before.
            GlNative.ClearDepth();
        }
        return sky;
    }

    // The camera's viewport, projection and view, depth testing on and the scene's cull face.
    private static void BeginView(in CameraView v)
    {
        Camera cam = v.Camera;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float oh = MathF.Max(0.01f, cam.orthographicSize);
        Rlgl.MultMatrixf(cam.orthographic
            ? Raymath.MatrixOrtho(-oh * v.Aspect, oh * v.Aspect, -oh, oh, v.Near, v.Far)
            : Raymath.MatrixPerspective(cam.fieldOfView * Mathf.Deg2Rad, v.Aspect, v.Near, v.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(v.Eye, ToRl(v.Position + v.Forward), ToRl(v.Up)));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(MeshPass.CullFront);
    }

    // Back to the 2D state raylib's own drawing expects, over the whole target.
    private static void EndView(int tw, int th)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(MeshPass.CullBack);
        Rlgl.Viewport(0, 0, tw, th);
    }

    /// <summary>
    /// Draws a whole loading frame (background, scene name, progress bar) while a scene builds and reports
    /// progress; throttled to about 30 frames a second so reporting often costs little.
    /// </summary>
    public void PresentLoading(string scene, float progress, string? label) => _loading.Present(scene, progress, label, _inFrame);

    /// <summary>
    /// Behind the loading screen, after a scene change: frees the GPU copies the old scene left, then uploads
    /// what the new scene draws, compiles the shader variants it can ask for and loads its UI's font sizes,
    /// so its first frames draw without stalls.
    /// </summary>
    public void SceneLoaded(GameRuntime runtime)
    {
        _preparation.SceneLoaded(runtime);
        UiPrepare?.Invoke(runtime);
    }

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
        _particles.Dispose();
        _shimmer.Dispose();
        _shadow.Dispose();
        _shading.Dispose();
        GpuResources.ReleaseAll();
    }
}
