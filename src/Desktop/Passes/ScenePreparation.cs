using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using EngineMaterial = ThrottleCircuit.Engine.Rendering.Material;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// GPU memory across scenes: what the old scene left is freed and what the new one draws is uploaded behind
/// the loading screen, and meshes dropped mid-scene are freed every few seconds.
/// </summary>
internal sealed class ScenePreparation(LitShading shading)
{
    // A scene that makes and drops meshes as it runs (trails of a crash, rebuilt scenery) frees their GPU
    // copies every few seconds; the walk is over weak references only.
    private const int SweepFrames = 600;

    private int _framesSinceSweep;

    /// <summary>
    /// After a scene change: frees the GPU copies the old scene left (a full collection first, so that its
    /// meshes are gone) and hands the native heap's free pages back, then prepares the new scene.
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
            NativeHeap.Trim();
        }
        _framesSinceSweep = 0;
        Prepare(runtime);
    }

    /// <summary>Counts a frame; every <see cref="SweepFrames"/> frames frees the GPU copies of collected meshes.</summary>
    public void FrameDrawn()
    {
        if (++_framesSinceSweep >= SweepFrames)
        {
            _framesSinceSweep = 0;
            GpuResources.ReleaseCollected();
        }
    }

    /// <summary>Uploads the scene's meshes and textures and compiles the lit variants it can use.</summary>
    public void Prepare(GameRuntime runtime)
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
        CompileVariants(runtime, world, lit, unlit, textured);
    }

    // Only the variants this scene can ask for: compiling all of them would slow the first screen down.
    private void CompileVariants(GameRuntime runtime, RenderWorld world, bool lit, bool unlit, bool textured)
    {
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
        Shaders.Lit sceneFog = !look.fog ? Shaders.Lit.None : CameraFog.VariantOf(look.fogMode);
        bool shadows = runtime.Quality.Current.Shadows;
        foreach (Shaders.Lit fog in ortho && sceneFog != Shaders.Lit.None ? new[] { sceneFog, Shaders.Lit.None } : [sceneFog])
        {
            for (int tex = 0; tex <= (textured ? 1 : 0); tex++)
            {
                Shaders.Lit baseFeatures = fog | (tex == 1 ? Shaders.Lit.Textured : Shaders.Lit.None);
                if (unlit)
                {
                    shading.Compile(baseFeatures | Shaders.Lit.Unlit);
                }
                if (!lit)
                {
                    continue;
                }
                for (int n = 0; n <= points; n++)
                {
                    Shaders.Lit f = baseFeatures | (n == 0 ? Shaders.Lit.None : Shaders.PointsFor(n));
                    shading.Compile(f);
                    if (shadows)
                    {
                        shading.Compile(f | Shaders.Lit.Shadow);
                    }
                }
            }
        }
    }
}
