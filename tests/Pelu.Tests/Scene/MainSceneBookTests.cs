/*
 * Runs the page flipper on the real main scene asset and checks its page turns from start to rest.
 * The constructor clears static state, loads the scene, wires each field of the flipper by hand
 * and steps one frame, in that order. The tests then start a turn and run frames until the
 * flipper's page state says it has settled, after which they read the page number and the textures
 * on the shared materials. Dispose clears the static instance again, so no flipper leaks into the
 * next test.
 */
using Pelu.Book;
using Pelu.Tests.Gui;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Scene;

/// <summary>
/// The page flipper wired to the main scene's book: its turning page, the letter's place, the four page
/// materials and the effect template, the way the scene's wiring will hand them over.
/// </summary>
public sealed class MainSceneBookTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 1f / 60f, 1280, 720);
    private readonly PageFlipper _flipper;
    private readonly SceneObject _scene;

    public MainSceneBookTests()
    {
        // The translation info and the flipper instance are static and outlive a single test, so
        // they are reset before anything is built on them.
        Pelu.Game.TranslationInfo.ResetForNewRun();
        PageFlipper.instance = null;
        World w = _host.world;
        World.Current = w;
        w.resources = new ResourceStore(RepoAssets.Assets);
        _scene = w.Instantiate(w.resources.Load<SceneObject>("Scene/main")!);
        Transform book = _scene.transform.Find("bookObject")!;
        _flipper = book.sceneObject.AddComponent<PageFlipper>();
        _flipper.animatedPage = book.Find("animatedPage")!.sceneObject;
        _flipper.objectPlace = book.Find("objectPlace");
        _flipper.pageLeftStaticMaterial = Material(book, "PageLeft", "PageLeftStatic");
        _flipper.pageRightStaticMaterial = Material(book, "PageRight", "PageRightStatic");
        _flipper.pageLeftAnimatedMaterial = Material(book, "animatedPage/TurningPage", "Page01_Left");
        _flipper.pageRightAnimatedMaterial = Material(book, "animatedPage/TurningPage", "Page02_Right");
        _flipper.appearanceEffect = w.resources.Load<SceneObject>("Scene/AppearanceEffect");
        _flipper.singAlongObject = book.Find("singAlongObject")!.sceneObject;
        _flipper.letterInfos = LetterTable.Load(w.resources, "EN");
        // The frame runs only once the wiring is complete, so whatever the flipper does in a frame
        // finds its fields set.
        _host.Step();
    }

    /// <summary>
    /// Picks the material by name rather than by slot, so the order of slots on the renderer does
    /// not matter. First throws when no name matches, which makes a renamed asset fail in the
    /// constructor.
    /// </summary>
    private static Material Material(Transform book, string path, string name) =>
        book.Find(path)!.GetComponent<Renderer>()!.sharedMaterials.First(m => m!.name == name)!;

    public void Dispose()
    {
        _host.world.Shutdown();
        PageFlipper.instance = null;
    }

    [Fact]
    public void The_book_turns_onto_its_first_page_shading_the_turning_page_and_brings_up_the_effect()
    {
        Material shaded = _flipper.pageRightAnimatedMaterial!;
        _flipper.StartBook();
        Assert.True(_flipper.animatedPage!.activeSelf);

        float darkest = 1;
        _host.RunUntil(() =>
        {
            // The shade is sampled inside the wait condition because it changes during the turn.
            // Only the lowest red value is kept, and it must come out at about 0.75.
            darkest = MathF.Min(darkest, shaded.color.r);
            return _flipper.currPageState == PageFlipper.PageState.Appearing;
        }, 120);
        _host.RunUntil(() => _flipper.currPageState == PageFlipper.PageState.Static, 120);

        // The held clip reached its end, so the new letter came: page 0's textures, the page put away, the effect made.
        Assert.InRange(darkest, 0.74f, 0.76f);
        Assert.Equal(0, _flipper.currPageID);
        Assert.False(_flipper.animatedPage.activeSelf);
        Assert.Equal("page_A_left", _flipper.pageLeftStaticMaterial!.mainTexture!.name);
        Assert.Equal("page_A_right", _flipper.pageRightStaticMaterial!.mainTexture!.name);
        Assert.NotNull(_host.world.Find("AppearanceEffect"));
    }

    [Fact]
    public void A_turn_back_lands_on_the_last_page_and_the_book_takes_the_next_turn_after_it()
    {
        _flipper.StartBook();
        // One wait with a limit of 240 covers the turn and the appearing together, which the test
        // above waits for in two stretches of 120.
        _host.RunUntil(() => _flipper.currPageState == PageFlipper.PageState.Static, 240);

        Assert.True(_flipper.PreviousPage());
        _host.RunUntil(() => _flipper.currPageState == PageFlipper.PageState.Static, 240);

        // Going back from page 0 wraps round to the end: with A as 0, Z is page 25.
        Assert.Equal(25, _flipper.currPageID);
        Assert.Equal("page_Z_left", _flipper.pageLeftStaticMaterial!.mainTexture!.name);
        // A turn is accepted again once the state is back to Static, so a true result shows that
        // the wrapped turn left nothing pending.
        Assert.True(_flipper.NextPage());
    }
}
