/*
 * Checks how transforms turn Euler angles into directions, combine with their parents, and keep or
 * change placement when reparented. The tests build small hierarchies in a world and read results
 * straight away, without running a frame. Vectors are compared through Near and angles through
 * AngleNear, since float results rarely match exactly.
 */
using System.Numerics;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

public sealed class TransformTests
{
    private readonly World _world = new();

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Returns the size of the shortest turn between the angles, in degrees, and leaves the check
    /// to the caller. Going the short way matters at the wrap: 359 and 1 are 2 apart, not 358.
    /// </summary>
    private static float AngleNear(float expected, float actual) => MathF.Abs(Mathf.DeltaAngle(expected, actual));

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right turns forward to +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // pitch down turns forward to -y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // roll keeps forward
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject("o", _world);
        o.transform.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.transform.forward);
    }

    /// <summary>
    /// At a pitch of 90, yaw and roll turn about the same line and the angles are no longer unique;
    /// 89 stays just short of that.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(89f, 10f, 5f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var o = new SceneObject("o", _world);
        o.transform.localEulerAngles = new Vector3(x, y, z);
        Vector3 back = o.transform.localEulerAngles;
        // Needs its own check because AngleNear treats -10 and 350 as equal.
        Assert.InRange(back.X, 0f, 360f);
        Assert.True(AngleNear(x, back.X) < 0.01f && AngleNear(y, back.Y) < 0.01f && AngleNear(z, back.Z) < 0.01f, $"{back}");
    }

    [Fact]
    public void Z_then_x_then_y_is_the_order_of_euler_rotation()
    {
        var o = new SceneObject("o", _world);
        o.transform.eulerAngles = new Vector3(90, 90, 0);
        // Pitch 90 (forward → down) then yaw 90 leaves forward pointing down; up goes to +x... then right is -z.
        Near(new Vector3(0, -1, 0), o.transform.forward);
        // Pitch takes up to +z, then yaw turns +z to +x. With the two swapped, yaw would leave up
        // alone and pitch would end it at +z, so this tells the orders apart.
        Near(new Vector3(1, 0, 0), o.transform.up);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var parent = new SceneObject("p", _world);
        var child = new SceneObject("c", _world);
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(1, 0, 0), child.transform.forward);
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));

        parent.transform.position = new Vector3(0, 5, 0);
        // The child's position was already read above, so a value kept from then would still say
        // (12, 0, 0).
        Near(new Vector3(2, 5, 0), child.transform.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_values_as_asked()
    {
        var a = new SceneObject("a", _world);
        a.transform.position = new Vector3(1, 2, 3);
        a.transform.eulerAngles = new Vector3(0, 45, 0);
        var p = new SceneObject("p", _world);
        p.transform.position = new Vector3(-5, 0, 0);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        // With uneven scale on a turned parent, a child's world scale cannot in general be kept
        // exactly; position and yaw can, and those are compared.
        p.transform.localScale = new Vector3(2, 1, 1);

        a.transform.SetParent(p.transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.transform.position);
        Assert.True(AngleNear(45, a.transform.eulerAngles.Y) < 0.01f);

        var b = new SceneObject("b", _world);
        b.transform.position = new Vector3(1, 2, 3);
        b.transform.SetParent(p.transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.transform.localPosition);
        // With the local values kept, (1, 2, 3) is scaled to (2, 2, 3), turned to (3, 2, -2) and
        // moved to (-2, 2, -2).
        Near(p.transform.TransformPoint(new Vector3(1, 2, 3)), b.transform.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("a", _world);
        var b = new SceneObject("b", _world);
        b.transform.SetParent(a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // The refused call must leave the hierarchy as it was, with a still at the root.
        Assert.Null(a.transform.parent);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upright()
    {
        var o = new SceneObject("o", _world);
        o.transform.position = new Vector3(0, 0, -10);
        o.transform.LookAt(new Vector3(10, 0, 0));
        Near(Vector3.Normalize(new Vector3(10, 0, 10)), o.transform.forward);
        Assert.True(o.transform.up.Y > 0.999f);

        // The target is straight above, so the view direction lies along the up axis and "upright"
        // has no meaning; forward is the part that can be checked.
        o.transform.LookAt(new Vector3(0, 10, -10));
        Near(Vector3.UnitY, o.transform.forward);
    }

    [Fact]
    public void Moving_a_parent_bumps_the_childs_version_so_caches_refresh()
    {
        var p = new SceneObject("p", _world);
        var c = new SceneObject("c", _world);
        c.transform.SetParent(p.transform);
        // Reads the position first, so that anything cached for the child is filled before the
        // parent moves.
        _ = c.transform.position;
        int before = c.transform.version;
        p.transform.position = Vector3.One;
        // Callers may rely on the version changing, not on how far it moves.
        Assert.NotEqual(before, c.transform.version);
        Near(Vector3.One, c.transform.position);
    }
}
