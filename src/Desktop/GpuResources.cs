using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = ThrottleCircuit.Engine.Rendering.Mesh;
using Image = Raylib_cs.Image;
using EngineTexture = ThrottleCircuit.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Uploads engine meshes and textures to the GPU on first use and again when their Version changes. The
/// handle lives on the engine object (BackendHandle), so a lookup costs one field read. The list here holds
/// the engine objects only weakly: once a mesh or texture is collected (its scene unloaded and nothing else
/// keeps it), <see cref="ReleaseCollected"/> frees its GPU copy, so a long session's GPU memory stays flat.
/// Main thread only. Public so the UI renderer draws engine textures through the same cache.
/// </summary>
public static class GpuResources
{
    private sealed class GpuMesh(EngineMesh owner)
    {
        public readonly WeakReference<EngineMesh> Owner = new(owner);
        public RlMesh Mesh;
        public int Version;
        public bool Valid;
    }

    private sealed class GpuTexture(EngineTexture owner)
    {
        public readonly WeakReference<EngineTexture> Owner = new(owner);
        public RlTexture Texture;
        public int Version;
    }

    private static readonly List<GpuMesh> Meshes = [];
    private static readonly List<GpuTexture> Textures = [];
    private static RlTexture s_white;

    /// <summary>A 1x1 white texture (untextured draws).</summary>
    public static RlTexture White
    {
        get
        {
            if (s_white.Id == 0)
            {
                Image img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                s_white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return s_white;
        }
    }

    /// <summary>The GPU copy of an engine texture (uploaded or refreshed as needed).</summary>
    public static unsafe RlTexture GetTexture(EngineTexture texture)
    {
        if (texture.width <= 0 || texture.height <= 0 || texture.Pixels.Length < texture.width * texture.height * 4)
        {
            // Reading past the pixel array would read foreign memory: show it as plain white instead.
            if (texture.BackendHandle is not string)
            {
                Debug.LogWarning("Texture '" + texture.name + "' has fewer pixels than its size says; drawn as white.");
                texture.BackendHandle = "invalid";
            }
            return White;
        }
        if (texture.BackendHandle is GpuTexture gt)
        {
            if (gt.Version != texture.Version && gt.Texture.Width == texture.width && gt.Texture.Height == texture.height)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(gt.Texture, p);
                }
                gt.Version = texture.Version;
            }
            return gt.Texture;
        }
        var tex = new GpuTexture(texture) { Version = texture.Version };
        fixed (byte* p = texture.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex.Texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
        texture.BackendHandle = tex;
        Textures.Add(tex);
        return tex.Texture;
    }

