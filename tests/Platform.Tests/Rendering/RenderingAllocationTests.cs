/*
 * Runs a scene with skinned, particle, trail, sprite and text renderers and requires that its
 * frames allocate no managed memory once warmed up. Animator changes the inputs in Update, and the
 * local Frame function steps the host, prepares the renderers for the camera and acknowledges
 * their mesh changes. A first run of frames lets buffers and caches fill, the checks after it
 * confirm that there is real work to measure, and a longer run is then measured against the
 * thread's allocation counter.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tests.Text;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class RenderingAllocationTests
{
    /// <summary>Keeps everything moving so every renderer has work each frame.</summary>
    private sealed class Animator : SceneScript
    {
        public Transform? bone;
        public Transform? comet;
        public SpriteRenderer? sprite;
        public TextRenderer? label;
        /// <summary>
        /// Must be filled before the first Update, because the index is taken modulo its length and
        /// an empty array would divide by zero.
        /// </summary>
        public string[] texts = [];
        private float _t;
        private int _frame;

        protected internal override void Update()
        {
            _t += 0.1f;
            // The references are set after AddComponent returns and are used here without null
            // checks, so they must be assigned before the host is stepped.
            bone!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_t));
            comet!.position = new Vector3(MathF.Cos(_t) * 3, MathF.Sin(_t) * 3, 0);
            sprite!.color = new Color(1, 1, 1, 0.5f + (0.5f * MathF.Sin(_t)));
            // A counter-like label: new text (of known glyphs) every frame, laid out again each time.
            label!.text = texts[_frame++ % texts.Length];
            // Reads the colour set on the sprite just above, so text and sprite change colour in
            // the same frame.
            label.color = sprite.color;
        }
    }

    [Fact]
    public void Frames_with_every_renderer_kind_allocate_nothing_after_warm_up()
    {
        var host = new HeadlessHost();
        World w = host.world;

        var camObj = new SceneObject("cam", w) { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();

        var rig = new SceneObject("rig", w);
        var bone0 = new SceneObject("b0", w);
        bone0.transform.SetParent(rig.transform, false);
        var bone1 = new SceneObject("b1", w);
        bone1.transform.SetParent(bone0.transform, false);
        bone1.transform.localPosition = Vector3.UnitY;
        SkinnedMeshRenderer skin = rig.AddComponent<SkinnedMeshRenderer>();
        // One vertex per case: bone 0 alone, an even blend, and bone 1 alone. Weights left out
        // stay zero, so the blending path runs as well as the single-bone one.
        skin.sharedMesh = new Mesh
        {
            vertices = [Vector3.Zero, Vector3.UnitY, new Vector3(0, 2, 0)],
            normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            triangles = [0, 1, 2],
            boneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }],
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        skin.bones = [bone0.transform, bone1.transform];

        var fx = new SceneObject("fx", w);
        ParticleSystem ps = fx.AddComponent<ParticleSystem>();
        // Lifetimes of 0.5 to 1.5 s average about 1 s, so 100 particles per second settle near 100
        // alive plus bursts, under the limit of 200.
        ps.main.startLifetime = new MinMaxFloat(0.5f, 1.5f);
        ps.main.startColor = new MinMaxColor(Color.red, Color.blue);
        ps.main.startRotation = new MinMaxFloat(0, 360);
        ps.main.gravityModifier = 0.3f;
        ps.main.maxParticles = 200;
        ps.emission.rateOverTime = 100f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0.5f, 5, 20, 0, 0.5f)]);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient(Color.white, Color.clear);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = LinearCurve.Linear(0, 1, 1, 0);
        ps.velocityOverLifetime.enabled = true;
        ps.velocityOverLifetime.velocity = Vector3.UnitX;
        fx.AddComponent<ParticleSystemRenderer>();

        var comet = new SceneObject("comet", w);
        TrailRenderer trail = comet.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // The small minimum distance makes the circling comet keep adding points while the short
        // trail time keeps removing old ones.
        trail.minVertexDistance = 0.05f;

        var card = new SceneObject("card", w);
        SpriteRenderer sprite = card.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(new Texture2D(8, 8));

        TextRenderer label = new SceneObject("label", w).AddComponent<TextRenderer>();
        label.font = Font.FromTrueType(RepoFiles.Read("assets/fonts/Andika-Regular.ttf"), "Andika");
        label.anchor = TextAnchor.MiddleCenter;
        label.alignment = TextAlignment.Center;

        Animator anim = new SceneObject("animator", w).AddComponent<Animator>();
        anim.label = label;
        // The texts differ in length and line count, so the label's mesh has to grow and shrink as
        // they cycle. Because the set is fixed, warm-up meets each of its glyphs before measuring
        // starts.
        anim.texts = ["Taškai: 1", "Taškai: 22\nŽvaigždės", "3", "Ąžuolas ėjo"];
        anim.bone = bone1.transform;
        anim.comet = comet.transform;
        anim.sprite = sprite;

        void Frame()
        {
            host.Step();
            // What the backend does per camera and renderer.
            ComponentList<Renderer> renderers = w.Components<Renderer>();
            for (int i = 0; i < renderers.Count; i++)
            {
                Renderer r = renderers[i];
                // Comes before TryGetDrawable so that geometry depending on the camera is current
                // when the mesh is fetched.
                r.PrepareForCamera(cam);
                if (r.TryGetDrawable(out Mesh? mesh, out _))
                {
                    // Plays the part of the upload. Without it the change flags would stay set
                    // from frame to frame, and the measured frames would not go through the
                    // clean-to-changed cycle.
                    mesh.ClearChanged();
                }
            }
        }

        for (int i = 0; i < 120; i++)
        {
            Frame();
        }

        // These guard against an empty success: a scene that emitted, trailed or wrote nothing
        // would also allocate nothing.
        Assert.True(ps.particleCount > 50);
        Assert.True(trail.positionCount > 3);
        Assert.True(label.glyphCount > 0);

        // The counter covers the current thread only and is cumulative, so the difference is what
        // the 600 frames allocated on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
