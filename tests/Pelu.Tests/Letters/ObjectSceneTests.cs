/*
 * Tests the preview scene that opens the book on one named letter object, and the status that
 * describes what can be clicked in it. The first tests look a scene up in the static SceneRegistry
 * by a text such as "object Ostrich", build it, let the book settle and compare the JSON targets
 * with ray casts from the main camera. A refused name and a mouse drag are tested apart, the drag
 * on a small object from LetterFixture. World.Current, PageFlipper.instance, AudioPlayer.instance
 * and TranslationInfo are static, so the tests that set them up by hand also clean up in a finally
 * block.
 */
using System.Numerics;
using System.Text.Json;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Game;
using Pelu.Letters;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

public sealed class ObjectSceneTests
{
    /// <summary>
    /// A scene registered with an argument name needs an argument, and extra spaces around it are
    /// accepted. One registered without takes none, so "object" alone and "plain-test-scene
    /// Ostrich" are both unknown.
    /// </summary>
    [Theory]
    [InlineData("object Ostrich", true)]
    [InlineData("object  Zipper ", true)]
    [InlineData("object", false)]
    [InlineData("plain-test-scene", true)]
    [InlineData("plain-test-scene Ostrich", false)]
    public void A_scene_may_take_one_argument(string spec, bool known)
    {
        ObjectScene.Register();
        SceneRegistry.Register("plain-test-scene", _ => { });
        Assert.Equal(known, SceneRegistry.TryGet(spec, out _));
        Assert.Contains("object NAME", SceneRegistry.names);
    }

    [Theory]
    [InlineData(TGameLanguage.English, "Ostrich", 1)]
    [InlineData(TGameLanguage.English, "xylophone", 9)]
    [InlineData(TGameLanguage.Lithuanian, "Zipper", 3)]
    public void The_book_opens_on_the_page_of_the_named_object_and_status_lists_it_as_targets(TGameLanguage language, string name, int targets)
    {
        // The language is set before the scene is built, so the book is made from that language's
        // pages.
        TranslationInfo.ResetForNewRun(language);
        GameStatus.Register();
        var host = new HeadlessHost(null, 1f / 30f, 1280, 720);
        World w = host.world;
        World.Current = w;
        w.resources = new ResourceStore(RepoAssets.Assets);
        try
        {
            SceneRegistry.Register(ObjectScene.Name, "NAME", ObjectScene.Build);
            Assert.True(SceneRegistry.TryGet("object " + name, out Action<World> build));
            build(w);
            // PageFlipper.instance is read with a null-forgiving operator in the next wait, so the
            // scene first gets two frames to start.
            host.RunFrames(2);
            host.RunUntil(() => PageFlipper.instance!.currPageState == PageFlipper.PageState.Static, 600);
            PageFlipper flipper = PageFlipper.instance!;
            // The case differs between the data and the request in the xylophone row, so the name
            // is compared without it.
            Assert.Equal(name, flipper.letterInfos[flipper.currPageID].objectName, ignoreCase: true);
            Assert.NotNull(DragSpringProvider.instance);
            Assert.NotNull(w.Find(LetterStage.Name));
            SceneObject letter = flipper.CurrObject!;
            TargetsAreTheLetterObjectsParts(w, letter, targets);

            // H shows the bare page and brings the object back.
            host.PressKey(Platform.Input.KeyCode.H);
            host.RunFrames(2);
            Assert.False(letter.activeSelf);
            host.PressKey(Platform.Input.KeyCode.H);
            host.RunFrames(2);
            Assert.True(letter.activeSelf);
        }
        finally
        {
            // The world is shut down before the static instances are cleared, so nothing in it
            // runs against a missing flipper or player.
            w.Shutdown();
            PageFlipper.instance = null;
            AudioPlayer.instance = null;
            TranslationInfo.ResetForNewRun();
        }
    }