    /// <summary>The GPU copy of an engine mesh; false when it has no triangles.</summary>
    internal static bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (mesh.BackendHandle is GpuMesh gm && gm.Version == mesh.Version)
        {
            gpu = gm.Mesh;
            return gm.Valid;
        }
        if (mesh.BackendHandle is not GpuMesh existing)
        {
            existing = new GpuMesh(mesh);
            mesh.BackendHandle = existing;
            Meshes.Add(existing);
        }
        else if (existing.Valid)
        {
            Raylib.UnloadMesh(existing.Mesh);
            existing.Valid = false;
        }
        existing.Version = mesh.Version;
        existing.Valid = Upload(mesh, out existing.Mesh);
        gpu = existing.Mesh;
        return existing.Valid;
    }

    // Uploads unindexed: flat shading wants a vertex per face corner anyway, and it lifts raylib's
    // 65,535-vertex limit on indexed meshes (tracks are bigger than that).
    private static unsafe bool Upload(EngineMesh mesh, out RlMesh gpu)
    {
        gpu = default;
        Vector3[] v = mesh.vertices;
        int[] tris = mesh.triangles;
        int n = tris.Length - tris.Length % 3;
        if (n == 0 || v.Length == 0)
        {
            return false;
        }
        for (int i = 0; i < n; i++)
        {
            if ((uint)tris[i] >= (uint)v.Length)
            {
                Debug.LogWarning("Mesh '" + mesh.name + "' has a triangle index out of range; not drawn.");
                return false;
            }
        }
        bool hasNormals = mesh.normals.Length == v.Length;
        bool hasUv = mesh.uv.Length == v.Length;
        bool hasColors = mesh.colors.Length == v.Length;

        float* pos = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        float* nor = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        float* uv = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
        byte* col = hasColors ? (byte*)NativeMemory.Alloc((nuint)(n * 4)) : null;
        for (int t = 0; t < n; t += 3)
        {
            Vector3 a = v[tris[t]];
            Vector3 b = v[tris[t + 1]];
            Vector3 c = v[tris[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int src = tris[t + k];
                int dst = t + k;
                Vector3 p = v[src];
                pos[dst * 3] = p.X;
                pos[dst * 3 + 1] = p.Y;
                pos[dst * 3 + 2] = p.Z;
                Vector3 nn = hasNormals && mesh.normals[src].LengthSquared() > 1e-12f ? mesh.normals[src] : face;
                nor[dst * 3] = nn.X;
                nor[dst * 3 + 1] = nn.Y;
                nor[dst * 3 + 2] = nn.Z;
                Vector2 tc = hasUv ? mesh.uv[src] : Vector2.Zero;
                uv[dst * 2] = tc.X;
                uv[dst * 2 + 1] = tc.Y;
                if (col is not null)
                {
                    Raylib_cs.Color cc = RaylibConvert.ToRl(mesh.colors[src]);
                    col[dst * 4] = cc.R;
                    col[dst * 4 + 1] = cc.G;
                    col[dst * 4 + 2] = cc.B;
                    col[dst * 4 + 3] = cc.A;
                }
            }
        }
        gpu = new RlMesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = pos,
            Normals = nor,
            TexCoords = uv,
            Colors = col,
        };
        Raylib.UploadMesh(ref gpu, false);
        // The GPU has its copy; drop ours so UnloadMesh frees only GPU buffers.
        NativeMemory.Free(pos);
        NativeMemory.Free(nor);
        NativeMemory.Free(uv);
        if (col is not null)
        {
            NativeMemory.Free(col);
        }
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.TexCoords = null;
        gpu.Colors = null;
        return true;
    }

    /// <summary>GPU copies of meshes held now (the soak benchmark reads it).</summary>
    public static int MeshCount => Meshes.Count;

    /// <summary>GPU copies of textures held now.</summary>
    public static int TextureCount => Textures.Count;

    /// <summary>
    /// Frees the GPU copies whose engine mesh or texture has been collected; returns how many. Cheap enough to
    /// call every few seconds (a walk over weak references); the renderer also calls it after a scene change,
    /// once a full collection has run behind the loading screen.
    /// </summary>
    public static int ReleaseCollected()
    {
        int freed = 0;
        for (int i = Meshes.Count - 1; i >= 0; i--)
        {
            GpuMesh m = Meshes[i];
            if (m.Owner.TryGetTarget(out _))
            {
                continue;
            }
            if (m.Valid)
            {
                Raylib.UnloadMesh(m.Mesh);
                m.Valid = false;
            }
            Meshes[i] = Meshes[^1];
            Meshes.RemoveAt(Meshes.Count - 1);
            freed++;
        }
        for (int i = Textures.Count - 1; i >= 0; i--)
        {
            GpuTexture t = Textures[i];
            if (t.Owner.TryGetTarget(out _))
            {
                continue;
            }
            Raylib.UnloadTexture(t.Texture);
            Textures[i] = Textures[^1];
            Textures.RemoveAt(Textures.Count - 1);
            freed++;
        }
        return freed;
    }

    /// <summary>Releases every GPU copy (at shutdown, while the GL context is alive).</summary>
    public static void ReleaseAll()
    {
        foreach (GpuMesh m in Meshes)
        {
            if (m.Valid)
            {
                Raylib.UnloadMesh(m.Mesh);
                m.Valid = false;
            }
        }
        foreach (GpuTexture t in Textures)
        {
            Raylib.UnloadTexture(t.Texture);
        }
        Meshes.Clear();
        Textures.Clear();
        if (s_white.Id != 0)
        {
            Raylib.UnloadTexture(s_white);
            s_white = default;
        }
    }
}
