/*
 * Checks the whole way from script fields stored as JSON on glTF nodes to running components.
 * Model builds one binary model whose nodes carry scripts, colliders and references to each other;
 * the test writes it to a temporary folder beside the sparkle effect it refers to, and loads it
 * through a ResourceStore. It then instantiates the template, compares the fields with the nodes
 * they should point to, and runs the world to see the scripts act. Names and paths in Model must
 * therefore match those the test looks up.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using AssetForge.Effects;
using AssetForge.Kit;
using Pelu.Letters.Effects;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using SharpGLTF.Schema2;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>The effect scripts' fields written in a model's node extras, as the special objects carry them.</summary>
public sealed class EffectScriptExtrasTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so that runs do not share files; the folder itself is
    /// only created by the test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelu-fx-extras-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing directory throws, so a test that failed before writing anything would
        // otherwise fail again here.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>A unicorn, a balloon, a rocket, a shadow camera and the rest, each on a node of one model.</summary>
    private static byte[] Model()
    {
        var kit = new GltfKit("Specials");
        Node root = kit.Scene.CreateNode("Specials");
        Node unicorn = GltfKit.Child(root, "Unicorn", Vector3.Zero);
        Node rainbow = EffectKit.Rainbow(kit, unicorn, "Rainbow", new Vector3(0, 0.5f, 0));
        var quad = new Part();
        quad.Quad(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f, UvRect.Full);
        GltfKit.Child(unicorn, "Horn", new Vector3(0, 1, 0));
        // References are paths from the node that carries the script: Rainbow and Horn are
        // children of the unicorn. The animator does not play by itself, so the action waits until
        // the test starts it.
        GltfKit.Extras(unicorn, new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = new JsonArray("action"), ["playAutomatically"] = false },
            ["scripts"] = new JsonArray(
                Extras.Script("UnicornRainbowController", new JsonObject
                {
                    ["rainbow"] = Extras.NodeRef("Rainbow"),
                    ["explosionPlace"] = Extras.NodeRef("Horn"),
                    ["sparkleExplosion"] = Extras.Asset("Effects/SparkleExplosion"),
                }),
                Extras.Script("SM_animSpeedRandomizer", new JsonObject { ["minSpeed"] = 0.9f, ["maxSpeed"] = 1.1f })),
        });
        // The name has to match the one listed in the animator's clips and the one the test plays.
        // Its last key makes it three seconds long, so it is still running when the test ends.
        Animation action = kit.Clip("action", "Once");
        GltfKit.Translation(action, rainbow, [(0f, Vector3.Zero), (3f, Vector3.UnitY)]);

        Node balloon = GltfKit.Child(root, "Balloon", new Vector3(2, 0, 0));
        Node skin = GltfKit.Child(balloon, "Skin", Vector3.Zero);
        skin.Mesh = kit.Mesh("Skin", (quad, kit.Material("Rubber", Look.Lit)));
        // The colour changer's reference names both a node and a component type, because its field
        // holds the renderer and not the object.
        GltfKit.Extras(balloon, new JsonObject
        {
            ["colliders"] = new JsonArray(Extras.SphereCollider(Vector3.Zero, 0.3f)),
            ["rigidbody"] = Extras.Rigidbody(mass: 1, drag: 2, angularDrag: 2),
            ["scripts"] = new JsonArray(
                Extras.Script("BalloonScript"),
                Extras.Script("BaloonColorChanger", new JsonObject
                {
                    ["availableColors"] = new JsonArray("#F0483C", "#3FA7F0"),
                    ["meshRenderer"] = Extras.ComponentRef("Skin", "MeshRenderer"),
                }),
                Extras.Script("StartForceAdder", new JsonObject { ["upForceMultiplier"] = 0.001f, ["rotationalForceMultiplier"] = 0f })),
        });

        Node rocket = GltfKit.Child(root, "Rocket", new Vector3(-2, 0, 0));
        GltfKit.Child(rocket, "Exhaust", Vector3.Zero);
        EffectKit.Smoke(kit, root, "Smoke", new Vector3(-2, 0, 0));
        // The extras belong on the smoke's own node, which is found again by name; First throws if
        // there is none.
        Node smoke = kit.Model.LogicalNodes.First(n => n.Name == "Smoke");
        GltfKit.Extras(smoke, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("RocketSmokeAttacher", new JsonObject
            {
                ["rocket"] = Extras.NodeRef("../Rocket"),
                ["scalingPart"] = Extras.NodeRef("../Rocket/Exhaust"),
            })),
        });

        Node shadowCam = GltfKit.Child(root, "ShadowCamera", new Vector3(0, 3, 0));
        shadowCam.Camera = kit.Model.CreateCamera("Shadow");
        shadowCam.Camera.SetOrthographicMode(1, 1, 0.1f, 10);
        // Points at the same Skin renderer that the balloon's colour changer uses, so two scripts
        // on different nodes work on one material: one sets its colour, the other its texture.
        GltfKit.Extras(shadowCam, new JsonObject
        {
            ["scripts"] = new JsonArray(
                Extras.Script("ShadowRenderTexture", new JsonObject { ["shadowRenderer"] = Extras.ComponentRef("../Balloon/Skin", "MeshRenderer") }),
                Extras.Script("CameraOrienter", new JsonObject { ["target"] = Extras.NodeRef("../Balloon") })),
        });

        Node holder = GltfKit.Child(root, "Holder", new Vector3(0, 0, 4));
        GltfKit.Child(holder, "Toy", Vector3.Zero);
        GltfKit.Extras(holder, new JsonObject { ["scripts"] = new JsonArray(Extras.Script("CustomAppearAnimationPlayer", new JsonObject { ["appearDelay"] = 0.8f })) });
        return kit.ToGlb();
    }

    [Fact]
    public void The_special_objects_scripts_take_their_fields_from_node_extras_and_run()
    {
        string objects = Path.Combine(_folder, "Objects");
        Directory.CreateDirectory(objects);
        File.WriteAllBytes(Path.Combine(objects, "Specials.glb"), Model());
        Directory.CreateDirectory(Path.Combine(_folder, "Effects"));
        // The unicorn's reference to Effects/SparkleExplosion is resolved against this folder, so
        // the file has to be there before the model is loaded.
        File.WriteAllBytes(Path.Combine(_folder, "Effects", "SparkleExplosion.glb"), EffectTemplates.SparkleExplosion());
        var host = new HeadlessHost(frameDeltaTime: 0.02f);
        host.world.resources = new ResourceStore(_folder);
        // Has to come before Load, which needs the assembly to turn the script names in the extras
        // into types.
        host.world.resources.RegisterScriptAssembly(typeof(IceCreamScript).Assembly);
        World.Current = host.world;

        using LogCapture log = Log.Capture();
        SceneObject template = host.world.resources.Load<SceneObject>("Objects/Specials")!;
        Assert.NotNull(template);
        Assert.Empty(log.Warnings);

        SceneObject o = host.world.Instantiate(template);
        Transform t = o.transform;
        var unicorn = t.Find("Unicorn")!.GetComponent<UnicornRainbowController>()!;
        // Compared with the nodes of this instance: a reference still pointing into the template
        // would fail.
        Assert.Same(t.Find("Unicorn/Rainbow")!.sceneObject, unicorn.rainbow);
        Assert.Same(t.Find("Unicorn/Horn")!.sceneObject, unicorn.explosionPlace);
        Assert.Equal("SparkleExplosion", unicorn.sparkleExplosion!.name);
        MeshRenderer arch = unicorn.rainbow!.GetComponent<MeshRenderer>()!;
        Assert.True(arch.sharedMaterial!.isTransparent);
        Assert.Equal(6, arch.GetComponent<MeshFilter>()!.sharedMesh!.colors.Distinct().Count());
        var changer = t.Find("Balloon")!.GetComponent<BaloonColorChanger>()!;
        // Each pair of hex digits is one channel divided by 255, so F0 becomes 240 / 255, about
        // 0.94.
        Assert.Equal([new Color(0xF0 / 255f, 0x48 / 255f, 0x3C / 255f), new Color(0x3F / 255f, 0xA7 / 255f, 0xF0 / 255f)], changer.availableColors!);
        Assert.Same(t.Find("Balloon/Skin")!.GetComponent<MeshRenderer>(), changer.meshRenderer);
        var smoke = t.Find("Smoke")!.GetComponent<RocketSmokeAttacher>()!;
        Assert.Same(t.Find("Rocket"), smoke.rocket);
        Assert.Same(t.Find("Rocket/Exhaust"), smoke.scalingPart);
        Assert.Equal(0.001f, t.Find("Balloon")!.GetComponent<StartForceAdder>()!.upForceMultiplier);
        Assert.Equal(0.8f, t.Find("Holder")!.GetComponent<CustomAppearAnimationPlayer>()!.appearDelay);
        Assert.Same(t.Find("Balloon"), t.Find("ShadowCamera")!.GetComponent<CameraOrienter>()!.target);

        // Long enough to pass the holder's appear delay of 0.8 s and to bring the smoke's lifetime
        // above one second.
        host.RunSeconds(1.3f);
        Assert.Empty(log.Warnings);
        Assert.Contains(changer.meshRenderer!.sharedMaterial!.color, changer.availableColors!);
        // The texture the shadow camera draws into has to be the very one shown on the balloon's
        // skin.
        Assert.Same(t.Find("ShadowCamera")!.GetComponent<Platform.Rendering.Camera>()!.targetTexture, changer.meshRenderer.sharedMaterial.mainTexture);
        Assert.True(smoke.currLifetime > 1f);

        // The unicorn's action bursts sparkles at its horn; the copy is its own, the template untouched.
        t.Find("Unicorn")!.GetComponent<Platform.Animation.ClipAnimator>()!.Play("action");
        host.RunSeconds(0.5f);
        // Half a second into the action the rainbow is fully opaque.
        Assert.Equal(1f, arch.sharedMaterial!.color.a);
        host.RunSeconds(0.9f);
        // After 1.4 s of the action the burst must exist as a root object of the world, not as a
        // child of the unicorn. Only the start of the name is compared, which leaves room for a
        // suffix on the copy.
        Assert.Contains(host.world.rootObjects, r => r.name.StartsWith("SparkleExplosion", StringComparison.Ordinal) && !r.isDestroyed);
    }
}
