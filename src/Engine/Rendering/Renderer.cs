using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// Something drawn in the scene. Drawn while enabled and on an active object.
/// Materials: sharedMaterial(s) are the assigned objects; reading material(s) first replaces them with private
/// copies for this renderer, so tinting one bike does not tint every bike that shares the paint.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = [];
    private bool _instanced;

    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;

    /// <summary>The first assigned material (shared, not copied).</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            _materials = value is null ? [] : [value];
            _instanced = false;
        }
    }

    public Material[] sharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _instanced = false;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first read).</summary>
    public Material? material
    {
        get
        {
            Instance();
            return _materials.Length > 0 ? _materials[0] : null;
        }
        set
        {
            _materials = value is null ? [] : [value];
            _instanced = true;
        }
    }

    public Material[] materials
    {
        get
        {
            Instance();
            return _materials;
        }
        set
        {
            _materials = value ?? [];
            _instanced = true;
        }
    }

    /// <summary>True when the renderer should be drawn this frame.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>World-space bounds (mesh bounds through the transform, as an axis-aligned box).</summary>
    public abstract Bounds bounds { get; }

    private void Instance()
    {
        if (_instanced)
        {
            return;
        }
        var copy = new Material[_materials.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = new Material(_materials[i]);
        }
        _materials = copy;
        _instanced = true;
    }

    protected internal override void Awake() => gameObject.Runtime.Render.Register(this);

    protected internal override void OnDestroy() => gameObject.Runtime.Render.Unregister(this);
}

/// <summary>Holds the mesh a MeshRenderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }

    public Mesh? sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>Draws the MeshFilter's mesh on the same object with its first material (meshes carry vertex colours instead of sub-meshes).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the MeshFilter's, looked up once.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }
            return _filter?.mesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            Mesh? m = Mesh;
            if (m is null)
            {
                return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            }
            if (m.bounds.size == System.Numerics.Vector3.Zero && m.vertices.Length > 1)
            {
                // Built without UploadChanged: culling trusts these bounds, so work them out rather than vanish.
                m.RecalculateBounds();
            }
            return TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds b, System.Numerics.Matrix4x4 m)
    {
        System.Numerics.Vector3 c = System.Numerics.Vector3.Transform(b.center, m);
        System.Numerics.Vector3 e = b.extents;
        // Extents through the absolute rotation-scale part.
        var ex = new System.Numerics.Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}
