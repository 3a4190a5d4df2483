/*
 * Gives a rectangle touch behaviour through a scene object created under a given parent. Moving,
 * resizing or changing the edge offsets through its methods and properties sets touchFrameIsDirty,
 * and the next hitTest has TouchableCore rebuild the cached frames. TouchBegan and TouchEnded
 * share the highlight and double-tap state and raise the callbacks, with a click only at the end
 * of a full press and release. Destroy comes last: it unregisters the area and drops the scene
 * object, after which the moving and frame code has nothing to work on.
 */
using System.Globalization;
using System.Numerics;
using Pelu.Input;
using Platform;
using Platform.Scene;

namespace Pelu.Gui;

// Depth order is for sorting the input lists only; elements stay equal by identity.
#pragma warning disable CA1036
/// <summary>
/// An invisible touchable rectangle with a scene object of its own and no quad (the app's full-screen touch
/// catcher is one). Its frame follows only its own moves: moving its object by other means leaves the frame.
/// </summary>
public class GUITouchableArea : ITouchable, IMovable, IDestroyable
{
    /// <summary>
    /// Only stored here for the mover's use; -1 is the value until something assigns an index.
    /// </summary>
    protected int _moverIndex = -1;
    protected IObjectsMover? _moverManager;
    /// <summary>
    /// Writing width, height or originInCenter directly leaves the cached frames as they were;
    /// setSize also calls transform, which marks them for recomputing.
    /// </summary>
    public float width;
    public float height;
    public SceneObject? client;
    public Transform? clientTransform;
    protected bool _hidden;
    protected bool _rotates;
    public bool originInCenter;
    protected Vector3 _offsetWeight = Vector3.One;
    /// <summary>
    /// The mover's offsetPoint times _offsetWeight, component by component. It goes into the frames
    /// and the screen position, while the scene object itself is not moved by it.
    /// </summary>
    protected Vector3 _offsetPointWeighed;
    protected GUIEdgeOffsets _normalTouchOffsets;
    protected GUIEdgeOffsets _highlightedTouchOffsets;
    protected Rect _normalFrame;
    protected Rect _highlightedTouchFrame;
    protected Rect _normalTouchFrame;
    /// <summary>
    /// The depth exactly as passed to the constructor, not made relative to the parent. MoveSprite
    /// leaves it alone.
    /// </summary>
    protected float _absoluteZOrder;
    protected bool touchFrameIsDirty = true;
    protected bool _highlighted;
    protected TInputManager? _inputManager;
    protected TActionOnClick? _onClick;
    protected TActionOnTouchDown? _onTouchDown;
    protected TActionOnTouchUp? _onTouchUp;
    protected TActionOnTouchMove? _onTouchMove;
    protected TActionOnTouchMove? _onTouchStationary;
    /// <summary>
    /// With _doubleTapFirstTapEnded this carries tap state from one touch to the next: TouchBegan
    /// hands both by ref to PressTap, and TouchEnded hands them to ReleaseTap.
    /// </summary>
    protected float _doubleTapFirstTapTime = -1f;
    protected bool _doubleTapFirstTapEnded;
    protected TActionOnDoubleClick? _onDoubleClick;
    /// <summary>
    /// Static, so a change applies to all areas at once; the touchable sprite classes hold separate
    /// values.
    /// </summary>
    public static float doubleTapIntervalInSeconds = 0.8f;

    public GUITouchableArea(SceneObject parent, Rect frame, float depth)
        : this(parent, frame, depth, false)
    {
    }

    public GUITouchableArea(SceneObject parent, Rect frame, float depth, bool aIsCentered)
    {
        ArgumentNullException.ThrowIfNull(parent);
        touchFrameIsDirty = true;
        _hidden = false;
        originInCenter = aIsCentered;

        var obj = new SceneObject("TouchableArea (depth: " + depth.ToString(CultureInfo.InvariantCulture) + ")", parent.world);
        obj.transform.SetParent(parent.transform, true);
        obj.layer = GUISpriteBatchWithCamera.layer;
        client = obj;
        clientTransform = obj.transform;
        // Only the whole part of the parent's Z is subtracted: depth 5 under a parent at Z 2.7
        // gives 5 - 2 = 3. GUI Y runs opposite to world Y, so frame.y 20 is placed at -20.
        float z0 = MathF.Truncate(parent.transform.position.Z);
        clientTransform.position = new Vector3(frame.x, -frame.y, depth - z0);

        _offsetPointWeighed = Vector3.Zero;
        _offsetWeight = Vector3.One;
        _absoluteZOrder = depth;
        _doubleTapFirstTapTime = -1f;
        width = frame.width;
        height = frame.height;
    }

    public int moverIndex { get => _moverIndex; set => _moverIndex = value; }

    public IObjectsMover? moverManager { get => _moverManager; set => _moverManager = value; }

    public TInputManager? inputManager { get => _inputManager; set => _inputManager = value; }

