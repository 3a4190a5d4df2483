using System.Numerics;
using kivPlugin;
using Pelu.Book;
using Pelu.Game;
using Pelu.Letters;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Physics;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Tests.Letters;

/// <summary>
/// A world for letter objects built in code: the audio channels, a flipper holding the letter's sound effect,
/// and a scratch asset folder whose ".snd" files are tones the store loads under their real Audio/Sfx paths.
/// A letter object is root (collider, tag, player) → "Model" → "Animated", each child with the clips asked for.
/// </summary>
public sealed class LetterFixture : IDisposable
{
    public const float Dt = 0.05f;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelu-letters-" + Guid.NewGuid().ToString("N"));

    public LetterFixture(float dt = Dt, params string[] sfxNames)
    {
        DeviceServices.ResetForNewRun();
        TranslationInfo.ResetForNewRun();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        host = new HeadlessHost(frameDeltaTime: dt);
        world.resources = new ResourceStore(_root);
        world.resources.RegisterLoader<AudioClip>([".snd"], (bytes, file) => Tone(Path.GetFileNameWithoutExtension(file), 0.5f));
        foreach (string n in sfxNames)
        {
            string path = Path.Combine(_root, "Audio", "Sfx", n + ".snd");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        var audio = new SceneObject("Audio", world);
        player = audio.AddComponent<AudioPlayer>();
        var sfx = new SceneObject("Sfx", world);
        sfx.transform.SetParent(audio.transform);
        player.sfxPlayer = sfx.AddComponent<AudioSource>();
        player.sfxPlayer.playOnAwake = false;
        flipper = new SceneObject("Book", world).AddComponent<PageFlipper>();
        flipper.currSfxAudio = letterSfx;
        host.Step();
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    public AudioPlayer player { get; }

    public PageFlipper flipper { get; }

    public AudioClip letterSfx { get; } = Tone("letter_sfx", 0.5f);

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

    /// <summary>Names of the one-shots sounding on the sound-effect channel, oldest first.</summary>
    public List<string> OneShots()
    {
        var clips = new List<AudioClip>();
        player.sfxPlayer!.source.GetOneShotClips(clips);
        return [.. clips.Select(c => c.name)];
    }

    public static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Repeat(0.1f, Math.Max(1, (int)(seconds * 8000))).ToArray(), 1, 8000);

    /// <summary>A clip of that length moving its object up a little; "idle"-like names loop.</summary>
    public static AnimationClip Clip(string name, float length, WrapMode? mode = null)
    {
        WrapMode wrap = mode ?? (name.StartsWith("idle", StringComparison.Ordinal) && name != "idle2" ? WrapMode.Loop : WrapMode.Once);
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve("", "localPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(length, 0.1f)));
        return clip;
    }

    /// <summary>
    /// A letter object with its player <typeparamref name="T"/>. Clip specs are "name:length" (wrap mode from the
    /// name) or "name:length:Mode"; the first clip of a child is its default, played when the object is created.
    /// </summary>
    public SceneObject Letter<T>(string name, string[] animated, string[]? model = null, string tag = "ClickableObject", Vector3? position = null, Action<SceneObject>? build = null)
        where T : ObjectActionPlayer, new()
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        root.tag = tag;
        root.AddComponent<BoxCollider>().size = Vector3.One;
        root.AddComponent<T>();
        SceneObject m = Child(root, "Model", model);
        Child(m, "Animated", animated);
        build?.Invoke(root);
        return world.Instantiate(root, position ?? Vector3.Zero, Quaternion.Identity);
    }

    public static SceneObject Child(SceneObject parent, string name, string[]? clips)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        if (clips is { Length: > 0 })
        {
            ClipAnimator a = o.AddComponent<ClipAnimator>();
            foreach (string spec in clips)
            {
                string[] p = spec.Split(':');
                AnimationClip c = Clip(p[0], float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p.Length > 2 ? Enum.Parse<WrapMode>(p[2]) : null);
                a.AddClip(c);
                a.clip ??= c;
            }

            a.playAutomatically = true;
        }

        return o;
    }

    public static ClipAnimator AnimatorOf(SceneObject letter, string path) => letter.transform.Find(path)!.sceneObject.GetComponent<ClipAnimator>()!;
}
