using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into, bool forDynamicBody)
    {
        Vector3 s = Vector3.Abs(_size * frame.scale);
        var box = new BoxShape(ShapeKit.Positive(s.X), ShapeKit.Positive(s.Y), ShapeKit.Positive(s.Z));
        into.Add(ShapeKit.Place(box, Vector3.Transform(_center, frame.localToBody), frame.rotation));
    }
}

/// <summary>A sphere; a non-uniform scale takes its largest axis, so the sphere stays a sphere.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into, bool forDynamicBody)
    {
        Vector3 s = Vector3.Abs(frame.scale);
        float r = ShapeKit.Positive(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        into.Add(ShapeKit.Place(new SphereShape(r), Vector3.Transform(_center, frame.localToBody), Quaternion.Identity));
    }
}

/// <summary>
/// A capsule: <see cref="height"/> is the whole length including the caps, along local X, Y or Z
/// (<see cref="direction"/> 0, 1, 2). The radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    [SerializeField]
    private float _height = 2f;

    [SerializeField]
    private int _direction = 1;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The capsule's axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into, bool forDynamicBody)
    {
        Vector3 s = Vector3.Abs(frame.scale);
        (float along, float across, Quaternion axis) = _direction switch
        {
            // The engine's capsule runs along its local Y; turn Y onto the chosen axis.
            0 => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            2 => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float r = ShapeKit.Positive(MathF.Abs(_radius) * across);
        float length = MathF.Max(MathF.Abs(_height) * along - (2f * r), 0f);
        into.Add(ShapeKit.Place(new CapsuleShape(r, length), Vector3.Transform(_center, frame.localToBody), frame.rotation * axis));
    }
}

/// <summary>
/// A collider from a mesh. A convex one uses the hull of the vertices. A non-convex one collides with its
/// triangles (front faces for ray casts) on static and kinematic objects; on a simulated rigid body, which
/// needs a volume, it uses the convex hull as well.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Support mapping over many points gets slow; bigger hulls are sampled down first.
    private const int MaxHullPoints = 300;

    [SerializeField]
    private Mesh? _sharedMesh;

    [SerializeField]
    private bool _convex;

    private bool _warned;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _warned = false;
            MarkShapeDirty();
        }
    }

    public bool convex
    {
        get => _convex;
        set
        {
            _convex = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into, bool forDynamicBody)
    {
        Mesh? mesh = _sharedMesh;
        if (mesh is null || mesh.vertexCount == 0)
        {
            WarnOnce(mesh is null ? "has no mesh; it collides with nothing" : $"mesh \"{mesh.name}\" has no vertices; it collides with nothing");
            return;
        }

        Vector3[] source = mesh.vertices;
        var points = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            points[i] = Vector3.Transform(source[i], frame.localToBody);
        }

        if (_convex || forDynamicBody)
        {
            into.Add(BuildHull(points, mesh));
            return;
        }

        // A mirroring scale turns the winding round; swap it back so the front stays the front.
        bool mirrored = frame.localToBody.GetDeterminant() < 0f;
        var indices = new List<int>();
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            int[] tris = mesh.GetTriangles(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a < (uint)points.Length && (uint)b < (uint)points.Length && (uint)c < (uint)points.Length)
                {
                    indices.Add(a);
                    indices.Add(mirrored ? c : b);
                    indices.Add(mirrored ? b : c);
                }
            }
        }

        if (indices.Count == 0)
        {
            WarnOnce($"mesh \"{mesh.name}\" has no usable triangles; it collides with nothing");
            return;
        }

        TriangleMesh triangles;
        try
        {
            triangles = new TriangleMesh(points, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            WarnOnce($"mesh \"{mesh.name}\" cannot collide ({e.Message}); it collides with nothing");
            return;
        }

        int count = triangles.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new TriangleShape(triangles, i));
        }
    }

    private RigidBodyShape BuildHull(JVector[] points, Mesh mesh)
    {
        try
        {
            if (points.Length > MaxHullPoints)
            {
                return new PointCloudShape(ShapeHelper.SampleHull(points, 3));
            }

            return new PointCloudShape(points);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A flat or degenerate mesh has no volume; a thin box over its extent still collides.
            WarnOnce($"mesh \"{mesh.name}\" has no volume for a hull ({e.Message}); using its bounds");
            JVector lo = points[0], hi = points[0];
            foreach (JVector p in points)
            {
                lo = JVector.Min(lo, p);
                hi = JVector.Max(hi, p);
            }

            Vector3 size = (Vector3)(hi - lo);
            var box = new BoxShape(ShapeKit.Positive(size.X, 1e-3f), ShapeKit.Positive(size.Y, 1e-3f), ShapeKit.Positive(size.Z, 1e-3f));
            return ShapeKit.Place(box, (Vector3)((lo + hi) * 0.5f), Quaternion.Identity);
        }
    }

    private void WarnOnce(string problem)
    {
        if (_warned)
        {
            return;
        }

        _warned = true;
        Log.Warning($"{this}: {problem}.");
    }
}

internal static class ShapeKit
{
    public static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) ? MathF.Max(v, min) : min;

    /// <summary>Offsets and turns a shape inside its body, skipping the wrapper when nothing moves it.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!turned && offset.LengthSquared() < 1e-12f)
        {
            return shape;
        }

        JVector t = offset;
        JMatrix m = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        return new TransformedShape(shape, t, m);
    }
}
