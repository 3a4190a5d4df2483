using System.Collections;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Scene;
using Platform.Tasks;

namespace LipSync;

/// <summary>One running lip-sync: the face, the track and the voice it follows.</summary>
public sealed class LipSyncPlayback
{
    /// <summary>The running frame task, or null once it has ended.</summary>
    public FrameTask? playbackTask;
    public StateAnimator? animator;
    public LipSyncData? lipSyncData;
    public AudioSource? audioSource;
    public int animationLayer;

    /// <summary>Entry i is the state for viseme i.</summary>
    public string[]? animationStateNames;

    /// <summary>The viseme the mouth last snapped to (0 before the first entry and after the end).</summary>
    public int currentViseme;

    public bool isRunning => playbackTask is { isRunning: true };
}

/// <summary>
/// Moves a face in time with a voice: follows the voice's playback position through a viseme track, snapping to
/// each entry's viseme at its time and cross-fading towards the next one so that it arrives at the next time.
/// The face is a <see cref="StateAnimator"/> with one state per viseme on a layer.
/// </summary>
public static class LipSyncAnimate
{
    private const float EndFade = 0.02f;

    private static SceneScript? _taskHost;

    public static readonly string[] defaultAnimationStateNames =
    [
        "Lips_Sil", "Lips_PP", "Lips_FF", "Lips_TH", "Lips_DD", "Lips_kk", "Lips_CH", "Lips_SS", "Lips_nn", "Lips_RR",
        "Lips_aa", "Lips_E", "Lips_I", "Lips_O", "Lips_U",
    ];

    /// <summary>Remembers the scene script whose frame tasks run the lip-syncs; call once before <see cref="Start"/>.</summary>
    public static void Init(SceneScript taskHost) => _taskHost = taskHost;

    /// <summary>
    /// Starts following <paramref name="audioSource"/> (whose clip the caller has just started) on the face; the
    /// handle says when it is over. Without a host to run on, the handle comes back with no task.
    /// </summary>
    public static LipSyncPlayback Start(StateAnimator animator, LipSyncData lipSyncData, AudioSource audioSource, int animationLayer, string[]? animationStateNames)
    {
        var p = new LipSyncPlayback
        {
            animator = animator,
            lipSyncData = lipSyncData,
            audioSource = audioSource,
            animationLayer = animationLayer,
            animationStateNames = animationStateNames,
        };
        if (_taskHost is null || _taskHost.isDestroyed || _taskHost.world is null)
        {
            Log.Warning("[LipSync.LipSyncAnimate] Init was not called with a live scene script; the mouth stays still.");
            return p;
        }

        FrameTask task = _taskHost.StartTask(Animate(p));
        // The task may have ended in its first step already (an empty track on a finished clip).
        if (task.isRunning)
        {
            p.playbackTask = task;
        }

        return p;
    }

    /// <summary>Stops a running lip-sync and closes the mouth; an ended or missing one is left alone.</summary>
    public static void End(LipSyncPlayback? lipSyncPlayback)
    {
        if (lipSyncPlayback?.playbackTask is not { isRunning: true } task)
        {
            return;
        }

        task.Stop();
        Close(lipSyncPlayback);
        lipSyncPlayback.playbackTask = null;
    }

    private static void Close(LipSyncPlayback p)
    {
        string[] names = p.animationStateNames ?? defaultAnimationStateNames;
        p.currentViseme = 0;
        if (p.animator is { isDestroyed: false } a && names.Length > 0)
        {
            a.Play(names[0], p.animationLayer);
        }
    }

    /// <summary>The frame task of one lip-sync.</summary>
    public static IEnumerator Animate(LipSyncPlayback p)
    {
        p.animationStateNames ??= defaultAnimationStateNames;
        string[] names = p.animationStateNames;
        List<LipSyncData.TimeToViseme> track = p.lipSyncData?.timeToViseme ?? [];
        FrameClock clock = (_taskHost?.world ?? World.Current)!.time;
        AudioSource? source = p.audioSource;
        AudioClip? clip = source?.clip;
        StateAnimator? animator = p.animator;
        int layer = p.animationLayer;

        int k = 1;
        // A clip without length cannot give a sample rate: the frame clock drives the track instead.
        bool sampleClock = clip is not null && clip.length > 0;
        // Without a clip the track's last entry is its end, so the last fade is not cut short.
        float length = sampleClock ? clip!.length : track.Count > 0 ? track[^1].time + EndFade : 0;
        float samplesPerSecond = sampleClock ? clip!.samples / length : 1;
        // In double: the frame clock read as a float steps in sixteenths of a second after a week.
        double startTime = clock.timeAsDouble;
        bool heardPlaying = source is not null && (source.isPlaying || source.source.isPaused);

        string Name(int viseme) => viseme >= 0 && viseme < names.Length ? names[viseme] : names.Length > 0 ? names[0] : "";

        // The voice is over when it moved on to another clip, or stopped (a stopped clip rewinds to 0, which for
        // the mouth is the end, not the start): the lip-sync ends at once rather than mouthing the rest.
        bool VoiceOver()
        {
            if (!sampleClock)
            {
                return false;
            }

            if (source!.isDestroyed || !ReferenceEquals(source.clip, clip))
            {
                return true;
            }

            bool sounding = source.isPlaying || source.source.isPaused;
            heardPlaying |= sounding;
            return heardPlaying && !sounding;
        }

        float Now() => sampleClock ? source!.timeSamples / samplesPerSecond : (float)(clock.timeAsDouble - startTime);

        while (true)
        {
            bool over = VoiceOver();
            float t = Now();
            if (k >= track.Count || over)
            {
                // The fade towards the last entry has begun; from its time on the mouth shows it.
                if (!over && track.Count > 0 && t >= track[^1].time)
                {
                    p.currentViseme = track[^1].viseme;
                }

                if (over || t >= length - EndFade)
                {
                    if (track.Count > 0 && track[^1].viseme != 0 && animator is { isDestroyed: false })
                    {
                        animator.CrossFadeInFixedTime(Name(0), EndFade, layer);
                    }

                    Close(p);
                    p.playbackTask = null;
                    yield break;
                }

                yield return null;
                continue;
            }

            if (t <= 0 || t <= track[k - 1].time)
            {
                yield return null;
                continue;
            }

            int from = track[k - 1].viseme;
            p.currentViseme = from;
            if (animator is { isDestroyed: false })
            {
                animator.Play(Name(from), layer);
                animator.EvaluateNow();
            }

            float f = track[k].time - track[k - 1].time - clock.deltaTime;
            bool max = p.lipSyncData!.preprocessorType == LipSyncData.PreprocessorType.OculusLipSyncToSimplified_max;
            float hold = f > 0.2f ? (max ? 0.1f : f - 0.2f) : 0f;
            while (hold > 0 && !VoiceOver())
            {
                hold -= clock.deltaTime;
                f -= clock.deltaTime;
                yield return null;
            }

            // After silence the mouth opens only in the last quarter second before the sound.
            if (max && from == 0 && f > 0.25f)
            {
                hold = f - 0.25f;
                while (hold > 0 && !VoiceOver())
                {
                    hold -= clock.deltaTime;
                    f -= clock.deltaTime;
                    yield return null;
                }
            }

            if (animator is { isDestroyed: false })
            {
                animator.CrossFadeInFixedTime(Name(track[k].viseme), f, layer);
            }

            k++;
            yield return null;
        }
    }
}
