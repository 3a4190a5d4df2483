/*
 * Runs short simulations in a headless host and compares the outcome with results worked out by
 * hand. A test sets up a world through the fixture, applies forces, constraints or scripted moves,
 * runs a number of 0.02 s frames and then reads positions and velocities back from the components.
 * Small scripts declared between the tests drive bodies from inside the frame, in FixedUpdate or
 * Update. The later tests turn to life cycle: changing parents, removing a body, sleep, Dispose
 * and memory use.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;
using Xunit;
using static Platform.Tests.Physics.PhysicsFixture;

namespace Platform.Tests.Physics;

public sealed class SimulationTests
{
    // The engine integrates with semi-implicit Euler in steps of h = 0.01 s (each 0.02 s fixed step is split
    // in two), which puts a body under constant acceleration a ahead of ½at² by exactly ½·|a|·t·h: 0.049 m
    // after 1 s of Earth gravity. The tolerance is that bound plus room for float rounding; a missing or doubled
    // step, or gravity applied twice or not at all, is off by metres.
    [Theory]
    [InlineData(true, 0f, -9.81f, 0f)]
    [InlineData(true, 0f, -1.62f, 0f)]
    [InlineData(true, 3f, 0f, 0f)]
    [InlineData(false, 0f, -9.81f, 0f)]
    public void A_falling_body_covers_half_g_t_squared(bool useGravity, float gx, float gy, float gz)
    {
        var host = Host();
        var g = new Vector3(gx, gy, gz);
        host.world.physics.gravity = g;
        Rigidbody ball = Ball(host.world, "ball", new Vector3(0f, 50f, 0f));
        ball.useGravity = useGravity;
        // Measured from the end of the first step: a new body joins the simulation during that step.
        host.Step();
        Vector3 start = ball.transform.position, startVelocity = ball.velocity;
        float t0 = host.world.time.fixedTime;

        host.RunSeconds(1f);

        float t = host.world.time.fixedTime - t0;
        Assert.InRange(t, 0.99f, 1.01f);
        Vector3 a = useGravity ? g : Vector3.Zero;
        Vector3 expected = (startVelocity * t) + (0.5f * a * t * t);
        Vector3 moved = ball.transform.position - start;
        float bound = (0.5f * a.Length() * t * 0.01f) + 0.005f;
        Assert.True(Vector3.Distance(moved, expected) <= bound, $"moved {moved}, expected {expected} ± {bound}");
        Vector3 expectedVelocity = startVelocity + (a * t);
        Assert.True(Vector3.Distance(ball.velocity, expectedVelocity) < 0.01f, $"velocity {ball.velocity}, expected {expectedVelocity}");
        // Leaves room for a body that takes part in only some of its first fixed step: 9.81 · 0.02
        // is 0.196 m/s, and half a step's worth either way is let through.
        Assert.True(Vector3.Distance(startVelocity, a * 0.02f) <= (a.Length() * 0.01f) + 1e-4f, $"first step gave {startVelocity}");
    }

    [Fact]
    public void Drag_slows_a_fall_as_linear_drag_does()
    {
        var host = Host();
        Rigidbody ball = Ball(host.world, "ball", new Vector3(0f, 50f, 0f));
        const float k = 2f;
        ball.drag = k;

        host.RunSeconds(1f);

        // dv/dt = g − k·v gives a fall of g/k·(t − (1 − e^(−kt))/k). Damping per step stands in for the
        // exponential to second order in k·h, far inside 0.1 m here; without drag the fall would be 4.9 m.
        float t = host.world.time.fixedTime;
        // For t = 1 this comes to 4.905 · (1 − 0.432) ≈ 2.78 m, far enough from the undamped fall
        // for a window of 0.1 m to tell them apart.
        float expected = 9.81f / k * (t - ((1f - MathF.Exp(-k * t)) / k));
        float fallen = 50f - ball.transform.position.Y;
        Assert.InRange(fallen, expected - 0.1f, expected + 0.1f);
    }

    /// <summary>
    /// The cases of the resting test. BoxOnTriangleGround changes the ground under a plain box; the
    /// others change the falling body and share the box ground.
    /// </summary>
    public enum Body
    {
        Sphere,
        Box,
        UprightCapsule,
        LyingCapsule,
        ConvexMeshCube,
        NonConvexMeshCubeOnDynamicBody,
        CompoundWithChildBox,
        BoxOnTriangleGround,
    }

    // Resting contacts let shapes sink by up to the engine's allowed penetration (0.01 m) so they stay in touch;
    // twice that is the floor. A body that keeps sinking, falls through, or floats fails.
    [Theory]
    [InlineData(Body.Sphere)]
    [InlineData(Body.Box)]
    [InlineData(Body.UprightCapsule)]
    [InlineData(Body.LyingCapsule)]
    [InlineData(Body.ConvexMeshCube)]
    [InlineData(Body.NonConvexMeshCubeOnDynamicBody)]
    [InlineData(Body.CompoundWithChildBox)]
    [InlineData(Body.BoxOnTriangleGround)]
    public void A_body_resting_on_static_ground_does_not_sink(Body kind)
    {
        var host = Host();
        World w = host.world;
        if (kind == Body.BoxOnTriangleGround)
        {
            var ground = new SceneObject("ground", w);
            ground.AddComponent<MeshCollider>().sharedMesh = QuadMesh(Vector3.UnitY, 20f);
        }
        else
        {
            Ground(w);
        }

        var o = new SceneObject("body", w);
        o.transform.position = new Vector3(0.1f, 2f, -0.2f);
        // Gives the height of the shape's lowest point from the current position each time it is
        // called. The fixed offsets hold only while the body does not turn, which is why rotation
        // is frozen below.
        Func<float> bottom;
        switch (kind)
        {
            case Body.Sphere:
                o.AddComponent<SphereCollider>().radius = 0.5f;
                bottom = () => o.transform.position.Y - 0.5f;
                break;
            case Body.Box:
            case Body.BoxOnTriangleGround:
                o.AddComponent<BoxCollider>().size = new Vector3(1f, 0.6f, 1f);
                bottom = () => o.transform.position.Y - 0.3f;
                break;
            case Body.UprightCapsule:
                var upright = o.AddComponent<CapsuleCollider>();
                upright.radius = 0.3f;
                // The height counts the round ends, so the lowest point is 1.6 / 2 = 0.8 down;
                // lying along x, in the next case, it is one radius down.
                upright.height = 1.6f;
                bottom = () => o.transform.position.Y - 0.8f;
                break;
            case Body.LyingCapsule:
                var lying = o.AddComponent<CapsuleCollider>();
                lying.radius = 0.3f;
                lying.height = 1.6f;
                lying.direction = 0;
                bottom = () => o.transform.position.Y - 0.3f;
                break;
            case Body.ConvexMeshCube:
            case Body.NonConvexMeshCubeOnDynamicBody:
                var mesh = o.AddComponent<MeshCollider>();
                mesh.sharedMesh = CubeMesh();
                mesh.convex = kind == Body.ConvexMeshCube;
                bottom = () => o.transform.position.Y - 0.5f;
                break;
            default:
                // CompoundWithChildBox: the body's own object gets no collider, so its only
                // support is the child box, 1 below it. The bottom is read from the child, which
                // the body must carry along.
                var child = new SceneObject("part", w);
                child.transform.SetParent(o.transform, false);
                child.transform.localPosition = new Vector3(0f, -1f, 0f);
                child.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 1f);
                bottom = () => child.transform.position.Y - 0.25f;
                break;
        }

        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeRotation;

        host.RunSeconds(3f);
        // Three seconds cover the fall and the settling. The next two look for slow sinking: the
        // bottom may then differ by no more than 1 mm.
        float settled = bottom();
        host.RunSeconds(2f);

        Assert.InRange(settled, -0.02f, 0.005f);
        Assert.InRange(bottom(), settled - 0.001f, settled + 0.001f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
    }

    /// <summary>
    /// Force depends on mass and step, Acceleration on the step, Impulse on the mass and
    /// VelocityChange on neither. For an amount of 10 that gives 10 · 0.02 / 2 = 0.1, 10 · 0.02 =
    /// 0.2, 10 / 2 = 5 and 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float amount, float expectedSpeed)
    {
        // Mass 2 and one 0.02 s step: F·dt/m, a·dt, J/m and Δv.
        var host = Host();
        Rigidbody rb = Ball(host.world, "ball", Vector3.Zero);
        rb.useGravity = false;
        rb.mass = 2f;
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);

        host.Step();

        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    /// <summary>
    /// The same four rules with inertia in place of mass: 10 · 0.02 / 0.2 = 1, 10 · 0.02 = 0.2, 1 /
    /// 0.2 = 5 and 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Torque_modes_change_angular_velocity_by_their_rule(ForceMode mode, float amount, float expectedSpin)
    {
        // A solid sphere of mass 2 and radius 0.5 has inertia 2/5·m·r² = 0.2.
        var host = Host();
        Rigidbody rb = Ball(host.world, "ball", Vector3.Zero);
        rb.useGravity = false;
        rb.mass = 2f;
        rb.angularDrag = 0f;
        rb.AddTorque(new Vector3(0f, amount, 0f), mode);

        host.Step();

        Assert.InRange(rb.angularVelocity.Y, expectedSpin * 0.99f, expectedSpin * 1.01f);
        Assert.Equal(0f, rb.angularVelocity.X, 4);
    }

    /// <summary>
    /// Freezing one axis must stop that axis and leave the others free: with y frozen, a torque
    /// about y does nothing while one about x still turns the crate.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.None, 1f, 0f, 0f, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, 1f, 0f, 0f, false)]
    [InlineData(RigidbodyConstraints.FreezeRotation, 0f, 1f, 1f, false)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 0f, 1f, 0f, false)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 1f, 0f, 0f, true)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, 0f, 1f, 0f, true)]
    [InlineData(RigidbodyConstraints.FreezeAll, 1f, 1f, 1f, false)]
    public void Frozen_rotation_axes_do_not_turn(RigidbodyConstraints constraints, float tx, float ty, float tz, bool turns)
    {
        var host = Host();
        Rigidbody rb = Crate(host.world, "crate", Vector3.Zero, new Vector3(1f, 2f, 3f));
        rb.useGravity = false;
        rb.constraints = constraints;
        // VelocityChange gives 1 rad/s about each chosen axis whatever the inertia of the uneven
        // crate. Ten frames make 0.2 s, or about 11.5°, near the middle of the 5° to 20° window.
        rb.AddTorque(new Vector3(tx, ty, tz), ForceMode.VelocityChange);

        host.RunFrames(10);

        float angle = EulerMath.Angle(Quaternion.Identity, rb.transform.rotation);
        if (turns)
        {
            Assert.InRange(angle, 5f, 20f);
        }
        else
        {
            Assert.InRange(angle, 0f, 1e-3f);
        }
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    public void A_box_landing_on_its_edge_topples_unless_rotation_is_frozen(RigidbodyConstraints constraints, bool topples)
    {
        var host = Host();
        Ground(host.world);
        Rigidbody rb = Crate(host.world, "crate", new Vector3(0f, 1.5f, 0f), Vector3.One);
        rb.transform.rotation = EulerMath.FromEuler(0f, 0f, 30f);
        rb.constraints = constraints;

        host.RunSeconds(3f);

        // Measured from the tilted start, not from upright, so a crate that keeps its 30° scores
        // 0.
        float tilt = EulerMath.Angle(EulerMath.FromEuler(0f, 0f, 30f), rb.transform.rotation);
        if (topples)
        {
            // Settled flat on a face: turned by 30° or 60° about z.
            Assert.InRange(tilt, 25f, 65f);
        }
        else
        {
            Assert.InRange(tilt, 0f, 0.01f);
        }
    }

    [Fact]
    public void Frozen_position_axes_do_not_move()
    {
        var host = Host();
        Rigidbody rb = Ball(host.world, "ball", new Vector3(0f, 10f, 0f));
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;
        // All three axes are pushed and gravity stays on, so y and z stand still only through the
        // constraints. Along x, 1 m/s for 25 · 0.02 = 0.5 s gives 0.5 m.
        rb.AddForce(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);

        host.RunFrames(25);

        Vector3 p = rb.transform.position;
        Assert.InRange(p.X, 0.49f, 0.51f);
        Assert.Equal(10f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
    }

    /// <summary>
    /// Moves its body by a fixed amount per fixed step, for a set number of steps. The targets are
    /// relative to the body's current pose, so the steps add up.
    /// </summary>
    private sealed class Pusher : SceneScript
    {
        public Vector3 step;
        public Quaternion turn = Quaternion.Identity;
        public int moves;

        protected internal override void FixedUpdate()
        {
            // The count is tested before it drops, so moves = 100 gives 100 moves; afterwards it
            // runs on below zero and the body is left alone.
            if (moves-- <= 0)
            {
                return;
            }

            Rigidbody rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.position + step);
            rb.MoveRotation(turn * rb.rotation);
        }
    }

    [Fact]
    public void A_kinematic_body_follows_MovePosition_exactly_and_pushes_what_is_in_its_way()
    {
        var host = Host();
        Ground(host.world);
        // The front face starts at -2.5 and the crate's near face at -0.5, so the first 40 moves
        // are free. The mover ends at -3 + 100 · 0.05 = 2.
        Rigidbody mover = Crate(host.world, "mover", new Vector3(-3f, 0.5f, 0f), Vector3.One);
        mover.isKinematic = true;
        Pusher pusher = mover.sceneObject.AddComponent<Pusher>();
        pusher.step = new Vector3(0.05f, 0f, 0f);
        pusher.moves = 100;
        Rigidbody crate = Crate(host.world, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One);

        // Scripts step from their second frame: 100 moves of 5 cm, then the mover stands still.
        host.RunFrames(120);

        Assert.Equal(2f, mover.transform.position.X, 3);
        Assert.Equal(0.5f, mover.transform.position.Y, 4);
        Assert.Equal(Vector3.Zero, mover.velocity);
        // The crate was in the way: it now sits ahead of the mover's front face (x = 2.5).
        Assert.True(crate.transform.position.X > 2.9f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void A_kinematic_body_turns_to_MoveRotation()
    {
        var host = Host();
        Rigidbody spinner = Crate(host.world, "spinner", Vector3.Zero, new Vector3(2f, 0.2f, 0.2f));
        spinner.isKinematic = true;
        Pusher pusher = spinner.sceneObject.AddComponent<Pusher>();
        // Ten turns of 9° add up to 90°; the 16 frames leave a few over, in which the spinner
        // stands still and its angular velocity goes back to zero.
        pusher.turn = EulerMath.FromEuler(0f, 9f, 0f);
        pusher.moves = 10;
        host.RunFrames(1);

        host.RunFrames(15);

        Assert.InRange(EulerMath.Angle(EulerMath.FromEuler(0f, 90f, 0f), spinner.transform.rotation), 0f, 0.5f);
        Assert.Equal(Vector3.Zero, spinner.angularVelocity);
    }

    /// <summary>
    /// Sets the transform itself, not the body, in the one Update that brings the count to zero.
    /// Later Updates take the count below zero and do nothing.
    /// </summary>
    private sealed class Teleporter : SceneScript
    {
        public Vector3 target;
        public int frame;

        protected internal override void Update()
        {
            if (--frame == 0)
            {
                transform.position = target;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transform_moved_by_a_script_moves_the_body(bool kinematic)
    {
        var host = Host();
        Rigidbody rb = Ball(host.world, "ball", new Vector3(0f, 10f, 0f));
        rb.isKinematic = kinematic;
        Teleporter t = rb.sceneObject.AddComponent<Teleporter>();
        t.target = new Vector3(5f, 20f, 0f);
        t.frame = 10;
        host.RunFrames(10);
        // Read just before the last step, as the limits below allow for one step of falling from
        // the new place. At about 2 m/s that is 4 cm; gravity adds up to 4 mm within the step, so
        // the margin is wider below than above.
        float speedBefore = rb.velocity.Y;

        host.Step();

        Vector3 p = rb.transform.position;
        Assert.Equal(5f, p.X, 4);
        if (kinematic)
        {
            Assert.Equal(20f, p.Y, 4);
        }
        else
        {
            // It keeps falling from the new place with the speed it had.
            Assert.InRange(p.Y, 20f + (speedBefore * 0.02f) - 0.01f, 20f + (speedBefore * 0.02f) + 0.001f);
            Assert.True(rb.velocity.Y < speedBefore, "the body lost its speed when moved");
        }
    }

    [Fact]
    public void A_collider_added_under_a_body_moves_with_it_and_without_one_is_static()
    {
        var host = Host();
        World w = host.world;
        var stay = new SceneObject("static", w);
        stay.transform.position = new Vector3(5f, 5f, 0f);
        BoxCollider fixedBox = stay.AddComponent<BoxCollider>();
        Rigidbody rb = Ball(w, "ball", new Vector3(0f, 10f, 0f));
        var part = new SceneObject("part", w);
        part.transform.SetParent(rb.transform, false);
        part.transform.localPosition = new Vector3(0f, 0f, 2f);
        BoxCollider partBox = part.AddComponent<BoxCollider>();

        host.RunSeconds(0.5f);

        Assert.Null(fixedBox.attachedRigidbody);
        Assert.Same(rb, partBox.attachedRigidbody);
        Assert.Equal(new Vector3(5f, 5f, 0f), fixedBox.bounds.center);
        // Half a second of falling is about 1.2 m, which takes the part from 10 to about 8.8,
        // under the limit of 9. Nothing turns the body on the way, so the part keeps its offset of
        // 2 in z.
        Vector3 partCentre = partBox.bounds.center;
        Assert.Equal(rb.transform.position.Y, partCentre.Y, 3);
        Assert.Equal(2f, partCentre.Z, 3);
        Assert.True(partCentre.Y < 9f, "the part did not fall with its body");

        // Moved under the body, the static box becomes one of its parts.
        stay.transform.SetParent(rb.transform, true);
        // The new owner is known at once, before a step has run. With the speed already gained,
        // the next half second covers some 3.7 m, so the box drops from 5 to well below 4.
        Assert.Same(rb, fixedBox.attachedRigidbody);
        host.RunSeconds(0.5f);
        Assert.True(fixedBox.bounds.center.Y < 4f, $"the former static box stayed at {fixedBox.bounds.center}");
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_static()
    {
        var host = Host();
        Rigidbody rb = Crate(host.world, "crate", new Vector3(0f, 10f, 0f), Vector3.One);
        BoxCollider box = rb.GetComponent<BoxCollider>()!;
        host.RunFrames(5);
        SceneObject.Destroy(rb);
        // This frame lets the removal take effect. The height is read after it, so from there on
        // any movement at all fails the exact comparison.
        host.RunFrames(1);
        float y = box.transform.position.Y;

        host.RunFrames(20);

        Assert.Null(box.attachedRigidbody);
        Assert.Equal(y, box.transform.position.Y);
        Assert.True(host.world.physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(y + 0.5f, hit.point.Y, 3);
    }

    [Fact]
    public void A_sleeping_body_wakes_up_when_pushed()
    {
        var host = Host();
        Ground(host.world);
        Rigidbody rb = Crate(host.world, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        host.RunSeconds(3f);
        Assert.True(rb.IsSleeping());

        rb.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        // Five frames at 5 m/s, less gravity, lift the crate by about 0.45 m, from 0.5 to 0.95.
        host.RunFrames(5);

        Assert.False(rb.IsSleeping());
        Assert.True(rb.transform.position.Y > 0.8f, $"at {rb.transform.position}");
    }

    [Fact]
    public void After_Dispose_bodies_keep_their_last_state_and_nothing_is_simulated()
    {
        var host = Host();
        Rigidbody rb = Ball(host.world, "ball", new Vector3(0f, 10f, 0f));
        host.RunFrames(10);
        Vector3 velocity = rb.velocity, position = rb.transform.position;

        host.world.physics.Dispose();
        host.RunFrames(10);
        // Adding a force and switching the object off and on would normally concern the
        // simulation. After Dispose they must neither throw nor change the last state.
        rb.AddForce(Vector3.One, ForceMode.Impulse);
        rb.sceneObject.SetActive(false);
        rb.sceneObject.SetActive(true);

        Assert.Equal(velocity, rb.velocity);
        Assert.Equal(position, rb.transform.position);
        Assert.False(host.world.physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// Only counts, so that it adds no allocations of its own to the measurement; NoticeLog builds
    /// strings.
    /// </summary>
    private sealed class StepCounter : SceneScript
    {
        public int notices;

        protected internal override void OnCollisionEnter(Collision collision) => notices++;

        protected internal override void OnCollisionExit(Collision collision) => notices++;

        protected internal override void OnTriggerEnter(Collider other) => notices++;

        protected internal override void OnTriggerExit(Collider other) => notices++;
    }

    private sealed class Shuttle : SceneScript
    {
        private int _frame;

        protected internal override void FixedUpdate()
        {
            Rigidbody rb = GetComponent<Rigidbody>()!;
            _frame++;
            // Changes direction every 40 steps, about 8 m at 0.2 m per step. From x = -4 that
            // carries the ball back and forth through the trigger zone around x = 0, giving fresh
            // enter and exit notices.
            float x = (_frame / 40) % 2 == 0 ? 0.2f : -0.2f;
            rb.MovePosition(rb.position + new Vector3(x, 0f, 0f));
        }
    }

    [Fact]
    public void Steady_state_steps_allocate_nothing()
    {
        var host = Host();
        World w = host.world;
        Ground(w);
        for (int i = 0; i < 4; i++)
        {
            Crate(w, "crate" + i, new Vector3(i * 1.5f, 0.5f, 3f), Vector3.One).sceneObject.AddComponent<StepCounter>();
        }

        BoxCollider zone = StaticBox(w, "zone", new Vector3(0f, 1f, -3f), new Vector3(1f, 2f, 1f));
        zone.isTrigger = true;
        zone.sceneObject.AddComponent<StepCounter>();
        Rigidbody shuttle = Ball(w, "shuttle", new Vector3(-4f, 1f, -3f));
        shuttle.isKinematic = true;
        shuttle.sceneObject.AddComponent<Shuttle>();
        Rigidbody bob = Ball(w, "bob", new Vector3(6f, 3f, 0f));
        SpringJoint spring = bob.sceneObject.AddComponent<SpringJoint>();
        spring.autoConfigureConnectedAnchor = false;
        spring.connectedAnchor = new Vector3(6f, 5f, 0f);
        spring.spring = 30f;
        spring.damper = 0.5f;

        // A warm-up as long as the measured run, so that first-time costs such as growing buffers
        // and compiling methods fall outside it.
        host.RunFrames(300);
        int noticesBefore = zone.GetComponent<StepCounter>()!.notices;
        // The counter covers only this thread. The difference is taken before the assertions,
        // which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without new notices in the measured run, a zero would say nothing about the cost of
        // delivering them.
        Assert.True(zone.GetComponent<StepCounter>()!.notices > noticesBefore, "the trigger heard nothing while measured");
        Assert.Equal(0, allocated);
    }
}
