/*
 * Builds the contents of the worlds used by the physics tests and records what happens in them.
 * The box, ball and crate helpers each make one SceneObject in the given world and hand back a
 * component for the test to adjust: the collider for static shapes, the Rigidbody for moving ones.
 * The mesh helpers share AddFace, which fixes the winding and so which side is the front.
 * NoticeLog is attached to an object and collects its notices in the order they arrive.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A headless host whose frames are exactly one physics step (0.02 s) long.</summary>
    public static HeadlessHost Host() => new(frameDeltaTime: 0.02f);

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static BoxCollider Ground(World w, string name = "Ground")
    {
        var o = new SceneObject(name, w);
        o.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 1f, 20f);
        return box;
    }

    /// <summary>
    /// Static because it gets a collider and no Rigidbody; layer, trigger flag and scale are left
    /// for the caller to set on the result.
    /// </summary>
    public static BoxCollider StaticBox(World w, string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name, w);
        o.transform.position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static Rigidbody Ball(World w, string name, Vector3 position, float radius = 0.5f)
    {
        var o = new SceneObject(name, w);
        o.transform.position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    public static Rigidbody Crate(World w, string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name, w);
        o.transform.position = position;
        o.AddComponent<BoxCollider>().size = size;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>A unit cube centred on the origin, faces wound so that (b − a) × (c − a) points outwards.</summary>
    public static Mesh CubeMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach ((Vector3 n, Vector3 u, Vector3 v) in faces)
        {
            // Each U × V equals N, which gives AddFace outward fronts. The faces share no corners:
            // the cube has 6 · 4 = 24 vertices and 36 indices.
            AddFace(vertices, triangles, n * 0.5f, u * 0.5f, v * 0.5f);
        }

        return new Mesh { name = "cube", vertices = [.. vertices], triangles = [.. triangles] };
    }

    /// <summary>A square of side <paramref name="side"/> through the origin, its front facing <paramref name="normal"/>.</summary>
    public static Mesh QuadMesh(Vector3 normal, float side)
    {
        // The helper axis must not be parallel to the normal, or the cross product would be zero
        // and normalizing it would give NaN. A normal along y therefore takes x.
        Vector3 helper = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 u = Vector3.Normalize(Vector3.Cross(helper, normal));
        // With a unit normal, v has length 1 too and u × v gives the normal back, so the front
        // faces the way asked for. For -z, u is -x and v is y.
        Vector3 v = Vector3.Cross(normal, u);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        AddFace(vertices, triangles, Vector3.Zero, u * (side / 2f), v * (side / 2f));
        return new Mesh { name = "quad", vertices = [.. vertices], triangles = [.. triangles] };
    }

    // Corners at centre ± u ± v, wound so that u × v is the front.
    private static void AddFace(List<Vector3> vertices, List<int> triangles, Vector3 centre, Vector3 u, Vector3 v)
    {
        // Taken before the four corners go in, so the indices stay right when the lists already
        // hold faces: the second face starts at 4 and adds 4, 5, 6, 4, 6, 7.
        int b = vertices.Count;
        vertices.Add(centre - u - v);
        vertices.Add(centre + u - v);
        vertices.Add(centre + u + v);
        vertices.Add(centre - u + v);
        triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }
}

/// <summary>Writes down every physics and pointer notice its object hears.</summary>
internal sealed class NoticeLog : SceneScript
{
    public readonly List<string> events = [];
    /// <summary>
    /// Gets one entry per "enter" and none for exits or triggers, so the n-th contact belongs to
    /// the n-th "enter" in events. Body is null when the collision reports no rigid body.
    /// </summary>
    public readonly List<(Vector3 Normal, Vector3 RelativeVelocity, Vector3 Point, Rigidbody? Body)> contacts = [];

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add("enter " + collision.collider!.name);
        contacts.Add((collision.normal, collision.relativeVelocity, collision.point, collision.rigidbody));
    }

    protected internal override void OnCollisionExit(Collision collision) => events.Add("exit " + collision.collider!.name);

    protected internal override void OnTriggerEnter(Collider other) => events.Add("trigger enter " + other.name);

    protected internal override void OnTriggerExit(Collider other) => events.Add("trigger exit " + other.name);

    protected internal override void OnPointerDown() => events.Add("down");

    protected internal override void OnPointerUp() => events.Add("up");
}