    /// <summary>
    /// The status's targets are the letter object and its parts (no menu or page-turn colliders of the scene, no
    /// buttons: the preview answers to none), and the pointer's ray through each rectangle's centre (window pixels,
    /// y down) passes through that part.
    /// </summary>
    private static void TargetsAreTheLetterObjectsParts(World w, SceneObject letter, int count)
    {
        using JsonDocument status = JsonDocument.Parse(Status.Json(w));
        JsonElement targets = status.RootElement.GetProperty("targets");
        List<string> names = [.. targets.EnumerateObject().Select(t => t.Name)];
        Assert.Equal(count, names.Count);
        Assert.Contains("letterObject", names);
        Assert.All(names, n => Assert.True(n == "letterObject" || n.StartsWith("letterObject/", StringComparison.Ordinal), n));

        Camera camera = Camera.FindMain(w)!;
        foreach (JsonProperty t in targets.EnumerateObject())
        {
            float x = t.Value.GetProperty("cx").GetSingle(), y = t.Value.GetProperty("cy").GetSingle();
            // The range cuts the prefix off: "letterObject/Tab" looks for a part called "Tab".
            Transform part = t.Name == "letterObject" ? letter.transform : Part(letter.transform, t.Name["letterObject/".Length..]);
            // The status counts y from the top and the camera from the bottom. In the 720-pixel
            // window of this test a target at y = 100 becomes 620.
            RaycastHit[] hits = Physics.RaycastAll(w, camera.ScreenPointToRay(new Vector3(x, w.screen.height - y, 0)), 1000f);
            // A hit on a descendant of the part counts as well, since the collider may sit deeper
            // than the named node. Looking through all hits lets another collider stand in front.
            Assert.True(hits.Any(h => h.transform!.IsChildOf(part)), $"{t.Name} at {x},{y}: hit only {string.Join(", ", hits.Select(h => h.sceneObject?.name))}");
        }
    }

    // The first node of the name, depth first, as the status names it.
    private static Transform Part(Transform root, string name) =>
        Descendants(root).FirstOrDefault(t => t.sceneObject.name == name) ?? throw new Xunit.Sdk.XunitException($"no part {name} under {root.sceneObject.name}");

    /// <summary>
    /// Yields a child before that child's own descendants, and leaves out the starting transform.
    /// This order decides which node Part picks when two share a name.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            yield return c;
            foreach (Transform d in Descendants(c))
            {
                yield return d;
            }
        }
    }

    [Fact]
    public void A_name_no_page_shows_is_refused_with_the_names_that_are()
    {
        TranslationInfo.ResetForNewRun(TGameLanguage.English);
        var host = new HeadlessHost(null, 1f / 30f, 1280, 720);
        host.world.resources = new ResourceStore(RepoAssets.Assets);
        World.Current = host.world;
        try
        {
            // Build itself must throw. The message has to quote the wrong name and offer valid
            // ones, of which Ostrich is taken as a sample.
            var e = Assert.Throws<SceneArgumentException>(() => ObjectScene.Build(host.world, "Spaceship"));
            Assert.Contains("'Spaceship'", e.Message, StringComparison.Ordinal);
            Assert.Contains("Ostrich", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            host.world.Shutdown();
            PageFlipper.instance = null;
            AudioPlayer.instance = null;
        }
    }

    [Fact]
    public void The_mouse_acts_and_drags_as_the_main_controller_would_and_status_tells_it()
    {
        using var f = new LetterFixture(0.02f);
        var camObject = new SceneObject("Camera", f.world) { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0, 0, -10);
        Camera cam = camObject.AddComponent<Camera>();
        LetterStage.Build(f.world, null);
        int input = Layers.Define("InputColliders");
        // The build callback runs on the template before it is instantiated, so the layer, body
        // and drag script are in place when the copy first starts.
        SceneObject letter = f.Letter<ObjectActionPlayer>("Balloon", ["idle:1", "action:1"], tag: "DraggableObject", build: root =>
        {
            root.layer = input;
            root.AddComponent<Rigidbody>().useGravity = false;
            root.AddComponent<DragRigidBody>();
        });
        new SceneObject("Touches", f.world).AddComponent<ObjectTouches>();
        // One step lets the new objects start before the pointer is used.
        f.host.Step();
        Vector3 s = cam.WorldToScreenPoint(Vector3.Zero);
        // Turns the camera's upward y into the window's downward y, for a window 720 pixels high.
        float x = s.X, y = 720 - s.Y;

        // The press is only handed to the host here; the following step is what lets the scripts
        // react to it.
        f.host.PointerDown(x, y);
        f.host.Step();
        var player = letter.GetComponent<ObjectActionPlayer>()!;
        var drag = letter.GetComponent<DragRigidBody>()!;
        Assert.True(player.isPlayingActionAnimation);
        Assert.True(drag.isBeingDragged);
        Dictionary<string, object?> status = LetterObjectStatus.Describe(letter)!;
        // Single fails unless exactly one entry mentions the action, and the entry must carry the
        // path of the node that plays it.
        Assert.Contains("Model/Animated/action", ((List<string>)status["clips"]!).Single(c => c.Contains("action")));
        Assert.Equal(1, status["springsTaken"]);

        f.host.PointerUp(x, y);
        f.host.Step();
        Assert.False(drag.isBeingDragged);
        // Releasing the pointer must give the spring back, so the count returns from 1 to 0.
        Assert.Equal(0, LetterObjectStatus.Describe(letter)!["springsTaken"]);
    }
}
