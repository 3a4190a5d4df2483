using System.Numerics;
using Pelu.Gui;
using Platform.Input;
using Platform.Scene;

namespace Pelu.Input;

/// <summary>The emulated mouse finger: one touch, finger 10, present while button 0 is held (and one frame after).</summary>
public static class FakedInput
{
    public static TouchAndMouse[] touches = new TouchAndMouse[1];
    public static int touchCount;
    public static bool multiTouchEnabled;

    /// <summary>A copy of the one emulated touch, whatever the index.</summary>
    public static TouchAndMouse GetTouch(int index) => touches[0];

    internal static void ResetStatics()
    {
        touches = new TouchAndMouse[1];
        touchCount = 0;
        multiTouchEnabled = false;
    }
}

/// <summary>
/// Samples the touches every frame (the mouse when the device reports none), maps them to GUI coordinates
/// and calls the touchable elements they hit, topmost first. Per finger it remembers which element owns
/// the touch, and tells real presses and releases from those made up by sliding on or off an element.
/// </summary>
public class TInputManager : SceneScript
{
    public static TInputManager? instance;

    /// <summary>Length of the per-finger arrays: finger ids 0 to 10 index them directly.</summary>
    public const int MAX_CHANGED_TOUCHES = 11;

    // Squared pixels below which the mouse counts as still (1e-10 in single precision).
    private const float StillThreshold = 9.9999994e-11f;

    // Mouse presses this early in the frame clock are ignored.
    private const float StartGuardSeconds = 0.05f;

    protected ITouchable?[] _spriteSelected = new ITouchable?[MAX_CHANGED_TOUCHES];
    protected bool[] _spriteSelectedWithTap = new bool[MAX_CHANGED_TOUCHES];
    protected ITouchable?[] _guiSpriteSelected = new ITouchable?[MAX_CHANGED_TOUCHES];
    protected bool[] _guiSpriteSelectedWithTap = new bool[MAX_CHANGED_TOUCHES];
    protected List<ITouchable> _touchableSprites = new(64);
    protected List<ITouchable> _touchableGUISprites = new(16);
    protected int _screenHeight;
    protected float _screenSizeFactor = 1f;
    protected TouchAndMouse tmpTouch;

    // A press and release inside one frame: the release is kept for the next frame, so the emulated touch
    // still ends instead of staying held until some later release.
    private bool _mouseReleasePending;

    public IReadOnlyList<ITouchable> touchableSprites => _touchableSprites;

    public IReadOnlyList<ITouchable> touchableGUISprites => _touchableGUISprites;

    /// <summary>The element that owns a finger's touch in the main list, or null.</summary>
    public ITouchable? OwnerOf(int fingerId) => (uint)fingerId < MAX_CHANGED_TOUCHES ? _spriteSelected[fingerId] : null;

    public void addTouchableSprite(ITouchable element)
    {
        ArgumentNullException.ThrowIfNull(element);
        _touchableSprites.Add(element);
        _touchableSprites.Sort();
        element.inputManager = this;
    }

    public void addTouchableGUISprite(ITouchable element)
    {
        ArgumentNullException.ThrowIfNull(element);
        _touchableGUISprites.Add(element);
        _touchableGUISprites.Sort();
        element.inputManager = this;
    }

    public void removeTouchableSprite(ITouchable element) => _touchableSprites.Remove(element);

    public void removeTouchableGUISprite(ITouchable element) => _touchableGUISprites.Remove(element);

    /// <summary>
    /// Removes the element from both lists. A finger that owns it keeps it until that touch ends: the
    /// element gets its closing call and stays usable for it.
    /// </summary>
    public void removeAnyTouchableSprite(ITouchable element)
    {
        _touchableSprites.Remove(element);
        _touchableGUISprites.Remove(element);
    }

    protected override void Awake()
    {
        instance = this;
        for (int i = 0; i < MAX_CHANGED_TOUCHES; i++)
        {
            _spriteSelected[i] = null;
            _spriteSelectedWithTap[i] = false;
            _guiSpriteSelected[i] = null;
            _guiSpriteSelectedWithTap[i] = false;
        }

        FakedInput.touches[0] = new TouchAndMouse
        {
            fingerId = TouchAndMouse.MouseFingerId,
            _position = MousePosition(),
            _deltaPosition = Vector2.Zero,
            timeDelta = Time.timeAsDouble,
            _deltaTime = Time.deltaTime,
            _tapCount = 0,
            _phase = TouchPhase.Ended,
        };
        FakedInput.touchCount = 0;
        FakedInput.multiTouchEnabled = false;
    }

