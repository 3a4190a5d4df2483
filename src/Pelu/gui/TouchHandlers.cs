/*
 * Holds the touch state a touchable element delegates to: event callbacks, depth, cached touch
 * frames and the timing of a double click. Began and Ended set and clear the sender's pressed
 * look, raise the callbacks and feed the tap clock, while Moved and Stationary just forward.
 * Frames are cached behind a dirty flag, so an element has to call MarkMoved after moving or
 * resizing before its next hit test. The extension members at the end let callers use the same
 * state directly on an ITouchable.
 */
using System.Numerics;
using Pelu.Input;
using Platform;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>
/// The touch state and handlers every touchable kind holds one of: its callbacks, touch offsets and frames,
/// its place in the input order and the double-tap clock.
/// </summary>
public sealed class TouchHandlers
{
    /// <summary>The longest gap between the two taps of a double click, for every touchable kind.</summary>
    public static float doubleTapIntervalInSeconds = DefaultDoubleTapInterval;

    internal const float DefaultDoubleTapInterval = 0.8f;

    public TActionOnClick? onClick;
    public TActionOnDoubleClick? onDoubleClick;
    public TActionOnTouchDown? onTouchDown;
    public TActionOnTouchUp? onTouchUp;
    public TActionOnTouchMove? onTouchMove;
    public TActionOnTouchMove? onTouchStationary;
    public TInputManager? inputManager;
    /// <summary>
    /// Fixed at construction and compared by TouchableCore.Compare, so a later change of the
    /// element's depth does not reach it.
    /// </summary>
    public readonly float absoluteZOrder;

    // The double-tap clock runs on the element's own world.
    private readonly World? _world;

    private GUIEdgeOffsets _normalOffsets;
    private GUIEdgeOffsets _highlightedOffsets;
    private Rect _normalFrame;
    private Rect _normalTouchFrame;
    private Rect _highlightedTouchFrame;
    private bool _dirty = true;
    /// <summary>
    /// Negative means no tap is pending; PressTap stores a start time here and ReleaseTap puts -1
    /// back.
    /// </summary>
    private double _firstTapTime = -1d;
    private bool _firstTapEnded;

    public TouchHandlers(float absoluteZOrder, SceneObject? owner)
    {
        this.absoluteZOrder = absoluteZOrder;
        // With no owner this stays null and TouchableCore.Now falls back to World.Current, then to
        // 0.
        _world = owner?.world;
    }

    public GUIEdgeOffsets normalTouchOffsets
    {
        get => _normalOffsets;
        set
        {
            _normalOffsets = value;
            // Both touch frames are built from the offsets, so the cached ones are stale now.
            _dirty = true;
        }
    }

    public GUIEdgeOffsets highlightedTouchOffsets
    {
        get => _highlightedOffsets;
        set
        {
            _highlightedOffsets = value;
            _dirty = true;
        }
    }

    /// <summary>The element moved or changed size: its frames are recomputed when next asked for.</summary>
    public void MarkMoved() => _dirty = true;

    /// <summary>The element's own rectangle in GUI coordinates (recomputed only after a move).</summary>
    public Rect NormalFrame(Transform? t, Vector3 weighted, float width, float height, bool centred)
    {
        // While the cache is clean the size and position arguments are ignored. Without a
        // transform the last frames are returned, and the flag stays set so they are recomputed
        // once one is available.
        if (_dirty && t is not null)
        {
            TouchableCore.ComputeFrames(
                t.position, weighted, width, height, centred, _normalOffsets, _highlightedOffsets,
                out _normalFrame, out _normalTouchFrame, out _highlightedTouchFrame);
            _dirty = false;
        }

        return _normalFrame;
    }

    /// <summary>The pressed frame while highlighted, else the rest frame.</summary>
    public Rect TouchFrame(Transform? t, Vector3 weighted, float width, float height, bool centred, bool highlighted)
    {
        // Called for its side effect: it refreshes both touch frames along with the returned one.
        NormalFrame(t, weighted, width, height, centred);
        return highlighted ? _highlightedTouchFrame : _normalTouchFrame;
    }

    public void Began(ITouchable sender, TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown)
    {
        // A finger sliding on neither highlights the element nor starts a tap, but onTouchDown is
        // still raised.
        if (touchDownWasRealDown)
        {
            sender.highlighted = true;
            if (onDoubleClick is not null)
            {
                // With a 0.8 s interval, a press at 10.0 starts the window and one at 10.5 keeps
                // it, so a release at 10.6 is a double click. A second press at 10.9 would start a
                // new window instead.
                TouchableCore.PressTap(ref _firstTapTime, ref _firstTapEnded, TouchableCore.Now(_world), doubleTapIntervalInSeconds);
            }
        }

        onTouchDown?.Invoke(sender, touchPos, touchDownWasRealDown, touch);
    }

    public void Moved(ITouchable sender, TouchAndMouse touch, Vector2 touchPos) => onTouchMove?.Invoke(sender, touchPos, touch);

    public void Stationary(ITouchable sender, TouchAndMouse touch, Vector2 touchPos) => onTouchStationary?.Invoke(sender, touchPos, touch);

    public void Ended(ITouchable sender, TouchAndMouse touch, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement)
    {
        // Cleared before any callback runs, so handlers already see the element at rest.
        sender.highlighted = false;
        onTouchUp?.Invoke(sender, touchPos, touchUpWasRealUp, touchDownWasInThisElement, touch);
        // Sliding off, or lifting a touch pressed elsewhere, ends here without a click or any
        // change to the tap clock.
        if (!(touchUpWasRealUp && touchDownWasInThisElement))
        {
            return;
        }

        // Runs before onClick, so the second tap raises the double click first and then its own
        // click.
        TouchableCore.ReleaseTap(sender, touchPos, onDoubleClick, ref _firstTapTime, ref _firstTapEnded, TouchableCore.Now(_world), doubleTapIntervalInSeconds);
        onClick?.Invoke(sender);
    }
}

/// <summary>The handlers' callbacks and settings read and written on the element itself.</summary>
public static class TouchableMembers
{
    extension(ITouchable t)
    {
        public TActionOnClick? onClick { get => t.touchHandlers.onClick; set => t.touchHandlers.onClick = value; }

        public TActionOnDoubleClick? onDoubleClick { get => t.touchHandlers.onDoubleClick; set => t.touchHandlers.onDoubleClick = value; }

        public TActionOnTouchDown? onTouchDown { get => t.touchHandlers.onTouchDown; set => t.touchHandlers.onTouchDown = value; }

        public TActionOnTouchUp? onTouchUp { get => t.touchHandlers.onTouchUp; set => t.touchHandlers.onTouchUp = value; }

        public TActionOnTouchMove? onTouchMove { get => t.touchHandlers.onTouchMove; set => t.touchHandlers.onTouchMove = value; }

        public TActionOnTouchMove? onTouchStationary { get => t.touchHandlers.onTouchStationary; set => t.touchHandlers.onTouchStationary = value; }

        public TInputManager? inputManager { get => t.touchHandlers.inputManager; set => t.touchHandlers.inputManager = value; }

        public float absoluteZOrder => t.touchHandlers.absoluteZOrder;

        // The offsets are a struct returned by value: change one edge by assigning a whole new
        // value, which also marks the frames stale.
        public GUIEdgeOffsets normalTouchOffsets { get => t.touchHandlers.normalTouchOffsets; set => t.touchHandlers.normalTouchOffsets = value; }

        public GUIEdgeOffsets highlightedTouchOffsets { get => t.touchHandlers.highlightedTouchOffsets; set => t.touchHandlers.highlightedTouchOffsets = value; }
    }
}
