/*
 * Sets up a headless world in which the page flipper runs frame by frame on tiny made-up assets.
 * The constructor clears static state, points the world's store at a fresh temporary folder, fills
 * it, and wires audio, page, materials and letter table into a PageFlipper. It takes no step
 * itself, so a test can still change files, preferences or clips before its first host.Step()
 * starts the components. Dispose undoes the static and on-disk parts and has to run after the
 * test.
 */
using kivPlugin;
using Pelu.Book;
using Pelu.Game;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Tests.Book;

/// <summary>
/// A book built in code: a flipper with six letters over a scratch asset folder, the turning page with one-second
/// clips, and the audio channels. Assets are tiny files the fixture writes; the store reads them through loaders
/// registered for the test's own extensions, so the flipper's real paths and kinds are exercised.
/// </summary>
public sealed class BookFixture : IDisposable
{
    /// <summary>
    /// Simulated seconds per frame. It turns lengths into frame counts: a one-second turn takes
    /// about 20 frames.
    /// </summary>
    public const float Dt = 0.05f;
    public static readonly string[] Letters = ["A", "B", "C", "D", "E", "F"];

    /// <summary>
    /// The Guid gives each fixture its own folder, so two fixtures alive in one test do not share
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelu-book-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With withFiles false no asset is written; with objectsDisappear false the letter templates
    /// carry no disappear clip, which leaves the old object in place until the flipper's landing
    /// removes it.
    /// </summary>
    public BookFixture(bool withFiles = true, bool objectsDisappear = true)
    {
        // These statics outlive a fixture, so they are reset before the host exists; otherwise a
        // flipper or player of an earlier test could still be the current instance.
        DeviceServices.ResetForNewRun();
        TranslationInfo.ResetForNewRun();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        host = new HeadlessHost(frameDeltaTime: Dt);
        World w = host.world;
        w.resources = new ResourceStore(_root);
        // The bytes are ignored and the name comes from the file: page_A_left.tex becomes a
        // texture named page_A_left, which is how tests tell what a material shows.
        w.resources.RegisterLoader<Texture2D>([".tex"], (bytes, file) => new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file) });
        // The file's text is the clip length in seconds. The invariant culture keeps 0.5 a half on
        // machines whose decimal sign is a comma.
        w.resources.RegisterLoader<AudioClip>([".snd"], (bytes, file) => Tone(Path.GetFileNameWithoutExtension(file), float.Parse(System.Text.Encoding.UTF8.GetString(bytes), System.Globalization.CultureInfo.InvariantCulture)));
        w.resources.RegisterLoader<SceneObject>([".obj"], (bytes, file) => LetterTemplate(Path.GetFileNameWithoutExtension(file), objectsDisappear));
        if (withFiles)
        {
            foreach (string k in Letters)
            {
                // The right side shows _right_0 during a turn and _right once the letter has
                // landed, so both are needed beside _left.
                foreach (string suffix in new[] { "_left", "_right_0", "_right" })
                {
                    Write($"Pages/EN/page_{k}{suffix}.tex", "x");
                }

                // One second is long enough for the voice, which starts on landing, to be still
                // speaking when the flipper comes to rest.
                Write($"Audio/Voice_EN/{k}_voice.snd", "1.0");
                Write($"Audio/Voice_EN/{k}_voice{PageFlipper.LetterSoundSuffix}.snd", "0.5");
                Write($"Audio/Sfx/{k}_sfx.snd", "0.3");
                Write($"Objects/{k}_object.obj", "x");
            }
        }

        var audio = new SceneObject("Audio", w);
        player = audio.AddComponent<AudioPlayer>();
        player.musicPlayer = Channel(audio, "Music");
        player.voicePlayer = Channel(audio, "Voice");
        player.sfxPlayer = Channel(audio, "Sfx");

        page = new SceneObject("AnimatedPage", w);
        pageAnimator = page.AddComponent<ClipAnimator>();
        pageAnimator.playAutomatically = false;
        pageAnimator.AddClip(Turn(PageFlipper.ForwardClip));
        pageAnimator.AddClip(Turn(PageFlipper.BackwardClip));
        shadedMaterial = new Material("Lit") { name = "Page02_Turning" };
        page.AddComponent<MeshRenderer>().sharedMaterials = [new Material("Lit") { name = "Page01_Face" }, shadedMaterial];

        var place = new SceneObject("ObjectPlace", w);
        // Off the origin, so that a letter object moved to this place can be told from one left at
        // zero.
        place.transform.position = new System.Numerics.Vector3(0, 1, 2);

        effect = SceneObject.CreateTemplate("AppearanceEffect");
        flipper = new SceneObject("Book", w).AddComponent<PageFlipper>();
        flipper.animatedPage = page;
        flipper.objectPlace = place.transform;
        flipper.appearanceEffect = effect;
        flipper.pageLeftStaticMaterial = leftStatic;
        flipper.pageRightStaticMaterial = rightStatic;
        flipper.pageLeftAnimatedMaterial = leftAnimated;
        flipper.pageRightAnimatedMaterial = rightAnimated;
        flipper.pageFlipAudio = Tone("flip", 0.2f);
        flipper.appearanceEffectAudio = Tone("sparkle", 0.2f);
        flipper.letterInfos = [.. Letters.Select(k => new PageFlipper.letterInfo
        {
            name = k,
            pageNameLetter = k,
            objectName = k + "_object",
            voiceAudioName = k + "_voice",
            sfxAudioName = k + "_sfx",
        })];
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    public PageFlipper flipper { get; }

    public AudioPlayer player { get; }

    public SceneObject page { get; }

    public ClipAnimator pageAnimator { get; }

    public SceneObject effect { get; }

    public Material shadedMaterial { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the four materials already exist
    /// when the flipper is wired to them.
    /// </summary>
    public Material leftStatic { get; } = new("Lit") { name = "PageLeftStatic" };

    public Material rightStatic { get; } = new("Lit") { name = "PageRightStatic" };

    public Material leftAnimated { get; } = new("Lit") { name = "PageLeftAnimated" };

    public Material rightAnimated { get; } = new("Lit") { name = "PageRightAnimated" };

    /// <summary>
    /// A missing texture reads as "none", so a comparison of names fails with a readable text
    /// instead of a null reference.
    /// </summary>
    public static string NameOf(Texture? t) => t?.name ?? "none";

    /// <summary>
    /// The world is shut down first, while the instances and the folder are still there. The folder
    /// check covers a fixture that wrote no files.
    /// </summary>
    public void Dispose()
    {
        world.Shutdown();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        DeviceServices.ResetForNewRun();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>Steps until the flipper is at rest again; fails instead of hanging.</summary>
    public void UntilStatic() => host.RunUntil(() => flipper.currPageState == PageFlipper.PageState.Static, 200);

    /// <summary>
    /// Looks at root objects by exact name and skips destroyed ones; children are not counted.
    /// </summary>
    public int Count(string objectName) => world.rootObjects.Count(o => o.name == objectName && !o.isDestroyed);

    /// <summary>
    /// Creates the parent folder but not the file, so the caller can copy one there.
    /// </summary>
    public string PathOf(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public void Write(string relative, string content)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>
    /// At 8000 mono samples a second, 0.2 s gives 1600 samples. The lower bound of one keeps a zero
    /// length from making an empty clip.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Repeat(0.1f, Math.Max(1, (int)(seconds * 8000))).ToArray(), 1, 8000);

    private static AnimationClip Turn(string name)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        // The last key at 1 makes the clip one second long, so its normalised time equals the
        // seconds played.
        clip.SetCurve("", "localPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.1f)));
        return clip;
    }

    private static SceneObject LetterTemplate(string name, bool disappears)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        ClipAnimator anim = root.AddComponent<ClipAnimator>();
        anim.playAutomatically = false;
        if (disappears)
        {
            var clip = new AnimationClip("disappear") { wrapMode = WrapMode.ClampForever };
            // One second long as well, so 40 percent of it is 0.4 s.
            clip.SetCurve("", "localScale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0)));
            anim.AddClip(clip);
        }

        return root;
    }

    private static AudioSource Channel(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.world);
        o.transform.SetParent(parent.transform);
        AudioSource s = o.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }
}
