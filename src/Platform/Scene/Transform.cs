/*
 * Keeps a tree of placements and converts between local and world space. Writes end up in the
 * local position, rotation and scale, then MarkDirty flags this node and its descendants. World
 * reads go through UpdateIfDirty, which refreshes the parent chain first and caches the matrix and
 * rotation until the next change. World setters convert their value through the parent into local
 * values, so local data stays the source of truth. EulerMath supplies the angle and look-direction
 * maths behind the rotation properties.
 */
using System.Numerics;

namespace Platform.Scene;

/// <summary>
/// Selects the axes in which Translate and Rotate read their argument: the world's, or the object's
/// own.
/// </summary>
public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, with the world
/// placement derived and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Kept in step with the parent's _children list: code that changes one must change the other,
    /// or dirty marks no longer reach this node.
    /// </summary>
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Cached apart from the matrix because the matrix also holds scale; this is a product of
    /// rotations alone.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is set on a node, its descendants are flagged too: refreshing a child refreshes
    /// its parent first, and marking spreads downwards. MarkDirtyFromParent relies on that to stop
    /// early.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world placement may have changed; renderers cache on it.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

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
            _localRotation = Normalize(value);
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

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y), each in 0..360.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 position
    {
        get
        {
            UpdateIfDirty();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null)
            {
                localPosition = value;
            }
            else
            {
                // The parent's space is the one localPosition is measured in, so this object's own
                // rotation and scale play no part.
                localPosition = _parent.InverseTransformPoint(value);
            }
        }
    }

    public Quaternion rotation
    {
        get
        {
            UpdateIfDirty();
            return _worldRotation;
        }
        set
        {
            if (_parent is null)
            {
                localRotation = value;
            }
            else
            {
                // World rotation is parent * local, so the parent's inverse goes on the left. With
                // the parent yawed 90 degrees and a wanted world yaw of 120, the local yaw becomes
                // 30.
                localRotation = Quaternion.Inverse(_parent.rotation) * value;
            }
        }
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            // Multiplied up the chain on each read, not cached. A local scale of 2 under parents
            // of 3 and 0.5 gives 3.
            Vector3 s = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // Takes the shortest turn from world +Y to the value and replaces the whole rotation, so
        // any earlier heading is lost; assigning +Y itself gives the identity.
        set => rotation = EulerMath.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = EulerMath.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, localToWorldMatrix)</c> gives the world point.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateIfDirty();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateIfDirty();
            // A matrix with a zero scale on some axis has no inverse. The identity is returned
            // then, so points pass through InverseTransformPoint unchanged.
            return Matrix4x4.Invert(_localToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        // Removal comes first, so the index refers to the list without this child and Count is a
        // valid end position. In A, B, C, moving A to 1 gives B, A, C. int.MaxValue clamps to the
        // end. Order does not affect placement, so nothing is marked dirty.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is kept and the
    /// local values change; without it the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }

        // Walks up from the new parent before anything is changed, so a rejected call leaves the
        // tree as it was. A loop in the tree would make the upward walks, such as root, run
        // forever.
        for (Transform? p = newParent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent \"{name}\" under its own descendant \"{newParent!.name}\".");
            }
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // Must be read before the links change, because these getters work through the old
            // parent chain.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        _parent?._children.Remove(this);
        _parent = newParent;
        // The child joins at the end, so it becomes the last sibling.
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            // Fields are written directly so that one MarkDirty below covers all three. A world
            // scale of 2 under a parent whose lossy scale is 4 becomes a local scale of 0.5.
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(
                SafeDiv(worldScale.X, parentScale.X),
                SafeDiv(worldScale.Y, parentScale.Y),
                SafeDiv(worldScale.Z, parentScale.Z));
            _localRotation = newParent is null ? worldRot : Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            _localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }

        // Needed in both modes: the reads above may have left this node clean with a matrix built
        // from the old parent.
        MarkDirty();
        // Comes last, so the scene object sees the finished links and local values.
        sceneObject.OnParentChanged();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>
    /// Rotation only, so the length is kept; TransformVector also applies scale. Neither adds the
    /// position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // In Self mode the offset is turned but not scaled, so distances are world units. For an
        // object yawed 90 degrees, (0, 0, 1) moves it one unit along world +X.
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = EulerMath.FromEuler(eulers);
        if (relativeTo == Space.Self)
        {
            // In a * b the right-hand rotation acts first, so q on the right turns about the
            // object's own axes, while q on the left, below, turns about the world's. The setters
            // normalize, which stops repeated turns from drifting off unit length.
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        // A near-zero axis has no direction and normalizing it would yield NaN, so the call does
        // nothing.
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        // Swings the offset from the pivot, then turns the object by the same amount so it keeps
        // the same side towards the pivot. About the origin and +Y, 90 degrees takes (0, 0, 1) to
        // (1, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns the object so its forward (+z) points at the target and its up leans towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 dir = target - position;
        // A target at the object's own position gives no direction; the current rotation is kept,
        // whereas LookRotation would return the identity.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Head").</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        int start = 0;
        // The bound includes path.Length so that a trailing slash ends cleanly: "Body/" leaves
        // start at 5, yields an empty part and returns Body.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> part = path.AsSpan(start, end - start);
            // Empty parts are skipped, so "Body//Head" equals "Body/Head" and an empty path
            // returns this transform. Names match exactly, including case, and the first matching
            // sibling is taken with no backtracking to a later one.
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (Transform c in current._children)
                {
                    if (part.SequenceEqual(c.sceneObject.name))
                    {
                        next = c;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>
    /// Counts the transform itself: t.IsChildOf(t) is true.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The path of child names from <paramref name="ancestor"/> down to this transform.</summary>
    public string GetPathFrom(Transform ancestor)
    {
        if (this == ancestor)
        {
            return "";
        }

        var parts = new List<string>();
        // If the given ancestor is not above this transform, the walk ends at the root and the
        // path includes the root's name.
        for (Transform? t = this; t is not null && t != ancestor; t = t._parent)
        {
            parts.Add(t.sceneObject.name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// The live list, not a copy: re-parenting or destroying a child while looping over it shifts
    /// the entries.
    /// </summary>
    internal List<Transform> ChildList => _children;

    /// <summary>
    /// Links without the cycle check, the removal from an old parent or the OnParentChanged call
    /// that SetParent makes. The caller must pass a transform that has no parent yet; its local
    /// values are kept.
    /// </summary>
    internal void AttachToParentRaw(Transform p)
    {
        _parent = p;
        p._children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Only unlinks: the cached world placement is not marked dirty and OnParentChanged is not
    /// called. It shortens the parent's child list, which matters to a caller looping over that
    /// list.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Sets local position and rotation at once (animators set both every frame).</summary>
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Normalize(rot);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    private void MarkDirty()
    {
        if (_dirty)
        {
            // Bumped even when already dirty, so each local write shows up in version without a
            // read in between.
            version++;
            // Children may have cached their world placement since; they must be told too.
            for (int i = 0; i < _children.Count; i++)
            {
                _children[i].MarkDirtyFromParent();
            }

            return;
        }

        _dirty = true;
        version++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirtyFromParent();
        }
    }

    private void MarkDirtyFromParent()
    {
        // Descendants are flagged already, so the walk can stop. The version is not bumped here
        // either: code caching on a child's version must read its world placement to clear the
        // flag, or later moves of an ancestor leave the number unchanged.
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        version++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirtyFromParent();
        }
    }

    private void UpdateIfDirty()
    {
        if (!_dirty)
        {
            return;
        }

        // With row vectors the leftmost matrix acts first: scale, then rotate, then translate.
        // Swapping them would let scale or rotation distort the offset.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's properties refreshes it first, recursively up to the nearest
            // clean ancestor.
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Normalize(_parent.rotation * _localRotation);
        }

        _dirty = false;
    }

    /// <summary>
    /// A parent axis scaled to zero gives a local scale of 0 instead of infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        // An all-zero quaternion, such as default(Quaternion), becomes the identity instead of
        // NaN.
        return len < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        // Copies local values only; parent and children links stay as they are, so the copy's
        // world placement follows its own parent.
        var src = (Transform)source;
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }
}

/// <summary>Euler angle conventions: degrees, applied Z first, then X, then Y.</summary>
public static class EulerMath
{
    public static Quaternion FromEuler(Vector3 degrees)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Mathf.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Mathf.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Mathf.Deg2Rad);
        // The rightmost factor acts first, which gives the Z, X, Y order. ToEuler's formulas
        // depend on this exact product.
        return qy * qx * qz;
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each wrapped into 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Column-vector rotation matrix entries of R = Ry * Rx * Rz.
        float m12 = 2 * ((y * z) - (w * x));
        float m02 = 2 * ((x * z) + (w * y));
        float m22 = 1 - (2 * ((x * x) + (y * y)));
        float m10 = 2 * ((x * y) + (w * z));
        float m11 = 1 - (2 * ((x * x) + (z * z)));
        float ax, ay, az;
        if (MathF.Abs(m12) < 0.9999995f)
        {
            // The arcsine limits X to -90..90 before wrapping, so angles may read back differently
            // from how they were set: (100, 0, 0) returns as (80, 180, 180), the same rotation.
            ax = MathF.Asin(Math.Clamp(-m12, -1f, 1f));
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: roll and yaw share an axis, put it all in yaw.
            float m00 = 1 - (2 * ((y * y) + (z * z)));
            float m20 = 2 * ((x * z) - (w * y));
            ax = m12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            ay = MathF.Atan2(-m20, m00);
            az = 0;
        }

        return new Vector3(Wrap360(ax * Mathf.Rad2Deg), Wrap360(ay * Mathf.Rad2Deg), Wrap360(az * Mathf.Rad2Deg));
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        Vector3 f = Vector3.Normalize(forward);
        // Up cross forward gives right: +Y cross +Z is +X. The order of both cross products keeps
        // the basis from being mirrored.
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up parallel to forward: any perpendicular will do.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            // Crossing again picks the second perpendicular. Looking along +Y with up +Y gives
            // right = +X and an actual up of -Z. The 0.9 test above avoids a helper axis nearly
            // parallel to f.
            r = Vector3.Cross(f, r);
        }

        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // The rows are where local X, Y and Z end up, matching the row-vector convention.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            // For opposite vectors the cross product and 1 + dot both vanish, so the general
            // formula has nothing to normalize. Any perpendicular axis serves for a half turn; +Y
            // replaces +X when a lies along X.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 c = Vector3.Cross(a, b);
        // The parts are sin and 1 + cos of the angle, which normalize to the sine and cosine of
        // half of it. At 90 degrees, (c, 1) becomes about (0.707c, 0.707).
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. The cap at 1 keeps round-off
        // from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // One float step below 1 would otherwise read as roughly 0.04 degrees between equal
        // rotations.
        return dot > 0.9999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    private static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its input: 725 becomes 5, while -30 stays -30 and is
        // lifted to 330 below.
        deg %= 360f;
        if (deg < 0)
        {
            deg += 360f;
        }

        // Round-off can land exactly on 360 after the addition.
        return deg >= 360f ? 0f : deg;
    }
}
