using System.Collections;
using System.Numerics;
using Pelu.Game;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Book;

/// <summary>
/// The open book: which letter is shown, the turning of pages, the page textures on the book's materials, the
/// letter's 3D object and its narrator voice and sound effect.
/// </summary>
public sealed partial class PageFlipper : SceneScript
{
    /// <summary>One letter page of the table.</summary>
    [Serializable]
    public sealed class letterInfo
    {
        public string name = "";
        public string pageNameLetter = "";
        public string objectName = "";
        public string voiceAudioName = "";
        public string sfxAudioName = "";
    }

    public enum PageState
    {
        Flipping = 0,
        Static = 1,
        FlippingInitiated = 2,
        Appearing = 3,
    }

    public const string ForwardClip = "PageFlipForward";
    public const string BackwardClip = "PageFlipBackwards";
    public const string NewLetterTask = "StartNewLetterDivided";

    /// <summary>The letter's sound clip is its voice clip's name with this after it ("B_sound").</summary>
    public const string LetterSoundSuffix = "_sound";

    // The largest float below 1: the turning page at full brightness.
    private const float FullShade = 0.99999994f;

    // Longest a turn waits for its pages to finish decoding before it decodes them itself (a third of a second).
    private const int MaxHeldFrames = 20;

    public static PageFlipper? instance;

    public SceneObject? appearanceEffect;
    public SceneObject? animatedPage;
    public Transform? objectPlace;
    public letterInfo[] letterInfos = [];
    public Material? pageLeftStaticMaterial;
    public Material? pageRightStaticMaterial;
    public Material? pageLeftAnimatedMaterial;
    public Material? pageRightAnimatedMaterial;
    public AudioClip? appearanceEffectAudio;
    public AudioClip? pageFlipAudio;
    public SceneObject? singAlongObject;
    public AudioClip? singAlongMusic;
    /// <summary>
    /// Starts at -1 so that GoToPage(0) in Start is not dismissed as the page already shown.
    /// </summary>
    public int currPageID = -1;
    public PageState currPageState = PageState.Static;
    public float appearingTimer;
    public Texture? currLeftPageTexture;
    public Texture? currRightPageTexture;
    /// <summary>
    /// Can refer to an object already destroyed by the delayed Destroy in LetOldObjectLeave, so
    /// isDestroyed is checked before use.
    /// </summary>
    private SceneObject? _currObject;
    public AudioClip? currVoiceAudio;
    public AudioClip? currSfxAudio;

    /// <summary>Whether the letter was last said as its sound; each landing says its name.</summary>
    public bool letterSoundSaidLast;

    /// <summary>
    /// Scratch list for LetOldObjectLeave, which can run on many frames of one turn; it is emptied
    /// after use so it holds no animators of a departed object.
    /// </summary>
    private readonly List<ClipAnimator> _animatorSearch = [];

    // A turn asked for while its pages were still being decoded ahead: it begins once they are there.
    private bool _turnHeld;
    private bool _heldForward;
    private int _heldFrames;
    private string[] _neighbourPages = [];

    public SceneObject? CurrObject => _currObject;

    /// <summary>
    /// The search includes inactive children because the page is switched off between turns, and
    /// StartBook rewinds it before Turn switches it on.
    /// </summary>
    private ClipAnimator? PageAnimator =>
        animatedPage?.GetComponent<ClipAnimator>() ?? animatedPage?.GetComponentInChildren<ClipAnimator>(includeInactive: true);

    private static string Dir => TranslationInfo.languageResoucesDirName;

    private letterInfo Current => letterInfos[currPageID];

