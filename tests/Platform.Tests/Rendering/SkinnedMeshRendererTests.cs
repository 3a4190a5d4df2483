/*
 * Tests skinning on the CPU: the renderer takes a mesh with bone weights and bind poses, and on
 * each host frame brings a deformed output mesh up to date with its bones. Strip builds a small
 * two-bone rig with known rest positions; a test changes a bone, the rig or the mesh, steps the
 * host, and then reads the result. Vertices are compared in world space after the drawable's
 * matrix has been applied. Changes to transforms show only after a step, so the step has to come
 * between the change and the check.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class SkinnedMeshRendererTests
{
    /// <summary>
    /// A vertical strip of three vertices: the bottom one on bone 0 at the origin, the top one on bone 1 (a child
    /// one unit up), the middle one shared half and half.
    /// </summary>
    private sealed class Strip
    {
        public readonly HeadlessHost host = new(frameDeltaTime: 0.1f);
        public readonly SceneObject rig;
        public readonly Transform bone0;
        public readonly Transform bone1;
        public readonly SkinnedMeshRenderer skin;

        public Strip()
        {
            rig = new SceneObject("Rig", host.world);
            bone0 = new SceneObject("Bone0", host.world).transform;
            bone0.SetParent(rig.transform, false);
            bone1 = new SceneObject("Bone1", host.world).transform;
            bone1.SetParent(bone0, false);
            // Set after parenting, so it is an offset from bone 0. The second bind pose undoes
            // exactly this rest position: the top vertex at y = 2 becomes y = 1 in bone 1's space,
            // and the bone's own height puts it back at 2.
            bone1.localPosition = new Vector3(0, 1, 0);

            var mesh = new Mesh
            {
                vertices = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)],
                normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
                triangles = [0, 1, 2],
                boneWeights =
                [
                    new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                    new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                    new BoneWeight { boneIndex0 = 1, weight0 = 1 },
                ],
                bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            };

            var body = new SceneObject("Body", host.world);
            body.transform.SetParent(rig.transform, false);
            skin = body.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = mesh;
            skin.bones = [bone0, bone1];
            skin.rootBone = rig.transform;
        }

        /// <summary>
        /// Applies the drawable's matrix to each vertex, so tests need not know how much of the
        /// movement is in the mesh and how much in the matrix.
        /// </summary>
        public Vector3[] WorldVertices()
        {
            Assert.True(skin.TryGetDrawable(out Mesh? m, out Matrix4x4 toWorld));
            var result = new Vector3[m.vertexCount];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = Vector3.Transform(m.vertices[i], toWorld);
            }

            return result;
        }
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> Poses => new()
    {
        { "rest", new(0, 0, 0), new(0, 1, 0), new(0, 2, 0) },
        // The tip bone slides right: the top vertex follows it, the shared one goes half way.
        { "bone1 +x", new(0, 0, 0), new(0.5f, 1, 0), new(1, 2, 0) },
        // The base bone turns a quarter about z and carries its child: the whole strip lies along -x.
        { "bone0 turn", new(0, 0, 0), new(-1, 0, 0), new(-2, 0, 0) },
        // The tip bone turns at its own origin: only the top vertex swings.
        { "bone1 turn", new(0, 0, 0), new(0, 1, 0), new(-1, 1, 0) },
        // Moving the whole rig moves everything, through the drawable's matrix.
        { "rig moved", new(5, 0, 0), new(5, 1, 0), new(5, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Vertices_follow_their_bones_and_blend_between_them(string pose, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var s = new Strip();
        // Skins the rest pose first, so the step after the switch has to notice a change in an
        // already skinned mesh.
        s.host.Step();
        Quaternion quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        switch (pose)
        {
            case "bone1 +x":
                s.bone1.localPosition += new Vector3(1, 0, 0);
                break;
            case "bone0 turn":
                s.bone0.localRotation = quarter;
                break;
            case "bone1 turn":
                // In bone 1's space the top vertex is at (0, 1, 0); a quarter turn makes that (-1,
                // 0, 0), and the bone's place at y = 1 gives (-1, 1, 0). The middle vertex sits on
                // the bone's origin and stays put.
                s.bone1.localRotation = quarter;
                break;
            case "rig moved":
                s.rig.transform.position = new Vector3(5, 0, 0);
                break;
        }

        s.host.Step();

        Vector3[] w = s.WorldVertices();
        AssertNear(v0, w[0]);
        AssertNear(v1, w[1]);
        AssertNear(v2, w[2]);
    }

    [Fact]
    public void Normals_turn_with_the_bone()
    {
        var s = new Strip();
        // Only bone 0 is turned, but bone 1 inherits the turn as its child, so all three normals
        // go from +x to +y, the blended one included.
        s.bone0.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        s.host.Step();
        foreach (Vector3 n in s.skin.skinnedMesh.normals)
        {
            AssertNear(Vector3.UnitY, n);
        }
    }

    [Fact]
    public void Nothing_is_reskinned_while_no_bone_moves()
    {
        var s = new Strip();
        s.host.Step();
        Mesh output = s.skin.skinnedMesh;
        // The first skinning has marked channels as changed. Clearing them, and reading the upload
        // count only afterwards, gives a clean start for the frames that follow.
        output.ClearChanged();
        int uploads = output.uploadCount;

        s.host.RunFrames(5);
        // Asking for the drawable must not cause skinning either, so it comes before the check of
        // the flags.
        Assert.True(s.skin.TryGetDrawable(out _, out _));
        Assert.Equal(MeshChannels.None, output.changed);

        s.bone1.localPosition += new Vector3(0, 0, 1);
        s.host.Step();
        Assert.True((output.changed & MeshChannels.Positions) != 0);
        output.ClearChanged();
        // Five idle frames and one moved bone together come to a single upload.
        Assert.Equal(uploads + 1, output.uploadCount);
    }

    [Fact]
    public void Bounds_cover_the_deformed_mesh()
    {
        var s = new Strip();
        s.rig.transform.position = new Vector3(10, 0, 0);
        s.bone1.localPosition += new Vector3(1, 0, 0);
        s.host.Step();

        // The vertices end at x = 10, 10.5 and 11 with heights 0, 1 and 2, so the box reaches from
        // (10, 0, 0) to (11, 2, 0). The local bounds include the bone's shift but not the rig's
        // move, hence a maximum x of 1.
        Bounds b = s.skin.bounds;
        AssertNear(new Vector3(10, 0, 0), b.min);
        AssertNear(new Vector3(11, 2, 0), b.max);
        AssertNear(new Vector3(1, 2, 0), s.skin.localBounds.max);
    }

    [Fact]
    public void Replacing_the_mesh_rebinds_it()
    {
        var s = new Strip();
        s.host.Step();
        var other = new Mesh
        {
            vertices = [new(3, 0, 0), new(3, 1, 0)],
            triangles = [0, 1, 1],
            boneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }],
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        // The old output had three vertices, so the new mesh needs an output of its own size, with
        // its own weights and bind poses, by the next frame.
        s.skin.sharedMesh = other;
        s.host.Step();

        Vector3[] w = s.WorldVertices();
        Assert.Equal(2, w.Length);
        AssertNear(new Vector3(3, 1, 0), w[1]);
        // Skinning does not alter the triangles, so the output refers to the source's array
        // instead of a copy.
        Assert.Same(other.triangles, s.skin.skinnedMesh.triangles);
    }

    [Fact]
    public void A_missing_bone_leaves_its_vertices_with_the_object_and_warns_once()
    {
        var s = new Strip();
        s.skin.bones = [s.bone0, null];
        // Moving bone 0 tells the two ends apart: the bottom vertex follows it to z = 2, while the
        // top one, whose bone is null, stays where the mesh has it. Bound to bone 1 it would have
        // been carried along to z = 2.
        s.bone0.localPosition = new Vector3(0, 0, 2);
        using LogCapture log = Log.Capture();
        // The capture is already open for the first skinning, and three frames give a repeated
        // warning the chance to appear.
        s.host.RunFrames(3);

        Vector3[] w = s.WorldVertices();
        AssertNear(new Vector3(0, 0, 2), w[0]);
        AssertNear(new Vector3(0, 2, 0), w[2]);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Without_a_mesh_nothing_is_drawn()
    {
        var s = new Strip();
        // The mesh is removed before the first frame, so the renderer has never produced an output
        // it could still hand out.
        s.skin.sharedMesh = null;
        s.host.Step();
        Assert.False(s.skin.TryGetDrawable(out _, out _));
    }

    /// <summary>
    /// Compares by distance, since a quarter turn computed in floats leaves tiny remainders where
    /// the exact answer is 0.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
