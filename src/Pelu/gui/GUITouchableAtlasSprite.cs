/*
 * Adds touch handling to an animated atlas sprite, leaving placement and drawing to the base
 * class. When the sprite is re-placed, the transform override marks the touch frames as stale, and
 * the next hitTest rebuilds them from the current position, size and offsets. Touch calls then
 * update the highlight and double-tap state and raise the callbacks. Destroy leaves the input
 * manager before the base class tears the sprite down.
 */
using System.Numerics;
using Pelu.Input;
using Platform;

namespace Pelu.Gui;

// Depth order is for sorting the input lists only; elements stay equal by identity.
#pragma warning disable CA1036
/// <summary>A frame-animated sprite with a touch frame; it always hit-tests against the frame.</summary>
public class GUITouchableAtlasSprite : GUIAtlasSprite, ITouchable
{
    protected GUIEdgeOffsets _normalTouchOffsets;
    protected GUIEdgeOffsets _highlightedTouchOffsets;
    protected Rect _normalFrame;
    /// <summary>
    /// Rebuilt together with _normalTouchFrame from the same position and size; the two differ only
    /// through their edge offsets.
    /// </summary>
    protected Rect _highlightedTouchFrame;
    protected Rect _normalTouchFrame;
    protected float _absoluteZOrder;
    /// <summary>
    /// Set by transform and by the edge offset setters, and cleared only when touchFrame has
    /// recomputed. New code that changes an input of the frames has to set it too.
    /// </summary>
    protected bool touchFrameIsDirty = true;
    protected bool _highlighted;
    protected TInputManager? _inputManager;
    protected bool _rotates;
    protected TActionOnClick? _onClick;
    protected TActionOnTouchDown? _onTouchDown;
    protected TActionOnTouchUp? _onTouchUp;
    protected TActionOnTouchMove? _onTouchMove;
    protected TActionOnTouchMove? _onTouchStationary;
    protected float _doubleTapFirstTapTime = -1f;
    protected bool _doubleTapFirstTapEnded;
    protected TActionOnDoubleClick? _onDoubleClick;
    /// <summary>
    /// Shared by all sprites of this class, but separate from the interval of GUITouchableSprite
    /// and GUITouchableArea.
    /// </summary>
    public static float doubleTapIntervalInSeconds = 0.8f;

    public GUITouchableAtlasSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame)
        : this(instance, frame, depth, uvFrame, false, false)
    {
    }

    public GUITouchableAtlasSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, bool aIsCentered, bool aIsFlipped)
        : base(instance, frame, depth, uvFrame, aIsCentered, aIsFlipped)
    {
        touchFrameIsDirty = true;
        // The base constructor runs before this body, so absoluteZOrder still reads 0 while it
        // works.
        _absoluteZOrder = depth;
        _doubleTapFirstTapTime = -1f;
    }

    public TInputManager? inputManager { get => _inputManager; set => _inputManager = value; }

    public float absoluteZOrder => _absoluteZOrder;

    /// <summary>Stored only: this kind always hit-tests against its frame.</summary>
    public bool rotates { get => _rotates; set => _rotates = value; }

    public TActionOnClick? onClick { get => _onClick; set => _onClick = value; }

    public TActionOnDoubleClick? onDoubleClick { get => _onDoubleClick; set => _onDoubleClick = value; }

    public TActionOnTouchDown? onTouchDown { get => _onTouchDown; set => _onTouchDown = value; }

    public TActionOnTouchUp? onTouchUp { get => _onTouchUp; set => _onTouchUp = value; }

    public TActionOnTouchMove? onTouchMove { get => _onTouchMove; set => _onTouchMove = value; }

    public TActionOnTouchMove? onTouchStationary { get => _onTouchStationary; set => _onTouchStationary = value; }

    public GUIEdgeOffsets normalTouchOffsets
    {
        get => _normalTouchOffsets;
        set
        {
            // The offsets are built into the cached frames, so a new value shows in hit tests only
            // after a recompute.
            _normalTouchOffsets = value;
            touchFrameIsDirty = true;
        }
    }

    public GUIEdgeOffsets highlightedTouchOffsets
    {
        get => _highlightedTouchOffsets;
        set
        {
            _highlightedTouchOffsets = value;
            touchFrameIsDirty = true;
        }
    }

    public virtual bool highlighted { get => _highlighted; set => _highlighted = value; }

    protected virtual Rect touchFrame
    {
        get
        {
            // Several moves between two hit tests cost one computation, done at the first read.
            // Without a clientTransform the cached frames are returned and the flag stays set for
            // later.
            if (touchFrameIsDirty && clientTransform is not null)
            {
                TouchableCore.ComputeFrames(
                    clientTransform.position, _offsetPointWeighed, width, height, originInCenter, _normalTouchOffsets, _highlightedTouchOffsets,
                    out _normalFrame, out _normalTouchFrame, out _highlightedTouchFrame);
                touchFrameIsDirty = false;
            }

            return _highlighted ? _highlightedTouchFrame : _normalTouchFrame;
        }
    }

    public bool hitTest(Vector2 point) => TouchableCore.FrameContains(touchFrame, point);

    public override void transform()
    {
        base.transform();
        // Marked after the base call, so a frame that was cached while the base re-placed the
        // sprite is thrown away as well.
        touchFrameIsDirty = true;
    }

    public virtual void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown)
    {
        // A touch that is not a real press still raises onTouchDown below, but changes neither the
        // highlight nor the tap state.
        if (touchDownWasRealDown)
        {
            highlighted = true;
            // Presses are timed only while a double-click handler is set, so one added between
            // press and release has no record of that press.
            if (_onDoubleClick is not null)
            {
                TouchableCore.PressTap(ref _doubleTapFirstTapTime, ref _doubleTapFirstTapEnded, TouchableCore.Now(client), doubleTapIntervalInSeconds);
            }
        }

        _onTouchDown?.Invoke(this, touchPos, touchDownWasRealDown, touch);
    }

    public virtual void TouchMoved(TouchAndMouse touch, Vector2 touchPos) => _onTouchMove?.Invoke(this, touchPos, touch);

    public virtual void TouchStationary(TouchAndMouse touch, Vector2 touchPos) => _onTouchStationary?.Invoke(this, touchPos, touch);

    public virtual void TouchEnded(TouchAndMouse touch, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement)
    {
        highlighted = false;
        _onTouchUp?.Invoke(this, touchPos, touchUpWasRealUp, touchDownWasInThisElement, touch);
        // Both conditions must hold for a click: a real release of a touch that began elsewhere
        // stops here, with only onTouchUp raised.
        if (!(touchUpWasRealUp && touchDownWasInThisElement))
        {
            return;
        }

        TouchableCore.ReleaseTap(this, touchPos, _onDoubleClick, ref _doubleTapFirstTapTime, ref _doubleTapFirstTapEnded, TouchableCore.Now(client), doubleTapIntervalInSeconds);
        _onClick?.Invoke(this);
    }

    public int CompareTo(object? obj) => TouchableCore.Compare(this, obj);

    public override void Destroy()
    {
        // Must precede base.Destroy, so the input manager lets go of the sprite while it is still
        // whole.
        _inputManager?.removeAnyTouchableSprite(this);
        base.Destroy();
    }
}
