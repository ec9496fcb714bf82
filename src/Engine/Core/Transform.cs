/*
 * Places a component in a parent-child tree and converts points, directions and rotations between
 * its local space and the world. Only the local position, rotation and scale, plus the parent
 * link, are the source of truth; the world matrix and rotation are cached behind a dirty flag.
 * Writing a local value marks the whole subtree dirty, and reading a world value refreshes the
 * ancestors first, then this node. World setters convert their input to local values through the
 * parent, so they end in the same marking.
 */
using System.Numerics;

namespace ThrottleCircuit.Engine.Core;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale relative to a parent. World values are derived on demand and cached
/// until this transform or an ancestor changes (a version counter per transform keeps the check cheap).
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Mirrors _parent: SetParent updates both sides together, and MarkChildren reaches descendants
    /// only through this list. Order is order of attachment.
    /// </summary>
    internal readonly List<Transform> Children = new(2);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Covers both _world and _worldRotation. It starts true so the first world read computes them.
    /// </summary>
    private bool _dirty = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => Children.Count;
    /// <summary>
    /// Removing an earlier sibling shifts the later indexes down; an index out of range throws.
    /// </summary>
    public Transform GetChild(int index) => Children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, since Refresh builds both the matrix and the world rotation
            // from it.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: p_world = p_local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Inverted again on each read, as only the forward matrix is cached.
            Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            // With a parent at (10, 0, 0), unrotated and scaled by 2, setting world (14, 0, 0)
            // stores local (2, 0, 0).
            localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            // World rotation is parent * local, so multiplying by the parent's inverse on the left
            // leaves the local part.
            localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vec3.Forward, rotation);
        // Replaces the whole rotation, so any earlier roll about the forward axis is not carried
        // over.
        set => rotation = Quat.LookRotation(value, Vec3.Up);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vec3.Right, rotation);
        set => rotation = Quat.FromToRotation(Vec3.Right, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vec3.Up, rotation);
        set => rotation = Quat.FromToRotation(Vec3.Up, value);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Writes the fields directly so that the subtree is marked once for both changes.
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    /// <summary>Re-parents. With worldPositionStays the world pose is kept; otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }
        // Walks up from the new parent, starting with it, so passing this transform itself also
        // throws. A cycle would make Refresh and root run without end.
        for (Transform? p = newParent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
            }
        }
        // The world pose and active state must be read before the links change. Reading position
        // also refreshes this node, so the later MarkDirty finds it clean and does reach the
        // children.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?.Children.Remove(this);
        _parent = newParent;
        // Counts actual re-parentings only; the early return above leaves it alone.
        gameObject.Runtime.HierarchyVersion++;
        newParent?.Children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            if (newParent is not null)
            {
                Vector3 ps = newParent.lossyScale;
                // A world scale of 6 under a parent scale of 2 becomes a local scale of 3.
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
            else
            {
                _localScale = worldScale;
            }
            MarkDirty();
        }
        // Comes last, so the runtime sees the new links and final pose along with the earlier
        // active state.
        gameObject.Runtime.OnParentChanged(this, wasActive);
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, so a flattened axis gives no infinity or
    /// NaN: 6 / 2 is 3, but 6 / 0 stays 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from Children.
        foreach (Transform c in Children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path. Inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current.Children)
            {
                if (c.gameObject.name == part)
                {
                    next = c;
                    // The first match wins with no backtracking: if two children are named "a",
                    // "a/b" searches only the first.
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Avoid a general inverse: undo translation, rotation, then scale.
        Vector3 local = Vector3.Transform(p - position, Quaternion.Inverse(rotation));
        // Scale is divided out last because Refresh applies it first.
        Vector3 s = lossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    /// <summary>
    /// Uses rotation only, so length is kept; TransformVector also applies scale, and neither
    /// applies translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self turns the offset by the rotation but does not scale it, so the distance moved is in
        // world units.
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quat.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor acts first, which makes q turn about the local axes; the World
            // branch puts it on the left.
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quat.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quat.AngleAxis(angle, axis) * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quat.AngleAxis(angle, axis);
        // Turns the offset from the pivot: a half turn about Y around (1, 0, 0) takes (3, 0, 0) to
        // (-1, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (dir.LengthSquared() > 1e-12f)
        {
            rotation = Quat.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vec3.Up);

    private void MarkDirty()
    {
        // Invariant: a dirty transform has only dirty descendants (a descendant refreshes its ancestors first).
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        MarkChildren();
    }

    private void MarkChildren()
    {
        // Every moved bike marks its few dozen parts every frame: a plain loop over the list's items.
        foreach (Transform c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Children))
        {
            // A child already dirty has a dirty subtree, so the walk stops there. The span
            // requires that Children is not resized during the loop.
            if (!c._dirty)
            {
                c._dirty = true;
                c.MarkChildren();
            }
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        // Row vectors apply the leftmost matrix first: scale, then rotation, then translation.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Recurses up to the nearest clean ancestor. Clearing the flag here without it would
            // break the invariant MarkDirty relies on.
            _parent.Refresh();
            _world = local * _parent._world;
            // Quaternions compose parent-first, the reverse of the matrix order above. Normalizing
            // stops rounding error from building up along deep chains.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
    }
}
