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

    // The resting and turning pages' materials the flipper swaps textures on, by renderer path under the book.
    private static readonly (string Path, string Material)[] BookMaterials =
    [
        ("PageLeft", "PageLeftStatic"), ("PageRight", "PageRightStatic"),
        ("animatedPage/TurningPage", "Page01_Left"), ("animatedPage/TurningPage", "Page02_Right"),
    ];

    /// <summary>
    /// Instantiates the main scene and wires a flipper to its book; the camera rig waits at the book's end of its
    /// flight when <paramref name="atBookView"/>. A scene that is missing, unreadable or without the book's parts
    /// is a <see cref="MissingAssetException"/>: the scene is the book's one source.
    /// </summary>
    public static PageFlipper Open(World world, bool atBookView, out SceneObject instance)
    {
        const string What = "the book's main scene";
        SceneObject template = MissingAssetException.Require<SceneObject>(world, MainScenePath, ".glb", What);
        Transform? book = template.transform.Find("bookObject");
        var lacking = new List<string>();
        if (book is null)
        {
            lacking.Add("bookObject");
        }
        else
        {
            if (book.Find("animatedPage") is null)
            {
                lacking.Add("bookObject/animatedPage");
            }

            foreach ((string path, string material) in BookMaterials)
            {
                if (Find(book, path, material) is null)
                {
                    lacking.Add($"material {material} on bookObject/{path}");
                }
            }
        }

        if (lacking.Count > 0)
        {
            throw MissingAssetException.Lacking(world, MainScenePath, ".glb", What, string.Join(", ", lacking));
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

        instance = scene;
        return f;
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
