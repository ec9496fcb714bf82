/*
 * Turns each visible line or trail of two or more points into quads that rlgl batches. Draw walks
 * the renderer list twice, working out width and colour at both ends of a segment, and Segment
 * turns the quad toward the camera and emits its corners through Immediate. The first strip
 * switches the GL state through Begin, and the end of Draw flushes the batch and turns depth
 * writes and culling back on, so later passes do not inherit the strips' state.
 */
using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.Passes.Immediate;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Color = ThrottleCircuit.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// Line renderers, then trail renderers, as camera-facing strips of quads. Both share one state: both faces,
/// no depth writes, the plain white texture.
/// </summary>
internal static class LinePass
{
    public static void Draw(RenderWorld world, in CameraView v)
    {
        Vector3 camPos = v.Position;
        IReadOnlyList<Renderer> renderers = world.Renderers;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer lr || !lr.isActiveAndEnabled || lr.positionCount < 2 || !v.Sees(lr.gameObject))
            {
                continue;
            }
            Begin(ref any);
            int n = lr.positionCount;
            // A loop has one more segment, joining the last point to the first: 4 points give 4
            // segments, the last from point 3 to point 0 through the modulo below, while an open
            // line gives 3.
            int segments = lr.loop ? n : n - 1;
            Color tint = lr.sharedMaterial?.color ?? Color.white;
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = lr.WorldPoint(s);
                Vector3 b = lr.WorldPoint((s + 1) % n);
                // The fractions count segments, not distance, so unevenly spaced points still
                // taper by equal steps.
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
            if (renderers[i] is not TrailRenderer tr || !tr.isActiveAndEnabled || tr.positionCount < 2 || !v.Sees(tr.gameObject))
            {
                continue;
            }
            Begin(ref any);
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
        // With no strip drawn the state was never touched. Otherwise the flush must come first,
        // because rlgl draws buffered quads with the state in force at that moment.
        if (any)
        {
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // The strips' state is set once, before the first strip of the frame (many scenes have none).
    private static void Begin(ref bool any)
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

    // One camera-facing quad from a to b, half-widths wa and wb.
    private static void Segment(Vector3 a, Vector3 b, Vector3 camPos, float wa, float wb, RlColor ca, RlColor cb)
    {
        // Perpendicular to both the segment and the direction from its midpoint to the camera,
        // which turns the quad's full width to the viewer.
        Vector3 side = Vector3.Cross(b - a, camPos - (a + b) * 0.5f);
        // The cross product shrinks to nothing when the points coincide or the segment runs
        // straight at the camera; normalizing a zero vector would give NaN corners, so the quad is
        // dropped.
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
}
