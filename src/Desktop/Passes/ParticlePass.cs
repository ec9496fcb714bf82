/*
 * Draws the particles of each visible system through rlgl's immediate-mode batch, as quads built
 * from the camera's right and up axes. The constructor makes the fallback dot texture, which this
 * object owns until Dispose. Draw sets depth and culling once for all systems, then picks texture
 * and blend mode per system. Because rlgl buffers vertices, a flush precedes each blend change and
 * the final restore of state.
 */
using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.Passes.Immediate;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// Particles as camera-facing, rotated, fogged quads, without depth writes; a system without its own texture
/// draws soft round dots. Additive systems switch the blend mode for their own particles only.
/// </summary>
internal sealed class ParticlePass : IDisposable
{
    private readonly RlTexture _dot;

    public ParticlePass()
    {
        // White throughout, with only alpha fading toward the rim, so the particle's vertex colour
        // alone decides the tint.
        Image dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(RenderWorld world, in CameraView v, RenderSettingsState look, in CameraFog fog)
    {
        IReadOnlyList<ParticleSystem> systems = world.ParticleSystems;
        if (systems.Count == 0)
        {
            return;
        }
        Camera cam = v.Camera;
        Vector3 camPos = v.Position;
        Vector3 right = cam.transform.right;
        Vector3 up = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            if (ps.particleCount == 0 || !ps.gameObject.activeInHierarchy || !v.Sees(ps.gameObject))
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
            // Set after the additive branch, since flushing a batch puts rlgl's texture back to
            // its default.
            Rlgl.SetTexture(tex.Id);
            ReadOnlySpan<Particle> particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                // Only the centre goes through the system's matrix; the quad's axes come from the
                // camera, so it keeps facing the view.
                Vector3 pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
                float half = ps.SizeAt(p) * 0.5f;
                float rot = p.rotation * Mathf.Deg2Rad;
                // The half size is folded in here, making ax and ay the rotated half-extents: size
                // 2 at 90 degrees gives cs near 0 and sn 1, so ax is up and ay is minus right.
                float cs = MathF.Cos(rot) * half;
                float sn = MathF.Sin(rot) * half;
                Vector3 ax = right * cs + up * sn;
                Vector3 ay = up * cs - right * sn;
                // Fog is worked out once at the particle's centre, and the four corners share the
                // result.
                RlColor c = fog.Apply(ps.ColorAt(p), pos, camPos, look);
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
        // Quads of the last system may still be buffered; flushed after the next two calls, they
        // would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
