/*
 * Builds a headless world with an open book in it, which BookBench and PageTurnTour then step
 * frame by frame. The constructor does all the work in order: it clears static state, points the
 * world at the asset folder, makes the audio channels, the turning page and the flipper, then
 * starts the book and waits until the flipper is Static, so callers receive a book already at
 * rest. RepoRoot finds the asset folder's parent and also serves GameBench and ObjectBench.
 */
using Pelu.Book;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Bench;

/// <summary>
/// The English book over the real asset folder: the flipper with its letter table, the real page textures,
/// narrator and effect clips, a turning page with 0.9 s clips and the three audio channels.
/// </summary>
internal sealed class BookRig
{
    public BookRig(float dt = 1f / 60f)
    {
        // Static state outlives a rig, so it is cleared before the new components are added.
        Game.RunState.ResetForNewRun();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        host = new HeadlessHost(frameDeltaTime: dt);
        World w = host.world;
        // Set before the page flip and appearance clips and the letter table are loaded, since all
        // of them come from this store.
        w.resources = new ResourceStore(Path.Combine(RepoRoot(), "assets"));

        var audio = new SceneObject("Audio", w);
        AudioPlayer player = audio.AddComponent<AudioPlayer>();
        player.musicPlayer = Channel(audio, "Music");
        player.voicePlayer = Channel(audio, "Voice");
        player.sfxPlayer = Channel(audio, "Sfx");

        var page = new SceneObject("AnimatedPage", w);
        ClipAnimator anim = page.AddComponent<ClipAnimator>();
        anim.playAutomatically = false;
        anim.AddClip(Turn(PageFlipper.ForwardClip));
        anim.AddClip(Turn(PageFlipper.BackwardClip));
        page.AddComponent<MeshRenderer>().sharedMaterials = [new Material("Lit") { name = "Page01" }, new Material("Lit") { name = "Page02" }];

        flipper = new SceneObject("Book", w).AddComponent<PageFlipper>();
        flipper.animatedPage = page;
        flipper.objectPlace = new SceneObject("ObjectPlace", w).transform;
        flipper.pageLeftStaticMaterial = new Material("Lit");
        flipper.pageRightStaticMaterial = new Material("Lit");
        flipper.pageLeftAnimatedMaterial = new Material("Lit");
        flipper.pageRightAnimatedMaterial = new Material("Lit");
        flipper.pageFlipAudio = w.resources.Load<AudioClip>("Audio/Sfx/PageFlip");
        flipper.appearanceEffectAudio = w.resources.Load<AudioClip>("Audio/Sfx/Appear");
        flipper.letterInfos = LetterTable.Load(w.resources, "EN");
        // The flipper's materials, clips and letter table are in place before this first frame,
        // and StartBook follows it.
        host.Step();
        flipper.StartBook();
        UntilStatic();
    }

    public HeadlessHost host { get; }

    public PageFlipper flipper { get; }

    public void UntilStatic() => host.RunUntil(() => flipper.currPageState == PageFlipper.PageState.Static, 600);

    private static AudioSource Channel(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.world);
        o.transform.SetParent(parent.transform);
        AudioSource s = o.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    private static AnimationClip Turn(string name)
    {
        // The angle goes from 0 to 180 degrees in 0.9 s, about 54 frames at the default step of
        // 1/60 s.
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        clip.SetCurve("", "localEulerAngles.z", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.9f, 180f)));
        return clip;
    }

    internal static string RepoRoot()
    {
        // Climbs from the folder of the running binary, not the working directory; Parent is null
        // at the file system's root, which ends the search.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Pelu.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmarks from inside the repository (Pelu.sln not found above " + AppContext.BaseDirectory + ").");
    }
}