    protected override void Start()
    {
        _screenHeight = (int)GUISpriteBatchWithCamera.screenResolution.Y;
        // A window with no height yet (minimised at start) maps one to one.
        _screenSizeFactor = Screen.height > 0 ? _screenHeight / (float)Screen.height : 1f;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        StepMouseTouch();

        // A minimised window has no size to map touches into.
        if (Screen.width <= 0 || Screen.height <= 0)
        {
            return;
        }

        InputState input = Input;
        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                Touch t = input.GetTouch(i);
                tmpTouch._touch = t;
                tmpTouch._isReal = true;
                tmpTouch.fingerId = t.fingerId;
                Dispatch();
            }
        }
        else
        {
            for (int i = 0; i < FakedInput.touchCount; i++)
            {
                tmpTouch = FakedInput.GetTouch(i);
                tmpTouch._isReal = false;
                Dispatch();
            }
        }
    }

    private Vector2 MousePosition()
    {
        Vector3 m = Input.mousePosition;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>Advances the emulated mouse touch by one frame.</summary>
    private void StepMouseTouch()
    {
        ref TouchAndMouse t = ref FakedInput.touches[0];
        InputState input = Input;
        Vector2 pointer = MousePosition();
        if (t._phase == TouchPhase.Ended)
        {
            // The ended touch was reported for its one frame. A press in this very frame (a quick second
            // click) is still taken, rather than lost to the frame the touch spends being cancelled.
            Stamp(ref t);
            t._phase = TouchPhase.Canceled;
            FakedInput.touchCount = 0;
            if (!input.GetMouseButtonDown(0))
            {
                return;
            }
        }

        switch (t._phase)
        {
            case TouchPhase.Canceled:
                if (input.GetMouseButtonDown(0) && Time.timeAsDouble > StartGuardSeconds)
                {
                    t.fingerId = TouchAndMouse.MouseFingerId;
                    t._position = pointer;
                    t._deltaPosition = Vector2.Zero;
                    Stamp(ref t);
                    t._tapCount = 0;
                    t._phase = TouchPhase.Began;
                    FakedInput.touchCount = 1;
                    _mouseReleasePending = input.GetMouseButtonUp(0) && !input.GetMouseButton(0);
                }

                return;
            case TouchPhase.Began:
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                {
                    bool moved = (pointer - t._position).LengthSquared() >= StillThreshold;
                    if (moved)
                    {
                        t._deltaPosition = pointer - t._position;
                        t._position = pointer;
                        Stamp(ref t);
                        t._phase = TouchPhase.Moved;
                    }
                    else if (t._phase != TouchPhase.Stationary)
                    {
                        t._deltaPosition = Vector2.Zero;
                        Stamp(ref t);
                        t._phase = TouchPhase.Stationary;
                    }

                    if (input.GetMouseButtonUp(0) || _mouseReleasePending)
                    {
                        _mouseReleasePending = false;
                        Stamp(ref t);
                        t._phase = TouchPhase.Ended;
                    }

                    return;
                }
        }
    }

    private void Stamp(ref TouchAndMouse t)
    {
        t.timeDelta = Time.timeAsDouble;
        t._deltaTime = Time.deltaTime;
    }

    /// <summary>A screen position (pixels, y up) in GUI coordinates (the GUI resolution, y down).</summary>
    public Vector2 ToGuiPosition(Vector2 position)
    {
        Vector2 res = GUISpriteBatchWithCamera.screenResolution;
        float w = Screen.width, h = Screen.height;
        float k = h > 0 ? res.Y / h : 1f;
        float x = ((res.X - (k * w)) * 0.5f) + (k * position.X * _screenSizeFactor);
        float y = _screenHeight - (k * position.Y * _screenSizeFactor);
        return new Vector2(x, y);
    }

    private void Dispatch()
    {
        int f = tmpTouch.fingerId;
        // The per-finger state has 11 entries; touches with other ids are ignored.
        if ((uint)f >= MAX_CHANGED_TOUCHES)
        {
            return;
        }

        Vector2 pos = ToGuiPosition(tmpTouch.position);
        if (!SecondListLookup(f, pos))
        {
            MainListLookup(f, pos);
        }
    }

    private static ITouchable? HitIn(List<ITouchable> list, Vector2 pos)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ITouchable e = list[i];
            if (!e.hidden && e.hitTest(pos))
            {
                return e;
            }
        }

        return null;
    }

    private void MainListLookup(int f, Vector2 pos)
    {
        TouchAndMouse touch = tmpTouch;
        ITouchable? hit = HitIn(_touchableSprites, pos);
        ITouchable? cur = _spriteSelected[f];
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (hit is not null)
                {
                    Select(_spriteSelected, _spriteSelectedWithTap, f, hit, true, touch, pos);
                }
                else if (cur is not null)
                {
                    ClearMain(f);
                    cur.TouchEnded(touch, pos, false, true);
                }

                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Slide(_spriteSelected, _spriteSelectedWithTap, f, hit, touch, pos);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                {
                    bool tap = _spriteSelectedWithTap[f];
                    if (cur is not null)
                    {
                        ClearMain(f);
                        cur.TouchEnded(touch, pos, hit is not null, tap);
                    }
                    else if (hit is not null)
                    {
                        ClearMain(f);
                        hit.TouchEnded(touch, pos, true, false);
                    }

                    break;
                }
        }
    }

    private void ClearMain(int f) => Clear(_spriteSelected, _spriteSelectedWithTap, f);

    private void ClearGui(int f) => Clear(_guiSpriteSelected, _guiSpriteSelectedWithTap, f);

    private static void Clear(ITouchable?[] selected, bool[] withTap, int f)
    {
        selected[f] = null;
        withTap[f] = false;
    }

    /// <summary>
    /// A finger moving or resting, alike in both lists: the owner hears it while the finger stays on it; sliding
    /// off ends the owner's touch, and sliding onto an element begins one there that was no real press. True when
    /// an element had the sample.
    /// </summary>
    private static bool Slide(ITouchable?[] selected, bool[] withTap, int f, ITouchable? hit, TouchAndMouse touch, Vector2 pos)
    {
        ITouchable? cur = selected[f];
        if (cur is not null && hit == cur)
        {
            if (touch.phase == TouchPhase.Moved)
            {
                cur.TouchMoved(touch, pos);
            }
            else
            {
                cur.TouchStationary(touch, pos);
            }

            return true;
        }

        if (cur is not null)
        {
            Clear(selected, withTap, f);
            cur.TouchEnded(touch, pos, false, true);
        }

        if (hit is null)
        {
            return cur is not null;
        }

        Select(selected, withTap, f, hit, false, touch, pos);
        return true;
    }

    /// <summary>The element takes the finger's touch: <paramref name="real"/> when the finger went down on it.</summary>
    private static void Select(ITouchable?[] selected, bool[] withTap, int f, ITouchable hit, bool real, TouchAndMouse touch, Vector2 pos)
    {
        selected[f] = hit;
        withTap[f] = real;
        hit.TouchBegan(touch, pos, real);
    }

    /// <summary>The same selection on the second list; true when it took the sample.</summary>
    private bool SecondListLookup(int f, Vector2 pos)
    {
        if (_spriteSelected[f] is not null)
        {
            return false;
        }

        TouchAndMouse touch = tmpTouch;
        ITouchable? hit = HitIn(_touchableGUISprites, pos);
        ITouchable? cur = _guiSpriteSelected[f];
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (hit is not null)
                {
                    Select(_guiSpriteSelected, _guiSpriteSelectedWithTap, f, hit, true, touch, pos);
                    return true;
                }

                ClearGui(f);
                return false;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                return Slide(_guiSpriteSelected, _guiSpriteSelectedWithTap, f, hit, touch, pos);
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (hit is null)
                {
                    ClearGui(f);
                    return false;
                }

                if (hit == cur)
                {
                    cur.TouchEnded(touch, pos, true, _guiSpriteSelectedWithTap[f]);
                    bool tap = _guiSpriteSelectedWithTap[f];
                    ClearGui(f);
                    return tap;
                }

                if (cur is null)
                {
                    ClearGui(f);
                    hit.TouchEnded(touch, pos, true, false);
                    return false;
                }

                ClearGui(f);
                cur.TouchEnded(touch, pos, true, true);
                return false;
            default:
                return false;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        FakedInput.ResetStatics();
    }
}
