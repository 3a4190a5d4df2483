/*
 * Checks that script fields, tags, layers and references written as JSON in a glTF model's node
 * extras arrive on the components of the loaded template. Zipper builds the model in memory, and
 * the test saves it beside a dummy sound and a second small model, since the extras refer to both
 * by asset path. The store then loads the model and the test compares field after field with the
 * values Zipper wrote, so the two methods must be changed together. Last, the template is
 * instantiated to see that its references follow the copy.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using AssetForge.Kit;
using Pelu.Letters;
using Platform.Animation;
using Platform.Audio;
using Platform.Resources;
using Platform.Scene;
using SharpGLTF.Schema2;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>Every field the letter objects' players and drags need, written in a model's node extras.</summary>
public sealed class LetterScriptExtrasTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelu-extras-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made by the test and not by a constructor, so it may be missing if the test
    /// failed early.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Builds the hierarchy Zipper, Model, Animated, Tab and returns it as GLB bytes. The node
    /// names matter: the references below and the lookups in the test are paths such as
    /// "Model/Animated/Tab".
    /// </summary>
    private static byte[] Zipper()
    {
        var kit = new GltfKit("Zipper");
        Node root = kit.Scene.CreateNode("Zipper");
        Node model = GltfKit.Child(root, "Model", Vector3.Zero);
        Node animated = GltfKit.Child(model, "Animated", Vector3.Zero);
        Node tab = GltfKit.Child(animated, "Tab", new Vector3(-38, 0, 0));
        // The "." in the component reference means the node that carries the script, so the
        // limiter must end up with the ClipAnimator of Animated itself.
        GltfKit.Extras(animated, new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = new JsonArray("idle", "action"), ["defaultClip"] = "idle" },
            ["scripts"] = new JsonArray(Extras.Script("CullingBoxPositionLimiter", new JsonObject
            {
                ["mainAnimationComponent"] = Extras.ComponentRef(".", "ClipAnimator"),
            })),
        });
        // The layer is written by name; the test compares the loaded number with the one
        // registered for DragZipper.TabLayer.
        GltfKit.Extras(tab, new JsonObject { ["layer"] = "ZipperDragger" });
        // The values cover the kinds a field can take: booleans, strings, numbers, a vector, node
        // references and assets. The action name "action2" matches no clip in the model, so
        // finding it in the field shows that the text came from the extras and not from the clip
        // list.
        GltfKit.Extras(root, new JsonObject
        {
            ["tag"] = "DraggableObject",
            ["scripts"] = new JsonArray(
                Extras.Script("OstrichAnimationController", new JsonObject
                {
                    ["shouldActionEndAutomatically"] = false,
                    ["idleName"] = "idle",
                    ["actionName"] = "action2",
                    ["sfxAudioDown"] = Extras.Asset("Audio/Sfx/Down"),
                }),
                Extras.Script("XylophoneController", new JsonObject { ["xyloSound"] = Extras.Asset("Audio/Sfx/Down"), ["isEnabled"] = true }),
                Extras.Script("DragZipper", new JsonObject
                {
                    ["zipperDragCollider"] = Extras.NodeRef("Model/Animated/Tab"),
                    ["zipperAnimated"] = Extras.NodeRef("Model/Animated"),
                    ["touchOffset"] = Extras.Vec(new Vector3(1, 2, 3)),
                }),
                Extras.Script("DragRigidBody", new JsonObject { ["spring"] = 80, ["damper"] = 4, ["drag"] = 2, ["angularDrag"] = 0.5 }),
                Extras.Script("Dragable", new JsonObject
                {
                    ["normalCollisionCount"] = 2, ["moveLimit"] = 0.25, ["collisionMoveFactor"] = 0.02,
                    ["addHeightWhenClicked"] = 0.1, ["freezeRotationOnDrag"] = false,
                }),
                Extras.Script("DragSpringProvider", new JsonObject { ["dragSpringTemplate"] = Extras.Asset("Scene/Spring") }),
                Extras.Script("ActionAnimationController")),
        });
        // Both clip names listed in the animator extras need an animation in the model. The idle
        // moves Animated up by one unit, while the action slides only the Tab, from x = -38 to x =
        // 2.
        Animation idle = kit.Clip("idle", "Loop");
        GltfKit.Translation(idle, animated, [(0f, Vector3.Zero), (1f, Vector3.UnitY)]);
        Animation action = kit.Clip("action", "Once");
        GltfKit.Translation(action, tab, [(0f, new Vector3(-38, 0, 0)), (1f, new Vector3(2, 0, 0))]);
        return kit.ToGlb();
    }

    [Fact]
    public void The_players_and_drags_take_every_field_from_node_extras()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Objects"));
        Directory.CreateDirectory(Path.Combine(_folder, "Audio", "Sfx"));
        Directory.CreateDirectory(Path.Combine(_folder, "Scene"));
        File.WriteAllBytes(Path.Combine(_folder, "Objects", "Zipper.glb"), Zipper());
        // The content does not matter, because the loader registered below ignores the bytes and
        // makes a tone named after the file. That is how the clip comes to be called "Down".
        File.WriteAllText(Path.Combine(_folder, "Audio", "Sfx", "Down.snd"), "x");
        var spring = new GltfKit("Spring");
        spring.Scene.CreateNode("Spring");
        File.WriteAllBytes(Path.Combine(_folder, "Scene", "Spring.glb"), spring.ToGlb());
        var store = new ResourceStore(_folder);
        store.RegisterLoader<AudioClip>([".snd"], (_, file) => LetterFixture.Tone(Path.GetFileNameWithoutExtension(file), 0.1f));
        // Registration has to come before Load, which turns script names in the extras into types
        // of this assembly.
        store.RegisterScriptAssembly(typeof(ObjectActionPlayer).Assembly);

        using Platform.LogCapture log = Platform.Log.Capture();
        SceneObject? template = store.Load<SceneObject>("Objects/Zipper");
        Assert.NotNull(template);
        // A script or field that could not be matched might only be logged, so an empty warning
        // list is checked before the values.
        Assert.Empty(log.Warnings);

        Transform animated = template.transform.Find("Model/Animated")!;
        var ostrich = template.GetComponent<OstrichAnimationController>()!;
        Assert.False(ostrich.shouldActionEndAutomatically);
        Assert.Equal(("idle", "action2", "Down"), (ostrich.idleName, ostrich.actionName, ostrich.sfxAudioDown!.name));
        var bar = template.GetComponent<XylophoneController>()!;
        Assert.True(bar.isEnabled);
        Assert.Equal("Down", bar.xyloSound!.name);
        var zipper = template.GetComponent<DragZipper>()!;
        // Assert.Same demands the very object inside the template's hierarchy, not one that merely
        // has the same name.
        Assert.Same(animated.Find("Tab")!.sceneObject, zipper.zipperDragCollider);
        Assert.Same(animated.sceneObject, zipper.zipperAnimated);
        Assert.Equal(new Vector3(1, 2, 3), zipper.touchOffset);
        var drag = template.GetComponent<DragRigidBody>()!;
        Assert.Equal((80f, 4f, 2f, 0.5f), (drag.spring, drag.damper, drag.drag, drag.angularDrag));
        var own = template.GetComponent<Dragable>()!;
        Assert.Equal((2, 0.25f, 0.02f, 0.1f, false), (own.normalCollisionCount, own.moveLimit, own.collisionMoveFactor, own.addHeightWhenClicked, own.freezeRotationOnDrag));
        // The spring comes from the second model, so this also shows that loading one model can
        // pull in another through an asset path.
        Assert.Equal("Spring", template.GetComponent<DragSpringProvider>()!.dragSpringTemplate!.name);
        Assert.NotNull(template.GetComponent<ActionAnimationController>());
        Assert.Same(animated.GetComponent<ClipAnimator>(), animated.GetComponent<CullingBoxPositionLimiter>()!.mainAnimationComponent);
        Assert.Equal(Platform.Scene.Layers.NameToLayer(DragZipper.TabLayer), animated.Find("Tab")!.sceneObject.layer);

        // A copy's references point into the copy.
        using var f = new LetterFixture();
        // The copy is made in the fixture's own world from a template loaded by a different store.
        SceneObject copy = f.world.Instantiate(template);
        Assert.Same(copy.transform.Find("Model/Animated/Tab")!.sceneObject, copy.GetComponent<DragZipper>()!.zipperDragCollider);
    }
}
