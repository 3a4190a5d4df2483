using System.Numerics;
using Pelu.Input;
using Platform;

namespace Pelu.Gui;

// Depth order is for sorting the input lists only; elements stay equal by identity.
#pragma warning disable CA1036
/// <summary>A frame-animated sprite with a touch frame; it always hit-tests against the frame.</summary>
public class GUITouchableAtlasSprite : GUIAtlasSprite, ITouchable
{
    protected bool _highlighted;
    protected bool _rotates;
    private TouchHandlers? _touch;

    public GUITouchableAtlasSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame)
        : this(instance, frame, depth, uvFrame, false, false)
    {
    }

    public GUITouchableAtlasSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, bool aIsCentered, bool aIsFlipped)
        : base(instance, frame, depth, uvFrame, aIsCentered, aIsFlipped)
    {
    }

    // The base constructor re-places the quad before this class's fields are set, so the handlers come on first use.
    public TouchHandlers touchHandlers => _touch ??= new TouchHandlers(depth, client);

    /// <summary>Stored only: this kind always hit-tests against its frame.</summary>
    public bool rotates { get => _rotates; set => _rotates = value; }

    public virtual bool highlighted { get => _highlighted; set => _highlighted = value; }

    protected virtual Rect touchFrame => touchHandlers.TouchFrame(clientTransform, _offsetPointWeighed, width, height, originInCenter, _highlighted);

    public bool hitTest(Vector2 point) => TouchableCore.FrameContains(touchFrame, point);

    public override void transform()
    {
        base.transform();
        touchHandlers.MarkMoved();
    }

}
