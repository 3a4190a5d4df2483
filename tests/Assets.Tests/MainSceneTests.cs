/*
 * Holds the committed main scene to the paths, lengths and positions the book relies on.
 * MainSceneRig, at the end, starts a headless host, loads the scene as a template, instantiates it
 * and runs one frame. Tests read the template for the authored state and the instance for anything
 * that moves; Sample, Pose and Hit turn a clip time or a point into a position, a list of numbers
 * or a collider's name. xUnit makes a new MainSceneTests, and so a new rig, for each test, so a
 * pose or activation left by one never reaches the next.
 */
using Platform;
using System.Numerics;
using System.Text.Json;
using AssetForge.MainScene;
using Platform.Animation;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.Tests.Text;
using Xunit;

namespace Assets.Tests;

/// <summary>
/// The committed main scene, loaded through the resource store and played in a headless world: the objects
/// and layers the scripts look up, the clips with the lengths and wrap modes they rely on, what the cameras
/// see, where touches land, the sticker mesh, the contents board and the sing-along's timing.
/// </summary>
[Collection(RegeneratedAssetsCollection.Name)]
public sealed class MainSceneTests(RegeneratedAssets regenerated) : IDisposable
{
    /// <summary>
    /// A fresh world for each test, shut down by Dispose. The view test builds a second rig beside
    /// it, because the screen size is fixed when a rig is made.
    /// </summary>
    private readonly MainSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Regenerating_gives_the_committed_bytes_every_time()
    {
        // The run's regeneration made them once; making them again in the same process must give the same bytes.
        foreach ((string path, Func<byte[]> make) in MainSceneAssets.Products)
        {
            // Three copies are compared through the one made now: it must equal the fixture's and
            // the committed one. A generator that keeps state between calls fails the first
            // comparison, a stale commit the second.
            byte[] first = File.ReadAllBytes(Path.Combine(regenerated.dir, path));
            byte[] again = make();
            Assert.True(first.AsSpan().SequenceEqual(again), $"{path} came out different on a second run");
            Assert.True(RepoFiles.Read(Path.Combine("assets", path)).AsSpan().SequenceEqual(again), $"assets/{path} differs from what AssetForge makes now; run it and commit the result.");
        }
    }

    [Fact]
    public void The_scene_the_effect_and_the_boards_load_as_the_kinds_the_book_asks_for()
    {
        var store = new ResourceStore(Path.Combine(RepoFiles.Root, "assets"));
        using LogCapture log = Log.Capture();

        SceneObject? scene = store.Load<SceneObject>(MainSceneAssets.ScenePath);
        SceneObject? effect = store.Load<SceneObject>(MainSceneAssets.EffectPath);

        // Covers both loads above; the textures below are checked by their size instead.
        Assert.Empty(log.Warnings);
        Assert.Equal("MainScene", scene!.name);
        Assert.Equal("AppearanceEffect", effect!.name);
        Assert.NotNull(effect.transform.Find("Sparkles")!.GetComponent<ParticleSystem>());
        ClipAnimator fx = effect.GetComponent<ClipAnimator>()!;
        Assert.True(fx.playAutomatically);
        Assert.Equal("Appear", fx.clip!.name);
        foreach (string dir in new[] { "EN", "LT" })
        {
            Assert.Equal((1400, 960), Size(store.Load<Texture2D>("Scene/Contents_" + dir)));
            Assert.Equal((1400, 960), Size(store.Load<Texture2D>("Scene/About_" + dir)));
        }

        foreach (string layer in new[] { "AR", "Default", "ShadowObject", "InputColliders", "GUI" })
        {
            // Asked only after the scene has loaded. An unknown layer gives a negative number.
            Assert.True(Layers.NameToLayer(layer) >= 0, $"no layer \"{layer}\" after loading the scene");
        }
    }

    /// <summary>
    /// A texture that did not load becomes (0, 0), so it fails as a wrong size and not as a null
    /// reference.
    /// </summary>
    private static (int, int) Size(Texture2D? t) => (t?.width ?? 0, t?.height ?? 0);

    [Fact]
    public void The_effect_is_over_when_its_clip_ends_the_glow_and_ring_gone_the_burst_spent()
    {
        SceneObject effect = _rig.world.Instantiate(_rig.world.resources.Load<SceneObject>(MainSceneAssets.EffectPath)!);
        ParticleSystem sparkles = effect.transform.Find("Sparkles")!.GetComponent<ParticleSystem>()!;
        // Early enough that the burst's particles are still alive. Without this look, an effect
        // that never emitted anything would pass the count of zero below.
        _rig.host.RunSeconds(0.3f);
        Assert.True(sparkles.particleCount > 20, $"the burst made {sparkles.particleCount} twinkles");

        // Runs 1.5 s beyond the clip's length, on top of the 0.3 s already played, to give the
        // last particles time to die.
        _rig.host.RunSeconds(AppearanceEffect.Seconds + 1.5f);

        Assert.Equal(Vector3.Zero, effect.transform.Find("Glow")!.localScale);
        Assert.Equal(Vector3.Zero, effect.transform.Find("Ring")!.localScale);
        Assert.Equal(0, sparkles.particleCount);
    }

