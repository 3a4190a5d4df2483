using System.Numerics;
using Pelu.Driver;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Book;

/// <summary>The book's fields in <c>status</c>: the page, its state, the letter object and the three channels.</summary>
public static class BookStatus
{
    public static void Register()
    {
        StatusRegistry.Add("currPageID", _ => PageFlipper.instance?.currPageID);
        StatusRegistry.Add("pageState", _ => PageFlipper.instance?.currPageState.ToString());
        StatusRegistry.Add("currObject", _ => PageFlipper.instance?.CurrObject?.name);
        StatusRegistry.Add("voice", _ => Channel(AudioPlayer.instance?.voicePlayer));
        StatusRegistry.Add("music", _ => Channel(AudioPlayer.instance?.musicPlayer));
        StatusRegistry.Add("sfx", _ => Channel(AudioPlayer.instance?.sfxPlayer));
        StatusRegistry.Add("letterSaid", _ => PageFlipper.instance is PageFlipper f ? (f.letterSoundSaidLast ? "sound" : "name") : null);
        StatusRegistry.Add("captions", w => Captions.instance is not Captions c ? null : new Dictionary<string, object?>
        {
            ["on"] = Captions.IsOn(w.prefs),
            ["shown"] = c.litCount >= 0,
            ["word"] = c.litCount >= 0 ? c.word : null,
            ["lit"] = Math.Max(0, c.litCount),
        });
        StatusRegistry.Add("duck", _ => AudioPlayer.instance is AudioPlayer a ? MathF.Round(a.duckGain, 3) : null);
    }

    private static Dictionary<string, object?>? Channel(AudioSource? s) => s is null ? null : new()
    {
        ["clip"] = s.isPlaying ? s.clip?.name : null,
        ["volume"] = MathF.Round(s.volume, 3),
    };
}

/// <summary>The audio channels' object: looping background music, the narrator and the sound effects.</summary>
public static class BookAudio
{
    public const string MusicPath = "Audio/Music/Background";

    public static AudioPlayer Build(World world)
    {
        var root = new SceneObject("AudioPlayer", world);
        AudioPlayer player = root.AddComponent<AudioPlayer>();
        player.musicPlayer = Source(root, "Music", world.resources.Load<AudioClip>(MusicPath), 0.35f, loop: true, play: true);
        player.voicePlayer = Source(root, "Voice", null, 1f, loop: false, play: false);
        player.sfxPlayer = Source(root, "Sfx", null, 0.8f, loop: false, play: false);
        return player;
    }

    private static AudioSource Source(SceneObject parent, string name, AudioClip? clip, float volume, bool loop, bool play)
    {
        var o = new SceneObject(name, parent.world);
        o.transform.SetParent(parent.transform, false);
        AudioSource s = o.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        if (play && clip is not null)
        {
            s.Play();
        }

        return s;
    }
}

/// <summary>Finds the book's parts in the main scene model and wires a flipper to them, seen from the book camera.</summary>
internal static class BookParts
{
    public const string MainScenePath = "Scene/main";
    public const string EffectPath = "Scene/AppearanceEffect";

    public static bool TryBind(World world, SceneObject template, out PageFlipper? flipper) => TryBind(world, template, true, out flipper, out _);

