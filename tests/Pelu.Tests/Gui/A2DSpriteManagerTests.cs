/*
 * Exercises A2DSpriteManager, which turns an atlas name or an existing batch into sprites,
 * touchable sprites, animated sprites and buttons. The first tests check single rules: naming,
 * scaling, touch registration, and what is left behind when an atlas or image is missing. The last
 * part is table-driven: Forms maps a name to a delegate that calls one factory overload, together
 * with the frame, UV rectangles and batch choice expected from it, and one theory runs every
 * entry. The tests work through the manager, world and input held by a GuiFixture, and the size
 * factor they set on the manager is stored in a static on GUISpriteBatchWithCamera.
 */
using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class A2DSpriteManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own world, manager and atlas, and Dispose ends them after it.
    /// </summary>
    private readonly GuiFixture _gui = new();

    public void Dispose() => _gui.Dispose();

    private A2DSpriteManager M => _gui.manager;

    [Fact]
    public void A_new_batch_is_named_by_atlas_and_depth_on_the_gui_layer_under_the_manager()
    {
        // "Test" is the atlas name the fixture registers. The factories return null for an unknown
        // name, hence the null-forgiving operator wherever a test expects success.
        GUISpriteBatch b = M.CreateA2DSpriteBatch("Test", 20)!;
        Assert.Equal("Test (depth: 20)", b.sceneObject.name);
        // The depth ends up as the z coordinate, so 20 gives (0, 0, 20) in addition to appearing
        // in the name.
        Assert.Equal(new Vector3(0, 0, 20), b.transform.position);
        Assert.Equal(_gui.guiLayer, b.sceneObject.layer);
        Assert.Same(M.transform, b.transform.parent);
        Assert.Same(_gui.material, b.material);
        // Same, not Equal: the renderer must share the atlas material object itself, so a private
        // copy per batch would fail here.
        Assert.Same(_gui.material, b.renderer!.sharedMaterial);
        Assert.Same(_gui.atlas, b.atlasCoords);
        Assert.Equal(GuiFixture.AtlasSize, b.textureSize);
        Assert.True(b.autoDestroy && b.autoUpdateBounds);
        Assert.Equal(GUISpriteBatchBase.WINDING_ORDER.CCW, b.winding);
        // A fractional depth keeps its fraction in the name, written with a point, while a whole
        // one such as 20 shows no decimals. Other tests find batches by this exact text.
        Assert.Equal("Test (depth: 12.5)", M.CreateA2DSpriteBatch("Test", 12.5f)!.sceneObject.name);
    }

    [Fact]
    public void Creating_the_manager_publishes_it_builds_its_holder_and_the_gui_camera()
    {
        Assert.Same(M, A2DSpriteManager.instance);
        Assert.Equal("TouchableAreasHolder", M.touchableAreasHolder!.name);
        Assert.Same(M.transform, M.touchableAreasHolder.transform.parent);
        Assert.NotNull(GUISpriteBatchWithCamera.uiCamera);
        // A registered atlas can be reached by name both as a whole and as its material alone. The
        // lookup respects case, which is why "test" finds nothing below.
        Assert.Same(_gui.atlas, M.GetAtlasByName("Test")!.atlasCoords);
        Assert.Same(_gui.material, M.GetAtlasMaterialByName("Test"));
        Assert.Null(M.GetAtlasByName("test"));

        // The manager's property writes through to the static factor, so a value set here reaches
        // code that only knows GUISpriteBatchWithCamera.
        M.spritesSizeScale = 3;
        Assert.Equal(3f, GUISpriteBatchWithCamera.spritesSizeScale);
        // Destroying the manager must clear the static instance, or later callers would reach a
        // dead object. The GUI camera is not tied to the manager's life and has to remain.
        _gui.world.DestroyImmediate(M.sceneObject);
        Assert.Null(A2DSpriteManager.instance);
        Assert.NotNull(GUISpriteBatchWithCamera.uiCamera);
    }

    [Fact]
    public void A_button_frame_is_scaled_by_the_size_factor_only()
    {
        // With a factor of 1.5 the 100 × 40 frame becomes 150 × 60, while the position (10, 10)
        // stays as the caller gave it.
        M.spritesSizeScale = 1.5f;
        GUIButton b = M.CreateA2DButton(M.CreateA2DSpriteBatch("Test", 20)!, new Rect(10, 10, 100, 40), 19, "btn.png")!;
        Assert.Equal((150f, 60f), (b.width, b.height));
        Assert.Equal((10f, 10f), (b.screenPositionX, b.screenPositionY));
    }

    [Fact]
    public void A_two_image_button_shows_the_second_while_pressed_and_a_one_image_button_the_same()
    {
        GUISpriteBatch batch = M.CreateA2DSpriteBatch("Test", 20)!;
        // The two frames lie apart in x, so a touch at (10, 10) meets only the first button and
        // one at (110, 10) only the second.
        GUIButton two = M.CreateA2DButton(batch, new Rect(0, 0, 64, 32), 19, "btn.png", "btn_down.png")!;
        GUIButton one = M.CreateA2DButton(batch, new Rect(100, 0, 64, 32), 19, "btn.png")!;
        UVRect normal = _gui.atlas.GetImgCoordsByName("btn.png")!.normalizedFrame;
        UVRect down = _gui.atlas.GetImgCoordsByName("btn_down.png")!.normalizedFrame;

        _gui.Down(10, 10);
        Assert.Equal(down, two.uvFrame);
        _gui.Up(10, 10);
        Assert.Equal(normal, two.uvFrame);
        // The one-image button looks the same pressed or not, so the UV check alone would also
        // pass if the touch never arrived. The highlighted flag proves that it did.
        _gui.Down(110, 10);
        Assert.Equal(normal, one.uvFrame);
        Assert.True(one.highlighted);
        Assert.Same(batch, two.manager);
        Assert.Same(batch, one.manager);
    }

    [Fact]
    public void Each_new_batch_call_makes_its_own_batch_and_destroying_its_sprite_removes_it()
    {
        // Passing an atlas name without a ref batch makes a new batch per call, even when atlas
        // and depth are equal, so these two share a name but not an object.
        GUISprite a = M.CreateA2DSprite("Test", new Rect(0, 0, 10, 10), 20f, "btn.png")!;
        GUISprite b = M.CreateA2DSprite("Test", new Rect(0, 0, 10, 10), 20f, "btn.png")!;
        Assert.NotSame(a.manager, b.manager);
        // Fetched before Destroy, so the check below does not depend on what the sprite's manager
        // holds once the sprite is gone.
        SceneObject batchObject = a.manager!.sceneObject;
        a.Destroy();
        // The result is read after one host step, which lets the batch go during the next frame
        // and not necessarily inside Destroy.
        _gui.host.Step();
        Assert.True(batchObject.isDestroyed);
        Assert.False(b.manager!.sceneObject.isDestroyed);
    }

    [Fact]
    public void Touchable_kinds_are_registered_and_plain_sprites_and_areas_are_not()
    {
        GUISpriteBatch batch = M.CreateA2DSpriteBatch("Test", 20)!;
        GUISprite plain = M.CreateA2DSprite(batch, new Rect(0, 0, 10, 10), 19, "btn.png")!;
        GUITouchableSprite touch = M.CreateA2DTouchableSprite(batch, new Rect(0, 0, 10, 10), 19, "btn.png")!;
        GUITouchableAtlasSprite anim = M.CreateA2DTouchableAtlasSprite(batch, new Rect(0, 0, 10, 10), 19, default)!;
        GUIButton button = M.CreateA2DButton(batch, new Rect(0, 0, 10, 10), 19, "btn.png")!;
        // An area takes a frame and a depth but no batch, and it comes back without an input
        // manager, unlike the other touchable kinds made above.
        GUITouchableArea area = M.CreateA2DTouchableArea(new Rect(0, 0, 10, 10), 20)!;
        // Compared as sets because the order of registration does not matter. Equality also rules
        // out extras, so the plain sprite and the area are shown to be absent.
        Assert.Equal(new ITouchable[] { touch, anim, button }.ToHashSet(), _gui.input!.touchableSprites.ToHashSet());
        Assert.Same(_gui.input, button.inputManager);
        Assert.Null(area.inputManager);
        // With an exact match this could not fail, since no object's runtime type is an interface.
        // Switching exactMatch off tests whether the sprite implements ITouchable at all.
        Assert.IsNotType<ITouchable>(plain, exactMatch: false);
    }

    [Fact]
    public void A_missing_atlas_gives_nothing_with_a_warning_and_leaves_no_half_made_batch()
    {
        // Counted after the fixture has set up the manager, so the touchable areas holder is
        // already included and only a leftover batch could change the number.
        int children = M.transform.childCount;
        using LogCapture log = Log.Capture();
        Assert.Null(M.CreateA2DSpriteBatch("Nope", 20));
        Assert.Null(M.CreateA2DButton("Nope", new Rect(0, 0, 1, 1), 19, "btn.png"));
        GUISpriteBatch? handed = null;
        // The typed default picks the UV overload; a bare default would fit the image-name
        // overload as well and not compile. The ref variable must still be null after the failed
        // call.
        Assert.Null(M.CreateA2DSprite("Nope", ref handed, new Rect(0, 0, 1, 1), 19, default(UVRect)));
        Assert.Null(handed);
        // Three failing calls give three warnings in total, so one call must not report the same
        // missing atlas at several levels.
        Assert.Equal(3, log.Count(LogLevel.Warning));
        Assert.Equal(children, M.transform.childCount);
        Assert.Null(_gui.world.Find("Nope (depth: 20)"));
    }

    [Fact]
    public void A_missing_image_gives_nothing_and_removes_only_a_batch_the_call_made()
    {
        // Made before the children are counted, so the final count expects this batch to remain
        // and any batch made by a failing call to be gone.
        GUISpriteBatch given = M.CreateA2DSpriteBatch("Test", 20)!;
        int children = M.transform.childCount;
        using LogCapture log = Log.Capture();
        // "Btn.png" differs from "btn.png" only in case, which is enough to count as missing.
        Assert.Null(M.CreateA2DButton(given, 19, "Btn.png"));
        // Here the normal image exists and only the pressed one is missing. The button must still
        // not be made, which the sprite count of 0 below confirms.
        Assert.Null(M.CreateA2DButton(given, 19, "btn.png", "missing_down.png"));
        // This form and the ref form below it make their own batch, so a missing image obliges
        // them to remove it again.
        Assert.Null(M.CreateA2DSprite("Test", 20f, "missing.png"));
        GUISpriteBatch? handed = null;
        Assert.Null(M.CreateA2DTouchableSprite("Test", ref handed, 19, "missing.png"));
        Assert.Null(handed);
        Assert.Equal(4, log.Count(LogLevel.Warning));
        // No host step runs before this check, so a batch made by a failed call has to leave the
        // manager before that call returns.
        Assert.Equal(children, M.transform.childCount);
        Assert.False(given.sceneObject.isDestroyed);
        Assert.Equal(0, given.totalSpriteCount);
        Assert.Empty(_gui.input!.touchableSprites);
    }

    [Fact]
    public void Without_an_input_manager_a_touchable_is_still_made_and_the_gap_is_reported()
    {
        // The input manager is removed at once, before the button exists, so registration finds
        // none. The button is still returned, with a null inputManager and a single warning.
        _gui.world.DestroyImmediate(_gui.input!.sceneObject);
        using LogCapture log = Log.Capture();
        GUIButton? b = M.CreateA2DButton(M.CreateA2DSpriteBatch("Test", 20)!, new Rect(0, 0, 10, 10), 19, "btn.png");
        Assert.NotNull(b);
        Assert.Null(b.inputManager);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_repeated_atlas_name_keeps_the_first_and_still_sets_up_the_rest()
    {
        // The fixture has already created a manager, so the static state is reset before a second
        // one is created directly with its own atlases.
        GuiFramework.ResetForNewRun();
        var a = new TextureAtlas("Same", _gui.material, _gui.atlas);
        // The duplicate stands in the middle, so finding "Other" and the holder shows that setup
        // went on past it. Neither null materials nor null coordinates may stop it.
        var b = new TextureAtlas("Same", null, null);
        var c = new TextureAtlas("Other", null, null);
        using LogCapture log = Log.Capture();
        A2DSpriteManager m = A2DSpriteManager.Create(_gui.world, _gui.guiLayer, a, b, c);
        Assert.Same(a, m.GetAtlasByName("Same"));
        Assert.Same(c, m.GetAtlasByName("Other"));
        Assert.NotNull(m.touchableAreasHolder);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    // Every factory form, with the size factor at 2: a caller's frame (10, 20, 30, 40) becomes (10, 20, 60, 80);
    // "trimmed.png" lies at (128, 0, 40, 20) in the atlas and at (30, 70) in its canvas.
    private static readonly Rect Caller = new(10, 20, 30, 40);
    private static readonly Rect Scaled = new(10, 20, 60, 80);
    /// <summary>
    /// Sprites made from an image name alone are placed at the image's canvas offset, (30, 70),
    /// with its 40 × 20 size doubled to 80 × 40.
    /// </summary>
    private static readonly Rect ImagePos = new(30, 70, 80, 40);
    /// <summary>
    /// Buttons made from an image name alone differ from sprites: they are placed at the image's
    /// position in the atlas, (128, 0), with the same doubled size.
    /// </summary>
    private static readonly Rect ImageFrame = new(128, 0, 80, 40);
    private static readonly UVRect Given = GuiFixture.Uv(0, 0, 64, 32);
    /// <summary>
    /// Also the region expected for "btn_down.png", so the image-name button forms can be compared
    /// with this value.
    /// </summary>
    private static readonly UVRect GivenDown = GuiFixture.Uv(64, 0, 64, 32);
    private static readonly UVRect Trimmed = GuiFixture.Uv(128, 0, 40, 20);

    /// <summary>
    /// A custom delegate is needed because the Func types cannot carry a ref parameter, and the ref
    /// forms have to hand their new batch back to the test.
    /// </summary>
    private delegate object? Form(A2DSpriteManager m, GUISpriteBatch batch, ref GUISpriteBatch? handed);

    /// <summary>
    /// Each entry holds the call, the expected screen frame, the normal UV, the pressed UV (null
    /// for anything but a button) and the batch choice: 'n' a new one, 'h' the one written to the
    /// ref variable, 'g' the one passed in. One-image buttons expect the normal UV when pressed
    /// too. Static fields are initialised in textual order and these values are copied here, so the
    /// frames and UVs must stay declared above.
    /// </summary>
    private static readonly Dictionary<string, (Form make, Rect frame, UVRect uv, UVRect? down, char batch)> Forms = new()
    {
        ["sprite/new/frame+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite("Test", Caller, 19f, Given), Scaled, Given, null, 'n'),
        ["sprite/new/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite("Test", Caller, 19f, "trimmed.png"), Scaled, Trimmed, null, 'n'),
        ["sprite/new/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite("Test", 19f, "trimmed.png"), ImagePos, Trimmed, null, 'n'),
        ["sprite/ref/frame+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite("Test", ref h, Caller, 19, Given), Scaled, Given, null, 'h'),
        ["sprite/ref/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite("Test", ref h, Caller, 19, "trimmed.png"), Scaled, Trimmed, null, 'h'),
        ["sprite/ref/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite("Test", ref h, 19, "trimmed.png"), ImagePos, Trimmed, null, 'h'),
        ["sprite/given/frame+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite(b, Caller, 19, Given), Scaled, Given, null, 'g'),
        ["sprite/given/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite(b, Caller, 19, "trimmed.png"), Scaled, Trimmed, null, 'g'),
        ["sprite/given/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DSprite(b, 19, "trimmed.png"), ImagePos, Trimmed, null, 'g'),
        ["touch/new/frame+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite("Test", Caller, 19, Given), Scaled, Given, null, 'n'),
        ["touch/new/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite("Test", Caller, 19, "trimmed.png"), Scaled, Trimmed, null, 'n'),
        ["touch/new/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite("Test", 19, "trimmed.png"), ImagePos, Trimmed, null, 'n'),
        ["touch/ref/frame+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite("Test", ref h, Caller, 19, Given), Scaled, Given, null, 'h'),
        ["touch/ref/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite("Test", ref h, Caller, 19, "trimmed.png"), Scaled, Trimmed, null, 'h'),
        ["touch/ref/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite("Test", ref h, 19, "trimmed.png"), ImagePos, Trimmed, null, 'h'),
        ["touch/given/frame+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite(b, Caller, 19, Given), Scaled, Given, null, 'g'),
        ["touch/given/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite(b, Caller, 19, "trimmed.png"), Scaled, Trimmed, null, 'g'),
        ["touch/given/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableSprite(b, 19, "trimmed.png"), ImagePos, Trimmed, null, 'g'),
        ["atlas/new"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableAtlasSprite("Test", Caller, 19, Given), Scaled, Given, null, 'n'),
        ["atlas/ref"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableAtlasSprite("Test", ref h, Caller, 19, Given), Scaled, Given, null, 'h'),
        ["atlas/given"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DTouchableAtlasSprite(b, Caller, 19, Given), Scaled, Given, null, 'g'),
        ["button/new/uv+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", Caller, 19, Given, GivenDown), Scaled, Given, GivenDown, 'n'),
        ["button/new/uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", Caller, 19, Given), Scaled, Given, Given, 'n'),
        ["button/new/frame+img+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", Caller, 19, "trimmed.png", "btn_down.png"), Scaled, Trimmed, GivenDown, 'n'),
        ["button/new/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", Caller, 19, "trimmed.png"), Scaled, Trimmed, Trimmed, 'n'),
        ["button/new/img+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", 19, "trimmed.png", "btn_down.png"), ImageFrame, Trimmed, GivenDown, 'n'),
        ["button/new/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", 19, "trimmed.png"), ImageFrame, Trimmed, Trimmed, 'n'),
        ["button/ref/uv+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", ref h, Caller, 19, Given, GivenDown), Scaled, Given, GivenDown, 'h'),
        ["button/ref/uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", ref h, Caller, 19, Given), Scaled, Given, Given, 'h'),
        ["button/ref/frame+img+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", ref h, Caller, 19, "trimmed.png", "btn_down.png"), Scaled, Trimmed, GivenDown, 'h'),
        ["button/ref/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", ref h, Caller, 19, "trimmed.png"), Scaled, Trimmed, Trimmed, 'h'),
        ["button/ref/img+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", ref h, 19, "trimmed.png", "btn_down.png"), ImageFrame, Trimmed, GivenDown, 'h'),
        ["button/ref/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton("Test", ref h, 19, "trimmed.png"), ImageFrame, Trimmed, Trimmed, 'h'),
        ["button/given/uv+uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton(b, Caller, 19, Given, GivenDown), Scaled, Given, GivenDown, 'g'),
        ["button/given/uv"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton(b, Caller, 19, Given), Scaled, Given, Given, 'g'),
        ["button/given/frame+img+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton(b, Caller, 19, "trimmed.png", "btn_down.png"), Scaled, Trimmed, GivenDown, 'g'),
        ["button/given/frame+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton(b, Caller, 19, "trimmed.png"), Scaled, Trimmed, Trimmed, 'g'),
        ["button/given/img+img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton(b, 19, "trimmed.png", "btn_down.png"), ImageFrame, Trimmed, GivenDown, 'g'),
        ["button/given/img"] = ((A2DSpriteManager m, GUISpriteBatch b, ref GUISpriteBatch? h) => m.CreateA2DButton(b, 19, "trimmed.png"), ImageFrame, Trimmed, Trimmed, 'g'),
    };

    /// <summary>
    /// Only the names are theory data. xUnit can list each string as its own case, and the test
    /// looks up the delegate by that name.
    /// </summary>
    public static TheoryData<string> FormNames => new(Forms.Keys);

    [Fact]
    public void There_are_thirty_nine_factory_forms()
    {
        // The total is 9 + 9 + 3 + 18: three batch choices times three frame and image forms for
        // each plain sprite kind, one for animated sprites and six for buttons.
        Assert.Equal(39, Forms.Count);
        string[] names = ["CreateA2DSprite", "CreateA2DTouchableSprite", "CreateA2DTouchableAtlasSprite", "CreateA2DButton"];
        // Counts the public overloads by reflection, so adding or removing one fails here and
        // reminds the maintainer to update Forms.
        int[] counts = [.. names.Select(n => typeof(A2DSpriteManager).GetMethods().Count(m => m.Name == n))];
        Assert.Equal([9, 9, 3, 18], counts);
    }

    [Theory]
    [MemberData(nameof(FormNames))]
    public void Every_factory_form_builds_its_element_in_the_right_batch_with_the_right_frame(string form)
    {
        (Form make, Rect frame, UVRect uv, UVRect? down, char batchForm) = Forms[form];
        // Set before anything is made, because the expected frames in the table assume doubled
        // sizes.
        M.spritesSizeScale = 2;
        // Its depth is 20 while each form asks for 19, so the name of a batch tells whether the
        // call made it.
        GUISpriteBatch given = M.CreateA2DSpriteBatch("Test", 20)!;
        GUISpriteBatch? handed = null;
        var sprite = (GUISprite)make(M, given, ref handed)!;

        Assert.Equal(frame.width, sprite.width);
        Assert.Equal(frame.height, sprite.height);
        Assert.Equal(frame.x, sprite.screenPositionX);
        Assert.Equal(frame.y, sprite.screenPositionY);
        Assert.Equal(uv, sprite.uvFrame);
        // Null means the element has no pressed image and the check is skipped. Any other value
        // implies a button, so the cast is part of the expectation.
        if (down is UVRect d)
        {
            Assert.Equal(d, ((GUIButton)sprite).highlightedUVframe);
        }

        switch (batchForm)
        {
            case 'g':
                Assert.Same(given, sprite.manager);
                break;
            case 'h':
                // The batch made by the call must come back through the ref variable, so that the
                // caller can pass it on to further elements.
                Assert.Same(handed, sprite.manager);
                Assert.NotSame(given, handed);
                break;
            default:
                Assert.NotSame(given, sprite.manager);
                Assert.Equal("Test (depth: 19)", sprite.manager!.sceneObject.name);
                break;
        }

        // For a plain sprite the cast gives null, which must not be found. For a touchable kind
        // the element itself must be registered, so one line covers both directions.
        Assert.Equal(sprite is ITouchable, _gui.input!.touchableSprites.Contains(sprite as ITouchable));
    }
}
