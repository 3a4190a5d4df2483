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
    protected bool _highlighted;
    private TouchHandlers? _touch;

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
    }

    // The base constructor re-places the quad before this class's fields are set, so the handlers come on first use.
    public TouchHandlers touchHandlers => _touch ??= new TouchHandlers(depth, client);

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
    protected virtual Rect touchFrame => touchHandlers.TouchFrame(clientTransform, _offsetPointWeighed, width, height, originInCenter, _highlighted);

    /// <summary>The quad's own rectangle in GUI coordinates.</summary>
    public Rect normalFrame => touchHandlers.NormalFrame(clientTransform, _offsetPointWeighed, width, height, originInCenter);

    private void ComputeAreas()
    {
        if (clientTransform is null)
        {
            return;
        }

        TouchableCore.ComputeArea(clientTransform, v1, v2, v3, v4, touchHandlers.highlightedTouchOffsets, _offsetPointWeighed, realSpriteAreaHighlited);
        TouchableCore.ComputeArea(clientTransform, v1, v2, v3, v4, touchHandlers.normalTouchOffsets, _offsetPointWeighed, realSpriteAreaNormal);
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
        touchHandlers.MarkMoved();
    }

    public virtual void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown) => touchHandlers.Began(this, touch, touchPos, touchDownWasRealDown);

    public virtual void TouchMoved(TouchAndMouse touch, Vector2 touchPos) => touchHandlers.Moved(this, touch, touchPos);

    public virtual void TouchStationary(TouchAndMouse touch, Vector2 touchPos) => touchHandlers.Stationary(this, touch, touchPos);

    public virtual void TouchEnded(TouchAndMouse touch, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement) =>
        touchHandlers.Ended(this, touch, touchPos, touchUpWasRealUp, touchDownWasInThisElement);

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
