/*
 * Makes batch sprites touchable and builds a two-state button on top. Hit tests follow one of two
 * paths: a lazily cached rectangle, or, with rotates on, four-cornered outlines that are
 * recomputed at once on each transform. Both keep a rest and a pressed version, and the highlight
 * picks between them. TouchBegan and TouchEnded switch the highlight through a virtual property,
 * which GUIButton overrides to swap its texture rectangle, so the button needs no touch code of
 * its own.
 */
using System.Numerics;
using Pelu.Input;
using Platform;

namespace Pelu.Gui;

// Depth order is for sorting the input lists only; elements stay equal by identity.
#pragma warning disable CA1036
/// <summary>
/// A sprite with a touch frame that raises down, up, move, stationary, click and double-click events. With
/// <see cref="rotates"/> it hit-tests against its turned, scaled four-cornered outline instead of the frame.
/// </summary>
public class GUITouchableSprite : GUISprite, ITouchable
{
    protected GUIEdgeOffsets _normalTouchOffsets;
    protected GUIEdgeOffsets _highlightedTouchOffsets;
    protected Rect _normalFrame;
    protected Rect _highlightedTouchFrame;
    protected Rect _normalTouchFrame;
    protected float _absoluteZOrder;
    /// <summary>
    /// Covers only the three rectangles. The outlines in the realSpriteArea arrays have no such
    /// flag and are refilled by ComputeAreas.
    /// </summary>
    protected bool touchFrameIsDirty = true;
    protected bool _highlighted;
    protected TInputManager? _inputManager;
    protected TActionOnClick? _onClick;
    protected TActionOnTouchDown? _onTouchDown;
    protected TActionOnTouchUp? _onTouchUp;
    protected TActionOnTouchMove? _onTouchMove;
    protected TActionOnTouchMove? _onTouchStationary;
    protected float _doubleTapFirstTapTime = -1f;
    protected bool _doubleTapFirstTapEnded;
    protected TActionOnDoubleClick? _onDoubleClick;
    /// <summary>
    /// GUIButton inherits this same static, so a change reaches buttons and plain touchable sprites
    /// alike.
    /// </summary>
    public static float doubleTapIntervalInSeconds = 0.8f;

    // Made once and reused: the base constructor already re-places the quad, so they exist before it runs.
    public Vector2[] realSpriteAreaHighlited = new Vector2[4];
    public Vector2[] realSpriteAreaNormal = new Vector2[4];
    protected bool _rotates;

    public GUITouchableSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame)
        : this(instance, frame, depth, uvFrame, false, false)
    {
    }

    public GUITouchableSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, bool aIsCentered, bool aIsFlipped)
        : base(instance, frame, depth, uvFrame, aIsCentered, aIsFlipped)
    {
        touchFrameIsDirty = true;
        // Assigned after the base constructor has run; until then the field is 0.
        _absoluteZOrder = depth;
        _doubleTapFirstTapTime = -1f;
    }

    public TInputManager? inputManager
    {
        get => _inputManager;
        set => _inputManager = value;
    }

    public float absoluteZOrder => _absoluteZOrder;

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

    public virtual bool highlighted
    {
        get => _highlighted;
        set => _highlighted = value;
    }

    public bool rotates
    {
        get => _rotates;
        set
        {
            // The outlines are not maintained while rotates is off, so they are computed on
            // switching on and hitTest can use them without waiting for a transform. Switching off
            // just leaves the old corners unused.
            if (value)
            {
                ComputeAreas();
            }

            _rotates = value;
        }
    }

    /// <summary>The pressed frame while highlighted, else the rest frame.</summary>
    protected virtual Rect touchFrame
    {
        get
        {
            RefreshFrames();
            return _highlighted ? _highlightedTouchFrame : _normalTouchFrame;
        }
    }

    /// <summary>The quad's own rectangle in GUI coordinates.</summary>
    public Rect normalFrame
    {
        get
        {
            RefreshFrames();
            return _normalFrame;
        }
    }

    private void RefreshFrames()
    {
        // Shared by touchFrame and normalFrame, so whichever is read first after a change does the
        // work for both. With no clientTransform the old frames stay and the flag remains set.
        if (!touchFrameIsDirty || clientTransform is null)
        {
            return;
        }

        TouchableCore.ComputeFrames(
            clientTransform.position, _offsetPointWeighed, width, height, originInCenter, _normalTouchOffsets, _highlightedTouchOffsets,
            out _normalFrame, out _normalTouchFrame, out _highlightedTouchFrame);
        touchFrameIsDirty = false;
    }

    private void ComputeAreas()
    {
        // With no transform to place the corners, the arrays keep their last contents.
        if (clientTransform is null)
        {
            return;
        }

        // Pressed and rest outlines are both filled, so a highlight change needs no recompute. The
        // arrays are overwritten in place, so code holding a reference to one sees its corners
        // change.
        TouchableCore.ComputeArea(clientTransform, v1, v2, v3, v4, _highlightedTouchOffsets, _offsetPointWeighed, realSpriteAreaHighlited);
        TouchableCore.ComputeArea(clientTransform, v1, v2, v3, v4, _normalTouchOffsets, _offsetPointWeighed, realSpriteAreaNormal);
    }

    public virtual bool hitTest(Vector2 point)
    {
        // This path reads neither touchFrame nor its dirty flag; it relies on the corners stored
        // by the last ComputeAreas call.
        if (_rotates)
        {
            return TouchableCore.PointInPolygon(point, _highlighted ? realSpriteAreaHighlited : realSpriteAreaNormal);
        }

        return TouchableCore.FrameContains(touchFrame, point);
    }

    public override void transform()
    {
        if (_rotates)
        {
            ComputeAreas();
        }

        base.transform();
        // Done even when rotates is on, since normalFrame still reads the rectangles and rotates
        // may be switched off later.
        touchFrameIsDirty = true;
    }

    public virtual void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown)
    {
        if (touchDownWasRealDown)
        {
            // Has to go through the property: writing _highlighted directly would bypass
            // GUIButton's override, and the button would not show its pressed look.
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
        // Cleared on every ending touch, click or not, so a button returns to its rest look before
        // any handler runs.
        highlighted = false;
        _onTouchUp?.Invoke(this, touchPos, touchUpWasRealUp, touchDownWasInThisElement, touch);
        // With a real release but touchDownWasInThisElement false, onTouchUp has been raised and
        // neither ReleaseTap nor onClick follows.
        if (!(touchUpWasRealUp && touchDownWasInThisElement))
        {
            return;
        }

        // Runs even when _onDoubleClick is null, and comes before onClick because that handler may
        // do anything, including destroying this sprite.
        TouchableCore.ReleaseTap(this, touchPos, _onDoubleClick, ref _doubleTapFirstTapTime, ref _doubleTapFirstTapEnded, TouchableCore.Now(client), doubleTapIntervalInSeconds);
        _onClick?.Invoke(this);
    }

    public int CompareTo(object? obj) => TouchableCore.Compare(this, obj);

    public override void Destroy()
    {
        // The base class knows nothing of _inputManager, so the sprite has to be taken out of the
        // input lists here, before it is torn down.
        _inputManager?.removeAnyTouchableSprite(this);
        base.Destroy();
    }
}

