/*
 * Plays recorded voice clips through a headless world and checks, frame by frame, that the
 * narrator's mouth takes the shape the clip's viseme track asks for. The constructor builds the
 * world, the audio player with its voice source, and a scene whose animation clips encode the
 * viseme in the mouth's Y scale, so a height of 1 means shut. A test first calls Attach, then
 * starts a clip on the player, steps the host, and reads the height, the current viseme or the
 * running playback. The voice's own time, not a frame count, decides when a shape is due.
 */
using System.Numerics;
using AssetForge.LipSync;
using LipSync;
using Pelu.Book;
using Pelu.Narrator;
using Pelu.Tests.Gui;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Library.Narrator;

/// <summary>
/// The narrator's mouth on a small narrator made in code (its animator holding one clip per mouth shape, each
/// setting the mouth's height to the viseme's number plus one), speaking the committed narrator clips with their
/// committed viseme tracks.
/// </summary>
public sealed class NarratorMouthTests : IDisposable
{
    /// <summary>
    /// One host step advances the world by this much, so 60 steps make a second, and the small time
    /// margins in the tests are best read against its 16.7 ms.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost _host = new(null, Dt, 320, 240);
    private readonly AudioPlayer _player;
    private readonly AudioSource _voice;
    private readonly Transform _mouth;
    private readonly SceneObject _scene;

    public NarratorMouthTests()
    {
        // The world is made current and given its resources before any object is created in it,
        // since the objects and clips below depend on both.
        World.Current = _host.world;
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        AudioListener.volume = 1;
        _player = new SceneObject("AudioPlayer", _host.world).AddComponent<AudioPlayer>();
        _voice = new SceneObject("Voice", _host.world).AddComponent<AudioSource>();
        _player.voicePlayer = _voice;

        _scene = new SceneObject("Scene", _host.world);
        var narrator = new SceneObject(NarratorMouth.NodeName, _host.world);
        narrator.transform.SetParent(_scene.transform, false);
        var mouth = new SceneObject("Mouth", _host.world);
        mouth.transform.SetParent(narrator.transform, false);
        _mouth = mouth.transform;
        ClipAnimator clips = narrator.AddComponent<ClipAnimator>();
        clips.playAutomatically = false;
        // The index is the viseme number, so viseme 0 gives height 1 and viseme 10 gives height
        // 11. Since no two shapes share a height, the height alone tells which one is showing. The
        // order of the state names therefore matters to the assertions.
        for (int i = 0; i < LipSyncAnimate.defaultAnimationStateNames.Length; i++)
        {
            var clip = new AnimationClip(LipSyncAnimate.defaultAnimationStateNames[i]) { wrapMode = WrapMode.Loop };
            clip.SetCurve("Mouth", "localScale.y", AnimationCurve.Constant(0, 1, i + 1));
            clips.AddClip(clip);
        }

        _host.Step();
    }

    public void Dispose()
    {
        // The volume is static and outlives this world, so it is put back to 1 before the next
        // test, whatever a test did with the sound.
        AudioListener.volume = 1;
        _host.world.Shutdown();
    }

    private float Height => _mouth.localScale.Y;

    /// <summary>
    /// Attach must find the narrator node under the scene, or the result is null and the test fails
    /// here or soon after. The one step lets the new component settle into its resting pose before
    /// a test reads the height.
    /// </summary>
    private NarratorMouth Attach()
    {
        NarratorMouth m = NarratorMouth.Attach(_scene)!;
        _host.Step();
        return m;
    }

    private AudioClip Clip(string path) => _host.world.resources.Load<AudioClip>(path)!;

    /// <summary>
    /// The loader is registered before the load because the store needs it to turn a file into
    /// LipSyncData. Calling this repeatedly for one path is expected, and one test relies on
    /// getting the same instance back.
    /// </summary>
    private LipSyncData Track(string path)
    {
        LipSyncData.RegisterLoader(_host.world.resources);
        return _host.world.resources.Load<LipSyncData>(path)!;
    }

