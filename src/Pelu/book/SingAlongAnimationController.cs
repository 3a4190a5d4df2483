using System.Collections;
using Pelu.Game;
using Platform.Animation;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Book;

/// <summary>
/// On the sing-along's dancers: knows the song's clip and when the mode is over. English ends 4.3 s after its
/// clip's end (the clip's end event); the Lithuanian clip loops, so that mode ends 45.5 s after the song starts.
/// </summary>
public sealed class SingAlongAnimationController : SceneScript
{
    public const string EnglishClip = "sing-along";
    public const string LithuanianClip = "sing-along-loop";
    public const string EndedEvent = nameof(SingAlongAnimationEnded);
    public const string EndTask = "HandleSingAlongAnimationEnd";
    public const string DisableTask = "HandleSingAlongDisable";
    public const float EnglishEndDelay = 4.3f;
    public const float LithuanianEndDelay = 45.5f;
    public const float HideDelay = 1.8f;

    public string _singAlongAnimationName = "";

    private ClipAnimator? Animator => GetComponent<ClipAnimator>();

    private static bool Lithuanian => TranslationInfo.language == TGameLanguage.Lithuanian;

    /// <summary>The song's clip state (for the status line), null when the clip is missing.</summary>
    public AnimationState? songState
    {
        get
        {
            EnsureClipName();
            return Animator?[_singAlongAnimationName];
        }
    }

    protected override void Awake()
    {
        EnsureClipName();
        if (Lithuanian)
        {
            return;
        }

        AnimationClip? clip = Animator?.GetClip(_singAlongAnimationName);
        if (clip is null)
        {
            return;
        }

        // The clip is shared by every copy of the scene: one end event is enough for all of them.
        foreach (AnimationEvent e in clip.events)
        {
            if (e.functionName == EndedEvent)
            {
                return;
            }
        }

        clip.AddEvent(new AnimationEvent(clip.length, EndedEvent));
    }

    /// <summary>Shows the song's first pose and waits.</summary>
    public void SingAlongAnimationEnable()
    {
        EnsureClipName();
        StopTask(DisableTask);
        ClipAnimator? a = Animator;
        if (a is null || a[_singAlongAnimationName] is null)
        {
            return;
        }

        a.Play(_singAlongAnimationName);
        a.Rewind(_singAlongAnimationName);
        a.Sample();
        a.Stop(_singAlongAnimationName);
    }

    public void SingAlongAnimationStart()
    {
        EnsureClipName();
        Animator?.Play(_singAlongAnimationName);
        if (Lithuanian)
        {
            StartTask(EndTask, HandleSingAlongAnimationEnd());
        }
    }

    /// <summary>The English clip's end event.</summary>
    public void SingAlongAnimationEnded() => StartTask(EndTask, HandleSingAlongAnimationEnd());

    public void SingAlongAnimationDisable() => StartTask(DisableTask, HandleSingAlongDisable());

    // Scripts added to a hidden scene wake when it is first shown; the name is there whichever call comes first.
    private void EnsureClipName()
    {
        if (_singAlongAnimationName.Length == 0)
        {
            _singAlongAnimationName = Lithuanian ? LithuanianClip : EnglishClip;
        }
    }

    private IEnumerator HandleSingAlongAnimationEnd()
    {
        yield return new WaitForSeconds(Lithuanian ? LithuanianEndDelay : EnglishEndDelay);
        PageFlipper.instance?.EndSingAlong();
        if (GUIScript.instance is GUIScript gui)
        {
            gui.gameState = TGameState.MainMenu;
        }
    }

    private IEnumerator HandleSingAlongDisable()
    {
        StopTask(EndTask);
        yield return new WaitForSeconds(HideDelay);
        transform.parent?.sceneObject.SetActive(false);
    }
}
