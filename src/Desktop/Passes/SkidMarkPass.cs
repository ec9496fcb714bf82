/*
 * Queues the quads of the active skid mark sets into rlgl's batch, between two flushes that
 * confine the changed depth and culling state to them. Corners lie flat, four per mark, in world
 * space, so the camera's matrices must already be set. Fading and fog are worked out per mark on
 * the CPU.
 */
using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.Passes.Immediate;
using Color = ThrottleCircuit.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The tyres' skid marks: one fading, fogged quad per mark, laid over the opaque road without writing depth,
/// so that blended surfaces drawn later still sort against the road itself.
/// </summary>
internal static class SkidMarkPass
{
    public static void Draw(RenderWorld world, Vector3 camPos, RenderSettingsState look, in CameraFog fog)
    {
        IReadOnlyList<SkidMarks> all = world.SkidMarks;
        if (all.Count == 0)
        {
            return;
        }
        // State applies when a batch is drawn, not when it is queued, so earlier geometry must go
        // out first.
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
                // Skipped slots still count: mark 3 uses corners 12 to 15.
                if (!marks.HasQuad(i))
                {
                    continue;
                }
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                // One corner sets the fog for the whole quad; alpha 0.8 at fade 0.5 enters it as
                // 0.4.
                RlColor c = fog.Apply(baseColor.WithAlpha(baseColor.a * marks.Alpha(i)), corners[i * 4], camPos, look);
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
        // Draws the queued marks before depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