    /// <summary>
    /// Paths start below the scene's root. An empty component means that only the object itself has
    /// to exist.
    /// </summary>
    public static TheoryData<string, string, string?> Objects => new()
    {
        // path, the component it needs, its layer (null: any)
        { "sceneObject", nameof(MeshRenderer), "Default" },
        { "bookObject", "", "Default" },
        { "bookObject/animatedPage", nameof(ClipAnimator), null },
        { "bookObject/animatedPage/TurningPage", nameof(SkinnedMeshRenderer), null },
        { "bookObject/objectPlace", "", null },
        { "bookObject/singAlongObject/SingAlongDancers", nameof(ClipAnimator), null },
        { "cameraAnimated", nameof(ClipAnimator), null },
        { "cameraAnimated/noARCamera", nameof(Camera), null },
        { "Menu/menuLetters0", nameof(ClipAnimator), null },
        { "Menu/menuLetters1", nameof(ClipAnimator), null },
        { "Menu/StickerBoard/menuStickers", nameof(MeshFilter), null },
        { "contents", nameof(ClipAnimator), "GUI" },
        { "contents/ContentsBoard", nameof(MeshRenderer), "GUI" },
        { "about", nameof(ClipAnimator), "GUI" },
        { "about/AboutBoard/AboutScreenFBButton", "", "GUI" },
        { "ARHints/tutorialHand", "", "GUI" },
        { "ARHints/tutorialX", nameof(MeshRenderer), "GUI" },
        { "ARHints/moveDeviceIcon", nameof(MeshRenderer), "GUI" },
        { "ARHints/couldNotPlaceText", nameof(MeshRenderer), "GUI" },
        { "ARRig/arCamera", nameof(Camera), "AR" },
        { "tmpCam", "", null },
        { "FloorShadows", nameof(MeshRenderer), "ShadowObject" },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Objects_the_scripts_hold_are_there_by_name_with_their_parts(string path, string component, string? layer)
    {
        // Looks in the template, so the frame the rig has run has no say in the result.
        Transform? t = _rig.template.transform.Find(path);

        Assert.NotNull(t);
        if (component.Length > 0)
        {
            // Compares the exact type name; a component of a derived type would not count.
            Assert.Contains(t.sceneObject.GetComponents<Component>(), c => c.GetType().Name == component);
        }

        if (layer is not null)
        {
            Assert.Equal(layer, Layers.LayerToName(t.sceneObject.layer));
        }
    }

    [Fact]
    public void Screens_hints_and_the_sing_along_start_hidden_and_only_the_scene_camera_is_main()
    {
        string[] hidden =
        [
            "contents", "about", "ARHints/tutorialHand", "ARHints/tutorialX", "ARHints/moveDeviceIcon", "ARHints/couldNotPlaceText",
            "ARRig/arCamera", "tmpCam", "Menu/menuLetters1", "bookObject/singAlongObject",
        ];
        foreach (string path in hidden)
        {
            // activeSelf is the object's own flag, so a hidden parent does not make up for a child
            // that was left switched on.
            Assert.False(_rig.Find(path).activeSelf, $"{path} starts active");
        }

        Assert.True(_rig.Find("Menu/menuLetters0").activeSelf);
        // The camera found as main has to be the one that flies, not the AR camera or tmpCam,
        // which both start inactive.
        Camera main = Camera.FindMain(_rig.world)!;
        Assert.Same(_rig.Find("cameraAnimated/noARCamera"), main.sceneObject);
        Material first = _rig.Find("sceneObject").GetComponent<MeshRenderer>()!.sharedMaterials[0]!;
        Assert.Equal("RoomWall", first.name);
    }

    [Fact]
    public void The_book_has_four_page_materials_and_only_the_turning_pages_right_face_is_shaded()
    {
        // includeInactive finds the renderer whether or not the page is showing at this moment.
        Material?[] turning = _rig.Find("bookObject/animatedPage").GetComponentInChildren<Renderer>(includeInactive: true)!.sharedMaterials;
        Material left = _rig.Find("bookObject/PageLeft").GetComponent<MeshRenderer>()!.sharedMaterials[0]!;
        Material right = _rig.Find("bookObject/PageRight").GetComponent<MeshRenderer>()!.sharedMaterials[0]!;

        string[] names = [left.name, right.name, .. turning.Select(m => m!.name)];
        // Left, right and the two faces of the turning page. Shared names would leave fewer than
        // four distinct ones.
        Assert.Equal(4, names.Distinct().Count());
        // Exactly one face of the turning page carries "02" in its material name, and the next
        // line makes sure that neither lying page does.
        Material shaded = Assert.Single(turning, m => m!.name.Contains("02", StringComparison.Ordinal))!;
        Assert.DoesNotContain("02", left.name + right.name, StringComparison.Ordinal);

        // The shaded face is the one looking up while the page lies on the right: the right page's face.
        Mesh mesh = _rig.Find("bookObject/animatedPage/TurningPage").GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
        // A material's place in the list is also the number of the submesh it covers, so this
        // index picks the shaded face's triangles.
        int sub = Array.IndexOf(turning, shaded);
        int[] tris = mesh.GetTriangles(sub);
        // At rest the mesh lies flat to the right of the spine. Each corner of the shaded face
        // must point up and have an X between 0 and the page size, give or take 0.0001.
        Assert.All(tris, i => Assert.True(mesh.normals[i].Y > 0.99f));
        Assert.All(tris, i => Assert.InRange(mesh.vertices[i].X, -1e-4f, MainScene.PageSize + 1e-4f));
    }

    public static TheoryData<string> Colliders => new()
    {
        "FlipNextCollider", "FlipPreviousCollider", "BookCollider", "LetterCollider",
        "Menu_StartCollider", "Menu_SingAlongCollider", "Menu_MagicBookCollider",
        "Menu_SoundCollider", "Menu_ContentsCollider", "Menu_AboutCollider",
    };

    [Theory]
    [MemberData(nameof(Colliders))]
    public void Each_named_collider_is_one_box_on_the_input_layer(string name)
    {
        // Searches the whole template, hidden branches too, because a second object with the same
        // name would make a touch ambiguous; Single fails on none as well as on two.
        SceneObject[] named = [.. _rig.template.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.name == name).Select(t => t.sceneObject)];

        SceneObject obj = Assert.Single(named);
        Assert.Equal("InputColliders", Layers.LayerToName(obj.layer));
        BoxCollider box = Assert.Single(obj.GetComponents<BoxCollider>());
        // No side may be thinner than 0.02, which rules out a flat or inverted box.
        Assert.All(new[] { box.size.X, box.size.Y, box.size.Z }, s => Assert.True(s > 0.02f));
    }

    /// <summary>
    /// Object, clip, length in seconds and wrap mode. Apart from the one second of CameraAtMenu,
    /// the lengths come from the generator's constants, so this checks that the saved clips agree
    /// with them.
    /// </summary>
    public static TheoryData<string, string, float, WrapMode> Clips => new()
    {
        { "cameraAnimated", "CameraToBook", MainScene.FlightSeconds, WrapMode.ClampForever },
        { "cameraAnimated", "CameraToMenu", MainScene.FlightSeconds, WrapMode.ClampForever },
        { "cameraAnimated", "CameraAtMenu", 1f, WrapMode.ClampForever },
        { "bookObject/animatedPage", "PageFlipForward", MainScene.FlipSeconds, WrapMode.ClampForever },
        { "bookObject/animatedPage", "PageFlipBackwards", MainScene.FlipSeconds, WrapMode.ClampForever },
        { "Menu/menuLetters0", "appear", MainScene.TitleAppearSeconds, WrapMode.ClampForever },
        { "Menu/menuLetters0", "idle", MainScene.TitleIdleSeconds, WrapMode.Loop },
        { "Menu/menuLetters1", "appear", MainScene.TitleAppearSeconds, WrapMode.ClampForever },
        { "Menu/menuLetters1", "idle", MainScene.TitleIdleSeconds, WrapMode.Loop },
        { "Menu/menuLetters1", "appear_su_magiska_knyga", MainScene.TitleAppearMagicSeconds, WrapMode.ClampForever },
        { "contents", "Appear", MainScene.PanelAppearSeconds, WrapMode.ClampForever },
        { "contents", "Disappear", MainScene.PanelDisappearSeconds, WrapMode.ClampForever },
        { "about", "Appear", MainScene.PanelAppearSeconds, WrapMode.ClampForever },
        { "about", "Disappear", MainScene.PanelDisappearSeconds, WrapMode.ClampForever },
        { "bookObject/singAlongObject/SingAlongDancers", "sing-along", MainScene.SingAlongSeconds, WrapMode.ClampForever },
        { "bookObject/singAlongObject/SingAlongDancers", "sing-along-loop", MainScene.SingAlongLoopSeconds, WrapMode.Loop },
    };

