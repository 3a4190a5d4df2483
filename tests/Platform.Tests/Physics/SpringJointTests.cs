/*
 * Steps a headless physics world and checks where bodies held by a SpringJoint end up, against
 * closed-form physics rather than recorded numbers. The two-body tests share TwoBodies, which
 * leaves stiffness, damping and distance limits to the caller; the others hang one ball from a
 * world point or leave out the rigidbody. A test sets the joint up first, then advances the host,
 * then reads transforms, so settling times and tolerances belong together: changing a mass, spring
 * or damper may call for a longer run.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;
using Xunit;
using static Platform.Tests.Physics.PhysicsFixture;

namespace Platform.Tests.Physics;

public sealed class SpringJointTests
{
    /// <summary>
    /// Places a at the origin and b at gap along +x, so distances can be read off the X coordinates
    /// alone. The joint sits on a and points at b.
    /// </summary>
    private static (HeadlessHost Host, Rigidbody A, Rigidbody B, SpringJoint Spring) TwoBodies(float massA, float massB, float gap)
    {
        HeadlessHost host = Host();
        Rigidbody a = Ball(host.world, "a", Vector3.Zero, 0.2f);
        Rigidbody b = Ball(host.world, "b", new Vector3(gap, 0f, 0f), 0.2f);
        foreach (Rigidbody rb in new[] { a, b })
        {
            // Without gravity the spring is what moves the pair, which the centre-of-mass and
            // period checks rely on.
            rb.useGravity = false;
            rb.angularDrag = 0f;
        }

        a.mass = massA;
        b.mass = massB;
        SpringJoint s = a.sceneObject.AddComponent<SpringJoint>();
        s.connectedBody = b;
        s.autoConfigureConnectedAnchor = false;
        return (host, a, b, s);
    }

    [Fact]
    public void A_spring_pulls_two_bodies_to_its_rest_length_about_their_centre_of_mass()
    {
        (HeadlessHost host, Rigidbody a, Rigidbody b, SpringJoint s) = TwoBodies(1f, 3f, 4f);
        s.spring = 20f;
        s.damper = 3f;
        s.minDistance = 1f;
        s.maxDistance = 1f;

        host.RunSeconds(8f);

        float gap = b.transform.position.X - a.transform.position.X;
        Assert.InRange(gap, 0.97f, 1.03f);
        // Nothing outside pushes them: the centre of mass (at x = 3) stays put.
        float centre = ((1f * a.transform.position.X) + (3f * b.transform.position.X)) / 4f;
        // The start gives (1·0 + 3·4) / 4 = 3, and equal and opposite pulls keep it there: at rest
        // length 1 the bodies settle near x = 2.25 and 3.25.
        Assert.Equal(3f, centre, 2);
        Assert.True(a.velocity.Length() < 0.05f && b.velocity.Length() < 0.05f, "still moving");
    }

    // An undamped spring between masses m₁ and m₂ swings with period 2π·√(μ/k), μ = m₁m₂/(m₁ + m₂);
    // anchored to the world, μ is the body's own mass. 3 % covers the solver's step-size error.
    [Theory]
    [InlineData(1f, 1f, 8f, false)]
    [InlineData(2f, 0.5f, 30f, false)]
    [InlineData(2f, 0f, 8f, true)]
    public void An_undamped_spring_swings_with_the_period_its_stiffness_and_masses_give(float massA, float massB, float k, bool toWorld)
    {
        // Rest length 1 (2 to the world point), released 0.5 m stretched: the balls never touch.
        (HeadlessHost host, Rigidbody a, Rigidbody b, SpringJoint s) = TwoBodies(massA, toWorld ? 1f : massB, 1.5f);
        s.minDistance = s.maxDistance = toWorld ? 2f : 1f;
        if (toWorld)
        {
            // The second ball would sit at x = 1.5, between the body and its world point at 2.5,
            // so it is taken out of the simulation before the joint is tied to the world.
            b.sceneObject.SetActive(false);
            s.connectedBody = null;
            s.connectedAnchor = new Vector3(2.5f, 0f, 0f);
        }

        s.spring = k;
        s.damper = 0f;
        // Worked through the rows: masses 1 and 1 give μ = 0.5 and, with k = 8, a period of about
        // 1.57 s; 2 and 0.5 give μ = 0.4 and about 0.73 s with k = 30; the world row ignores massB
        // and gives about 3.14 s.
        float mu = toWorld ? massA : massA * massB / (massA + massB);
        float expected = 2f * MathF.PI * MathF.Sqrt(mu / k);
        // Signed distance from rest length, starting at +0.5 in both cases. For the world point it
        // is 2.5 - x - 2, which is where 0.5 - x comes from.
        Func<float> stretch = toWorld ? () => 0.5f - a.transform.position.X : () => b.transform.position.X - a.transform.position.X - 1f;

        var crossings = new List<float>();
        float last = stretch();
        for (int frame = 0; frame < 400 && crossings.Count < 5; frame++)
        {
            host.Step();
            float now = stretch();
            // True when the stretch changed sign during this step; a value of exactly zero counts
            // as positive, so one pass through rest is not counted twice.
            if (last < 0f != now < 0f)
            {
                crossings.Add(host.world.time.fixedTime);
            }

            last = now;
        }

        Assert.True(crossings.Count >= 5, $"{crossings.Count} crossings");
        // Four half swings between the first and the fifth crossing.
        float period = (crossings[4] - crossings[0]) / 2f;
        Assert.InRange(period, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Inside_its_slack_range_a_spring_does_nothing()
    {
        (HeadlessHost host, Rigidbody a, Rigidbody b, SpringJoint s) = TwoBodies(1f, 1f, 1.5f);
        s.spring = 100f;
        s.minDistance = 1f;
        s.maxDistance = 2f;

        host.RunSeconds(1f);

        Assert.Equal(0f, a.transform.position.X, 5);
        Assert.Equal(1.5f, b.transform.position.X, 5);

        // Pushed apart beyond the range, it is pulled back to the range's edge, not further.
        b.velocity = new Vector3(3f, 0f, 0f);
        // Critical damping here is 2·√(100·0.5) ≈ 14.1, so 20 brings the bodies back to the edge
        // at 2 without swinging on into the slack.
        s.damper = 20f;
        host.RunSeconds(4f);
        float gap = b.transform.position.X - a.transform.position.X;
        Assert.InRange(gap, 1.95f, 2.05f);
    }

    [Fact]
    public void An_auto_configured_spring_starts_at_rest_and_pulls_back_to_where_it_started()
    {
        HeadlessHost host = Host();
        Rigidbody bob = Ball(host.world, "bob", new Vector3(2f, 3f, 0f), 0.2f);
        bob.useGravity = false;
        SpringJoint s = bob.sceneObject.AddComponent<SpringJoint>();
        s.anchor = new Vector3(0f, 0.5f, 0f);
        s.spring = 40f;
        s.damper = 4f;

        host.RunSeconds(1f);
        // With no connected body the anchor is a world point: the ball's position (2, 3, 0) plus
        // its local anchor (0, 0.5, 0).
        Assert.Equal(new Vector3(2f, 3.5f, 0f), s.connectedAnchor);
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 0f), bob.transform.position) < 1e-4f, "moved while at rest");

        bob.position = new Vector3(2f, 1f, 0f);
        host.RunSeconds(5f);

        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 0f), bob.transform.position) < 0.03f, $"bob at {bob.transform.position}");
    }

    [Fact]
    public void A_spring_holds_a_hanging_body_where_weight_and_pull_balance()
    {
        HeadlessHost host = Host();
        Rigidbody bob = Ball(host.world, "bob", new Vector3(0f, 4f, 0f), 0.2f);
        bob.mass = 2f;
        SpringJoint s = bob.sceneObject.AddComponent<SpringJoint>();
        s.autoConfigureConnectedAnchor = false;
        s.connectedAnchor = new Vector3(0f, 5f, 0f);
        s.spring = 50f;
        s.damper = 5f;

        // Damping shrinks the swing by e^(-5·t / (2·2)), which after 6 s leaves under a thousandth
        // of the starting offset.
        host.RunSeconds(6f);

        // k·x = m·g: hangs 2·9.81/50 ≈ 0.39 m below the anchor.
        Assert.InRange(bob.transform.position.Y, 5f - 0.41f, 5f - 0.37f);
    }

    [Fact]
    public void A_spring_without_a_rigid_body_warns_once_and_does_nothing()
    {
        using LogCapture log = Log.Capture();
        HeadlessHost host = Host();
        var o = new SceneObject("loose", host.world);
        o.AddComponent<SpringJoint>();

        // Several frames are run so that a warning repeated per frame would fail the
        // single-warning check.
        host.RunFrames(3);

        Assert.Single(log.Warnings);
    }
}
