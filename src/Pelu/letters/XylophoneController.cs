using System.Collections;
using Pelu.Book;
using Platform.Audio;
using Platform.Tasks;

namespace Pelu.Letters;

/// <summary>
/// One xylophone bar; its scene object's name names its note under Audio/Sfx. The first bar plays the intro,
/// and no bar answers a touch before the intro is over, 4.2 s after it starts.
/// </summary>
public sealed class XylophoneController : ObjectActionPlayer
{
    public const string FirstBar = "Xylo1";

    public AudioClip? xyloIntro;
    public AudioClip? xyloSound;
    public bool isEnabled;

    protected override void Start()
    {
        xyloSound = world!.resources.Load<AudioClip>("Audio/Sfx/" + sceneObject.name);
        isEnabled = false;
        if (sceneObject.name == FirstBar)
        {
            xyloIntro = world.resources.Load<AudioClip>("Audio/Sfx/XyloIntro");
        }

        StartTask("PlayIntroSound", PlayIntroSound());
    }

    protected override void Update()
    {
    }

    private IEnumerator PlayIntroSound()
    {
        yield return new WaitForSeconds(1.8f);
        if (sceneObject.name == FirstBar)
        {
            AudioPlayer.instance?.PlayOneShot(xyloIntro);
        }

        yield return new WaitForSeconds(2.4f);
        isEnabled = true;
    }

    public override void StartAction()
    {
        if (isEnabled && !isDestroyed)
        {
            AudioPlayer.instance?.PlayOneShot(xyloSound);
        }
    }

    public override void StopAction()
    {
    }
}