    /// <summary>
    /// Held clips keep reporting that they play, at a normalized time of 1 or more, and keep their last pose;
    /// looping clips come back round to their first pose, so the loop has no seam.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_on_its_object_with_its_length_and_wrap_mode(string path, string clip, float length, WrapMode wrap)
    {
        SceneObject obj = _rig.Find(path);
        // Screens and dancers start hidden, and a hidden parent would keep the object inactive.
        // One level up is enough for the paths in this list.
        obj.transform.parent?.sceneObject.SetActive(true);
        obj.SetActive(true);
        ClipAnimator animator = obj.GetComponent<ClipAnimator>()!;
        AnimationState state = animator[clip]!;

        Assert.NotNull(state);
        // To three decimals, since the length went through the asset file as a float.
        Assert.Equal(length, state.length, 3);
        Assert.Equal(wrap, state.clip.wrapMode);
        Assert.NotEmpty(state.clip.curves);

        animator.Stop();
        animator.Play(clip);
        // Puts the clip at its very end and applies that pose at once, without a frame passing.
        // The result is what the held or looped state is compared with.
        state.time = length;
        animator.Sample();
        float[] end = _rig.Pose(obj);
        // Starts from the end, so a held clip is now far past its length, where one that stops or
        // rewinds would give itself away.
        _rig.host.RunSeconds(length + 0.5f);
        if (wrap == WrapMode.ClampForever)
        {
            Assert.True(animator.IsPlaying(clip));
            Assert.True(state.normalizedTime >= 1f);
            // The numbers must be identical, not just close: a held pose may not drift.
            Assert.Equal(end, _rig.Pose(obj));
        }
        else
        {
            // A looping clip is rewound instead, because its pose after the run depends on where
            // in the round it stopped.
            state.time = 0;
            animator.Sample();
            float[] start = _rig.Pose(obj);
            Assert.Equal(start.Length, end.Length);
            for (int i = 0; i < start.Length; i++)
            {
                // Element by element with a small tolerance, as the first and last keys may differ
                // by rounding.
                Assert.True(MathF.Abs(start[i] - end[i]) < 1e-4f, $"{clip} jumps at its loop point ({start[i]} → {end[i]})");
            }
        }
    }

