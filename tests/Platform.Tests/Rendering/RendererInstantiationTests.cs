/*
 * Checks that instantiating a template yields copies that share nothing they need to change
 * separately. A template hierarchy is built outside any world, copied through the host's world,
 * and then either a copy is changed or frames are run, so that state leaking between copies or
 * back into the template would show.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Rendering;

/// <summary>Templates carrying renderers come out as independent copies wired to their own hierarchy.</summary>
public sealed class RendererInstantiationTests
{
    [Fact]
    public void A_copied_skin_follows_the_copied_bones_only()
    {
        var host = new HeadlessHost();
        SceneObject template = SceneObject.CreateTemplate("Letter");
        SceneObject bone = SceneObject.CreateTemplate("Bone");
        bone.transform.SetParent(template.transform, false);
        SkinnedMeshRenderer skin = template.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = new Mesh
        {
            vertices = [new Vector3(0, 1, 0)],
            boneWeights = [new BoneWeight { weight0 = 1 }],
            bindposes = [Matrix4x4.Identity],
        };
        skin.bones = [bone.transform];

        // Passing a component copies the hierarchy it sits on and returns the matching component
        // of the copy, which is why a "Bone" child can be found under it.
        SkinnedMeshRenderer a = host.world.Instantiate(skin);
        SkinnedMeshRenderer b = host.world.Instantiate(skin);
        Transform boneA = a.transform.Find("Bone")!;
        Assert.Same(boneA, a.bones[0]);
        // The source mesh is shared by reference; only the deformed output mesh must be separate
        // for a and b.
        Assert.Same(skin.sharedMesh, a.sharedMesh);

        // With an identity bind pose and full weight on the bone, the vertex (0, 1, 0) moves to
        // (3, 1, 0) in a, while b keeps its own bone at rest.
        boneA.localPosition = new Vector3(3, 0, 0);
        host.Step();

        Assert.Equal(new Vector3(3, 1, 0), a.skinnedMesh.vertices[0]);
        Assert.Equal(new Vector3(0, 1, 0), b.skinnedMesh.vertices[0]);
        Assert.NotSame(a.skinnedMesh, b.skinnedMesh);
    }

    [Fact]
    public void Copied_trails_labels_and_sprites_keep_their_settings_with_their_own_state()
    {
        var host = new HeadlessHost();
        SceneObject template = SceneObject.CreateTemplate("Effect");
        TrailRenderer trail = template.AddComponent<TrailRenderer>();
        trail.time = 2f;
        trail.startWidth = 0.3f;
        trail.colorGradient = new Gradient(Color.red, Color.clear);
        SpriteRenderer sprite = template.AddComponent<SpriteRenderer>();
        sprite.color = Color.green;
        sprite.flipX = true;

        SceneObject copy = host.world.Instantiate(template);
        TrailRenderer t = copy.GetComponent<TrailRenderer>()!;
        SpriteRenderer s = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal(2f, t.time);
        Assert.Equal(0.3f, t.startWidth);
        Assert.Equal(Color.red, t.startColor);
        Assert.NotSame(trail.colorGradient, t.colorGradient);
        Assert.NotSame(trail.mesh, t.mesh);
        Assert.Equal(Color.green, s.color);
        Assert.True(s.flipX);

        // The copy stands still, so three frames leave it with a single trail point. The template
        // is in no world and records none.
        host.RunFrames(3);
        Assert.Equal(1, t.positionCount);
        Assert.Equal(0, trail.positionCount);
    }
}