/// <summary>A touchable sprite that shows a second texture rectangle while pressed.</summary>
public class GUIButton : GUITouchableSprite
{
    /// <summary>
    /// What the button goes back to on release. It is kept apart from _uvFrame, which holds
    /// whichever rectangle is on show.
    /// </summary>
    protected UVRect _normalUVframe;
    public UVRect highlightedUVframe;

    /// <summary>Free for the caller (the contents grid keeps a letter index here).</summary>
    public int tag;

    public GUIButton(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame)
        : this(instance, frame, depth, uvFrame, null, false)
    {
    }

    public GUIButton(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, UVRect? highlightedUVframe, bool aIsCentered)
        : base(instance, frame, depth, uvFrame, aIsCentered, false)
    {
        _normalUVframe = uvFrame;
        // With no pressed rectangle given, the button looks the same in both states. The value is
        // taken once: setting uvFrame later does not change highlightedUVframe.
        this.highlightedUVframe = highlightedUVframe ?? uvFrame;
    }

    public UVRect normalUVframe => _normalUVframe;

    /// <summary>Setting it replaces both the shown and the rest rectangle.</summary>
    public override UVRect uvFrame
    {
        get => _uvFrame;
        set
        {
            _uvFrame = value;
            _normalUVframe = value;
            // Largest origin that keeps the rectangle inside a 0 to 1 texture: dimensions of
            // (0.25, 0.5) give limits of 0.75 and 0.5.
            _maxUVxInBounds = 1f - value.uvDimensions.X;
            _maxUVyInBounds = 1f - value.uvDimensions.Y;
            // Outside a batch only the fields change. The null-forgiving manager access relies on
            // inBatch being true only when a manager is set.
            if (inBatch)
            {
                manager!.updateUV(this, _isFlipped);
            }
        }
    }

    public override bool highlighted
    {
        get => _highlighted;
        set
        {
            // TouchEnded writes false even if no press came before, so an unchanged value returns
            // here without touching the batch.
            if (value == _highlighted)
            {
                return;
            }

            _highlighted = value;
            // _highlighted is already updated at this point. A new highlightedUVframe assigned
            // during a press is not shown until the next press, as the field is read only here.
            SetShownFrame(value ? highlightedUVframe : _normalUVframe);
        }
    }

    // Switches the shown rectangle only; the rest rectangle stays.
    private void SetShownFrame(UVRect r)
    {
        // Saves a batch update when both states share one rectangle, as when the constructor got
        // null for the pressed one.
        if (r == _uvFrame)
        {
            return;
        }

        // Writes the field, not the uvFrame property, whose setter also replaces the rest
        // rectangle. With rest A and pressed B, a press through the property would store B as
        // rest, and the release would show B instead of A.
        _uvFrame = r;
        if (inBatch)
        {
            manager!.updateUV(this, _isFlipped);
        }
    }
}
