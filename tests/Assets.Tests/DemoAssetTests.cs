/*
 * Checks the demo assets in two ways: the bytes a regeneration yields against the committed ones,
 * and the committed scene as the resource store loads it. The regenerated files come from the
 * fixture shared by the collection, while the scene test makes its own store and reads the loaded
 * objects without running a world.
 */
using Platform;
using System.Numerics;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.Tests.Text;
using Xunit;

namespace Assets.Tests;

[Collection(RegeneratedAssetsCollection.Name)]
public sealed class DemoAssetTests(RegeneratedAssets regenerated)
{
    [Fact]
    public void AssetForge_regenerates_the_committed_assets_byte_for_byte()
    {
        regenerated.AssertMade();
        // Goes by the generator's own product list, so a newly added product is covered without
        // touching this test. A product that was never committed fails when its file is read.
        foreach ((string path, _) in AssetForge.Forge.Products)
        {
            byte[] committed = RepoFiles.Read(Path.Combine("assets", path));
            byte[] fresh = File.ReadAllBytes(Path.Combine(regenerated.dir, path));
            Assert.True(committed.AsSpan().SequenceEqual(fresh), $"assets/{path} differs from what AssetForge makes now; run it and commit the result.");
        }
    }

    [Fact]
    public void The_demo_scene_loads_with_its_block_collider_clip_and_camera()
    {
        var store = new ResourceStore(Path.Combine(RepoFiles.Root, "assets"));
        using LogCapture log = Log.Capture();

        SceneObject scene = store.Load<SceneObject>("demo/demo_scene")!;

        // Checked right after the load, so a part that was dropped with a warning is reported
        // before the lookups below trip over it.
        Assert.Empty(log.Warnings);
        SceneObject target = scene.transform.Find("DemoTarget")!.sceneObject;
        Assert.Equal("Default", Layers.LayerToName(target.layer));
        Assert.Equal(Vector3.One, target.GetComponent<BoxCollider>()!.size);

        Mesh block = target.GetComponent<MeshFilter>()!.sharedMesh!;
        // Two submeshes pair up with the two materials below, sides first and caps second.
        Assert.Equal(2, block.subMeshCount);
        // The block stands on the floor: its lowest point is at the floor's height.
        Assert.Equal(0f, target.transform.position.Y + block.bounds.min.Y, 4);
        Material?[] mats = target.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(["BlockSides", "BlockCaps"], mats.Select(m => m!.name));
        Assert.Equal((64, 64), (mats[0]!.mainTexture!.width, mats[0]!.mainTexture!.height));
        Assert.Equal("Lit", mats[0]!.shader);

        ClipAnimator animator = scene.GetComponent<ClipAnimator>()!;
        // Exactly one state, which must also be the default clip, since that is the one
        // playAutomatically starts.
        AnimationClip bounce = Assert.Single(animator.states).clip;
        Assert.Same(bounce, animator.clip);
        Assert.True(animator.playAutomatically);
        Assert.Equal(("bounce", WrapMode.Loop), (bounce.name, bounce.wrapMode));
        Assert.Equal(AssetForge.Demo.DemoScene.BounceSeconds, bounce.length, 5);
        // Each curve moves the block and nothing else, so the camera and the floor stay put.
        Assert.All(bounce.curves, c => Assert.Equal("DemoTarget", c.path));

        SceneObject eye = scene.transform.Find("Camera")!.sceneObject;
        Assert.Equal("MainCamera", eye.tag);
        Assert.NotNull(eye.GetComponent<Camera>());
        // Aims 0.2 above the block's origin. For unit vectors the dot product is the cosine of the
        // angle between them, so 0.999 allows about 2.5 degrees of error.
        Vector3 toBlock = Vector3.Normalize(target.transform.position + new Vector3(0, 0.2f, 0) - eye.transform.position);
        Assert.True(Vector3.Dot(eye.transform.forward, toBlock) > 0.999f, $"the camera looks along {eye.transform.forward}, not at the block");
    }
}
