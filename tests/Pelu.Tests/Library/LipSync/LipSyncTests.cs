/*
 * A small face is built whose pose reveals the viseme shown, and lip-sync tracks are played on it
 * against a generated voice clip. Speak starts voice and track together, StepUntil advances the
 * world until something happens and returns the voice's time, and the tests compare that time with
 * the track's entries. Events are seen only at frame steps, so times are checked as windows a few
 * Dt wide. The closing tests leave playback aside and check how track files are parsed and
 * refused.
 */
using System.Text;
using LipSync;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using Xunit;
using static LipSync.LipSyncData;

namespace Pelu.Tests.Library.LipSync;

public sealed class LipSyncTests : IDisposable
{
    /// <summary>
    /// With frames of 0.05 s a fade of 0.2 s spans four steps, and a window of two Dt is 0.1 s
    /// wide.
    /// </summary>
    private const float Dt = 0.05f;
    private const int Layer = 1;
    private readonly HeadlessHost _host = new(null, Dt, 320, 240);
    private readonly StateAnimator _face;
    private readonly SceneObject _mouth;
    private readonly AudioSource _voice;

    /// <summary>
    /// An empty script suffices: LipSyncAnimate.Init just has to be handed a component that lives
    /// in this test's world.
    /// </summary>
    private sealed class TaskHost : SceneScript
    {
    }

    /// <summary>
    /// xunit constructs the class anew for each test, so Init is called again each time and hands
    /// over a host in the current world, not one in a world already shut down.
    /// </summary>
    public LipSyncTests()
    {
        World.Current = _host.world;
        var face = new SceneObject("Face", _host.world);
        _mouth = new SceneObject("Mouth", _host.world);
        _mouth.transform.SetParent(face.transform, false);
        _face = face.AddComponent<StateAnimator>();
        // Viseme i holds the mouth at x = i, so the pose tells which viseme shows.
        for (int i = 0; i < LipSyncAnimate.defaultAnimationStateNames.Length; i++)
        {
            var clip = new AnimationClip(LipSyncAnimate.defaultAnimationStateNames[i]) { wrapMode = WrapMode.Loop };
            // The curve finds its target by the path "Mouth" below the face, so the child's name
            // and parent must stay as set above.
            clip.SetCurve("Mouth", "localPosition.x", AnimationCurve.Constant(0, 1, i));
            _face.AddState(LipSyncAnimate.defaultAnimationStateNames[i], clip, Layer);
        }

        _voice = new SceneObject("Voice", _host.world).AddComponent<AudioSource>();
        LipSyncAnimate.Init(new SceneObject("Host", _host.world).AddComponent<TaskHost>());
        _host.Step();
    }

    public void Dispose() => _host.world.Shutdown();

    /// <summary>
    /// The samples are all zero and mono at 8000 per second, so Clip(2) holds 16000 of them; only
    /// the length matters to the tests.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("voice", new float[(int)(8000 * seconds)], 1, 8000);

    /// <summary>
    /// Entries are taken in the order given and are not sorted, so callers list them by rising
    /// time.
    /// </summary>
    private static LipSyncData Track(PreprocessorType type, params (float Time, int Viseme)[] entries)
    {
        var d = new LipSyncData { preprocessorType = type };
        d.timeToViseme.AddRange(entries.Select(e => new TimeToViseme(e.Time, e.Viseme)));
        return d;
    }

    /// <summary>
    /// A length of 0 leaves the voice without a clip. Play comes before Start, so the voice is
    /// already under way when the track begins. The null passed last selects the default state
    /// names.
    /// </summary>
    private LipSyncPlayback Speak(LipSyncData data, float clipSeconds = 2f)
    {
        _voice.clip = clipSeconds > 0 ? Clip(clipSeconds) : null;
        _voice.Play();
        return LipSyncAnimate.Start(_face, data, _voice, Layer, null);
    }

    /// <summary>
    /// Null until a state has been played on this layer.
    /// </summary>
    private string? Current => _face.GetCurrentStateName(Layer);

