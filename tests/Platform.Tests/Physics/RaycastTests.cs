/*
 * Checks what a ray hits, how far away, and what it must pass by. Build turns a case name into a
 * small scene plus the arguments of the query, and one theory runs them against the name and
 * distance expected. The remaining tests cover colliders moved between queries, queries that
 * return several hits, queries on a single collider, and the static helpers that may use the
 * current world. Apart from making the host, no test runs a frame, so the queries have to work
 * from the scene as it stands.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Xunit;
using static Platform.Tests.Physics.PhysicsFixture;

namespace Platform.Tests.Physics;

// Inside this namespace "Physics" names the namespace; app code reaches the helper class directly.
using Physics = Platform.Physics.Physics;

public sealed class RaycastTests
{
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Builds the case's scene: most cases put box "near" at z = 5 and box "far" at z = 10 (unit boxes on the
    /// default layer) and change one thing; the ray runs from the origin along +z.
    /// </summary>
    private static (float MaxDistance, int Mask, QueryTriggerInteraction Triggers, Ray Ray) Build(World w, string scene)
    {
        float max = float.PositiveInfinity;
        int mask = Physics.DefaultRaycastLayers;
        var triggers = QueryTriggerInteraction.UseGlobal;
        Ray ray = Forward;
        // Local functions, so a case creates only the boxes it calls for, in the order it calls
        // them. Both are 1 deep, which puts their front faces at 4.5 and 9.5.
        BoxCollider Near() => StaticBox(w, "near", new Vector3(0f, 0f, 5f), Vector3.One);
        BoxCollider Far() => StaticBox(w, "far", new Vector3(0f, 0f, 10f), Vector3.One);
        switch (scene)
        {
            case "nearest of two":
                // Far is made first, so an answer that went by order of creation would give the
                // wrong box.
                Far();
                Near();
                break;
            case "mask leaves out a layer":
                Near().sceneObject.layer = Layers.Define("Ghosts");
                Far();
                mask = ~LayerMask.GetMask("Ghosts");
                break;
            case "mask of one layer":
                Near();
                Far().sceneObject.layer = Layers.Define("Targets");
                mask = LayerMask.GetMask("Targets");
                break;
            case "default mask skips Ignore Raycast":
                Near().sceneObject.layer = Layers.NameToLayer("Ignore Raycast");
                Far();
                break;
            case "max distance cuts off the far box":
                Far();
                // The front face is at 9.5: a limit of 9 falls short of it, and 9.6 in the next
                // case gets there.
                max = 9f;
                break;
            case "max distance just reaches":
                Far();
                max = 9.6f;
                break;
            case "disabled collider":
                Near().enabled = false;
                Far();
                break;
            case "inactive object":
                Near().sceneObject.SetActive(false);
                Far();
                break;
            case "inactive parent":
                var parent = new SceneObject("parent", w);
                Near().transform.SetParent(parent.transform, true);
                parent.SetActive(false);
                Far();
                break;
            case "scaled box":
                Far().transform.localScale = new Vector3(1f, 1f, 4f);
                break;
            case "box under a scaled parent":
                var big = new SceneObject("big", w);
                big.transform.localScale = new Vector3(3f, 3f, 3f);
                BoxCollider inside = Far();
                inside.transform.SetParent(big.transform, false);
                // Reparenting with false lets the parent's scale of 3 act on the box. The world
                // position is then set again, since a local z of 10 would lie at 30. The half
                // depth is now 1.5, so the front face is at 8.5.
                inside.transform.position = new Vector3(0f, 0f, 10f);
                break;
            case "box centre offset":
                Far().center = new Vector3(0f, 0f, -2f);
                break;
            case "rotated long box":
                BoxCollider turned = Far();
                turned.size = new Vector3(1f, 1f, 4f);
                turned.transform.rotation = EulerMath.FromEuler(0f, 90f, 0f);
                // Turned by 90° about y, the 4-long box lies along x from -2 to 2. At x = 1.5 the
                // ray meets it only if the rotation counts, as the unturned box ends at 0.5.
                ray = new Ray(new Vector3(1.5f, 0f, 0f), Vector3.UnitZ);
                break;
            case "sphere":
                new SceneObject("far", w).AddComponent<SphereCollider>().radius = 1f;
                w.Find("far")!.transform.position = new Vector3(0f, 0f, 10f);
                break;
            case "sphere takes the largest scale":
                SphereCollider ball = new SceneObject("far", w).AddComponent<SphereCollider>();
                ball.transform.position = new Vector3(0f, 0f, 10f);
                // Only y is stretched, across the ray. A distance of 9 shows that the radius of
                // 0.5 grew to 1 in this direction too; scaled axis by axis, the hit would be at
                // 9.5.
                ball.transform.localScale = new Vector3(1f, 2f, 1f);
                break;
            case "capsule along z":
                CapsuleCollider alongZ = new SceneObject("far", w).AddComponent<CapsuleCollider>();
                alongZ.transform.position = new Vector3(0f, 0f, 10f);
                alongZ.height = 4f;
                alongZ.direction = 2;
                break;
            case "capsule along y":
                CapsuleCollider alongY = new SceneObject("far", w).AddComponent<CapsuleCollider>();
                alongY.transform.position = new Vector3(0f, 0f, 10f);
                alongY.height = 4f;
                // The straight side of the capsule runs to 4 / 2 - 0.5 = 1.5 above the centre, so
                // at 1.4 the ray still meets it square on at 9.5.
                ray = new Ray(new Vector3(0f, 1.4f, 0f), Vector3.UnitZ);
                break;
            case "mesh front face":
                MeshCollider front = new SceneObject("far", w).AddComponent<MeshCollider>();
                front.sharedMesh = QuadMesh(-Vector3.UnitZ, 2f);
                // Shifted sideways so that the ray does not strike the edge the quad's two
                // triangles share, which runs through the centre.
                front.transform.position = new Vector3(0.3f, 0.2f, 10f);
                break;
            case "mesh back face":
                MeshCollider back = new SceneObject("far", w).AddComponent<MeshCollider>();
                back.sharedMesh = QuadMesh(Vector3.UnitZ, 2f);
                back.transform.position = new Vector3(0.3f, 0.2f, 10f);
                break;
            case "mirrored mesh keeps its front":
                MeshCollider mirrored = new SceneObject("far", w).AddComponent<MeshCollider>();
                mirrored.sharedMesh = QuadMesh(-Vector3.UnitZ, 2f);
                mirrored.transform.position = new Vector3(0.3f, 0.2f, 10f);
                // A negative scale on one axis reverses the winding of the triangles in world
                // space, so the front would pass for the back unless the sign of the scale is
                // taken into account.
                mirrored.transform.localScale = new Vector3(-1f, 1f, 1f);
                break;
            case "trigger by default":
                Near().isTrigger = true;
                Far();
                break;
            case "trigger ignored by the query":
                Near().isTrigger = true;
                Far();
                triggers = QueryTriggerInteraction.Ignore;
                break;
            case "trigger ignored by the world":
                Near().isTrigger = true;
                Far();
                w.physics.queriesHitTriggers = false;
                break;
            case "trigger hit by the query despite the world":
                Near().isTrigger = true;
                Far();
                w.physics.queriesHitTriggers = false;
                // The query's own setting is expected to win over the world's; left at UseGlobal,
                // as in the case above, the same world lets the ray pass through near.
                triggers = QueryTriggerInteraction.Collide;
                break;
            case "ray starts inside a box":
                Near();
                Far();
                // Starts in the middle of near, which is expected not to count. The far front face
                // at 9.5 is then 4.5 from the start of the ray.
                ray = new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ);
                break;
            case "dynamic body's child collider":
                Rigidbody rb = Crate(w, "body", new Vector3(0f, 0f, 10f), new Vector3(4f, 0.1f, 0.1f));
                rb.useGravity = false;
                var child = new SceneObject("far", w);
                child.transform.SetParent(rb.transform, false);
                // The child sits at (0, 3, 9) in the world, so its front face is at 8.5. The
                // body's own thin bar stays at y = 0, out of the ray's way, and only the child's
                // collider can be hit.
                child.transform.localPosition = new Vector3(0f, 3f, -1f);
                child.AddComponent<BoxCollider>();
                ray = new Ray(new Vector3(0f, 3f, 0f), Vector3.UnitZ);
                break;
            default:
                throw new ArgumentException(scene);
        }

        return (max, mask, triggers, ray);
    }

    [Theory]
    [InlineData("nearest of two", "near", 4.5f)]
    [InlineData("mask leaves out a layer", "far", 9.5f)]
    [InlineData("mask of one layer", "far", 9.5f)]
    [InlineData("default mask skips Ignore Raycast", "far", 9.5f)]
    [InlineData("max distance cuts off the far box", null, 0f)]
    [InlineData("max distance just reaches", "far", 9.5f)]
    [InlineData("disabled collider", "far", 9.5f)]
    [InlineData("inactive object", "far", 9.5f)]
    [InlineData("inactive parent", "far", 9.5f)]
    [InlineData("scaled box", "far", 8f)]
    [InlineData("box under a scaled parent", "far", 8.5f)]
    [InlineData("box centre offset", "far", 7.5f)]
    [InlineData("rotated long box", "far", 9.5f)]
    [InlineData("sphere", "far", 9f)]
    [InlineData("sphere takes the largest scale", "far", 9f)]
    [InlineData("capsule along z", "far", 8f)]
    [InlineData("capsule along y", "far", 9.5f)]
    [InlineData("mesh front face", "far", 10f)]
    [InlineData("mesh back face", null, 0f)]
    [InlineData("mirrored mesh keeps its front", "far", 10f)]
    [InlineData("trigger by default", "near", 4.5f)]
    [InlineData("trigger ignored by the query", "far", 9.5f)]
    [InlineData("trigger ignored by the world", "far", 9.5f)]
    [InlineData("trigger hit by the query despite the world", "near", 4.5f)]
    [InlineData("ray starts inside a box", "far", 4.5f)]
    [InlineData("dynamic body's child collider", "far", 8.5f)]
    public void Raycast_finds_the_nearest_collider_it_may_hit(string scene, string? expected, float distance)
    {
        var host = Host();
        (float max, int mask, QueryTriggerInteraction triggers, Ray ray) = Build(host.world, scene);

        bool hit = host.world.physics.Raycast(ray, out RaycastHit info, max, mask, triggers);

        if (expected is null)
        {
            Assert.False(hit, $"hit {info.collider} at {info.distance}");
            return;
        }

        Assert.True(hit, "missed");
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, 3);
        // Only z is compared, since the rays run along z. Their starts differ, so the point is
        // worked out from the ray: 5 + 4.5 = 9.5 for the one that starts inside near.
        Assert.Equal(ray.GetPoint(distance).Z, info.point.Z, 3);
        // Holds for the round shapes too, because the rays meet them where the surface faces
        // straight back.
        Assert.Equal(-1f, info.normal.Z, 3);
    }

    [Fact]
    public void A_collider_moved_by_a_script_is_hit_where_it_is_now_before_any_step()
    {
        var host = Host();
        BoxCollider box = StaticBox(host.world, "box", new Vector3(0f, 0f, 5f), Vector3.One);
        // A first query at the old place gives the physics world a chance to take the box in, so
        // that the second one has a change to notice.
        Assert.True(host.world.physics.Raycast(Forward, out _));

        box.transform.position = new Vector3(0f, 0f, 20f);
        box.size = new Vector3(1f, 1f, 2f);

        Assert.True(host.world.physics.Raycast(Forward, out RaycastHit hit));
        Assert.Equal(19f, hit.distance, 3);
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first_within_mask_and_distance()
    {
        var host = Host();
        World w = host.world;
        StaticBox(w, "b", new Vector3(0f, 0f, 8f), Vector3.One);
        StaticBox(w, "a", new Vector3(0f, 0f, 3f), Vector3.One);
        StaticBox(w, "hidden", new Vector3(0f, 0f, 5f), Vector3.One).sceneObject.layer = Physics.IgnoreRaycastLayer;
        StaticBox(w, "beyond", new Vector3(0f, 0f, 30f), Vector3.One);
        // A closed mesh: its many triangles make one hit, at the front.
        MeshCollider cube = new SceneObject("cube", w).AddComponent<MeshCollider>();
        cube.sharedMesh = CubeMesh();
        cube.transform.position = new Vector3(0.1f, 0.2f, 12f);

        RaycastHit[] hits = w.physics.RaycastAll(Forward, 20f);

        Assert.Equal(new[] { "a", "b", "cube" }, hits.Select(h => h.collider!.name).ToArray());
        // Rounded because the arrays are compared exactly. The box at 5 is left out by its layer
        // and the one at 30 by the limit of 20.
        Assert.Equal(new[] { 2.5f, 7.5f, 11.5f }, hits.Select(h => MathF.Round(h.distance, 3)).ToArray());
        // Two places for three hits: the nearest two are kept, in order, and the count returned is
        // 2.
        var some = new RaycastHit[2];
        Assert.Equal(2, w.physics.RaycastNonAlloc(Forward, some, 20f));
        Assert.Equal("b", some[1].collider!.name);
    }

    [Fact]
    public void Collider_Raycast_and_bounds_see_only_that_collider()
    {
        var host = Host();
        StaticBox(host.world, "front", new Vector3(0f, 0f, 3f), Vector3.One);
        BoxCollider box = StaticBox(host.world, "back", new Vector3(0f, 0f, 8f), new Vector3(2f, 4f, 2f));
        // Doubles the depth to 4, so the front face is at 8 - 2 = 6: inside the limit of 100 and
        // outside the limit of 5. The box at 3 would be the answer if the query looked at the
        // whole world.
        box.transform.localScale = new Vector3(1f, 1f, 2f);

        Assert.True(box.Raycast(Forward, out RaycastHit hit, 100f));
        Assert.Same(box, hit.collider);
        Assert.Equal(6f, hit.distance, 3);
        Assert.False(box.Raycast(Forward, out _, 5f));
        Bounds b = box.bounds;
        Assert.Equal(new Vector3(0f, 0f, 8f), b.center);
        Assert.Equal(2f, b.size.X, 3);
        Assert.Equal(4f, b.size.Y, 3);
        Assert.Equal(4f, b.size.Z, 3);
    }

    [Fact]
    public void The_static_helpers_search_the_given_or_the_current_world()
    {
        var host = Host();
        StaticBox(host.world, "box", new Vector3(0f, 0f, 5f), Vector3.One);
        var other = new World();
        // The overloads without a world argument look in World.Current, so it has to be set before
        // them. The other world stays empty, which shows that a world passed in is used instead.
        World.Current = host.world;

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 10f));
        Assert.Equal("box", hit.collider!.name);
        Assert.False(Physics.Raycast(other, Forward, out _));
        Assert.Single(Physics.RaycastAll(Forward));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _), "a ray without a direction hits nothing");
    }
}
