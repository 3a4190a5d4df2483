using System.Numerics;
using Platform.Scene;
using Jitter2.SoftBodies;

namespace Platform.Physics;

/// <summary>
/// A spring between this object's rigid body and <see cref="connectedBody"/> (or a fixed world point when that
/// is null). The spring is slack while the anchors are between <see cref="minDistance"/> and
/// <see cref="maxDistance"/> apart and pulls (or pushes) them back into that range otherwise, with stiffness
/// <see cref="spring"/> (newtons per metre) and <see cref="damper"/> (newton seconds per metre). It pulls the
/// bodies' centres along the line between the anchors and does not turn them.
/// </summary>
public sealed class SpringJoint : Component
{
    [SerializeField]
    private Rigidbody? _connectedBody;

    [SerializeField]
    private Vector3 _anchor;

    [SerializeField]
    private Vector3 _connectedAnchor;

    [SerializeField]
    private float _spring = 10f;

    [SerializeField]
    private float _damper = 0.2f;

    [SerializeField]
    private float _minDistance;

    [SerializeField]
    private float _maxDistance;

    [SerializeField]
    private bool _autoConfigureConnectedAnchor = true;

    // Simulation state, owned by the physics world.
    internal PhysicsWorld? physicsWorld;
    internal SpringConstraint? constraint;
    internal Rigidbody? builtBody;
    internal bool dirty = true;
    internal bool needsAutoConfigure = true;
    internal bool warned;

    /// <summary>The other body, or null to hang the spring from the world point <see cref="connectedAnchor"/>.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            dirty = true;
            needsAutoConfigure = true;
        }
    }

    /// <summary>The anchor in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            dirty = true;
            needsAutoConfigure = true;
        }
    }

    /// <summary>The other anchor, in the connected body's local space, or in world space without a connected body.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            dirty = true;
        }
    }

    /// <summary>When true, the connected anchor is placed where the anchor is when the joint starts, so the spring starts at rest.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            dirty = true;
            needsAutoConfigure = true;
        }
    }

    public float spring
    {
        get => _spring;
        set => _spring = MathF.Max(value, 0f);
    }

    public float damper
    {
        get => _damper;
        set => _damper = MathF.Max(value, 0f);
    }

    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(value, 0f);
    }

    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(value, 0f);
    }

    /// <summary>Where the anchor is in the world now.</summary>
    public Vector3 worldAnchor => transform.TransformPoint(_anchor);

    /// <summary>Where the connected anchor is in the world now.</summary>
    public Vector3 worldConnectedAnchor => _connectedBody is null ? _connectedAnchor : _connectedBody.transform.TransformPoint(_connectedAnchor);

    internal void SetConnectedAnchorQuiet(Vector3 value) => _connectedAnchor = value;

    protected internal override void OnEnable()
    {
        if (world is not null)
        {
            world.physics.AddJoint(this);
        }
    }

    protected internal override void OnDisable() => physicsWorld?.RemoveJoint(this);
}