    [Fact]
    public void Each_title_variant_is_a_skinned_mesh_whose_appear_only_scales_and_whose_idle_never_scales()
    {
        foreach (string variant in new[] { "Menu/menuLetters0", "Menu/menuLetters1" })
        {
            SceneObject v = _rig.Find(variant);
            Assert.NotNull(v.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true));
            ClipAnimator a = v.GetComponent<ClipAnimator>()!;
            // The menu puts "appear" on a layer above "idle"; they must drive different channels to both show.
            Assert.All(a["appear"]!.clip.curves, c => Assert.StartsWith("localScale.", c.propertyName, StringComparison.Ordinal));
            Assert.All(a["idle"]!.clip.curves, c => Assert.DoesNotContain("Scale", c.propertyName, StringComparison.Ordinal));
            // Only the letters themselves have to grow from 0 to full size; curves on other parts
            // of the title are not bound to these two values.
            foreach (ClipCurve c in a["appear"]!.clip.curves.Where(c => c.path.StartsWith("Letter_", StringComparison.Ordinal)))
            {
                Assert.Equal(0f, c.curve.Evaluate(0));
                Assert.Equal(1f, c.curve.Evaluate(a["appear"]!.length), 4);
            }
        }
    }

    [Fact]
    public void The_flight_back_retraces_the_flight_to_the_book()
    {
        SceneObject rig = _rig.Find("cameraAnimated");
        Transform cam = _rig.Find("cameraAnimated/noARCamera").transform;
        ClipAnimator animator = rig.GetComponent<ClipAnimator>()!;
        for (int k = 0; k <= 10; k++)
        {
            // Eleven moments along the flight. With k = 3 the outward flight at 30% is compared
            // with the return at 70%, which must be the same place.
            float t = MainScene.FlightSeconds * k / 10f;
            (Vector3 p1, Quaternion q1) = _rig.Sample(animator, "CameraToBook", t, cam);
            (Vector3 p2, Quaternion q2) = _rig.Sample(animator, "CameraToMenu", MainScene.FlightSeconds - t, cam);
            Assert.True(Vector3.Distance(p1, p2) < 1e-3f, $"at {t:0.00} s the flights are {Vector3.Distance(p1, p2)} apart");
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows about half a degree between the two views.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"at {t:0.00} s the flights look different ways");
        }
    }

    /// <summary>
    /// The angles are written out, so when the camera script picks others for a shape, the new
    /// values have to be entered here by hand.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Screens => new()
    {
        // width, height, and the menu and book fields of view and tilts the camera script picks for that shape
        { 1920, 1080, 28.41f, -1.3f, 32f, 0f },
        { 1280, 800, 31.42f, -0.867f, 32f, 0f },
        { 1024, 768, 37.30f, 1.444f, 36.53f, 2.263f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_menu_view_shows_title_book_note_and_stickers_and_the_book_view_the_whole_open_book_alone(int width, int height, float fovMenu, float tiltMenu, float fovBook, float tiltBook)
    {
        using var rig = new MainSceneRig(width, height);
        Camera cam = rig.Find("cameraAnimated/noARCamera").GetComponent<Camera>()!;
        ClipAnimator animator = rig.Find("cameraAnimated").GetComponent<ClipAnimator>()!;
        // Two corners at the near edge, close to the floor, and two at the far edge, at page
        // height. A little wider than the pages, so the cover is included.
        Vector3[] book = [new(-1.07f, 0.03f, -0.575f), new(1.07f, 0.03f, -0.575f), new(-1.07f, MainScene.PageTop, 0.575f), new(1.07f, MainScene.PageTop, 0.575f)];
        Vector3 title = rig.Find("Menu/menuLetters0").transform.position;
        // Opposite corners of the title: 0.95 to either side and 0.6 high, measured from the
        // object's position.
        Vector3[] titleBox = [title + new Vector3(-0.95f, 0, 0), title + new Vector3(0.95f, 0.6f, 0)];

        // Order matters: Sample places the camera for this moment of the flight, and Tilt then
        // adds to the angle it finds. Time 0 of the flight to the book is the menu view.
        rig.Sample(animator, "CameraToBook", 0, cam.transform);
        Tilt(cam, tiltMenu);
        cam.fieldOfView = fovMenu;
        Vector3[] menu = [.. book, .. titleBox, Centre(rig, "Menu/SingAlongToy/Menu_SingAlongCollider"),
            Centre(rig, "Menu/StickerBoard/menuStickers/Menu_SoundCollider"), Centre(rig, "Menu/StickerBoard/menuStickers/Menu_AboutCollider")];
        // A margin of 2% keeps each point at least 38.4 pixels from the sides of a 1920 wide
        // screen.
        Assert.All(menu, p => AssertOnScreen(cam, p, 0.02f));
        // The whole sticker board, legs and all, keeps clear of the window's side.
        Assert.All(Corners(rig, "Menu/StickerBoard/StickerBoardFrame"), p => AssertOnScreen(cam, p, 0.02f));

        rig.Sample(animator, "CameraToBook", MainScene.FlightSeconds, cam.transform);
        Tilt(cam, tiltBook);
        cam.fieldOfView = fovBook;
        // The corners of the book are the outermost points, so if they are on the screen, the
        // whole open book is.
        Assert.All(book, p => AssertOnScreen(cam, p, 0.015f));
        // Nothing of the title peeks in at the top of the book view.
        for (float x = -0.9f; x <= 0.9f; x += 0.3f)
        {
            Vector3 s = cam.WorldToScreenPoint(title + new Vector3(x, 0.6f, -0.08f));
            Vector3 foot = cam.WorldToScreenPoint(title + new Vector3(x, 0, -0.08f));
            Assert.True(foot.Y > height || s.Y > height, $"the title shows in the book view at x {x}");
        }
    }

    /// <summary>
    /// Adds to the present pitch and keeps the other two angles, so calling it twice tilts twice.
    /// </summary>
    private static void Tilt(Camera cam, float degrees)
    {
        Vector3 e = cam.transform.eulerAngles;
        cam.transform.eulerAngles = new Vector3(e.X + degrees, e.Y, e.Z);
    }

    /// <summary>
    /// Yields the corners of the mesh's bounding box in world space. If all eight are on the
    /// screen, so is the whole mesh, as it lies within the box.
    /// </summary>
    private static IEnumerable<Vector3> Corners(MainSceneRig rig, string path)
    {
        Transform t = rig.Find(path).transform;
        Bounds b = t.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        for (int k = 0; k < 8; k++)
        {
            // The three bits of k choose the low or high side on X, Y and Z: k = 5 is binary 101,
            // so it gives the highest X, the lowest Y and the highest Z.
            var local = new Vector3((k & 1) == 0 ? b.min.X : b.max.X, (k & 2) == 0 ? b.min.Y : b.max.Y, (k & 4) == 0 ? b.min.Z : b.max.Z);
            yield return Vector3.Transform(local, t.localToWorldMatrix);
        }
    }

    /// <summary>
    /// The box centre is relative to the collider's own object, so it has to pass through that
    /// object's matrix to become a world position.
    /// </summary>
    private static Vector3 Centre(MainSceneRig rig, string path)
    {
        BoxCollider box = rig.Find(path).GetComponent<BoxCollider>()!;
        return Vector3.Transform(box.center, box.transform.localToWorldMatrix);
    }

    private static void AssertOnScreen(Camera cam, Vector3 world, float margin)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        float w = cam.pixelWidth, h = cam.pixelHeight;
        // The depth test comes first because a point behind the camera can still project to pixel
        // coordinates that look right. With a margin of 0.02 on 1280 × 800, X must lie in 25.6 to
        // 1254.4 and Y in 16 to 784.
        Assert.True(s.Z > 0 && s.X >= w * margin && s.X <= w * (1 - margin) && s.Y >= h * margin && s.Y <= h * (1 - margin),
            $"{world} is at {s} on a {w} × {h} screen");
    }

    /// <summary>
    /// Touches cast rays from the main camera against the input layers and take the first collider hit. From
    /// the book view every point of each page must reach its page-turn collider (a tap turns, a swipe may start
    /// there); from the menu view the book must be the start button and each sticker its own.
    /// </summary>
    [Fact]
    public void A_touch_from_each_view_lands_on_the_collider_meant_for_it()
    {
        Camera cam = _rig.Find("cameraAnimated/noARCamera").GetComponent<Camera>()!;
        ClipAnimator animator = _rig.Find("cameraAnimated").GetComponent<ClipAnimator>()!;
        // Only these two layers take part in the ray, so scenery on other layers cannot hide a
        // collider here.
        int mask = LayerMask.GetMask("ShadowObject", "InputColliders");

        _rig.Sample(animator, "CameraToBook", MainScene.FlightSeconds, cam.transform);
        cam.fieldOfView = 32f;
        // Twenty columns from edge to edge. The bound is slightly more than 0.95 because adding
        // 0.1 in floats drifts and could lose the last one. The steps pass the spine at -0.05 and
        // 0.05, never at 0, where neither page is meant.
        for (float x = -0.95f; x <= 0.951f; x += 0.1f)
        {
            for (float z = -0.45f; z <= 0.451f; z += 0.15f)
            {
                // The big letter of the left page has its own collider (it says the letter again); its rim is
                // left out, where the slant of the view decides.
                bool onLetter = x is > -0.87f and < -0.13f && z is > -0.25f and < 0.37f;
                // Distance to the nearest of the four lines that bound the letter. At x = -0.85
                // the line at -0.87 is only 0.02 away, so that column is left out.
                bool nearRim = MathF.Min(MathF.Min(MathF.Abs(x + 0.87f), MathF.Abs(x + 0.13f)), MathF.Min(MathF.Abs(z + 0.25f), MathF.Abs(z - 0.37f))) < 0.08f;
                // Only the left page has a letter; without the test on x, rows of the right page
                // would be skipped for nothing.
                if (x < 0 && nearRim)
                {
                    continue;
                }

                // Right of the spine always turns on. On the left, (-0.45, 0) lies inside the
                // letter, while (-0.45, -0.45) is below it and turns back.
                string expected = x > 0 ? "FlipNextCollider" : onLetter ? "LetterCollider" : "FlipPreviousCollider";
                Assert.Equal(expected, _rig.Hit(cam, new Vector3(x, MainScene.PageTop, z), mask));
            }
        }

        _rig.Sample(animator, "CameraToBook", 0, cam.transform);
        cam.fieldOfView = 27.24f;
        // Eleven columns and four rows over both pages: from the menu there is no letter and no
        // page turn, just the one start button.
        for (float x = -0.95f; x <= 0.951f; x += 0.19f)
        {
            for (float z = -0.45f; z <= 0.451f; z += 0.3f)
            {
                Assert.Equal("Menu_StartCollider", _rig.Hit(cam, new Vector3(x, MainScene.PageTop, z), mask));
            }
        }

        foreach (string sticker in new[] { "Menu_SoundCollider", "Menu_ContentsCollider", "Menu_AboutCollider" })
        {
            Assert.Equal(sticker, _rig.Hit(cam, Centre(_rig, "Menu/StickerBoard/menuStickers/" + sticker), mask));
        }

        // A point 0.3 above the toy's foot, so the touch goes for its body and not the ground it
        // stands on.
        Assert.Equal("Menu_SingAlongCollider", _rig.Hit(cam, _rig.Find("Menu/SingAlongToy").transform.position + new Vector3(0, 0.3f, 0), mask));
    }

    /// <summary>
    /// The sticker mesh: vertices 0–5 the sound sticker, 6–11 contents, 12–17 about, each showing the first
    /// quarter of its texture row; the texture's quarters hold the four looks the menu switches between.
    /// </summary>
    [Fact]
    public void The_sticker_mesh_has_its_18_vertices_in_order_and_the_looks_a_quarter_apart()
    {
        SceneObject node = _rig.Find("Menu/StickerBoard/menuStickers");
        Mesh mesh = node.GetComponent<MeshFilter>()!.sharedMesh!;
        Texture2D texture = (Texture2D)node.GetComponent<MeshRenderer>()!.sharedMaterials[0]!.mainTexture!;
        string[] order = ["Menu_SoundCollider", "Menu_ContentsCollider", "Menu_AboutCollider"];

        Assert.Equal(18, mesh.vertexCount);
        Assert.Equal(18, mesh.triangles.Length);
        // Sums up to the middle of each sticker's texture patch, a sixth from each of its six
        // vertices.
        var centres = new Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            BoxCollider box = node.transform.Find(order[k])!.GetComponent<BoxCollider>()!;
            // The collider's box in the space of the sticker node, where the mesh vertices live
            // too. Adding the positions is enough only while the collider objects are neither
            // turned nor scaled.
            Vector3 min = box.transform.localPosition + box.center - (box.size / 2), max = box.transform.localPosition + box.center + (box.size / 2);
            for (int i = 6 * k; i < (6 * k) + 6; i++)
            {
                Vector3 v = mesh.vertices[i];
                // Ties each run of six vertices to its own collider, so that the picture and the
                // touch area of a sticker cannot come apart. Depth is not compared.
                Assert.True(v.X >= min.X - 1e-4f && v.X <= max.X + 1e-4f && v.Y >= min.Y - 1e-4f && v.Y <= max.Y + 1e-4f, $"vertex {i} is not on {order[k]}'s sticker");
                Assert.InRange(mesh.uv[i].X, 0f, 0.25f);
                centres[k] += mesh.uv[i] / 6;
            }

            // The first vertex of each group must be used by some triangle, or the sticker would
            // be in the mesh without being drawn.
            Assert.Contains(mesh.triangles, i => i == 6 * k);
        }

        // The same point of each sticker in its four looks: pressed differs from normal for all three, the
        // sound-off looks differ from the sound-on ones only for the sound sticker.
        for (int k = 0; k < 3; k++)
        {
            // A point on the sticker's coloured face, left of its white icon.
            Color[] looks = [.. Enumerable.Range(0, 4).Select(look => Texel(texture, centres[k] + new Vector2((0.25f * look) - 0.085f, 0)))];
            // The probes lie a quarter of the texture apart. For a patch centred at u 0.125 they
            // read at 0.04, 0.29, 0.54 and 0.79: normal, pressed, then the same two with the sound
            // off.
            Assert.NotEqual(looks[0], looks[1]);
            if (k == 0)
            {
                Assert.NotEqual(looks[0], looks[2]);
                Assert.NotEqual(looks[1], looks[3]);
            }
            else
            {
                // Contents and about look the same whether the sound is on or off, so switching
                // the whole mesh to the sound-off half leaves them unchanged.
                Assert.Equal(looks[0], looks[2]);
                Assert.Equal(looks[1], looks[3]);
            }
        }
    }

    /// <summary>
    /// Turns a texture coordinate into a pixel: on a picture 960 high, v = 0.25 is row 720 from the
    /// top. The cast rounds down, and a u of 1 or a v of 0 would give an index one past the last,
    /// so probes lie inside the edges.
    /// </summary>
    private static Color Texel(Texture2D t, Vector2 uv) =>
        // Rows are stored top-down, v runs up from the bottom.
        t.GetPixel((int)(uv.X * t.width), (int)((1f - uv.Y) * t.height));

    /// <summary>The grid of the contents screen: rows 210 apart from 315 above the centre, columns 179 apart from 525 left of it.</summary>
    private static Vector2 Cell(int row, int column) => new(-525f + (179f * column), 315f - (210f * row));

    [Theory]
    [InlineData("contents/ContentsBoard")]
    [InlineData("about/AboutBoard")]
    public void A_board_whose_picture_the_app_puts_on_in_the_book_s_language_carries_none_in_the_scene(string path)
    {
        // An embedded one would be decoded at every start and replaced before it could be seen.
        Material m = _rig.Find(path).GetComponent<MeshRenderer>()!.sharedMaterials[0]!;
        Assert.Null(m.mainTexture);
        Assert.Equal("GUI", m.shader);
    }

    [Theory]
    [InlineData("EN", 26)]
    [InlineData("LT", 28)]
    public void The_contents_board_shows_a_letter_tile_under_every_button_of_the_language_and_none_elsewhere(string dir, int letters)
    {
        Mesh board = _rig.Find("contents/ContentsBoard").GetComponent<MeshFilter>()!.sharedMesh!;
        Texture2D texture = _rig.world.resources.Load<Texture2D>("Scene/Contents_" + dir)!;
        Bounds b = board.bounds;
        // Maps a point on the board to the picture, taking the mesh's bounds as the picture's
        // edges. With bounds from -700 to 700, x = -525 becomes u = 0.125.
        Vector2 UvOf(Vector2 p) => new((p.X - b.min.X) / b.size.X, (p.Y - b.min.Y) / b.size.Y);

        // Walks all 28 places in rows of seven for both languages. Place 26 is row 3, column 5,
        // with its middle at (370, -315); in English it and the next one must be bare.
        for (int i = 0; i < 28; i++)
        {
            // Low in the tile's left: its colour, clear of the letter and the gloss.
            Color c = Texel(texture, UvOf(Cell(i / 7, i % 7) + new Vector2(-68, -70)));
            // The spread between the strongest and weakest channel: 0 for any grey, high for a
            // bright colour. This tells tile from board without fixing either one's colour.
            float saturation = MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
            if (i < letters)
            {
                Assert.True(saturation > 0.3f, $"{dir}: no tile under button {i} ({c})");
            }
            else
            {
                Assert.True(saturation < 0.15f, $"{dir}: a tile where there is no button {i} ({c})");
            }

            // The gaps between the cells are the board.
            Color gap = Texel(texture, UvOf(Cell(i / 7, i % 7) + new Vector2(89.5f, 0)));
            // 89.5 is half the distance between two columns, so the probe falls midway between
            // neighbours; for the last column it lands to the right of the grid.
            Assert.True(MathF.Max(gap.r, MathF.Max(gap.g, gap.b)) - MathF.Min(gap.r, MathF.Min(gap.g, gap.b)) < 0.15f, $"{dir}: no gap right of cell {i}");
        }
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("LT")]
    public void The_about_board_has_artwork_under_both_links_and_the_button_anchor_in_front_of_it(string dir)
    {
        SceneObject boardObj = _rig.Find("about/AboutBoard");
        Mesh board = boardObj.GetComponent<MeshFilter>()!.sharedMesh!;
        Texture2D texture = _rig.world.resources.Load<Texture2D>("Scene/About_" + dir)!;
        Bounds b = board.bounds;
        Vector2 UvOf(Vector2 p) => new((p.X - b.min.X) / b.size.X, (p.Y - b.min.Y) / b.size.Y);

        // The links' hit areas: 650 × 150 from (-5, 155) and (-5, 285) below the centre (y down).
        foreach (float top in new[] { 155f, 285f })
        {
            int coloured = 0;
            // Probes 21 points along the middle of the link, 75 below its top. The link at 155 is
            // read at y = -230, since the board's y runs up.
            for (float x = 20; x < 630; x += 30)
            {
                Color c = Texel(texture, UvOf(new Vector2(-5 + x, -(top + 75))));
                coloured += MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b)) > 0.3f ? 1 : 0;
            }

            // At least 11 of the 21 probes must be coloured, which leaves room for the gaps and
            // white parts of the artwork.
            Assert.True(coloured > 10, $"{dir}: the link at {top} has no artwork under it");
        }

        Transform anchor = boardObj.transform.Find("AboutScreenFBButton")!;
        Assert.True(anchor.localPosition.Z < 0, "the button's anchor must lie in front of the board, towards the GUI camera");
    }

    [Fact]
    public void The_forward_turn_lays_the_page_from_the_right_onto_the_left_and_the_backward_turn_is_its_mirror()
    {
        SceneObject page = _rig.Find("bookObject/animatedPage");
        // Switched on before the renderer is fetched, because the lookup does not ask for inactive
        // objects.
        page.SetActive(true);
        ClipAnimator animator = page.GetComponent<ClipAnimator>()!;
        SkinnedMeshRenderer skin = page.GetComponentInChildren<SkinnedMeshRenderer>()!;

        (float minX, float maxX, float minY, float maxY) Extent()
        {
            // Measures the page as it would be drawn, bent by its bones and moved into the world,
            // not as the mesh is stored.
            Assert.True(skin.TryGetDrawable(out Mesh? m, out Matrix4x4 toWorld));
            Vector3[] v = [.. m.vertices.Select(p => Vector3.Transform(p, toWorld))];
            return (v.Min(p => p.X), v.Max(p => p.X), v.Min(p => p.Y), v.Max(p => p.Y));
        }

        // The height of the turning page when it lies flat, a little above the pages beneath it.
        const float flat = MainScene.PageTop + MainScene.TurningLift;
        _rig.Sample(animator, "PageFlipForward", 0, page.transform);
        (float a0, float a1, float ay0, float ay1) = Extent();
        // Rounded to a thousandth: from the spine to the right edge, with the lowest and highest
        // points equal, so the page is quite flat.
        Assert.Equal((0f, 1f, flat, flat), (MathF.Round(a0, 3), MathF.Round(a1, 3), MathF.Round(ay0, 3), MathF.Round(ay1, 3)));

        _rig.Sample(animator, "PageFlipForward", MainScene.FlipSeconds * 0.5f, page.transform);
        Assert.True(Extent().maxY > flat + 0.5f, "half-way the page stands up over the spine");

        _rig.Sample(animator, "PageFlipForward", MainScene.FlipSeconds, page.transform);
        (float b0, float b1, float by0, float by1) = Extent();
        // The same sheet mirrored to the left of the spine, just as flat.
        Assert.Equal((-1f, 0f, flat, flat), (MathF.Round(b0, 3), MathF.Round(b1, 3), MathF.Round(by0, 3), MathF.Round(by1, 3)));

        Transform[] bones = [.. skin.bones.Select(b => b!)];
        for (int k = 0; k <= 6; k++)
        {
            float t = MainScene.FlipSeconds * k / 6f;
            _rig.Sample(animator, "PageFlipForward", t, page.transform);
            // Copied into an array before the next Sample, which moves these same bones to the
            // backward pose.
            Quaternion[] forward = [.. bones.Select(b => b.localRotation)];
            _rig.Sample(animator, "PageFlipBackwards", MainScene.FlipSeconds - t, page.transform);
            for (int i = 0; i < bones.Length; i++)
            {
                // Sign is ignored because opposite quaternions turn alike; the limit allows about
                // 1.6 degrees. At k = 2 a third of the forward turn meets two thirds of the
                // backward one.
                Assert.True(MathF.Abs(Quaternion.Dot(forward[i], bones[i].localRotation)) > 0.9999f, $"bone {i} at {t:0.00} s");
            }
        }
    }

    /// <summary>
    /// Both sets of dancers at rest: every block whole on the pages even turned a quarter-twirl, no two touching
    /// even squashed on a bounce, and the last row ending before the book's name at the foot of the right page.
    /// </summary>
    [Theory]
    [InlineData("Dancers_EN", 26)]
    [InlineData("Dancers_LT", 28)]
    public void The_dancers_stand_whole_on_the_pages_apart_and_clear_of_the_name(string set, int count)
    {
        // The name's first letter starts at about x 0.45 (its word is centred at 0.62 of the right page).
        const float nameLeft = 0.44f;
        Transform dancers = _rig.Find("bookObject/singAlongObject/SingAlongDancers/" + set).transform;
        var places = new List<Vector3>();
        for (int i = 0; i < dancers.childCount; i++)
        {
            // The last two characters of the set's name give the prefix: "Dancers_EN" selects
            // children starting with "EN_". Other children of the set are not blocks and are
            // passed over.
            if (dancers.GetChild(i).sceneObject.name.StartsWith(set[^2..] + "_", StringComparison.Ordinal))
            {
                places.Add(dancers.GetChild(i).localPosition);
            }
        }

        Assert.Equal(count, places.Count);
        // How far a corner reaches when the block is turned by 45 degrees: a half width of 0.05
        // becomes about 0.071.
        float turned = MainScene.BlockHalf * MathF.Sqrt(2);
        Assert.All(places, p =>
        {
            // The open book spans one page size to each side of the spine, but only half of one
            // towards and away from the reader.
            Assert.InRange(MathF.Abs(p.X) + turned, 0f, MainScene.PageSize);
            Assert.InRange(MathF.Abs(p.Z) + turned, 0f, MainScene.PageSize / 2);
        });

        // A squashed block is taken to be 10% wider, so two of them need this much between their
        // centres: 0.11 for a half width of 0.05.
        float squashed = 2 * MainScene.BlockHalf * 1.1f;
        for (int a = 0; a < places.Count; a++)
        {
            for (int b = a + 1; b < places.Count; b++)
            {
                // Square blocks stay apart if they are far enough along either axis, so the larger
                // of the two distances decides. Neighbours in a row share their Z and pass on X
                // alone.
                float apart = MathF.Max(MathF.Abs(places[a].X - places[b].X), MathF.Abs(places[a].Z - places[b].Z));
                Assert.True(apart >= squashed, $"{set}: blocks {a} and {b} only {apart:0.000} apart");
            }
        }

        // The smallest Z is the row nearest the reader. The small tolerance below gathers the
        // whole row despite rounding.
        float lastRow = places.Min(p => p.Z);
        Assert.All(places.Where(p => p.Z < lastRow + 0.01f), p => Assert.True(p.X + MainScene.BlockHalf < nameLeft, $"{set}: a block at x {p.X:0.000} covers the name"));
    }

    /// <summary>
    /// The English dancers against the song's own timing file: every block jumps when its letter is sung and
    /// not otherwise while the letters are sung, and the clip ends 4.3 s before the song does.
    /// </summary>
    [Fact]
    public void Each_English_block_jumps_as_its_letter_is_sung_and_the_mode_ends_with_the_song()
    {
        using JsonDocument timing = JsonDocument.Parse(RepoFiles.Read("assets/Audio/Music/SingAlong_EN.timing.json"));
        double songLength = timing.RootElement.GetProperty("lengthSeconds").GetDouble();
        var sung = timing.RootElement.GetProperty("letters").EnumerateArray()
            .Select(e => (Letter: e.GetProperty("letter").GetString()!, At: (float)e.GetProperty("seconds").GetDouble())).ToList();
        ClipAnimator animator = _rig.Find("bookObject/singAlongObject/SingAlongDancers").GetComponent<ClipAnimator>()!;
        AnimationClip clip = animator["sing-along"]!.clip;

        // Here 4.3 s of the song remain when the clip ends; a new recording with another length
        // has to come with a new clip.
        Assert.Equal(songLength, clip.length + 4.3, 2);
        Assert.Equal(26, sung.Count);
        float firstSung = sung[0].At, lastSung = sung[^1].At;
        foreach ((string letter, float at) in sung)
        {
            AnimationCurve y = clip.GetCurve("Dancers_EN/EN_" + letter, "localPosition.y")!;
            // Heights are measured from where the block stands at time 0, since the blocks' own
            // height is of no interest.
            float rest = y.Evaluate(0);
            (float peak, float when) = (float.MinValue, 0f);
            // Steps of 0.01 s from just before the first letter to just after the last. What the
            // blocks do before and after the alphabet is left free.
            for (float t = firstSung - 0.2f; t <= lastSung + 0.8f; t += 0.01f)
            {
                float h = y.Evaluate(t) - rest;
                if (h > peak)
                {
                    (peak, when) = (h, t);
                }

                // For a letter sung at 10 s the block must be still until 9.85 s and again from
                // 10.7 s on; anything under 0.02 counts as still.
                if (t < at - 0.15f || t > at + 0.7f)
                {
                    Assert.True(h < 0.02f, $"{letter} hops at {t:0.00} s, but it is sung at {at} s");
                }
            }

            Assert.True(peak > 0.12f, $"{letter} hardly jumps ({peak})");
            // The highest point may not come before the letter and at most 0.45 s after it, so the
            // jump looks like an answer to the song.
            Assert.InRange(when, at, at + 0.45f);

            // The song over, the clip holds every block bowing to the reader: its top turned towards -z.
            var bow = new Quaternion(
                clip.GetCurve("Dancers_EN/EN_" + letter, "localRotation.x")!.Evaluate(clip.length),
                clip.GetCurve("Dancers_EN/EN_" + letter, "localRotation.y")!.Evaluate(clip.length),
                clip.GetCurve("Dancers_EN/EN_" + letter, "localRotation.z")!.Evaluate(clip.length),
                clip.GetCurve("Dancers_EN/EN_" + letter, "localRotation.w")!.Evaluate(clip.length));
            // The four parts are read from separate curves, so the quaternion is normalized before
            // use. The block's up direction must lean at least about 14.5 degrees towards the
            // reader, whose sine is 0.25.
            Assert.True(Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(bow)).Z < -0.25f, $"{letter} does not bow at the end");
        }
    }

    [Fact]
    public void The_Lithuanian_loop_is_one_phrase_of_the_song_with_each_column_hopping_on_its_beat()
    {
        using JsonDocument timing = JsonDocument.Parse(RepoFiles.Read("assets/Audio/Music/SingAlong_LT.timing.json"));
        double beat = 60 / timing.RootElement.GetProperty("bpm").GetDouble();
        // The song goes through the alphabet twice; the first 28 entries are enough to name each
        // block once.
        string[] letters = [.. timing.RootElement.GetProperty("letters").EnumerateArray().Take(28).Select(e => e.GetProperty("letter").GetString()!)];
        AnimationClip loop = _rig.Find("bookObject/singAlongObject/SingAlongDancers").GetComponent<ClipAnimator>()!["sing-along-loop"]!.clip;
        string[] keys = ["Ccaron", "Edotaccent", "Scaron", "Umacron", "Zcaron"];
        // Accented letters appear in object names under plain ASCII keys, so "Č" is looked up as
        // LT_Ccaron; other letters stand as they are.
        string Key(string l) => l switch { "Č" => keys[0], "Ė" => keys[1], "Š" => keys[2], "Ū" => keys[3], "Ž" => keys[4], _ => l };

        Assert.Equal(8 * beat, loop.length, 3);
        // Blocks of one column hop together, whatever their row: letter 9 is in column 2, so its
        // peak must fall between beats 2 and 3.
        for (int i = 0; i < letters.Length; i++)
        {
            AnimationCurve y = loop.GetCurve("Dancers_LT/LT_" + Key(letters[i]), "localPosition.y")!;
            float rest = y.Evaluate(0), peakAt = 0, peak = float.MinValue;
            // Searches the seven beats that carry letters; the loop's eighth beat is left out.
            for (float t = 0; t < 7 * beat; t += 0.01f)
            {
                if (y.Evaluate(t) - rest > peak)
                {
                    (peak, peakAt) = (y.Evaluate(t) - rest, t);
                }
            }

            // A phrase sings its seven letters on beats 0 to 6: letter i is column i mod 7.
            Assert.InRange(peakAt, (i % 7) * beat, ((i % 7) + 1) * beat);
        }

        // Each clip shows its own set only.
        ClipAnimator animator = _rig.Find("bookObject/singAlongObject/SingAlongDancers").GetComponent<ClipAnimator>()!;
        // The other set is hidden by scaling its parent to zero rather than by switching it off.
        // One second in, the full clip must hide the Lithuanian blocks and the loop the English
        // ones.
        Assert.Equal(0f, animator["sing-along"]!.clip.GetCurve("Dancers_LT", "localScale.x")!.Evaluate(1));
        Assert.Equal(0f, loop.GetCurve("Dancers_EN", "localScale.x")!.Evaluate(1));
    }
}

