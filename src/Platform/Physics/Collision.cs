using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Rendering;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// Base of every collider. A collider with an enabled <see cref="Rigidbody"/> on its object or an ancestor
/// becomes part of that body; without one it is static. Its size follows the object's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    [SerializeField]
    private bool _enabled = true;

    [SerializeField]
    private bool _isTrigger;

    // Simulation state, owned by the physics world; never copied by instantiation.
    internal readonly int id = Interlocked.Increment(ref s_nextId);
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal PhysicsWorld? physicsWorld;
    internal JBody? body;
    internal JBody? staticBody;
    internal Rigidbody? owner;
    internal bool registered;
    internal bool shapeDirty;
    internal int seenVersion;
    internal Vector3 seenScale;
    internal Matrix4x4 seenLocalToBody;
    private bool _live;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            UpdateRegistration();
        }
    }

    /// <summary>A trigger reports overlaps and stops nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            MarkShapeDirty();
        }
    }

    public override bool isActiveAndEnabled => _enabled && base.isActiveAndEnabled;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindOwner(this);

    /// <summary>World-space box around the collider as the simulation has it; empty at the object's position when not simulated.</summary>
    public Bounds bounds
    {
        get
        {
            if (!registered)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }

            physicsWorld!.SyncTransforms();
            return physicsWorld.ShapeBounds(this);
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!registered)
        {
            return false;
        }

        physicsWorld!.SyncTransforms();
        return physicsWorld.RaycastCollider(this, ray, maxDistance, out hit);
    }

    protected internal override void OnEnable()
    {
        _live = true;
        UpdateRegistration();
    }

    protected internal override void OnDisable()
    {
        _live = false;
        UpdateRegistration();
    }

    /// <summary>Shape settings changed: the shapes are rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        if (registered)
        {
            shapeDirty = true;
        }
    }

    private void UpdateRegistration()
    {
        bool want = _live && _enabled && world is not null && !isDestroyed;
        if (want == registered)
        {
            return;
        }

        if (want)
        {
            world!.physics.AddCollider(this);
        }
        else
        {
            physicsWorld?.RemoveCollider(this);
        }
    }

    /// <summary>
    /// Creates the collision shapes in the frame of the body that carries them. <paramref name="forDynamicBody"/>
    /// is true when that body is simulated (not kinematic, not static), which some shapes must respect.
    /// </summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into, bool forDynamicBody);
}

/// <summary>Where a collider sits in the body that carries its shapes.</summary>
internal readonly struct ShapeFrame
{
    /// <summary>Collider-local points to body-local points (scale, rotation and offset).</summary>
    public readonly Matrix4x4 localToBody;

    /// <summary>The collider's rotation relative to the body.</summary>
    public readonly Quaternion rotation;

    /// <summary>The collider's world scale.</summary>
    public readonly Vector3 scale;

    public ShapeFrame(Matrix4x4 localToBody, Quaternion rotation, Vector3 scale)
    {
        this.localToBody = localToBody;
        this.rotation = rotation;
        this.scale = scale;
    }
}

/// <summary>
/// What a script hears about a collision. The physics world reuses these objects: read it during the call,
/// do not keep it.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? collider;

    /// <summary>Velocity of the other body relative to this one, just before they met (or parted).</summary>
    public Vector3 relativeVelocity;

    /// <summary>A contact point in world space.</summary>
    public Vector3 point;

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 normal;

    public SceneObject? sceneObject => collider?.sceneObject;

    public Transform? transform => collider?.transform;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}
