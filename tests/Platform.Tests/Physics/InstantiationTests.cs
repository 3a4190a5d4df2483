/*
 * Checks that instantiating a template copies its physics components and that the copies live
 * apart from it. Template builds a two-object hierarchy with bodies, colliders and a joint; the
 * first test reads each setting back from a copy. The second drops two copies of a simpler crate,
 * pushes one, and checks that neither the other copy nor the template was affected.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Xunit;
using static Platform.Tests.Physics.PhysicsFixture;

namespace Platform.Tests.Physics;

public sealed class InstantiationTests
{
    /// <summary>
    /// Builds the object to be copied. Numbers that could be confused differ from each other, such
    /// as drag 0.5 and angular drag 0.25, or the joint's distances 0.1 and 0.3, so a copy that
    /// swapped two settings would fail.
    /// </summary>
    private static SceneObject Template(Mesh mesh)
    {
        SceneObject t = SceneObject.CreateTemplate("toy");
        Rigidbody rb = t.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.drag = 0.5f;
        rb.angularDrag = 0.25f;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionZ;
        BoxCollider box = t.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.25f, 0f);
        box.size = new Vector3(1f, 0.5f, 2f);
        SphereCollider sensor = t.AddComponent<SphereCollider>();
        sensor.radius = 2f;
        sensor.isTrigger = true;
        sensor.enabled = false;

        SceneObject arm = SceneObject.CreateTemplate("arm");
        // Parenting one template under the other makes Instantiate copy a hierarchy, not just a
        // single object.
        arm.transform.SetParent(t.transform, false);
        arm.transform.localPosition = new Vector3(2f, 0f, 0f);
        Rigidbody armBody = arm.AddComponent<Rigidbody>();
        armBody.isKinematic = true;
        CapsuleCollider capsule = arm.AddComponent<CapsuleCollider>();
        capsule.radius = 0.2f;
        capsule.height = 1.5f;
        capsule.direction = 2;
        MeshCollider shell = arm.AddComponent<MeshCollider>();
        shell.sharedMesh = mesh;
        shell.convex = true;

        // The joint comes last because it needs the arm's body. That makes it a reference from one
        // object of the template to another, which the copy has to redirect to its own arm.
        SpringJoint joint = t.AddComponent<SpringJoint>();
        joint.connectedBody = armBody;
        joint.anchor = new Vector3(0.5f, 0f, 0f);
        joint.connectedAnchor = new Vector3(-0.5f, 0f, 0f);
        joint.autoConfigureConnectedAnchor = false;
        joint.spring = 12f;
        joint.damper = 0.7f;
        joint.minDistance = 0.1f;
        joint.maxDistance = 0.3f;
        return t;
    }

    [Fact]
    public void A_copy_carries_every_body_collider_and_joint_setting_and_points_inside_itself()
    {
        var host = Host();
        Mesh mesh = CubeMesh();
        SceneObject copy = host.world.Instantiate(Template(mesh));

        Rigidbody rb = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, rb.mass);
        Assert.Equal(0.5f, rb.drag);
        Assert.Equal(0.25f, rb.angularDrag);
        Assert.False(rb.useGravity);
        Assert.False(rb.isKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionZ, rb.constraints);
        BoxCollider box = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0f, 0.25f, 0f), box.center);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), box.size);
        SphereCollider sensor = copy.GetComponent<SphereCollider>()!;
        Assert.Equal(2f, sensor.radius);
        Assert.True(sensor.isTrigger);
        Assert.False(sensor.enabled);

        // The copied child is looked up by name, so this also relies on children keeping their
        // names.
        Transform arm = copy.transform.Find("arm")!;
        Rigidbody armBody = arm.sceneObject.GetComponent<Rigidbody>()!;
        Assert.True(armBody.isKinematic);
        CapsuleCollider capsule = arm.sceneObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.2f, 1.5f, 2), (capsule.radius, capsule.height, capsule.direction));
        MeshCollider shell = arm.sceneObject.GetComponent<MeshCollider>()!;
        // The mesh is shared rather than duplicated: copy and template refer to the same instance.
        Assert.Same(mesh, shell.sharedMesh);
        Assert.True(shell.convex);

        SpringJoint joint = copy.GetComponent<SpringJoint>()!;
        // Compared by identity with the arm body inside the copy; a joint still tied to the
        // template's arm would fail here even with equal settings.
        Assert.Same(armBody, joint.connectedBody);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), joint.anchor);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), joint.connectedAnchor);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.Equal((12f, 0.7f, 0.1f, 0.3f), (joint.spring, joint.damper, joint.minDistance, joint.maxDistance));
    }

    [Fact]
    public void Copies_are_simulated_on_their_own()
    {
        var host = Host();
        Ground(host.world);
        SceneObject template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().mass = 2f;

        Rigidbody first = host.world.Instantiate(template, new Vector3(-3f, 3f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Rigidbody second = host.world.Instantiate(template, new Vector3(3f, 3f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        // An impulse of 10 on a mass of 2 gives 10 / 2 = 5 m/s, so the expected height also
        // depends on the mass having been copied.
        second.AddForce(new Vector3(0f, 10f, 0f), ForceMode.Impulse);
        // Ten steps of 0.02 s make 0.2 s. Gravity takes about 0.2 m in that time, so the first
        // crate is near 2.8, and the second near 3 + 5 · 0.2 − 0.2 = 3.8, above the limit of 3.5.
        host.RunFrames(10);

        // The first falls from rest; the second was thrown up at 5 m/s; the template took no part.
        Assert.True(first.transform.position.Y < 3f, $"first at {first.transform.position}");
        Assert.True(second.transform.position.Y > 3.5f, $"second at {second.transform.position}");
        // Neither crate may drift sideways, which would show that the copies disturb each other.
        Assert.Equal(-3f, first.transform.position.X, 4);
        Assert.Equal(3f, second.transform.position.X, 4);
        Assert.Equal(Vector3.Zero, template.transform.position);
        Assert.Equal(Vector3.Zero, template.GetComponent<Rigidbody>()!.velocity);
        // The ray goes straight down over the first crate, which lies between it and the ground.
        // Hitting that crate's own collider shows that the copy is registered with the physics
        // world at its own place.
        Assert.True(host.world.physics.Raycast(new Vector3(-3f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(first.GetComponent<BoxCollider>(), hit.collider);
    }
}
