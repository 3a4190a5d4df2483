using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step (mass counts).</summary>
    Force = 0,

    /// <summary>An impulse in newton seconds, applied at once (mass counts).</summary>
    Impulse = 1,

    /// <summary>A change of velocity, applied at once (mass ignored).</summary>
    VelocityChange = 2,

    /// <summary>An acceleration acting over the next physics step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>
/// Puts the object under the simulation. After every physics step the object's transform takes the body's
/// place; a script that moves the transform itself (position, rotation, parent) moves the body there before the
/// next step or ray cast, keeping its velocity — the physics world notices through <see cref="Transform.version"/>.
/// Colliders on this object and its descendants (up to the next rigid body) are its shapes; the body turns
/// about the object's origin.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField]
    private float _mass = 1f;

    [SerializeField]
    private bool _useGravity = true;

    [SerializeField]
    private bool _isKinematic;

    [SerializeField]
    private float _drag;

    [SerializeField]
    private float _angularDrag = 0.05f;

    [SerializeField]
    private RigidbodyConstraints _constraints;

    // Simulation state, owned by the physics world.
    internal PhysicsWorld? physicsWorld;
    internal JBody? body;
    internal readonly List<Collider> colliders = new(2);
    internal bool massDirty;
    internal bool dampingDirty;
    internal int seenVersion;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    internal Vector3 stepVelocity;
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingAngularVelocityChange;
    internal Vector3 pendingAngularImpulse;
    internal bool hasMovePosition;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation;
    internal bool kinematicMoveActive;
    internal Vector3 kinematicVelocity;
    internal Vector3 kinematicAngularVelocity;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms, shared by all the body's colliders.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : 1f;
            massDirty = true;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (body is not null)
            {
                body.AffectedByGravity = value;
                if (value)
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>
    /// A kinematic body is moved by the app (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, its transform)
    /// and pushes simulated bodies without being pushed. Becoming kinematic stops the body.
    /// </summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (body is not null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }

                body.SetActivationState(true);
                physicsWorld?.OnMotionTypeChanged(this);
            }
        }
    }

    /// <summary>Linear drag: the share of velocity lost per second is about drag × seconds.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(value, 0f);
            dampingDirty = true;
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(value, 0f);
            dampingDirty = true;
        }
    }

    /// <summary>Frozen axes are world axes.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (body is not null)
            {
                body.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => body is null ? _velocity : body.Velocity;
        set
        {
            if (body is null)
            {
                _velocity = value;
            }
            else
            {
                body.Velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? _angularVelocity : body.AngularVelocity;
        set
        {
            if (body is null)
            {
                _angularVelocity = value;
            }
            else
            {
                body.AngularVelocity = value;
            }
        }
    }

    /// <summary>The body's position; setting it moves body and transform at once.</summary>
    public Vector3 position
    {
        get => body is null ? transform.position : body.Position;
        set
        {
            if (body is not null)
            {
                body.Position = value;
            }

            transform.position = value;
            physicsWorld?.NoteBodyPlaced(this);
        }
    }

    /// <summary>The body's rotation; setting it turns body and transform at once.</summary>
    public Quaternion rotation
    {
        get => body is null ? transform.rotation : body.Orientation;
        set
        {
            Quaternion q = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            if (body is not null)
            {
                body.Orientation = q;
            }

            transform.rotation = q;
            physicsWorld?.NoteBodyPlaced(this);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next physics step. A kinematic body travels there
    /// with the matching velocity, so what it hits is pushed; a simulated body is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        hasMovePosition = true;
        movePosition = target;
    }

    /// <summary>Turns the body to <paramref name="target"/> during the next physics step, as <see cref="MovePosition"/> moves it.</summary>
    public void MoveRotation(Quaternion target)
    {
        hasMoveRotation = true;
        moveRotation = target.LengthSquared() > 1e-12f ? Quaternion.Normalize(target) : Quaternion.Identity;
    }

    /// <summary>Pushes the body; forces and accelerations act over the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }

        pendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (StepSeconds / _mass),
            ForceMode.Acceleration => force * StepSeconds,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }

        Vector3 impulse = mode switch
        {
            ForceMode.Force => force * StepSeconds,
            ForceMode.Acceleration => force * (StepSeconds * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        pendingVelocityChange += impulse / _mass;
        pendingAngularImpulse += Vector3.Cross(worldPoint - position, impulse);
    }

    /// <summary>Turns the body (world axes); torques and angular accelerations act over the next physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingAngularImpulse += torque * StepSeconds;
                break;
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularVelocityChange += torque * StepSeconds;
                break;
            default:
                pendingAngularVelocityChange += torque;
                break;
        }
    }

    /// <summary>Wakes the body if it sleeps.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Lets the body sleep from the next step until something touches or moves it.</summary>
    public void Sleep() => body?.SetActivationState(false);

    public bool IsSleeping() => body is not null && !body.IsActive;

    protected internal override void OnEnable()
    {
        if (world is not null)
        {
            world.physics.AddBody(this);
        }
    }

    protected internal override void OnDisable() => physicsWorld?.RemoveBody(this);

    private float StepSeconds => world?.time.fixedDeltaTime ?? 0.02f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Hands over the velocities kept while the body had no simulation, or takes them back.</summary>
    internal void TakeStoredVelocities(out Vector3 linear, out Vector3 angular)
    {
        linear = _velocity;
        angular = _angularVelocity;
    }

    internal void StoreVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }
}