    protected override void Start()
    {
        instance = this;
        appearingTimer = 0;
        animatedPage?.SetActive(false);
        GoToPage(0);
        singAlongObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (Material? m in new[] { pageLeftStaticMaterial, pageRightStaticMaterial, pageLeftAnimatedMaterial, pageRightAnimatedMaterial })
        {
            if (m is not null)
            {
                m.mainTexture = null;
            }
        }

        // Another book may have taken the slot in its own Start; only the current holder clears
        // it.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void GoToPage(int id)
    {
        if (id == currPageID || letterInfos.Length == 0)
        {
            return;
        }

        currPageID = Wrap(id);
        currLeftPageTexture = LoadTexture(PagePath("_left"));
        currRightPageTexture = LoadTexture(PagePath("_right"));
        SetTexture(pageLeftStaticMaterial, currLeftPageTexture);
        SetTexture(pageLeftAnimatedMaterial, currLeftPageTexture);
        SetTexture(pageRightStaticMaterial, currRightPageTexture);
        SetTexture(pageRightAnimatedMaterial, currRightPageTexture);
        world!.resources.UnloadUnusedAssets();
        PrefetchNeighbours();
    }

    public bool CanPageBeFlipped() => currPageState == PageState.Static;

    public bool NextPage() => Turn(forward: true);

    public bool PreviousPage() => Turn(forward: false);

    private bool Turn(bool forward)
    {
        if (currPageState != PageState.Static || letterInfos.Length == 0)
        {
            return false;
        }

        animatedPage?.SetActive(true);
        currPageState = PageState.FlippingInitiated;
        PageAnimator?.Play(forward ? ForwardClip : BackwardClip);
        currPageID = Wrap(currPageID + (forward ? 1 : -1));
        AudioPlayer.instance?.PlayOneShot(pageFlipAudio);

        // A jump (the contents, a typed letter) finds its pages not decoded yet: asked for now, they are put on
        // a frame or two later, instead of being decoded in this frame. Until then the lifting page and the
        // sliver beneath it show the page the turn leaves, never a missing texture.
        ResourceStore store = world!.resources;
        store.Prefetch<Texture2D>(PagePath("_left"));
        store.Prefetch<Texture2D>(PagePath("_right_0"));
        if (TurnPagesDecoding())
        {
            _turnHeld = true;
            _heldForward = forward;
            _heldFrames = 0;
            return true;
        }

        PutOnTurnPages(forward);
        return true;
    }

    private bool TurnPagesDecoding()
    {
        ResourceStore store = world!.resources;
        return store.IsPrefetching<Texture2D>(PagePath("_left")) || store.IsPrefetching<Texture2D>(PagePath("_right_0"));
    }

    private void PutOnTurnPages(bool forward)
    {
        _turnHeld = false;
        currLeftPageTexture = LoadTexture(PagePath("_left"));
        currRightPageTexture = LoadTexture(PagePath("_right_0"));
        if (forward)
        {
            SetTexture(pageRightStaticMaterial, currRightPageTexture);
            SetTexture(pageLeftAnimatedMaterial, currLeftPageTexture);
        }
        else
        {
            SetTexture(pageLeftStaticMaterial, currLeftPageTexture);
            SetTexture(pageRightAnimatedMaterial, currRightPageTexture);
        }

        // What the landing will need, decoded during the turn.
        ResourceStore store = world!.resources;
        store.Prefetch<AudioClip>(VoicePath(""));
        store.Prefetch<AudioClip>("Audio/Sfx/" + Current.sfxAudioName);
        store.Prefetch<SceneObject>("Objects/" + Current.objectName);
        store.Prefetch<Texture2D>(PagePath("_right"));
    }

    /// <summary>The first pages of a turn either way from here, decoded while the child looks at this one.</summary>
    private void PrefetchNeighbours()
    {
        if (letterInfos.Length == 0 || currPageID < 0)
        {
            return;
        }

        letterInfo before = letterInfos[Wrap(currPageID - 1)];
        letterInfo after = letterInfos[Wrap(currPageID + 1)];
        // The book reopens onto this page with a turn (from the menu): its "_right_0" too.
        string[] wanted =
        [
            PagePath("_right_0"), PagePath(after, "_left"), PagePath(after, "_right_0"), PagePath(before, "_left"), PagePath(before, "_right_0"),
        ];
        ResourceStore store = world!.resources;
        foreach (string old in _neighbourPages)
        {
            // The other way's pages, decoded and not taken, wait no longer.
            if (Array.IndexOf(wanted, old) < 0)
            {
                store.CancelPrefetch<Texture2D>(old);
            }
        }

        foreach (string page in wanted)
        {
            store.Prefetch<Texture2D>(page);
        }

        _neighbourPages = wanted;
    }

    /// <summary>Opens the book with a forward turn onto <see cref="currPageID"/>.</summary>
    public void StartBook()
    {
        // Turn refuses any state but Static, so one left over from an interrupted turn is reset
        // first.
        currPageState = PageState.Static;
        PageAnimator?.Rewind();
        // Cancels the step NextPage adds: from page 0 this gives -1, and the turn lands on 0
        // again.
        currPageID--;
        NextPage();
    }

    public void EndBook()
    {
        if (_turnHeld)
        {
            PutOnTurnPages(_heldForward);
        }

        AudioPlayer.instance?.StopPlayingVoice();
        AudioPlayer.instance?.StopPlayingSfx();
        RemoveCurrentObject();
        animatedPage?.SetActive(false);
    }

    public void PlayCurrentVoiceAudio()
    {
        // The repeat says the name: the next tap on the letter says its sound again.
        if (AudioPlayer.instance?.voicePlayer is { isPlaying: false })
        {
            letterSoundSaidLast = false;
        }

        AudioPlayer.instance?.PlayVoiceOneShot(currVoiceAudio);
    }

    public void PlayCurrentSfxAudio() => AudioPlayer.instance?.PlayOneShot(currSfxAudio);

    /// <summary>
    /// A tap on the big letter (or its key again): its sound ("/b/") if the name was said last, else the name
    /// with the word again. Cuts off what the narrator was saying, so the child hears the answer to the tap.
    /// </summary>
    public void SayLetterAgain()
    {
        if (letterInfos.Length == 0 || currPageState is PageState.Flipping or PageState.FlippingInitiated)
        {
            return;
        }

        letterSoundSaidLast = !letterSoundSaidLast;
        AudioClip? clip = letterSoundSaidLast
            ? world!.resources.Load<AudioClip>(VoicePath(LetterSoundSuffix))
            : currVoiceAudio;
        AudioPlayer.instance?.PlayForcedVoiceOneShot(clip);
    }

    protected override void Update()
    {
        switch (currPageState)
        {
            case PageState.FlippingInitiated:
                if (_turnHeld)
                {
                    if (++_heldFrames < MaxHeldFrames && TurnPagesDecoding())
                    {
                        break;
                    }

                    PutOnTurnPages(_heldForward);
                }

                currPageState = PageState.Flipping;
                break;
            case PageState.Appearing:
                appearingTimer += Time.deltaTime;
                if (appearingTimer >= 0.5f)
                {
                    currRightPageTexture = LoadTexture(PagePath("_right"));
                    SetTexture(pageRightStaticMaterial, currRightPageTexture);
                    SetTexture(pageRightAnimatedMaterial, currRightPageTexture);
                    world!.resources.UnloadUnusedAssets();
                    currPageState = PageState.Static;
                    appearingTimer = 0;
                    PrefetchNeighbours();
                }

                break;
            case PageState.Flipping:
                UpdateFlipping();
                break;
        }
    }

    private void UpdateFlipping()
    {
        ClipAnimator? anim = PageAnimator;
        AnimationState? turning = null;
        bool forward = false;
        if (anim is not null && anim.IsPlaying(ForwardClip))
        {
            turning = anim[ForwardClip];
            forward = true;
        }
        else if (anim is not null && anim.IsPlaying(BackwardClip))
        {
            turning = anim[BackwardClip];
        }

        if (turning is null)
        {
            // No turning clip plays (the page or its clips are missing): the turn is over at once, so the book
            // goes on instead of waiting for a clip that will never report its end.
            StartTask(NewLetterTask, StartNewLetterDivided());
            return;
        }

        float n = turning.normalizedTime;
        // A backward turn runs the shading in reverse: at n = 0.2 it passes t = 0.8 and is dark,
        // where a forward turn is still bright. The real time goes along so that the end is
        // recognised in both directions.
        ShadeTurningPage(forward ? n : 1 - n, n);

        // Repeats each frame from 30 % of the turn until the object is destroyed, so
        // LetOldObjectLeave has to tolerate repeated calls.
        if (n >= 0.3f && _currObject is not null && !_currObject.isDestroyed)
        {
            LetOldObjectLeave();
        }

        if (n >= 1f)
        {
            StartTask(NewLetterTask, StartNewLetterDivided());
        }
    }

    /// <summary>The page darkens from full brightness at 30 % of the turn to 0.75 at 55 % and holds there.</summary>
    internal static Color ShadeAt(float t, float normalizedTime)
    {
        // Restores white at the end; a forward turn would otherwise leave the material at 0.75.
        if (normalizedTime >= 1f)
        {
            return new Color(1, 1, 1, 0);
        }

        // At t = 0.4 this gives 0.9, and the squared blue 0.81 tints the shade yellowish. At t =
        // 0.3 the formula gives 1, so the darkening starts without a jump.
        float v = t < 0.3f ? FullShade : 1.3f - MathF.Min(t, 0.55f);
        return new Color(v, v, v * v, 0);
    }

    private void ShadeTurningPage(float t, float normalizedTime)
    {
        Renderer? r = animatedPage?.GetComponentInChildren<Renderer>(includeInactive: true);
        if (r is null)
        {
            return;
        }

        foreach (Material? m in r.sharedMaterials)
        {
            if (m is not null && IsShadedPage(m))
            {
                m.color = ShadeAt(t, normalizedTime);
                return;
            }
        }
    }

    /// <summary>The turning page's shaded side: its material's name carries "02" (the scene's own naming).</summary>
    public static bool IsShadedPage(Material m) => m.name.Contains("02", StringComparison.Ordinal);

    private void LetOldObjectLeave()
    {
        SceneObject old = _currObject!;
        old.GetComponentsInChildren(includeInactive: false, _animatorSearch);
        for (int i = 0; i < _animatorSearch.Count; i++)
        {
            ClipAnimator a = _animatorSearch[i];
            AnimationState? disappear = a["disappear"];
            // Skips animators without the clip, and those already playing it, so that later frames
            // do not restart the fade or schedule another Destroy.
            if (disappear is null || a.IsPlaying("disappear"))
            {
                continue;
            }

            // The first animator found sets the object's lifetime: a "disappear" clip of length 2
            // gives a delay of 0.8. If it has no such clip, the object stays until
            // RemoveCurrentObject.
            if (i == 0)
            {
                SceneObject.Destroy(old, 0.4f * disappear.length);
            }

            a.CrossFade("disappear", 0.2f);
        }

        _animatorSearch.Clear();
    }

    private IEnumerator StartNewLetterDivided()
    {
        currPageState = PageState.Appearing;
        AudioPlayer.instance?.PlayOneShot(appearanceEffectAudio);
        currVoiceAudio = world!.resources.Load<AudioClip>(VoicePath(""));
        AudioPlayer.instance?.PlayForcedVoiceOneShot(currVoiceAudio);
        letterSoundSaidLast = false;
        yield return null;

        currSfxAudio = world.resources.Load<AudioClip>("Audio/Sfx/" + Current.sfxAudioName);
        yield return null;

        Vector3 place = objectPlace?.position ?? Vector3.Zero;
        if (appearanceEffect is not null)
        {
            world.Instantiate(appearanceEffect, place, Quaternion.Identity);
        }

        SetTexture(pageRightStaticMaterial, currRightPageTexture);
        SetTexture(pageLeftStaticMaterial, currLeftPageTexture);
        SetTexture(pageLeftAnimatedMaterial, currLeftPageTexture);
        animatedPage?.SetActive(false);
        RemoveCurrentObject();
        yield return null;

        SceneObject? template = world.resources.Load<SceneObject>("Objects/" + Current.objectName);
        if (template is not null)
        {
            _currObject = world.Instantiate(template, place, objectPlace?.rotation ?? Quaternion.Identity);
        }

        yield return null;

        world.resources.UnloadUnusedAssets();
    }

    private void RemoveCurrentObject()
    {
        if (_currObject is not null)
        {
            if (!_currObject.isDestroyed)
            {
                world!.DestroyImmediate(_currObject);
            }

            _currObject = null;
        }
    }

    /// <summary>
    /// C#'s % keeps the sign, hence the second step: with 5 letters, -1 gives -1, then 4, and 5
    /// gives 0. An empty table would divide by zero, so callers check the length first.
    /// </summary>
    private int Wrap(int id)
    {
        int n = letterInfos.Length;
        return ((id % n) + n) % n;
    }

    private string PagePath(string suffix) => PagePath(Current, suffix);

    /// <summary>A page texture's path in the book's language ("Pages/EN/page_A_left").</summary>
    internal static string PagePath(letterInfo letter, string suffix) => "Pages/" + Dir + "/page_" + letter.pageNameLetter + suffix;

    private string VoicePath(string suffix) => "Audio/Voice_" + Dir + "/" + Current.voiceAudioName + suffix;

    // Pages are only drawn: their pixels leave the CPU once the GPU has them.
    private Texture? LoadTexture(string path)
    {
        Texture2D? t = world!.resources.Load<Texture2D>(path);
        if (t is not null)
        {
            t.keepPixelsAfterUpload = false;
        }

        return t;
    }

    private static void SetTexture(Material? m, Texture? t)
    {
        if (m is not null)
        {
            m.mainTexture = t;
        }
    }
}
