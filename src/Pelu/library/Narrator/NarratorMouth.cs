using LipSync;
using Pelu.Book;
using Pelu.Driver;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Scene;

namespace Pelu.Narrator;

/// <summary>
/// The little mouse by the book who says the letters: whenever a clip starts on the narrator's voice channel, its
/// mouth follows the clip's viseme track ("NAME.lipsync.json" beside the clip) through the library's lip-sync. The
/// mouth shapes are the clips "Lips_Sil" … "Lips_U" on the narrator's own animator, made the states of a state
/// animator. With the sound off the mouth stays shut, as the voice cannot be heard.
/// </summary>
public sealed class NarratorMouth : SceneScript
{
    public const string NodeName = "Narrator";

    public StateAnimator? face;

    /// <summary>The lip-sync of the clip being spoken, or null.</summary>
    public LipSyncPlayback? playback;

    private readonly Dictionary<AudioClip, LipSyncData?> _tracks = [];
    private AudioClip? _clip;
    private int _lastSamples;
    private bool _wasSounding;

    /// <summary>Gives the scene's narrator (the node "Narrator" under <paramref name="scene"/>) its mouth; null when the scene has none.</summary>
    public static NarratorMouth? Attach(SceneObject? scene)
    {
        Transform? node = scene is null ? null : Find(scene.transform, NodeName);
        if (node is null)
        {
            return null;
        }

        return node.sceneObject.GetComponent<NarratorMouth>() ?? node.sceneObject.AddComponent<NarratorMouth>();
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name)
        {
            return t;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            if (Find(t.GetChild(i), name) is Transform found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The viseme the mouth shows now (0, silence, when it is not speaking).</summary>
    public int currentViseme => playback is { isRunning: true } p ? p.currentViseme : 0;

    public bool speaking => playback is { isRunning: true };

    protected override void Awake()
    {
        face = GetComponent<StateAnimator>() ?? sceneObject.AddComponent<StateAnimator>();
        ClipAnimator? clips = GetComponent<ClipAnimator>();
        foreach (string state in LipSyncAnimate.defaultAnimationStateNames)
        {
            if (clips?.GetClip(state) is AnimationClip clip && !face.HasState(0, state))
            {
                face.AddState(state, clip, 0);
            }
        }

        if (clips is not null)
        {
            // Its clips are the face's states now; it must not pose the mouth itself.
            clips.enabled = false;
        }

        LipSyncAnimate.Init(this);
        if (face.HasState(0, LipSyncAnimate.defaultAnimationStateNames[0]))
        {
            face.Play(LipSyncAnimate.defaultAnimationStateNames[0], 0);
            face.EvaluateNow();
        }

        StatusRegistry.Add("narrator", w => w.FindObjectOfType<NarratorMouth>()?.Describe());
    }

    protected override void Update()
    {
        AudioSource? voice = AudioPlayer.instance?.voicePlayer;
        if (voice is null || voice.isDestroyed)
        {
            Quiet();
            return;
        }

        bool sounding = voice.isPlaying || voice.source.isPaused;
        AudioClip? clip = voice.clip;
        int samples = voice.timeSamples;
        bool began = sounding && clip is not null && (!ReferenceEquals(clip, _clip) || !_wasSounding || samples < _lastSamples);
        bool audible = AudioListener.volume > 0 && !voice.mute && voice.volume > 0;
        if (began)
        {
            Quiet();
            if (audible && face is not null && Track(clip!) is LipSyncData track)
            {
                playback = LipSyncAnimate.Start(face, track, voice, 0, null);
            }
        }
        else if (!audible && speaking)
        {
            Quiet();
        }

        _clip = clip;
        _lastSamples = samples;
        _wasSounding = sounding;
    }

    protected override void OnDestroy() => Quiet();

    private void Quiet()
    {
        LipSyncAnimate.End(playback);
        playback = null;
    }

    private LipSyncData? Track(AudioClip clip)
    {
        if (!_tracks.TryGetValue(clip, out LipSyncData? track))
        {
            if (world is not null && clip.resourcePath.Length > 0)
            {
                LipSyncData.RegisterLoader(world.resources);
                track = world.resources.Load<LipSyncData>(clip.resourcePath);
            }

            if (track is null)
            {
                Log.Info($"[NarratorMouth] no viseme track for \"{clip.name}\"; the mouth stays shut.");
            }

            _tracks[clip] = track;
        }

        return track;
    }

    internal object Describe() => new Dictionary<string, object?>
    {
        ["speaking"] = speaking,
        ["clip"] = speaking ? _clip?.name : null,
        ["viseme"] = currentViseme,
        ["visemeName"] = LipSyncAnimate.defaultAnimationStateNames[Math.Clamp(currentViseme, 0, 14)],
        ["mouth"] = face?.GetCurrentStateName(0),
        ["mouthTo"] = face?.GetNextStateName(0),
    };
}