    /// <summary>Instantiates the main scene and wires a flipper to its book; the camera rig waits at the book's end of its flight when <paramref name="atBookView"/>.</summary>
    public static bool TryBind(World world, SceneObject template, bool atBookView, out PageFlipper? flipper, out SceneObject? instance)
    {
        flipper = null;
        instance = null;
        Transform t = template.transform;
        Transform? book = t.Find("bookObject");
        SceneObject? page = book?.Find("animatedPage")?.sceneObject;
        Material? leftStatic = Find(book, "PageLeft", "PageLeftStatic");
        Material? rightStatic = Find(book, "PageRight", "PageRightStatic");
        Material? leftAnimated = Find(book, "animatedPage/TurningPage", "Page01_Left");
        Material? rightAnimated = Find(book, "animatedPage/TurningPage", "Page02_Right");
        if (book is null || page is null || leftStatic is null || rightStatic is null || leftAnimated is null || rightAnimated is null)
        {
            Log.Warning("[BookScene] the main scene lacks the book's parts; a plain book stands in");
            return false;
        }

        // The scene is instantiated only now that it is known to hold a book; the copy's parts have the same paths.
        SceneObject scene = world.Instantiate(template);
        Pelu.Narrator.NarratorMouth.Attach(scene);
        Transform copy = scene.transform.Find("bookObject")!;
        var f = new SceneObject("PageFlipper", world).AddComponent<PageFlipper>();
        f.animatedPage = copy.Find("animatedPage")!.sceneObject;
        f.objectPlace = copy.Find("objectPlace");
        f.singAlongObject = copy.Find("singAlongObject")?.sceneObject;
        f.pageLeftStaticMaterial = Find(copy, "PageLeft", "PageLeftStatic");
        f.pageRightStaticMaterial = Find(copy, "PageRight", "PageRightStatic");
        f.pageLeftAnimatedMaterial = Find(copy, "animatedPage/TurningPage", "Page01_Left");
        f.pageRightAnimatedMaterial = Find(copy, "animatedPage/TurningPage", "Page02_Right");
        f.appearanceEffect = SelfRemoving(world.resources.Load<SceneObject>(EffectPath));
        Pelu.Letters.LetterStage.Build(world, f.objectPlace);
        Captions.Build(world, copy);

        // The camera rig holds the end of its flight to the book.
        ClipAnimator? rig = scene.transform.Find("cameraAnimated")?.GetComponent<ClipAnimator>();
        if (atBookView && rig?.Play("CameraToBook") == true)
        {
            rig["CameraToBook"]!.normalizedTime = 1f;
        }

        Camera? camera = scene.transform.Find("cameraAnimated/noARCamera")?.GetComponent<Camera>();
        if (camera is not null)
        {
            camera.tag = "MainCamera";
        }

        flipper = f;
        instance = scene;
        return true;
    }

    /// <summary>Seconds an appearance effect lives when its file says nothing: its last twinkle is gone by then.</summary>
    public const float EffectLifetime = 2f;

    /// <summary>
    /// The flipper never removes an effect, so the effect's template gets a timed removal (unless its file
    /// already carries one): no landing leaves an effect behind. It is added here rather than in the model so
    /// that the model loads without the app's scripts.
    /// </summary>
    public static SceneObject? SelfRemoving(SceneObject? effect)
    {
        if (effect is not null && effect.GetComponentInChildren<Pelu.Letters.Effects.SM_destroyThisTimed>(includeInactive: true) is null)
        {
            effect.AddComponent<Pelu.Letters.Effects.SM_destroyThisTimed>().destroyTIme = EffectLifetime;
        }

        return effect;
    }

    private static Material? Find(Transform? root, string path, string name)
    {
        Renderer? r = root?.Find(path)?.GetComponent<Renderer>();
        if (r is null)
        {
            return null;
        }

        foreach (Material? m in r.sharedMaterials)
        {
            if (m?.name == name)
            {
                return m;
            }
        }

        return null;
    }
}

/// <summary>
/// A plain open book built in code, for when the main scene model is missing: a cover, two resting pages and
/// a turning page that swings over the spine, seen from above.
/// </summary>
internal static class PlainBook
{
    private const float PageSize = 1f;