    /// <summary>Steps until the condition holds and answers the voice's time then; fails after ten seconds of world time.</summary>
    private float StepUntil(Func<bool> condition)
    {
        // The condition is tested before the first step, so one that already holds returns without
        // advancing the world. The limit is 200 steps of 0.05 s.
        for (int i = 0; i < 200; i++)
        {
            if (condition())
            {
                return _voice.time;
            }

            _host.Step();
        }

        Assert.Fail("the condition never held");
        return 0;
    }

    [Fact]
    public void The_mouth_snaps_to_each_viseme_at_its_time_and_arrives_at_the_next_by_its_time_then_closes()
    {
        LipSyncPlayback p = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.5f, 10), (1.0f, 7), (1.5f, 0)));
        Assert.True(p.isRunning);

        float fadeToAa = StepUntil(() => _face.IsInTransition(Layer));
        Assert.Equal("Lips_Sil", Current);
        Assert.Equal("Lips_aa", _face.GetNextStateName(Layer));
        // The entry at 0.5 s less the fade of 0.2 s gives 0.3 s, so the accepted window runs from
        // 0.25 to 0.4 s.
        Assert.InRange(fadeToAa, 0.3f - Dt, 0.3f + (2 * Dt));

        // The fade arrives a frame before the entry's time, and at that time the mouth is on the viseme.
        float arrived = StepUntil(() => Current == "Lips_aa" && !_face.IsInTransition(Layer));
        Assert.InRange(arrived, 0.5f - (2 * Dt), 0.5f + Dt);
        // currentViseme changes when the entry's time has come, not when the fade completes, so it
        // can still be 0 while the animator already shows Lips_aa.
        float snapAa = StepUntil(() => p.currentViseme == 10);
        Assert.InRange(snapAa, 0.5f, 0.5f + (2 * Dt));
        Assert.Equal("Lips_aa", Current);
        // Exactly 10 means that nothing of the previous pose is left in the blend.
        Assert.Equal(10f, _mouth.transform.localPosition.X, 3);

        float snapSs = StepUntil(() => p.currentViseme == 7);
        Assert.InRange(snapSs, 1.0f, 1.0f + (2 * Dt));
        Assert.Equal("Lips_SS", Current);
        Assert.Equal(7f, _mouth.transform.localPosition.X, 3);

        StepUntil(() => !p.isRunning);
        Assert.Equal("Lips_Sil", Current);
        Assert.Null(p.playbackTask);
        Assert.Equal(0, p.currentViseme);
    }

    /// <summary>
    /// Each row holds the kind, the first viseme and the voice time at which the fade to an entry
    /// at 1.0 s should begin; for example 1.0 - 0.25 = 0.75.
    /// </summary>
    public static TheoryData<PreprocessorType, int, float> FadeStarts => new()
    {
        // The start kind fades over the last 0.2 s before the next entry.
        { PreprocessorType.OculusLipSyncToSimplified_start, 0, 0.8f },
        { PreprocessorType.OculusLipSyncToSimplified_start, 10, 0.8f },
        // The max kind holds 0.1 s, and after silence until the last 0.25 s.
        { PreprocessorType.OculusLipSyncToSimplified_max, 0, 0.75f },
        { PreprocessorType.OculusLipSyncToSimplified_max, 10, 0.15f },
    };

    [Theory]
    [MemberData(nameof(FadeStarts))]
    public void The_cross_fade_begins_when_the_preprocessor_says(PreprocessorType type, int firstViseme, float fadeStart)
    {
        // The second viseme has to differ from the first to give a fade: silence goes to 13, and
        // 10 goes back to silence.
        int next = firstViseme == 0 ? 13 : 0;
        LipSyncPlayback p = Speak(Track(type, (0, firstViseme), (1.0f, next)));
        float t = StepUntil(() => _face.IsInTransition(Layer));
        Assert.InRange(t, fadeStart - Dt, fadeStart + (2 * Dt));
        Assert.Equal(LipSyncAnimate.defaultAnimationStateNames[next], _face.GetNextStateName(Layer));
        Assert.True(p.isRunning);
    }

    [Fact]
    public void A_track_of_one_entry_never_switches_and_closes_the_mouth_at_the_clips_end()
    {
        LipSyncPlayback p = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 10)), 1f);
        var seen = new HashSet<string?>();
        // The condition also records the state on each frame while the track runs, so a brief
        // switch would be caught.
        float end = StepUntil(() =>
        {
            if (p.isRunning)
            {
                seen.Add(Current);
            }

            return !p.isRunning;
        });
        // The set holding just null proves that no state was played before the end, although the
        // entry names viseme 10.
        Assert.Equal([null], seen);
        Assert.Equal("Lips_Sil", Current);
        // The voice's time is read after playback is over and may be back at 0 by then; otherwise
        // it must be at least 0.93 s.
        Assert.True(end is 0 or >= 0.98f - Dt, $"ended at {end}");
    }

    [Fact]
    public void End_closes_a_running_mouth_and_leaves_an_ended_or_missing_one_alone()
    {
        LipSyncPlayback p = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.3f, 10), (1.5f, 0)));
        StepUntil(() => Current == "Lips_aa");
        LipSyncAnimate.End(p);
        Assert.Null(p.playbackTask);
        // No step has run since End, so the mouth must close within the call itself.
        Assert.Equal("Lips_Sil", Current);
        _host.RunFrames(30);
        Assert.Equal("Lips_Sil", Current);

        // The mouth is opened by hand so that an End which acted a second time would show, as it
        // would put Lips_Sil back.
        _face.Play("Lips_O", Layer);
        LipSyncAnimate.End(p);
        LipSyncAnimate.End(null);
        Assert.Equal("Lips_O", Current);
    }

    [Fact]
    public void A_paused_voice_freezes_the_mouth_until_it_goes_on()
    {
        LipSyncPlayback p = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.3f, 10), (0.5f, 7), (1.5f, 0)));
        StepUntil(() => Current == "Lips_aa");
        _voice.Pause();
        // Forty frames are 2 s, longer than the whole track, so a mouth that followed the world's
        // clock would have moved past Lips_aa.
        _host.RunFrames(40);
        Assert.Equal("Lips_aa", Current);
        Assert.True(p.isRunning);

        _voice.UnPause();
        StepUntil(() => Current == "Lips_SS");
        StepUntil(() => !p.isRunning);
        Assert.Equal("Lips_Sil", Current);
    }

    [Fact]
    public void Without_a_clip_the_frame_clock_drives_the_track_to_its_last_entry()
    {
        LipSyncPlayback p = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.5f, 10), (1.0f, 0)), 0);
        // The voice has no clip to give a time, so the world's clock is used; it is read before
        // any step, in the same frame as the start.
        float start = _host.world.time.time;
        StepUntil(() => p.currentViseme == 10);
        Assert.InRange(_host.world.time.time - start, 0.5f, 0.5f + (2 * Dt));
        StepUntil(() => !p.isRunning);
        Assert.InRange(_host.world.time.time - start, 1.0f, 1.0f + (2 * Dt));
        Assert.Equal("Lips_Sil", Current);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("other clip")]
    public void A_voice_that_is_stopped_or_moves_on_to_another_clip_ends_the_lip_sync(string how)
    {
        // The long gap between 0.2 and 1.5 s keeps the mouth on Lips_aa while the voice is
        // interrupted, so closing can only come from the interruption.
        LipSyncPlayback p = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.2f, 10), (1.5f, 7), (1.9f, 0)));
        StepUntil(() => Current == "Lips_aa");
        if (how == "stop")
        {
            _voice.Stop();
        }
        else
        {
            // The source is playing again after this, so the end has to be noticed from the
            // changed clip and not from silence.
            _voice.clip = Clip(3);
            _voice.Play();
        }

        _host.RunFrames(2);
        Assert.False(p.isRunning);
        Assert.Equal("Lips_Sil", Current);
    }

    [Fact]
    public void Two_faces_speak_at_once_on_one_host_with_their_own_state_names()
    {
        var other = new SceneObject("Other", _host.world);
        var mouth = new SceneObject("Mouth", _host.world);
        mouth.transform.SetParent(other.transform, false);
        StateAnimator face2 = other.AddComponent<StateAnimator>();
        string[] names = ["closed", "open"];
        for (int i = 0; i < 2; i++)
        {
            var clip = new AnimationClip(names[i]) { wrapMode = WrapMode.Loop };
            clip.SetCurve("Mouth", "localPosition.y", AnimationCurve.Constant(0, 1, i));
            face2.AddState(names[i], clip, 0);
        }

        LipSyncPlayback a = Speak(Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.3f, 13), (0.8f, 0)));
        // Start is called directly because Speak is tied to the first face and would restart the
        // shared voice. Viseme 1 picks "open" by its index in the names passed, on layer 0.
        LipSyncPlayback b = LipSyncAnimate.Start(face2, Track(PreprocessorType.OculusLipSyncToSimplified_start, (0, 0), (0.3f, 1), (0.8f, 0)), _voice, 0, names);
        // Both mouths must be open in the same frame, which rules out one playback waiting for the
        // other.
        StepUntil(() => Current == "Lips_O" && face2.GetCurrentStateName(0) == "open");
        StepUntil(() => !a.isRunning && !b.isRunning);
        Assert.Equal("closed", face2.GetCurrentStateName(0));
        Assert.Equal("Lips_Sil", Current);
    }

    [Fact]
    public void A_track_file_reads_back_with_its_fields_and_answers_the_viseme_at_a_time()
    {
        // Two entries share the time 0.25, which is allowed; only falling times are refused.
        string json = "{\"format\":\"pelu-lipsync/1\",\"fileSize\":1234,\"fileHash\":\"ab12\",\"preprocessorType\":\"OculusLipSyncToSimplified_max\",\"timeToViseme\":[[0,0],[0.25,10],[0.25,7],[0.6,0]]}";
        LipSyncData d = Parse(Encoding.UTF8.GetBytes(json), "Audio/Voice_EN/A.lipsync.json")!;
        Assert.Equal(1234, d.fileSize);
        Assert.Equal("ab12", d.fileHash);
        Assert.Equal(PreprocessorType.OculusLipSyncToSimplified_max, d.preprocessorType);
        Assert.Equal(new TimeToViseme(0.25f, 10), d.timeToViseme[1]);
        Assert.Equal(0, d.VisemeAt(-1));
        Assert.Equal(0, d.VisemeAt(0.2f));
        // At equal times the later entry wins, so 0.3 gives 7 and not 10. Past the last entry its
        // viseme stays in force, as the query at 5 shows.
        Assert.Equal(7, d.VisemeAt(0.3f));
        Assert.Equal(0, d.VisemeAt(5));
    }

    /// <summary>
    /// The rows break, in turn: the root being an object, the format version, the presence of
    /// timeToViseme, the viseme range, rising times, numeric times, a known kind, and entries being
    /// pairs.
    /// </summary>
    public static TheoryData<string> BadTracks => new()
    {
        "[]",
        "{\"format\":\"pelu-lipsync/2\",\"timeToViseme\":[]}",
        "{\"format\":\"pelu-lipsync/1\"}",
        "{\"format\":\"pelu-lipsync/1\",\"timeToViseme\":[[0,15]]}",
        "{\"format\":\"pelu-lipsync/1\",\"timeToViseme\":[[0.5,1],[0.2,1]]}",
        "{\"format\":\"pelu-lipsync/1\",\"timeToViseme\":[[\"x\",1]]}",
        "{\"format\":\"pelu-lipsync/1\",\"preprocessorType\":\"Other\",\"timeToViseme\":[]}",
        "{\"format\":\"pelu-lipsync/1\",\"timeToViseme\":[[0,1,2]]}",
    };

    /// <summary>
    /// Parse must return null instead of throwing, and the single warning has to name the file so
    /// that the bad track can be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTracks))]
    public void A_bad_track_file_is_refused_with_one_warning(string json)
    {
        using LogCapture log = Log.Capture();
        Assert.Null(Parse(Encoding.UTF8.GetBytes(json), "X.lipsync.json"));
        Assert.Contains("X.lipsync.json", Assert.Single(log.Warnings).Message, StringComparison.Ordinal);
    }
}