    public float absoluteZOrder => _absoluteZOrder;

    /// <summary>Stored only: an area always hit-tests against its frame.</summary>
    public bool rotates { get => _rotates; set => _rotates = value; }

    public TActionOnClick? onClick { get => _onClick; set => _onClick = value; }

    public TActionOnDoubleClick? onDoubleClick { get => _onDoubleClick; set => _onDoubleClick = value; }

    public TActionOnTouchDown? onTouchDown { get => _onTouchDown; set => _onTouchDown = value; }

    public TActionOnTouchUp? onTouchUp { get => _onTouchUp; set => _onTouchUp = value; }

    public TActionOnTouchMove? onTouchMove { get => _onTouchMove; set => _onTouchMove = value; }

    public TActionOnTouchMove? onTouchStationary { get => _onTouchStationary; set => _onTouchStationary = value; }

    public string name => client?.name ?? "";

    public GUIEdgeOffsets normalTouchOffsets
    {
        get => _normalTouchOffsets;
        set
        {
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

    public bool hidden
    {
        get => _hidden;
        set => SetHidden(value);
    }

    /// <summary>
    /// The hidden property is not virtual, so subclasses hook in here. The flag is only stored, and
    /// hitTest does not read it.
    /// </summary>
    protected virtual void SetHidden(bool value) => _hidden = value;

    public virtual bool highlighted { get => _highlighted; set => _highlighted = value; }

    public virtual Vector3 offsetWeight
    {
        get => _offsetWeight;
        set
        {
            _offsetWeight = value;
            // Without a mover there is no offsetPoint to weigh; the weight is still kept, and
            // OffsetUpdate applies it once a mover is set.
            if (_moverManager is not null)
            {
                _offsetPointWeighed = _moverManager.offsetPoint * _offsetWeight;
            }
        }
    }

    public virtual void OffsetUpdate()
    {
        // Having no mover resets the offset to zero instead of keeping the last one. An
        // offsetPoint of (100, 0, 0) with weight (0.5, 1, 1) gives (50, 0, 0), so screenPositionX
        // reads 50 more than the object's X.
        _offsetPointWeighed = _moverManager is null ? Vector3.Zero : _moverManager.offsetPoint * _offsetWeight;
        transform();
    }

    public float screenPositionX => (clientTransform?.position.X ?? 0f) + _offsetPointWeighed.X;

    /// <summary>
    /// The offset is added in world axes before the sign flips: position Y -20 with offset Y 5
    /// gives -(-15) = 15. With no clientTransform the position counts as 0.
    /// </summary>
    public float screenPositionY => -((clientTransform?.position.Y ?? 0f) + _offsetPointWeighed.Y);

    /// <summary>Moves the area's object to GUI (aX, aY), keeping its depth.</summary>
    public virtual void MoveSprite(float aX, float aY)
    {
        if (clientTransform is null)
        {
            return;
        }

        clientTransform.position = new Vector3(aX, -aY, clientTransform.position.Z);
        transform();
    }

    public void setSize(float width, float height)
    {
        this.width = width;
        this.height = height;
        transform();
    }

    /// <summary>An area has no quad: re-placing only marks its frames for recomputing.</summary>
    public virtual void transform() => touchFrameIsDirty = true;

    protected virtual Rect touchFrame
    {
        get
        {
            // One call fills all three frames, so a highlight change only picks another cached
            // frame. After Destroy the flag stays set and the last computed frames are returned.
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

    public virtual void Destroy()
    {
        // Unregister first, while the client still exists, so neither manager is left holding an
        // area without an object. A second call skips the scene object because client is already
        // null.
        _inputManager?.removeAnyTouchableSprite(this);
        _moverManager?.RemoveElement(this);
        if (client is not null)
        {
            SceneObject.Destroy(client);
        }

        client = null;
        clientTransform = null;
    }

    public virtual void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown)
    {
        if (touchDownWasRealDown)
        {
            // Set before the callback, so an onTouchDown handler already sees the pressed state.
            // Going through the virtual property lets a subclass react to the change.
            highlighted = true;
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
        // Raised for every ending touch, even one that does not count as a click. The click
        // handlers are read only afterwards, so a change this handler makes to them applies to the
        // same release.
        _onTouchUp?.Invoke(this, touchPos, touchUpWasRealUp, touchDownWasInThisElement, touch);
        if (!(touchUpWasRealUp && touchDownWasInThisElement))
        {
            return;
        }

        // ReleaseTap is given the double-click handler and runs before onClick, so the tap state
        // is up to date when the click handler runs.
        TouchableCore.ReleaseTap(this, touchPos, _onDoubleClick, ref _doubleTapFirstTapTime, ref _doubleTapFirstTapEnded, TouchableCore.Now(client), doubleTapIntervalInSeconds);
        _onClick?.Invoke(this);
    }

    public int CompareTo(object? obj) => TouchableCore.Compare(this, obj);

    public override string ToString() => $"GUITouchableArea({name})";
}
