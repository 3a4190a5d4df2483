using Pelu.Book;
using Platform.Animation;
using Platform.Audio;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// The ostrich's actions alternate between a down pose and an up pose, each with its own sound: "action" ends in
/// "idle_down" (Ostrich1), then "action2" ends in "idle" (Ostrich2), and so on.
/// </summary>
public sealed class OstrichAnimationController : ObjectActionPlayer
{
    public string idleName = "idle_down";
    public string actionName = "action";
    public AudioClip? currSfxAudio;
    public AudioClip? sfxAudioDown;
    public AudioClip? sfxAudioUp;

    protected override void Start()
    {
        isPlayingActionAnimation = false;
        sfxAudioDown = world!.resources.Load<AudioClip>("Audio/Sfx/Ostrich1");
        sfxAudioUp = world.resources.Load<AudioClip>("Audio/Sfx/Ostrich2");
        currSfxAudio = sfxAudioDown;
        AttachCullingBoxes();
    }

    protected override void Update()
    {
        if (!EndActionIfDue(actionName, idleName))
        {
            return;
        }

        if (idleName == "idle_down")
        {
            idleName = IdleClip;
            actionName = "action2";
        }
        else if (idleName == IdleClip)
        {
            idleName = "idle_down";
            actionName = ActionClip;
        }
    }

    public override void StartAction()
    {
        // A touch held on an object the page turn removed, or on one leaving, is no longer its own.
        if (isPlayingActionAnimation || isDestroyed || IsLeaving)
        {
            return;
        }

        ChooseAnimatedObject(actionName);
        if (currAnimatedObject is null)
        {
            return;
        }

        AnimatorOf(currAnimatedObject)?.CrossFade(actionName, 0.1f);
        AudioPlayer.instance?.PlayOneShot(currSfxAudio);
        currSfxAudio = currSfxAudio == sfxAudioDown ? sfxAudioUp : sfxAudioDown;
        isPlayingActionAnimation = true;
        PageFlipper.instance?.PlayCurrentSfxAudio();
    }

    public override void StopAction()
    {
        if (shouldActionEndAutomatically || currAnimatedObject is null)
        {
            return;
        }

        AnimatorOf(currAnimatedObject)?.CrossFade(idleName, 0.1f, PlayMode.StopAll);
        if (idleName == "idle_down")
        {
            idleName = "idle_up";
            actionName = "action2";
        }
        else if (idleName == "idle_up")
        {
            idleName = "idle_down";
            actionName = ActionClip;
        }

        currAnimatedObject = null;
        isPlayingActionAnimation = false;
    }

    protected override void OnDestroy()
    {
        // The store's sweep frees them once nothing else (a one-shot still playing) holds them.
        sfxAudioDown = null;
        sfxAudioUp = null;
        currSfxAudio = null;
    }
}