/// <summary>The committed main scene instantiated in a headless world, with helpers to pose it and cast touches.</summary>
internal sealed class MainSceneRig : IDisposable
{
    /// <summary>
    /// The order is fixed: the store has to be in place before the scene is loaded, and the world
    /// is made current before anything is instantiated in it. The single step at the end gives the
    /// new objects one frame of 1/60 s before a test looks at them.
    /// </summary>
    public MainSceneRig(int width = 1280, int height = 720)
    {
        host = new HeadlessHost(frameDeltaTime: 1f / 60f, width: width, height: height);
        world.resources = new ResourceStore(Path.Combine(RepoFiles.Root, "assets"));
        World.Current = world;
        template = world.resources.Load<SceneObject>(MainSceneAssets.ScenePath)!;
        scene = world.Instantiate(template);
        host.Step();
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    /// <summary>
    /// The scene as loaded, which tests read for names, layers and parts; poses and activations are
    /// applied to the instance.
    /// </summary>
    public SceneObject template { get; }

    public SceneObject scene { get; }

    /// <summary>
    /// Takes a path below the scene's root and finds hidden objects as well. A wrong path throws
    /// with its name, so callers never handle null.
    /// </summary>
    public SceneObject Find(string path) => scene.transform.Find(path)?.sceneObject ?? throw new Xunit.Sdk.XunitException($"no \"{path}\" in the scene");

    /// <summary>Shows one clip alone at a time and returns where it puts <paramref name="target"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(ClipAnimator animator, string clip, float time, Transform target)
    {
        // Stopping first keeps clips from an earlier call out of the result. The time is set after
        // Play, and the pose is then applied directly, so the host need not run and any moment can
        // be asked for in any order.
        animator.Stop();
        animator.Play(clip);
        animator[clip]!.time = time;
        animator.Sample();
        return (target.position, target.rotation);
    }

    /// <summary>Every local position, rotation and scale below <paramref name="root"/>, as one list of numbers.</summary>
    public float[] Pose(SceneObject root)
    {
        var values = new List<float>();
        foreach (Transform t in root.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            Vector3 p = t.localPosition, s = t.localScale;
            Quaternion q = t.localRotation;
            // Ten numbers for each transform. A quaternion and its negative mean the same
            // rotation, so the sign is settled by making W positive: (0.6, 0, 0, -0.8) becomes
            // (-0.6, 0, 0, 0.8). The tiny addend makes a W of 0 count as positive; its sign would
            // otherwise be 0 and wipe out the other three.
            values.AddRange([p.X, p.Y, p.Z, q.X * MathF.Sign(q.W + 1e-9f), q.Y * MathF.Sign(q.W + 1e-9f), q.Z * MathF.Sign(q.W + 1e-9f), MathF.Abs(q.W), s.X, s.Y, s.Z]);
        }

        return [.. values];
    }

    /// <summary>The name of the first collider a touch on the screen point of <paramref name="worldPoint"/> would hit.</summary>
    public string Hit(Camera cam, Vector3 worldPoint, int mask)
    {
        // Tests pose objects without running a frame, so the physics world must be told of the new
        // transforms before the ray is cast.
        world.physics.SyncTransforms();
        Ray ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(worldPoint));
        // A miss returns a text instead of throwing, so the failed comparison shows both the
        // collider that was expected and that nothing was hit.
        return world.physics.Raycast(ray, out RaycastHit hit, 1000f, mask) ? hit.collider!.sceneObject.name : "(nothing)";
    }

    public void Dispose() => world.Shutdown();
}
