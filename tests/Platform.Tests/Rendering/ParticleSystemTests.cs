/*
 * Tests a particle system by stepping a headless world in fixed frames of 0.1 s and comparing
 * counts, particle data and drawn meshes with values worked out by hand. Most tests get a host and
 * a quiet system from Make, passing a callback that sets only what the case needs; then they run
 * frames and read results through particleCount, GetParticles or the renderer's TryGetDrawable. A
 * particle spends the frame it is born in at age zero and ages from the next frame on, which is
 * why many runs are one frame longer than the age they check. Hosts are not shared between tests,
 * but the emission share is static and has to be put back after use.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;
using Burst = Platform.Rendering.ParticleSystem.Burst;
using Particle = Platform.Rendering.ParticleSystem.Particle;

namespace Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    // Frames of 0.1 s: frame k covers cycle time [0.1 (k - 1), 0.1 k).
    private static (HeadlessHost Host, ParticleSystem System) Make(int seed = 1, Action<ParticleSystem>? configure = null)
    {
        // The world's seed decides the random draws of the systems in it, so a run can be repeated
        // by passing the same number.
        var host = new HeadlessHost(new World(seed), frameDeltaTime: 0.1f);
        var obj = new SceneObject("fx", host.world);
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        // With a lifetime of 100 s nothing dies during the short runs here, so unless a test
        // shortens it the count equals the number emitted. Zero speed and zero rate likewise leave
        // motion and emission to the test.
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        // Runs after the defaults so that a test's own values win, and before the first frame so
        // that they hold from cycle time zero.
        configure?.Invoke(ps);
        return (host, ps);
    }

    /// <summary>
    /// Each expected count follows from the frame rule above. A burst at 0.45 s is missed by four
    /// frames, which end at 0.4, and caught by the fifth, which covers 0.4 to 0.5. The repeated
    /// burst fires 2 particles at 0, 0.25 and 0.5 s, giving 6. With a 1 s loop, 25 frames reach 2.5
    /// s and pass three cycle starts, giving 3 x 4 = 12. A delay of 0.5 s leaves half of the 1 s
    /// run for emission, giving 5.
    /// </summary>
    public static TheoryData<string, float, Burst[], float, bool, float, int, int> Emissions => new()
    {
        // case, rate, bursts, duration, loop, start delay, frames, expected count
        { "rate", 10f, [], 5f, true, 0f, 10, 10 },
        { "rate, part of a second", 10f, [], 5f, true, 0f, 7, 7 },
        { "burst at start", 0f, [new Burst(0f, 5)], 5f, true, 0f, 1, 5 },
        { "burst at start fires once per cycle", 0f, [new Burst(0f, 5)], 5f, true, 0f, 30, 5 },
        { "burst not yet due", 0f, [new Burst(0.45f, 3)], 5f, true, 0f, 4, 0 },
        { "burst due", 0f, [new Burst(0.45f, 3)], 5f, true, 0f, 5, 3 },
        { "repeated burst", 0f, [new Burst(0f, 2, 2, 3, 0.25f)], 5f, true, 0f, 10, 6 },
        { "burst each loop", 0f, [new Burst(0f, 4)], 1f, true, 0f, 25, 12 },
        { "rate and burst", 10f, [new Burst(0.05f, 4)], 5f, true, 0f, 10, 14 },
        { "no loop stops emitting", 10f, [], 1f, false, 0f, 30, 10 },
        { "start delay", 10f, [], 5f, true, 0.5f, 10, 5 },
    };

    [Theory]
    [MemberData(nameof(Emissions))]
    public void Particle_count_over_time_follows_rate_bursts_and_cycle(string name, float rate, Burst[] bursts, float duration, bool loop, float delay, int frames, int expected)
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.emission.rateOverTime = rate;
            p.emission.SetBursts(bursts);
            p.main.duration = duration;
            p.main.loop = loop;
            p.main.startDelay = delay;
        });

        host.RunFrames(frames);

        // Assert.True with a message is used so that a failure names the table row as well as the
        // two counts.
        Assert.True(expected == ps.particleCount, $"{name}: expected {expected}, got {ps.particleCount}");
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_finished_system_stops()
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            // The lifetime ends halfway between two frame ends, so rounding in the summed frame
            // times cannot shift the death to a neighbouring frame.
            p.main.startLifetime = 0.55f;
            p.main.duration = 1f;
            p.main.loop = false;
            p.emission.SetBursts([new Burst(0f, 10)]);
        });

        // The burst is born in frame 1 and has aged five frames, 0.5 s, by the end of frame 6.
        // Frame 7 takes it to 0.6 s, past 0.55, and all ten go at once.
        host.RunFrames(6);
        Assert.Equal(10, ps.particleCount);
        host.Step();
        Assert.Equal(0, ps.particleCount);
        // Still within its duration: playing, though nothing is left.
        Assert.True(ps.isPlaying);

        // Eleven frames have now run, 1.1 s, which is past the 1 s duration of a system that does
        // not loop. It stops by itself, without a call to Stop, and with no particles left it is
        // no longer alive either.
        host.RunFrames(4);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Steady_emission_keeps_rate_times_lifetime_alive()
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startLifetime = 1.05f;
            p.emission.rateOverTime = 20f;
        });

        // Four seconds is almost four lifetimes, so births and deaths have long been in balance.
        // The expected level is 20 x 1.05 = 21, with one particle either way for where births fall
        // within a frame.
        host.RunFrames(40);
        Assert.InRange(ps.particleCount, 20, 22);
    }

    [Fact]
    public void The_pool_caps_the_count_for_rate_bursts_and_explicit_emits()
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.maxParticles = 7;
            // Both sources ask for far more than the pool holds: the rate alone wants 100
            // particles a frame and the burst 50, against 7 places.
            p.emission.rateOverTime = 1000f;
            p.emission.SetBursts([new Burst(0f, 50)]);
        });

        host.RunFrames(3);
        Assert.Equal(7, ps.particleCount);
        // An explicit Emit meets the same limit: with the pool full, the request for 100 adds
        // nothing.
        ps.Emit(100);
        Assert.Equal(7, ps.particleCount);

        // Lowering the limit below the live count also removes particles: after the next frame 7
        // have become 3.
        ps.main.maxParticles = 3;
        host.Step();
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        // Turns on many random choices at once, namely place and direction in the sphere, speed,
        // size, colour and burst count, so that a draw taken out of order would show up in the
        // comparison.
        static void Configure(ParticleSystem p)
        {
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.main.startSpeed = new MinMaxFloat(1f, 3f);
            p.main.startSize = new MinMaxFloat(0.1f, 0.5f);
            p.main.startColor = new MinMaxColor(Color.red, Color.blue);
            p.emission.rateOverTime = 30f;
            p.emission.SetBursts([new Burst(0.2f, 2, 9)]);
        }

        // Builds a new host and world for each call, so the random sequence starts from the seed
        // again and nothing carries over from an earlier run.
        Particle[] Run(int seed)
        {
            (HeadlessHost host, ParticleSystem ps) = Make(seed, Configure);
            host.RunFrames(12);
            var buffer = new Particle[ps.particleCount];
            ps.GetParticles(buffer);
            return buffer;
        }

        Particle[] a = Run(42), b = Run(42), c = Run(43);
        // Twelve frames at 30 per second give about 36 particles plus the burst. The length check
        // keeps the equality below from passing on two empty or tiny arrays.
        Assert.True(a.Length > 30);
        Assert.Equal(a, b);
        Assert.NotEqual(a.Select(p => p.position), c.Select(p => p.position));
    }

    /// <summary>
    /// With a lifetime of 1 s, five frames of ageing mean half a life: red to blue is then half and
    /// half, and the size curve, falling from 1 to 0, makes 2 x 0.5 = 1. After eight frames the
    /// blend is 0.2 red to 0.8 blue and the size 2 x 0.2 = 0.4.
    /// </summary>
    public static TheoryData<int, Color, float> MidLife => new()
    {
        // frames after the one it was born in, colour, size
        { 0, Color.red, 2f },
        { 5, new Color(0.5f, 0f, 0.5f, 1f), 1f },
        { 8, new Color(0.2f, 0f, 0.8f, 1f), 0.4f },
    };

    [Theory]
    [MemberData(nameof(MidLife))]
    public void Colour_and_size_follow_the_particle_age(int framesLater, Color color, float size)
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.emission.SetBursts([new Burst(0f, 1)]);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = new Gradient(Color.red, Color.blue);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = LinearCurve.Linear(0f, 1f, 1f, 0f);
        });

        // The extra frame is the one in which the particle is born and does not age.
        host.RunFrames(1 + framesLater);

        var buffer = new Particle[1];
        Assert.Equal(1, ps.GetParticles(buffer));
        Color c = buffer[0].currentColor;
        // Red and blue are results of blending and get a tolerance; green is zero at both ends of
        // the gradient and must stay exactly zero.
        Assert.True(MathF.Abs(c.r - color.r) < 1e-4f && MathF.Abs(c.b - color.b) < 1e-4f && c.g == 0f, $"got {c}");
        Assert.Equal(size, buffer[0].currentSize, 4);
    }

    [Fact]
    public void Gravity_and_velocity_over_lifetime_move_particles()
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.gravityModifier = 1f;
            // Without a shape the particle starts at the object's origin, so its later position is
            // purely the distance it moved.
            p.shape.enabled = false;
            p.emission.SetBursts([new Burst(0f, 1)]);
            p.velocityOverLifetime.enabled = true;
            p.velocityOverLifetime.velocity = new Vector3(2f, 0f, 0f);
        });

        // One frame for the birth and ten for the motion, which makes exactly 1 s of movement.
        host.RunFrames(11);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        // One second after birth: gravity has added 9.81 down; the drift moved it 2 right without adding up.
        Assert.Equal(-9.81f, buffer[0].velocity.Y, 3);
        // The drift moves the particle without being stored in its own velocity. Were it added
        // there each frame, X would grow and the particle would end well beyond 2.
        Assert.Equal(0f, buffer[0].velocity.X, 5);
        Assert.Equal(2f, buffer[0].position.X, 3);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    public void Only_local_particles_move_with_the_object(ParticleSystemSimulationSpace space, float expectedX)
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.simulationSpace = space;
            p.emission.SetBursts([new Burst(0f, 1)]);
            p.shape.enabled = false;
        });
        ParticleSystemRenderer r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        // The particle has to be born while the object is still at the origin. Moving the object
        // first would start a world-space particle at x = 5 too, and the two cases would no longer
        // differ.
        host.Step();

        ps.transform.position = new Vector3(5, 0, 0);
        host.Step();

        Assert.True(r.TryGetDrawable(out Mesh? mesh, out Matrix4x4 m));
        // The matrix is identity in both spaces, so the vertices are already in world coordinates
        // and the object's movement has to show in the mesh itself.
        Assert.Equal(Matrix4x4.Identity, m);
        Assert.Equal(expectedX, mesh.bounds.center.X, 4);
    }

    [Fact]
    public void Stop_lets_particles_play_out_pause_freezes_clear_empties()
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startLifetime = 0.55f;
            p.main.startSpeed = 1f;
            p.emission.rateOverTime = 10f;
        });
        host.RunFrames(3);
        Assert.Equal(3, ps.particleCount);

        ps.Pause();
        var before = new Particle[3];
        ps.GetParticles(before);
        // Ten frames last 1 s, longer than the 0.55 s lifetime, so a pause that let particles age
        // would empty the system. The arrays are compared as a whole, which covers ages as well as
        // positions.
        host.RunFrames(10);
        var after = new Particle[3];
        ps.GetParticles(after);
        Assert.True(ps.isPaused);
        Assert.Equal(before, after);

        ps.Play();
        // Play after Pause continues rather than restarts: the three particles are kept and the
        // next frame adds the fourth.
        host.Step();
        Assert.Equal(4, ps.particleCount);

        // Stopped: no new particles; the four there age on until the youngest dies, 0.55 s after its birth.
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step();
        Assert.Equal(4, ps.particleCount);
        // Five frames after Stop the youngest particle is 0.5 s old and still keeps the system
        // alive, although isPlaying has been false since Stop. The sixth frame takes it to 0.6 s
        // and it dies.
        host.RunFrames(4);
        Assert.True(ps.IsAlive());
        host.Step();
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        host.RunFrames(2);
        // Clear is the reverse of Stop: the particles vanish at once, while the system goes on
        // playing.
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_emitted_until_play()
    {
        var host = new HeadlessHost(frameDeltaTime: 0.1f);
        // The flag is set on a template so that it is already in place when the instance comes
        // into the world. A system added straight to a live object, as in Make, plays without
        // being asked.
        SceneObject template = SceneObject.CreateTemplate("fx");
        ParticleSystem t = template.AddComponent<ParticleSystem>();
        t.main.playOnAwake = false;
        t.emission.rateOverTime = 10f;

        ParticleSystem ps = host.world.Instantiate(t);
        host.RunFrames(5);
        Assert.Equal(0, ps.particleCount);
        // The instance has its own settings object, so changing one system's main settings does
        // not change the template's.
        Assert.NotSame(t.main, ps.main);

        ps.Play();
        // The five frames before Play leave no emission owed: only the five after it count, 0.5 s
        // x 10 = 5.
        host.RunFrames(5);
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void Halving_remaining_lifetimes_through_set_particles_shortens_them()
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startLifetime = 1.05f;
            p.emission.SetBursts([new Burst(0f, 4)]);
        });
        host.Step();

        var buffer = new Particle[ps.particleCount];
        int n = ps.GetParticles(buffer);
        for (int i = 0; i < n; i++)
        {
            // No time has passed since the birth frame, so 1.05 s is left and becomes 0.525. After
            // five frames 0.025 s remains and all four live; the sixth frame ends them. Left alone
            // they would have lasted about twice as long.
            buffer[i].remainingLifetime *= 0.5f;
        }

        // The system goes by the edited values only once the buffer has been handed back, with the
        // number of valid entries.
        ps.SetParticles(buffer, n);
        host.RunFrames(5);
        Assert.Equal(4, ps.particleCount);
        host.Step();
        Assert.Equal(0, ps.particleCount);
    }

    public static TheoryData<ParticleSystemShapeType> Shapes => new()
    {
        ParticleSystemShapeType.Sphere,
        ParticleSystemShapeType.Hemisphere,
        ParticleSystemShapeType.Cone,
        ParticleSystemShapeType.Box,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Particles_start_inside_their_shape_and_leave_the_way_it_points(ParticleSystemShapeType type)
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startSpeed = 1f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.shape.shapeType = type;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
            p.shape.boxSize = new Vector3(1, 2, 3);
            p.emission.SetBursts([new Burst(0f, 200)]);
        });
        // Turned to face +x and moved: the shape goes with the object.
        ps.transform.SetPositionAndRotation(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        ps.main.gravityModifier = 0f;

        // A single frame is enough, because particles do not move in the frame they are born in.
        // The positions read below are therefore the starting points, which the cone case relies
        // on when it expects z = 0.
        host.Step();
        var buffer = new Particle[200];
        Assert.Equal(200, ps.GetParticles(buffer));
        // Particles are simulated in world space here, so they are brought back into the object's
        // space, where the shape sits at the origin and points along +z.
        Matrix4x4.Invert(ps.transform.localToWorldMatrix, out Matrix4x4 toLocal);
        // Starts at 1, the largest z a unit direction can have, so the first particle replaces it
        // or equals it.
        float minAlongZ = 1f;
        foreach (Particle p in buffer)
        {
            Vector3 local = Vector3.Transform(p.position, toLocal);
            // TransformNormal leaves out the translation; a plain Transform would add the object's
            // offset of 10 to the direction.
            Vector3 dir = Vector3.Normalize(Vector3.TransformNormal(p.velocity, toLocal));
            Assert.Equal(1f, p.velocity.Length(), 4);
            minAlongZ = MathF.Min(minAlongZ, dir.Z);
            switch (type)
            {
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                    Assert.True(local.Length() <= 2.0001f, $"{local}");
                    // Straight out from the centre.
                    Assert.True(local.Length() < 1e-3f || Vector3.Dot(Vector3.Normalize(local), dir) > 0.999f);
                    break;
                case ParticleSystemShapeType.Cone:
                    // Cone particles start on a flat disc of radius 2 at z = 0, not throughout the
                    // cone's volume.
                    Assert.True(MathF.Abs(local.Z) < 1e-4f && new Vector2(local.X, local.Y).Length() <= 2.0001f, $"{local}");
                    // The angle is measured from the axis to the side, so a direction may lean up
                    // to 30 degrees and its z is at least cos 30, about 0.866.
                    Assert.True(dir.Z >= MathF.Cos(30f * Mathf.Deg2Rad) - 1e-4f, $"{dir}");
                    break;
                case ParticleSystemShapeType.Box:
                    // boxSize gives full edge lengths, so the limits are its halves, 0.5, 1 and
                    // 1.5, with a little room for rounding.
                    Assert.True(MathF.Abs(local.X) <= 0.5001f && MathF.Abs(local.Y) <= 1.0001f && MathF.Abs(local.Z) <= 1.5001f, $"{local}");
                    Assert.True(dir.Z > 0.9999f);
                    break;
            }
        }

        // A sphere sends particles every way, a hemisphere only forward.
        if (type == ParticleSystemShapeType.Sphere)
        {
            // If directions spread evenly over the sphere, one in twenty has z below -0.9, about
            // 10 of the 200. The fixed seed makes the outcome the same on each run.
            Assert.True(minAlongZ < -0.9f);
        }
        else
        {
            Assert.True(minAlongZ >= -1e-4f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Quads_lie_in_the_view_plane_of_the_camera_that_draws_them(float startRotation)
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startSize = 0.5f;
            p.main.startRotation = startRotation;
            p.main.maxParticles = 10;
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.emission.SetBursts([new Burst(0f, 6)]);
        });
        ParticleSystemRenderer r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        var camObj = new SceneObject("cam", host.world);
        camObj.transform.SetPositionAndRotation(new Vector3(-10, 2, 0), EulerMath.FromEuler(new Vector3(20, 90, 0)));
        Camera cam = camObj.AddComponent<Camera>();
        host.Step();

        // The quads depend on the viewer, so the mesh must be prepared for this camera before it
        // is fetched. The camera is tilted and turned, so quads lined up with the world axes would
        // fail the checks below.
        r.PrepareForCamera(cam);
        Assert.True(r.TryGetDrawable(out Mesh? mesh, out _));
        // The mesh has four vertices for each place in the pool, 4 x 10, and not just for the 6
        // live particles.
        Assert.Equal(40, mesh.vertexCount);
        Vector3 forward = cam.transform.forward, up = cam.transform.up;
        for (int q = 0; q < 10; q++)
        {
            // The corners of a quad run bottom left, top left, top right, bottom right, so corner
            // 3 gives the width and corner 1 the height.
            Vector3 bottomLeft = mesh.vertices[4 * q], topLeft = mesh.vertices[(4 * q) + 1], bottomRight = mesh.vertices[(4 * q) + 3];
            if (q >= 6)
            {
                // Slots without a particle have no area.
                Assert.Equal(bottomLeft, bottomRight);
                continue;
            }

            Vector3 across = bottomRight - bottomLeft, upward = topLeft - bottomLeft;
            Assert.Equal(0.5f, across.Length(), 4);
            Assert.Equal(0.5f, upward.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(across, forward), 4);
            Assert.Equal(0f, Vector3.Dot(upward, forward), 4);
            // Turned a quarter, the quad's width runs along the camera's up.
            Assert.Equal(startRotation == 0f ? 0f : 0.5f, Vector3.Dot(across, up), 4);
        }

        // No material was assigned, so this is what the renderer supplies by default.
        Assert.Equal("Particles/AlphaBlended", r.sharedMaterial!.shader);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), r.sharedMaterial.GetColor("_TintColor"));
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 0.25f)]
    [InlineData(ParticleSystemSimulationSpace.World, 1f)]
    public void Local_particles_are_drawn_at_the_scale_of_their_object(ParticleSystemSimulationSpace space, float width)
    {
        (HeadlessHost host, ParticleSystem ps) = Make(configure: p =>
        {
            p.main.startSize = 1f;
            p.main.simulationSpace = space;
            p.shape.enabled = false;
            p.emission.SetBursts([new Burst(0f, 1)]);
        });
        var parent = new SceneObject("holder", host.world);
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        ps.transform.SetParent(parent.transform, false);
        // Combined with the parent's 0.5, the scale is 0.25, 0.125 and -0.25. The local case
        // expects 0.25 for a start size of 1, so the smaller y does not narrow the quad; the world
        // case ignores the scale altogether.
        ps.transform.localScale = new Vector3(0.5f, 0.25f, -0.5f);
        ParticleSystemRenderer r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        host.Step();

        Assert.True(r.TryGetDrawable(out Mesh? mesh, out _));
        Assert.Equal(width, (mesh.vertices[3] - mesh.vertices[0]).Length(), 4);
    }

    /// <summary>
    /// For a share of 0.01 the rate yields 40 x 0.01 = 0.4 in one second, not yet a whole particle,
    /// so 0. The burst of 20 would come to 0.2 but is raised to 1, so small one-off effects do not
    /// disappear.
    /// </summary>
    [Theory]
    [InlineData(1f, 40, 20, 1)]
    [InlineData(0.5f, 20, 10, 1)]
    [InlineData(0.01f, 0, 1, 1)]
    public void The_emission_share_thins_rates_and_bursts_but_keeps_a_burst_of_one(float share, int fromRate, int fromBurst, int fromSingle)
    {
        try
        {
            // The share is static and applies to all systems, so it is set before any of the three
            // is built. Each count uses its own host and system, which keeps the sources apart.
            ParticleSystem.emissionShare = share;
            (HeadlessHost host, ParticleSystem rate) = Make(configure: p => p.emission.rateOverTime = 40f);
            host.RunFrames(10);
            Assert.Equal(fromRate, rate.particleCount);

            (host, ParticleSystem bursts) = Make(configure: p => p.emission.SetBursts([new Burst(0f, 20)]));
            host.Step();
            Assert.Equal(fromBurst, bursts.particleCount);

            (host, ParticleSystem single) = Make(configure: p => p.emission.SetBursts([new Burst(0f, 1)]));
            host.Step();
            Assert.Equal(fromSingle, single.particleCount);
        }
        finally
        {
            // Runs even when an assertion fails; a share left below 1 would thin the emission in
            // later tests.
            ParticleSystem.emissionShare = 1f;
        }
    }

    [Fact]
    public void An_empty_system_draws_nothing()
    {
        (HeadlessHost host, ParticleSystem ps) = Make();
        ParticleSystemRenderer r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        // The system is playing but has no rate and no burst, so having run frames is not enough
        // to make something drawable.
        host.RunFrames(3);
        Assert.False(r.TryGetDrawable(out _, out _));
    }
}