    /// <summary>
    /// Counts the frames in which the shown viseme matches the track, then compares the count with
    /// the frames spoken. Frames before the lip-sync starts, or after it ends while the voice still
    /// plays, are left out by the speaking check.
    /// </summary>
    [Fact]
    public void The_mouth_follows_the_clips_track_while_it_speaks_and_is_shut_after()
    {
        NarratorMouth m = Attach();
        Assert.Equal(1, Height);
        LipSyncData track = Track("Audio/Voice_EN/A");
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/A"));

        var shapes = new HashSet<int>();
        int agreed = 0, frames = 0;
        while (_voice.isPlaying)
        {
            _host.Step();
            if (!m.speaking)
            {
                continue;
            }

            frames++;
            shapes.Add(m.currentViseme);
            // The mouth shows the viseme the track has at the voice's time (give or take the frame it snaps in).
            if (m.currentViseme == track.VisemeAt(_voice.time) || m.currentViseme == track.VisemeAt(_voice.time - (2 * Dt)))
            {
                agreed++;
            }
        }

        // More than 30 frames is over half a second of speech, which keeps the next check from
        // passing on an almost empty loop. Two mismatched frames are allowed.
        Assert.True(frames > 30, $"spoke for {frames} frames");
        Assert.True(agreed >= frames - 2, $"{agreed} of {frames} frames agreed with the track");
        // The first argument is the required subset: each viseme in the track must have been seen
        // at least once, while extra shapes would be accepted.
        Assert.Superset(track.timeToViseme.Select(e => e.viseme).ToHashSet(), shapes);
        _host.RunFrames(3);
        Assert.False(m.speaking);
        Assert.Equal(1, Height);
    }

    [Fact]
    public void The_mouth_opens_at_the_words_vowel_and_shuts_in_the_pause_between_letter_and_word()
    {
        NarratorMouth m = Attach();
        // The search for the pause starts at index 1 so that a silent opening entry is not
        // mistaken for it. The entry right after the pause is then the word's first vowel.
        LipSyncData track = Track("Audio/Voice_EN/A");
        // In "A … Apple" the track has the letter's vowel, a pause, and the word's first vowel after it.
        int pause = track.timeToViseme.FindIndex(1, e => e.viseme == 0);
        LipSyncData.TimeToViseme letter = track.timeToViseme.First(e => e.viseme != 0);
        LipSyncData.TimeToViseme word = track.timeToViseme[pause + 1];
        Assert.True(word.time - track.timeToViseme[pause].time > 0.3f, "no pause between letter and word");
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/A"));

        // The mouth snaps to each entry's shape at its time (and moves on towards the next only later).
        RunUntilVoiceAt(letter.time + 0.02f);
        Shows(letter.viseme);
        RunUntilVoiceAt(track.timeToViseme[pause].time + 0.05f);
        // Compared to two decimals, because the mouth may already have begun a tiny movement.
        Assert.Equal(1, Height, 2);
        RunUntilVoiceAt(word.time + 0.02f);
        Shows(word.viseme);
        Assert.True(word.viseme is VisemeTracks.AA or VisemeTracks.E, $"the word's vowel is {word.viseme}");
        var status = (Dictionary<string, object?>)m.Describe();
        Assert.Equal(word.viseme, status["viseme"]);
        Assert.Equal(LipSyncAnimate.defaultAnimationStateNames[word.viseme], status["visemeName"]);
        Assert.Equal(true, status["speaking"]);
        Assert.Equal("A", status["clip"]);
    }

    /// <summary>The mouth snapped to this viseme's shape (it may already be setting off towards the next one).</summary>
    private void Shows(int viseme)
    {
        NarratorMouth m = _scene.GetComponentInChildren<NarratorMouth>()!;
        Assert.Equal(LipSyncAnimate.defaultAnimationStateNames[viseme], m.face!.GetCurrentStateName(0));
        Assert.InRange(Height, viseme - 1f, viseme + 1.5f);
    }

    /// <summary>
    /// Stops on the first frame at or past the given time, so it can overshoot by up to a frame.
    /// The limit of 600 steps, ten seconds, ends the wait if the voice stops early, and it returns
    /// without failing, leaving that to the caller's next assertion.
    /// </summary>
    private void RunUntilVoiceAt(float seconds)
    {
        for (int i = 0; i < 600 && _voice.time < seconds; i++)
        {
            _host.Step();
        }
    }

