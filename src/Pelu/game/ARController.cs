using Pelu.Input;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Game;

/// <summary>
/// The AR mode's controller. The desktop has no AR tracking: availability is answered <c>Unsupported</c> at
/// once, and starting, stopping and placing do nothing, so the menu never offers the magic book.
/// </summary>
public sealed class ARController : SceneScript
{
    public enum ARSessionStateWrapper
    {
        None = 0,
        Unsupported = 1,
        CheckingAvailability = 2,
        NeedsInstall = 3,
        Installing = 4,
        Ready = 5,
        SessionInitializing = 6,
        SessionTracking = 7,
    }

    public static ARController? instance;

    public SceneObject? m_Session_GO;
    public SceneObject? m_RaycastManager_GO;
    public Camera? ARCamera;
    public BookPlacement? _placementScript;
    public AudioClip? placingSound;
    public SceneObject? UIObjects;
    public bool isInitializing;
    public bool isSupported;
    public bool isRunning;
    public FrameTask? availabilityCoroutine;
    public FrameTask? _placingCoroutine;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void CheckAvailability(Action<ARSessionStateWrapper>? callback) => callback?.Invoke(ARSessionStateWrapper.Unsupported);

    public void Init()
    {
    }

    public void TurnOnAR()
    {
    }

    public void TurnOffAR()
    {
    }

    public void PlaceBook(TouchAndMouse touch)
    {
    }
}
