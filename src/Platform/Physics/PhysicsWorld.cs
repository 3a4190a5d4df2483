/*
 * Owns the engine world, mirrors the scene into it and copies the results back. Components join
 * and leave through the Add and Remove methods, which leave much of the work to SyncTransforms by
 * setting dirty flags; that method goes through body poses, collider shapes, masses and joints in
 * this order. Step syncs, applies queued moves, advances the engine in equal parts while
 * collecting contacts and triggers, then writes poses back and delivers notices. The versions and
 * poses remembered on each component tell its own writes from those of scripts. Once _disposed is
 * set, these methods no longer call the engine.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.SoftBodies;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics;

/// <summary>
/// The simulation of one world (<c>world.physics</c>): rigid bodies, colliders and springs, stepped on the
/// world's fixed clock in <see cref="FramePhase.PhysicsStep"/>, ray casts, collision and trigger notices, and
/// pointer press/release notices in <see cref="FramePhase.BeforeUpdate"/>.
/// </summary>
/// <remarks>
/// Scene changes (components enabled or disabled, transforms moved by scripts, collider settings) are picked
/// up lazily by <see cref="SyncTransforms"/>, which runs before every step and every query, by comparing each
/// transform's <see cref="Transform.version"/> with the one seen last.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    // The engine wants steps of at most 1/60 s; a longer fixed step is split into equal parts.
    private const float MaxSubstep = 1f / 60f;

    /// <summary>
    /// A spring must be past its limit by more than this to act, so rounding right at the limit
    /// does not switch it on and off.
    /// </summary>
    private const float SpringSlack = 1e-4f;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(32);
    private readonly List<Collider> _colliders = new(64);
    private readonly List<SpringJoint> _joints = new(8);
    /// <summary>
    /// Maps shape ids to colliders. Rebuild adds the entries and ForgetShapes removes them; queries
    /// and contact collection take a missing id to mean that the shape is out of play.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(128);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<RaycastHit> _hits = new(16);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Set when a body joins or leaves, since colliders on its object or below may then belong to
    /// another body; the next sync looks up each collider's owner again.
    /// </summary>
    private bool _topologyDirty;
    private float _dampingStep;
    private int _queryMask;
    private bool _queryTriggers;
    private readonly PointerDispatch _pointer;
    private bool _disposed;

    internal bool isDisposed => _disposed;

    internal PhysicsWorld(World world)
    {
        _world = world;
        jitter = new JWorld
        {
            Gravity = _gravity,
            SubstepCount = 1,
        };
        jitter.BroadPhaseFilter = new TriggerPairFilter(this);
        _rayPre = AcceptProxy;
        _rayPost = AcceptHit;
        world.AddSystem(FramePhase.PhysicsStep, Step);
        _pointer = new PointerDispatch(world, this);
        world.AddSystem(FramePhase.BeforeUpdate, _pointer.Dispatch);
    }

    // The engine keeps its buffers in native memory and has no finalizer of its own; worlds that are simply
    // dropped (as in tests) must still give that memory back.
    ~PhysicsWorld()
    {
        if (!_disposed)
        {
            _disposed = true;
            try
            {
                // jitter is null if the constructor failed before setting it; the finalizer runs
                // even then.
                jitter?.Dispose();
            }
            catch (Exception)
            {
                // Nothing useful can be done on the finalizer thread.
            }
        }
    }

    internal JWorld jitter { get; }

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (!_disposed)
            {
                jitter.Gravity = value;
                WakeAll();
            }
        }
    }

    /// <summary>Whether ray casts hit trigger colliders unless told otherwise. True by default.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Frees the simulation's native memory; the world's physics does nothing afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set first, so that anything called from here on leaves the engine alone. The components
        // are then cut loose before jitter.Dispose frees the memory behind their handles.
        _disposed = true;

        // Nothing may reach into the freed memory afterwards: components fall back to their own fields.
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            rb.StoreVelocities(rb.body!.Velocity, rb.body.AngularVelocity);
            rb.body = null;
            rb.colliders.Clear();
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            c.shapes.Clear();
            c.body = null;
            c.staticBody = null;
            c.owner = null;
            c.registered = false;
        }

        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].constraint = null;
            _joints[i].builtBody = null;
        }

        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _shapeOwners.Clear();
        _touching.Clear();
        _overlapping.Clear();
        _pointer.Reset();
        jitter.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---- stepping ------------------------------------------------------------------------------------

    /// <summary>One fixed step: scene changes in, forces and moves, the simulation, transforms out, notices.</summary>
    internal void Step()
    {
        float dt = _world.time.fixedDeltaTime;
        if (_disposed || !(dt > 0f))
        {
            return;
        }

        SyncTransforms();
        // Rounds dt / MaxSubstep up: 0.02 s is 1.2 substeps and gives 2 parts of 0.01 s. The 1e-3
        // taken off keeps a dt of 1/60 s that rounding has pushed just above 1 from being split in
        // two; Max covers a dt so short that the result is zero.
        int parts = Math.Max(1, (int)MathF.Ceiling((dt / MaxSubstep) - 1e-3f));
        float h = dt / parts;
        // Damping is the share of velocity lost per part, so it depends on h and must be worked
        // out again when h changes.
        if (h != _dampingStep)
        {
            _dampingStep = h;
            for (int i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].dampingDirty = true;
            }
        }

        // Done once for the parts together: a kinematic move is spread over the whole dt, and a
        // queued velocity change must count only once.
        BeginMoves(dt, h);
        for (int i = 0; i < parts; i++)
        {
            UpdateSprings(h);
            for (int b = 0; b < _bodies.Count; b++)
            {
                Rigidbody rb = _bodies[b];
                // Recorded before the solver changes it, so that notices can report the speed at
                // impact. body is set for each entry of _bodies, as AddBody and RemoveBody change
                // both together.
                rb.stepVelocity = rb.body!.Velocity;
            }

            jitter.Step(h, multiThread: false);
            CollectContacts();
            CollectTriggers();
        }

        // Callbacks come last, so scripts find restored kinematic velocities and transforms that
        // match the simulation, and may add or remove components without disturbing the loops
        // above.
        EndMoves();
        WriteBack();
        DeliverNotices();
    }

    private void BeginMoves(float dt, float h)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            JBody b = rb.body!;
            if (rb.dampingDirty)
            {
                rb.dampingDirty = false;
                b.Damping = (DampingPerStep(rb.drag, h), DampingPerStep(rb.angularDrag, h));
            }

            if (!rb.isKinematic)
            {
                // A dynamic body jumps straight to the requested pose and keeps its velocity, plus
                // whatever was queued.
                if (rb.hasMovePosition)
                {
                    b.Position = rb.movePosition;
                }

                if (rb.hasMoveRotation)
                {
                    b.Orientation = rb.moveRotation;
                }

                ApplyPendingVelocity(rb, b);
            }
            else if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                // Kinematic moves travel with velocity, so the contacts along the way push what is there.
                rb.kinematicVelocity = b.Velocity;
                rb.kinematicAngularVelocity = b.AngularVelocity;
                rb.kinematicMoveActive = true;
                // Distance over dt gives the speed that arrives at the end of the last part: a
                // move from x = 0 to x = 1 in 0.02 s runs at 50 units per second, or 0.5 in each
                // of two parts. If only a position or only a rotation was asked for, the other
                // velocity stays as it was.
                b.Velocity = rb.hasMovePosition ? (rb.movePosition - (Vector3)b.Position) / dt : rb.kinematicVelocity;
                b.AngularVelocity = rb.hasMoveRotation ? AngularVelocityTowards(b.Orientation, rb.moveRotation, dt) : rb.kinematicAngularVelocity;
            }

            // Requests last for one step. They are dropped for kinematic bodies too, on which the
            // queued velocity changes have no effect.
            rb.hasMovePosition = false;
            rb.hasMoveRotation = false;
            rb.pendingVelocityChange = Vector3.Zero;
            rb.pendingAngularVelocityChange = Vector3.Zero;
            rb.pendingAngularImpulse = Vector3.Zero;
        }
    }

    private static void ApplyPendingVelocity(Rigidbody rb, JBody b)
    {
        if (rb.pendingVelocityChange != Vector3.Zero)
        {
            b.Velocity = (Vector3)b.Velocity + rb.pendingVelocityChange;
        }

        if (rb.pendingAngularVelocityChange != Vector3.Zero || rb.pendingAngularImpulse != Vector3.Zero)
        {
            // Angular impulse to velocity through the inverse inertia, which is kept in body space.
            JQuaternion q = b.Orientation;
            JVector impulse = rb.pendingAngularImpulse;
            JVector local = JVector.ConjugatedTransform(impulse, q);
            JSymmetricMatrix inverse = b.InverseInertia;
            JVector turned = JVector.Transform(local, inverse);
            Vector3 change = (Vector3)JVector.Transform(turned, q) + rb.pendingAngularVelocityChange;
            b.AngularVelocity = (Vector3)b.AngularVelocity + change;
        }
    }

    /// <summary>
    /// Gives the constant world-space angular velocity that turns from into to within dt. A quarter
    /// turn about Y gives delta (0, 0.707, 0, 0.707) and an angle of 1.571, so over 0.02 s the
    /// result is about 78.5 radians per second about Y.
    /// </summary>
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; the one with W of at least 0 takes
        // the short way, so 270 degrees one way becomes 90 the other way.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        float sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }

    /// <summary>
    /// Gives kinematic bodies back the velocity they had before the move; otherwise they would
    /// travel on past the target in the next step.
    /// </summary>
    private void EndMoves()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.kinematicMoveActive)
            {
                rb.kinematicMoveActive = false;
                rb.body!.Velocity = rb.kinematicVelocity;
                rb.body.AngularVelocity = rb.kinematicAngularVelocity;
            }
        }
    }

    /// <summary>Puts each moved body's transform where the simulation has it.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            JBody b = rb.body!;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            // The comparison is exact: a body at rest writes nothing, so its transform's version
            // stays and the next sync sees no change.
            if (p == rb.writtenPosition && q == rb.writtenRotation)
            {
                continue;
            }

            Transform t = rb.transform;
            t.SetPositionAndRotation(p, q);
            rb.writtenPosition = p;
            rb.writtenRotation = q;
            // Taking the version after the write marks the move as our own; otherwise the next
            // sync would take it for a script's and place the body again. The colliders moved
            // along with it and need the same.
            rb.seenVersion = CleanVersion(t);
            List<Collider> parts = rb.colliders;
            for (int c = 0; c < parts.Count; c++)
            {
                parts[c].seenVersion = CleanVersion(parts[c].transform);
            }
        }
    }

    // A transform only bumps its version on a parent's move while its cached placement is clean, so the version
    // is read after the placement has been brought up to date.
    private static int CleanVersion(Transform t)
    {
        _ = t.position;
        return t.version;
    }

    /// <summary>
    /// The share of velocity lost in one part, chosen so that v / (1 + drag * h) remains: drag 2
    /// and h 0.01 give 1 - 1 / 1.02, about 0.0196. A huge drag comes close to 1 but cannot reverse
    /// the motion, and zero or negative drag gives 0.
    /// </summary>
    private static float DampingPerStep(float drag, float h) => drag > 0f ? Math.Clamp(1f - (1f / (1f + (drag * h))), 0f, 1f) : 0f;

    private void WakeAll()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].body?.SetActivationState(true);
        }
    }

    // ---- springs -------------------------------------------------------------------------------------

    private void UpdateSprings(float h)
    {
        // A joint is a distance constraint that is switched on only while the distance is outside
        // its limits, so the spring does nothing in between. This runs before each part, because
        // the distance changes with each.
        for (int i = 0; i < _joints.Count; i++)
        {
            SpringJoint j = _joints[i];
            SpringConstraint? c = j.constraint;
            if (c is null || !c.IsValid)
            {
                continue;
            }

            float inverseMass = InverseMass(j.builtBody) + InverseMass(j.connectedBody);
            float d = c.Distance;
            // A maxDistance below minDistance is raised to it, so a spring cannot be stretched and
            // squeezed at once.
            float lo = j.minDistance, hi = MathF.Max(j.maxDistance, lo);
            bool stretched = d > hi + SpringSlack, squeezed = d < lo - SpringSlack;
            if ((stretched || squeezed) && j.spring > 0f && inverseMass > 0f)
            {
                // Stiffness and damping in physical units become the engine's frequency and damping ratio.
                float reducedMass = 1f / inverseMass;
                // Two bodies of mass 2 give an inverse mass of 1 and so a reduced mass of 1;
                // spring 100 and damper 4 then give sqrt(100) / (2 pi), about 1.59 Hz, and a ratio
                // of 4 / (2 * 10) = 0.2.
                float frequency = MathF.Sqrt(j.spring / reducedMass) / (2f * MathF.PI);
                float ratio = j.damper / (2f * MathF.Sqrt(j.spring * reducedMass));
                c.TargetDistance = stretched ? hi : lo;
                c.SetSpringParameters(frequency, ratio, h);
                if (!c.IsEnabled)
                {
                    c.IsEnabled = true;
                    c.Body1.SetActivationState(true);
                    if (c.Body2.MotionType != MotionType.Static)
                    {
                        c.Body2.SetActivationState(true);
                    }
                }
            }
            else if (c.IsEnabled)
            {
                c.IsEnabled = false;
            }
        }
    }

    /// <summary>
    /// Zero stands for infinite mass: no rigid body, one that is not simulated, or a kinematic one.
    /// </summary>
    private static float InverseMass(Rigidbody? rb) => rb?.body is not null && !rb.isKinematic ? 1f / rb.mass : 0f;

    /// <summary>
    /// Replaces the joint's constraint with one made from its present settings, or leaves it
    /// without one when a body is missing. dirty is cleared even then, because MarkJointsDirty
    /// flags unbuilt joints whenever a body joins or leaves.
    /// </summary>
    private void BuildJoint(SpringJoint j)
    {
        j.dirty = false;
        if (j.constraint is not null)
        {
            if (j.constraint.IsValid)
            {
                jitter.Remove(j.constraint);
            }

            j.constraint = null;
            j.builtBody = null;
        }

        Rigidbody? rb = j.sceneObject.GetComponent<Rigidbody>();
        if (rb is null)
        {
            if (!j.warned)
            {
                j.warned = true;
                Log.Warning($"{j}: a spring joint needs a rigid body on its object; it does nothing.");
            }

            return;
        }

        Rigidbody? other = j.connectedBody;
        if (rb.body is null || (other is not null && other.body is null))
        {
            // Built when both bodies are simulated.
            return;
        }

        JBody second = other?.body ?? jitter.NullBody;
        if (second == rb.body)
        {
            if (!j.warned)
            {
                j.warned = true;
                Log.Warning($"{j}: a spring joint cannot connect a body to itself; it does nothing.");
            }

            return;
        }

        Vector3 a1 = j.worldAnchor;
        if (j.needsAutoConfigure)
        {
            // Done once, so a rebuild after the bodies have moved keeps the anchor instead of
            // resetting it to where the joint then happens to be. With no other body the anchor is
            // in world space.
            j.needsAutoConfigure = false;
            if (j.autoConfigureConnectedAnchor)
            {
                j.SetConnectedAnchorQuiet(other is null ? a1 : other.transform.InverseTransformPoint(a1));
            }
        }

        SpringConstraint c = jitter.CreateConstraint<SpringConstraint>(rb.body, second);
        c.Initialize(a1, j.worldConnectedAnchor);
        // Starts slack; UpdateSprings switches it on in the first part that finds the distance
        // outside the limits.
        c.IsEnabled = false;
        j.constraint = c;
        j.builtBody = rb;
    }

    private void MarkJointsDirty(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            SpringJoint j = _joints[i];
            if (j.constraint is null || j.builtBody == rb || j.connectedBody == rb)
            {
                j.dirty = true;
            }
        }
    }

    // ---- scene membership ----------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.body is not null)
        {
            return;
        }

        rb.physicsWorld = this;
        JBody b = jitter.CreateRigidBody();
        b.Tag = rb;
        Transform t = rb.transform;
        b.Position = t.position;
        b.Orientation = t.rotation;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        b.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        rb.TakeStoredVelocities(out Vector3 linear, out Vector3 angular);
        b.Velocity = linear;
        b.AngularVelocity = angular;
        rb.body = b;
        // The mass cannot be worked out yet: the colliders are attached only in the next sync,
        // which sets the mass after them.
        rb.massDirty = true;
        rb.dampingDirty = true;
        NoteBodyPlaced(rb);
        _bodies.Add(rb);
        _topologyDirty = true;
        MarkJointsDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        JBody? b = rb.body;
        if (b is null)
        {
            return;
        }

        // A body that comes back starts at rest, as a fresh one would.
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        // The colliders stay registered but without shapes until the next sync, when Rebuild gives
        // them to a body further up or to a static one of their own. The shapes need no removal
        // one by one, as they go with the body below.
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            Collider c = rb.colliders[i];
            ForgetShapes(c);
            c.body = null;
            c.owner = null;
            c.shapeDirty = true;
        }

        rb.colliders.Clear();
        rb.body = null;
        _bodies.Remove(rb);
        _topologyDirty = true;
        MarkJointsDirty(rb);
        if (!_disposed)
        {
            jitter.Remove(b);
        }
    }

    internal void OnMotionTypeChanged(Rigidbody rb)
    {
        // Some shapes depend on it (a non-convex mesh becomes its hull on a simulated body).
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            rb.colliders[i].shapeDirty = true;
        }

        rb.massDirty = true;
    }

    /// <summary>The body and its transform were placed together by the app.</summary>
    internal void NoteBodyPlaced(Rigidbody rb)
    {
        if (rb.body is null)
        {
            return;
        }

        // Recording both the version and the pose keeps SyncTransforms from copying the transform
        // in again and WriteBack from copying the pose out.
        rb.seenVersion = CleanVersion(rb.transform);
        rb.writtenPosition = rb.body.Position;
        rb.writtenRotation = rb.body.Orientation;
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.registered)
        {
            return;
        }

        c.physicsWorld = this;
        c.registered = true;
        c.shapeDirty = true;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered)
        {
            return;
        }

        // With its shape ids gone from _shapeOwners, the collider's contact pairs are missing from
        // the next table and so end.
        DetachShapes(c);
        c.registered = false;
        c.shapeDirty = false;
        _colliders.Remove(c);
    }

    internal void AddJoint(SpringJoint j)
    {
        if (_disposed || _joints.Contains(j))
        {
            return;
        }

        j.physicsWorld = this;
        j.dirty = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(SpringJoint j)
    {
        if (!_joints.Remove(j))
        {
            return;
        }

        // The engine drops a body's constraints along with the body, so this one may be gone
        // already.
        if (j.constraint is not null && j.constraint.IsValid && !_disposed)
        {
            jitter.Remove(j.constraint);
        }

        j.constraint = null;
        j.builtBody = null;
    }

    /// <summary>
    /// The nearest enabled rigid body on the collider's object or its ancestors. With
    /// <paramref name="simulatedOnly"/> only bodies taking part in the simulation count.
    /// </summary>
    internal static Rigidbody? FindOwner(Collider c, bool simulatedOnly = false)
    {
        // Starts at the collider's own object. With simulatedOnly, a Rigidbody without an engine
        // body is passed over and the search goes on upwards.
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            Rigidbody? rb = t.sceneObject.GetComponent<Rigidbody>();
            if (rb is not null && (!simulatedOnly || rb.body is not null))
            {
                return rb;
            }
        }

        return null;
    }

    // ---- scene changes in ----------------------------------------------------------------------------

    /// <summary>
    /// Brings the simulation up to date with the scene: new and removed components, changed collider settings,
    /// and transforms that scripts moved. Runs by itself before every step and query.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed)
        {
            return;
        }

        // Bodies come first, since the colliders below are measured against their poses. Only the
        // pose is set; the velocity is kept.
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            Transform t = rb.transform;
            if (t.version != rb.seenVersion)
            {
                JBody b = rb.body!;
                b.Position = t.position;
                b.Orientation = t.rotation;
                NoteBodyPlaced(rb);
            }
        }

        if (_topologyDirty)
        {
            _topologyDirty = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                Collider c = _colliders[i];
                if (FindOwner(c, simulatedOnly: true) != c.owner)
                {
                    c.shapeDirty = true;
                }
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.shapeDirty)
            {
                Rebuild(c);
                continue;
            }

            Transform t = c.transform;
            if (t.version == c.seenVersion)
            {
                continue;
            }

            // Reading the position also settles the transform's version, as in CleanVersion, so
            // the one stored at the end of the loop will change again on the next move.
            Vector3 p = t.position;
            if (FindOwner(c, simulatedOnly: true) != c.owner)
            {
                Rebuild(c);
                continue;
            }

            Vector3 scale = t.lossyScale;
            if (c.owner is null)
            {
                // Shapes are built at their final size, so a new scale means new shapes; a mere
                // move only shifts the static body.
                if (scale != c.seenScale)
                {
                    Rebuild(c);
                    continue;
                }

                c.staticBody!.Position = p;
                c.staticBody.Orientation = t.rotation;
            }
            else if (t != c.owner.transform)
            {
                // A child collider moves whenever its body does, so what counts is its place
                // relative to the body. The stored matrix is that of the last Rebuild, so small
                // drifts add up until they pass the tolerance.
                if (!Near(LocalToBody(t, c.body!), c.seenLocalToBody))
                {
                    Rebuild(c);
                    continue;
                }
            }
            else if (scale != c.seenScale)
            {
                Rebuild(c);
                continue;
            }

            c.seenVersion = t.version;
        }

        // Masses come after the colliders, whose rebuilding marks them, and joints last, when the
        // bodies they link are in place.
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].massDirty)
            {
                UpdateMass(_bodies[i]);
            }
        }

        for (int i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].dirty)
            {
                BuildJoint(_joints[i]);
            }
        }
    }

    private void Rebuild(Collider c)
    {
        DetachShapes(c);
        c.shapeDirty = false;
        Rigidbody? owner = FindOwner(c, simulatedOnly: true);
        Transform t = c.transform;
        JBody target;
        if (owner is not null)
        {
            target = owner.body!;
        }
        else
        {
            target = jitter.CreateRigidBody();
            target.Tag = c;
            target.MotionType = MotionType.Static;
            target.Position = t.position;
            target.Orientation = t.rotation;
            c.staticBody = target;
        }

        Matrix4x4 toBody = LocalToBody(t, target);
        Vector3 scale = t.lossyScale;
        Quaternion relative = Quaternion.Normalize(Quaternion.Inverse(target.Orientation) * t.rotation);
        try
        {
            c.BuildShapes(new ShapeFrame(toBody, relative, scale), c.shapes, owner is not null && !owner.isKinematic);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{c}: its shape cannot be made ({e.Message}); it collides with nothing.");
            // BuildShapes may have added some shapes before it threw; none are kept. shapeDirty is
            // already off, so the failed build is not repeated at each sync but only after a
            // further change.
            c.shapes.Clear();
        }

        for (int i = 0; i < c.shapes.Count; i++)
        {
            RigidBodyShape s = c.shapes[i];
            // Preserve leaves the mass alone while shapes are added; UpdateMass sets it once for
            // them together.
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }

        c.body = target;
        c.owner = owner;
        if (owner is not null)
        {
            owner.colliders.Add(c);
            owner.massDirty = true;
            owner.body!.SetActivationState(true);
        }

        c.seenVersion = CleanVersion(t);
        c.seenScale = scale;
        c.seenLocalToBody = toBody;
    }

    private void DetachShapes(Collider c)
    {
        if (c.staticBody is not null)
        {
            ForgetShapes(c);
            if (!_disposed)
            {
                jitter.Remove(c.staticBody);
            }

            c.staticBody = null;
        }
        else if (c.body is not null)
        {
            if (!_disposed && c.shapes.Count > 0)
            {
                // RemoveShapes needs the list that ForgetShapes empties, so it must come first. In
                // the branch above the static body is removed whole, shapes included.
                c.body.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
                c.body.SetActivationState(true);
            }

            ForgetShapes(c);
        }

        if (c.owner is not null)
        {
            c.owner.colliders.Remove(c);
            c.owner.massDirty = true;
        }

        c.body = null;
        c.owner = null;
    }

    private void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            // The ids come from the shapes themselves, so the table entries must go before the
            // list is cleared.
            _shapeOwners.Remove(c.shapes[i].ShapeId);
        }

        c.shapes.Clear();
    }

    private static void UpdateMass(Rigidbody rb)
    {
        rb.massDirty = false;
        JBody b = rb.body!;
        bool flat = false;
        for (int i = 0; i < rb.colliders.Count && !flat; i++)
        {
            List<RigidBodyShape> shapes = rb.colliders[i].shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (shapes[s] is TriangleShape)
                {
                    flat = true;
                    break;
                }
            }
        }

        if (!flat)
        {
            try
            {
                b.SetMassInertia(rb.mass);
                return;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // A shape the engine cannot integrate (degenerate, or of no volume): a plain inertia below.
                Log.Warning($"physics: the mass of '{rb.sceneObject.name}' could not be set up from its shapes ({e.Message}); it turns with a plain inertia");
            }
        }

        // Triangles have no volume (only kinematic bodies carry them); any inertia will do.
        JSymmetricMatrix inertia = JSymmetricMatrix.Identity * rb.mass;
        // Identity times mass resists turning equally about each axis: mass 3 gives 3 along the
        // diagonal.
        b.SetMassInertia(inertia, rb.mass, setAsInverse: false);
    }

    /// <summary>
    /// Chains local to world and world to body, in row-vector order. Only the body's pose is taken
    /// out, so the scale of the objects stays in the result. An unrotated collider at x = 6 with
    /// its body unrotated at x = 5 gets an offset of 1 in M41.
    /// </summary>
    private static Matrix4x4 LocalToBody(Transform t, JBody body)
    {
        Matrix4x4 bodyToWorld = Matrix4x4.CreateFromQuaternion(body.Orientation) * Matrix4x4.CreateTranslation(body.Position);
        return Matrix4x4.Invert(bodyToWorld, out Matrix4x4 worldToBody) ? t.localToWorldMatrix * worldToBody : t.localToWorldMatrix;
    }

    /// <summary>
    /// The fourth column is not compared, as it is (0, 0, 0, 1) in any placement matrix. NaN fails
    /// the test and so leads to a rebuild.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }
}