    public static PageFlipper Build(World world)
    {
        var cameraObject = new SceneObject("BookCamera", world) { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 38f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 50f;
        camera.backgroundColor = new Color(0.96f, 0.87f, 0.74f);
        cameraObject.transform.position = new Vector3(0f, 2.35f, -1.25f);
        cameraObject.transform.LookAt(new Vector3(0f, 0f, -0.04f), Vector3.UnitY);

        var table = new SceneObject("Table", world);
        table.transform.position = new Vector3(0, -0.03f, 0);
        table.AddComponent<MeshFilter>().sharedMesh = Quad(new Vector3(-4, 0, -3), new Vector3(4, 0, 3), false);
        table.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { name = "Table", color = new Color(0.82f, 0.62f, 0.45f) };

        var cover = new SceneObject("BookCover", world);
        cover.transform.position = new Vector3(0, -0.015f, 0);
        cover.AddComponent<MeshFilter>().sharedMesh = Quad(new Vector3(-1.08f, 0, -0.58f), new Vector3(1.08f, 0, 0.58f), false);
        cover.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { name = "Cover", color = new Color(0.85f, 0.25f, 0.3f) };

        var leftStatic = new Material("Lit") { name = "PageLeftStatic" };
        var rightStatic = new Material("Lit") { name = "PageRightStatic" };
        var leftAnimated = new Material("Lit") { name = "PageLeftAnimated", doubleSided = true };
        var rightAnimated = new Material("Lit") { name = "PageRightAnimated_02", doubleSided = true };
        Page(world, "PageLeft", leftStatic, new Vector3(-PageSize, 0, -PageSize / 2), new Vector3(0, 0, PageSize / 2));
        Page(world, "PageRight", rightStatic, new Vector3(0, 0, -PageSize / 2), new Vector3(PageSize, 0, PageSize / 2));

        // The turning page: one mesh with its two faces, turning about the spine (the z axis).
        var turning = new SceneObject("TurningPage", world);
        turning.transform.position = new Vector3(0, 0.004f, 0);
        var faces = new Mesh { name = "TurningPage" };
        Mesh front = Quad(new Vector3(0, 0.002f, -PageSize / 2), new Vector3(PageSize, 0.002f, PageSize / 2), false);
        Mesh back = Quad(new Vector3(0, -0.002f, -PageSize / 2), new Vector3(PageSize, -0.002f, PageSize / 2), true);
        faces.vertices = [.. front.vertices, .. back.vertices];
        faces.uv = [.. front.uv, .. back.uv];
        faces.normals = [.. front.normals, .. back.normals];
        faces.subMeshCount = 2;
        faces.SetTriangles(front.triangles, 0);
        faces.SetTriangles([.. back.triangles.Select(i => i + 4)], 1);
        faces.RecalculateBounds();
        turning.AddComponent<MeshFilter>().sharedMesh = faces;
        turning.AddComponent<MeshRenderer>().sharedMaterials = [rightAnimated, leftAnimated];
        ClipAnimator anim = turning.AddComponent<ClipAnimator>();
        anim.playAutomatically = false;
        anim.AddClip(Swing(PageFlipper.ForwardClip, 0f, 180f));
        anim.AddClip(Swing(PageFlipper.BackwardClip, 180f, 0f));

        var place = new SceneObject("ObjectPlace", world);
        place.transform.position = new Vector3(PageSize / 2, 0.02f, 0);

        PageFlipper flipper = new SceneObject("Book", world).AddComponent<PageFlipper>();
        flipper.animatedPage = turning;
        flipper.objectPlace = place.transform;
        Pelu.Letters.LetterStage.Build(world, place.transform);
        flipper.pageLeftStaticMaterial = leftStatic;
        flipper.pageRightStaticMaterial = rightStatic;
        flipper.pageLeftAnimatedMaterial = leftAnimated;
        flipper.pageRightAnimatedMaterial = rightAnimated;
        return flipper;
    }

    private static void Page(World world, string name, Material material, Vector3 min, Vector3 max)
    {
        var page = new SceneObject(name, world);
        page.AddComponent<MeshFilter>().sharedMesh = Quad(min, max, false);
        page.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>A level quad from min to max facing up (or down, mirrored so a texture reads right once turned over).</summary>
    private static Mesh Quad(Vector3 min, Vector3 max, bool facingDown)
    {
        var mesh = new Mesh
        {
            vertices = [new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, min.Y, min.Z)],
            // Turned over about the spine, the face's far edge comes to the left: its u runs the other way.
            uv = facingDown ? [new(1, 0), new(1, 1), new(0, 1), new(0, 0)] : [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            normals = facingDown ? [-Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY] : [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            // Clockwise seen from the side the face looks to.
            triangles = facingDown ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static AnimationClip Swing(string name, float from, float to)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        var curve = new AnimationCurve();
        // Eased so the page lifts slowly, swings, and settles.
        for (int k = 0; k <= 8; k++)
        {
            float t = k / 8f;
            float eased = t * t * (3f - (2f * t));
            curve.AddKey(new Keyframe(0.9f * t, from + ((to - from) * eased)));
        }

        clip.SetCurve("", "localEulerAngles.z", curve);
        return clip;
    }
}