    [Fact]
    public void With_the_sound_off_the_mouth_stays_shut_and_turning_it_off_midway_shuts_it()
    {
        NarratorMouth m = Attach();
        _player.TurnOnAllSound(false);
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/A"));
        // Starting at 0 rather than 1 makes the check after the loop do two jobs: a maximum of
        // exactly 1 shows that the voice did play and that the mouth never opened meanwhile.
        float most = 0;
        while (_voice.isPlaying)
        {
            _host.Step();
            most = MathF.Max(most, Height);
        }

        Assert.Equal(1, most);
        Assert.False(m.speaking);

        _player.TurnOnAllSound(true);
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/A"));
        RunUntilVoiceAt(0.2f);
        Assert.True(m.speaking);
        _player.TurnOnAllSound(false);
        _host.RunFrames(2);
        Assert.False(m.speaking);
        Assert.Equal(1, Height);
    }

    /// <summary>
    /// Each start of the voice must yield a new LipSyncPlayback, even for the same clip. Keeping
    /// the old object lets the test see both that it was replaced and that it stopped.
    /// </summary>
    [Fact]
    public void A_repeated_or_next_clip_starts_its_own_track_from_the_beginning()
    {
        NarratorMouth m = Attach();
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/A"));
        RunUntilVoiceAt(0.6f);
        LipSyncPlayback first = m.playback!;

        // The repeat-voice button starts the same clip over: a new lip-sync from its start.
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/A"));
        _host.RunFrames(2);
        Assert.NotSame(first, m.playback);
        Assert.False(first.isRunning);
        // The voice had reached 0.6 s before the repeat, so meeting entry 1 at its own time shows
        // that the track runs from the start again.
        RunUntilVoiceAt(Track("Audio/Voice_EN/A").timeToViseme[1].time + 0.02f);
        Shows(Track("Audio/Voice_EN/A").timeToViseme[1].viseme);

        // The next page's clip.
        LipSyncPlayback second = m.playback!;
        _player.PlayForcedVoiceOneShot(Clip("Audio/Voice_EN/O"));
        _host.RunFrames(2);
        Assert.NotSame(second, m.playback);
        Assert.Same(Track("Audio/Voice_EN/O"), m.playback!.lipSyncData);
    }

    [Fact]
    public void A_clip_without_a_track_leaves_the_mouth_shut_with_one_note()
    {
        NarratorMouth m = Attach();
        using LogCapture log = Log.Capture();
        _player.PlayForcedVoiceOneShot(Clip("Audio/Sfx/Click"));
        // Several frames are run so that a note written per frame would show up as more than one
        // entry.
        _host.RunFrames(5);
        Assert.False(m.speaking);
        Assert.Equal(1, Height);
        Assert.Single(log.Entries, e => e.Message.Contains("no viseme track", StringComparison.Ordinal));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Builds the real scene into a temporary folder laid out like the assets, loads it through its
    /// own store, and checks the face on that instance instead of the small narrator from the
    /// constructor.
    /// </summary>
    [Fact]
    public void The_main_scene_the_tool_makes_has_the_narrator_with_a_mouth_shape_for_every_viseme()
    {
        string dir = Directory.CreateTempSubdirectory("pelu-narrator-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Scene"));
            File.WriteAllBytes(Path.Combine(dir, "Scene/main.glb"), AssetForge.MainScene.MainScene.Build());
            var store = new ResourceStore(dir);
            SceneObject scene = _host.world.Instantiate(store.Load<SceneObject>("Scene/main")!);
            NarratorMouth m = NarratorMouth.Attach(scene)!;
            Assert.NotNull(m);
            Assert.All(LipSyncAnimate.defaultAnimationStateNames, s => Assert.True(m.face!.HasState(0, s), s));

            Transform mouth = m.transform.Find("Body/Head/Mouth")!;
            // EvaluateNow applies the pose at once, so the two shapes can be measured without
            // stepping the host.
            m.face!.Play("Lips_aa", 0);
            m.face.EvaluateNow();
            Vector3 open = mouth.localScale;
            m.face.Play("Lips_Sil", 0);
            m.face.EvaluateNow();
            Vector3 shut = mouth.localScale;
            Assert.True(open.Y > 4 * shut.Y, $"open {open}, shut {shut}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
