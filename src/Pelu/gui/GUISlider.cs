/*
 * Provides two controls that show a value from 0 to 1 by changing sprites handed to them: a slider
 * the user drags and a progress bar set from code. In the slider, touches become a value in
 * ValueFromTouch, and the value setter does the rest: it moves the knob, shortens the bar and
 * tells the listener. The progress bar's setters lead to Show, while MoveSprite carries its parts
 * along and renews the positions Show works from. Both measure their parts in the constructor and
 * scale from those measures each time, so parts must arrive at full length and in place. Both also
 * hide and destroy their parts with themselves.
 */
using System.Globalization;
using System.Numerics;
using Pelu.Input;
using Platform;

namespace Pelu.Gui;

/// <summary>
/// Chooses the axis along which a touch is read and the knob moves: x for Horizontal, y for
/// Vertical.
/// </summary>
public enum SliderLayout
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Horizontal shortens a bar in width; Vertical shortens it in height and moves it so that its
/// lower end stays put.
/// </summary>
public enum ProgressBarLayout
{
    Horizontal = 0,
    Vertical = 1,
}

public delegate void GUISliderChanged(GUISlider sender, float value);

/// <summary>
/// A touchable track with a knob and an optional bar: dragging on it sets a value from 0 to 1, moves the
/// knob and stretches the bar. <see cref="action"/> hears every change, or only the end of a drag when
/// <see cref="continuous"/> is off.
/// </summary>
public class GUISlider : GUITouchableSprite
{
    /// <summary>
    /// True from a real touch down until the touch ends; only then do moves change the value.
    /// </summary>
    protected bool _sliding;
    protected float _value;
    public bool continuous = true;
    /// <summary>
    /// Limits of the knob's position along the sliding axis, in the coordinates of its transform;
    /// they bound the knob only, not the value.
    /// </summary>
    protected float _knobMinimumXY;
    protected float _knobMaximumXY;
    protected GUISprite _sliderKnob;
    /// <summary>
    /// When on, the bar's texture is cropped along with its length; when off, the whole texture is
    /// squeezed into the shorter bar.
    /// </summary>
    public bool resizeTextureOnChange = true;
    protected GUISprite? _bar;
    /// <summary>
    /// Full-length measures of the bar, taken once in the constructor. Each change scales from
    /// these and not from the current size, so repeated changes do not accumulate.
    /// </summary>
    protected float _barOriginalWidth;
    protected UVRect _barOriginalUVframe;
    public SliderLayout layout;
    public GUISliderChanged? action;

    public GUISlider(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, GUISprite sliderKnob, GUISprite? bar)
        : this(instance, frame, depth, uvFrame, sliderKnob, bar, SliderLayout.Horizontal)
    {
    }

    public GUISlider(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, GUISprite sliderKnob, GUISprite? bar, SliderLayout layout)
        : base(instance, frame, depth, uvFrame, false, false)
    {
        ArgumentNullException.ThrowIfNull(sliderKnob);
        this.layout = layout;
        _sliderKnob = sliderKnob;
        if (sliderKnob.clientTransform is not null && clientTransform is not null)
        {
            sliderKnob.clientTransform.SetParent(clientTransform, true);
        }

        if (layout == SliderLayout.Horizontal)
        {
            // The knob stops a third of its width inside each end: a track at x 10, 300 wide, with
            // a knob 30 wide gives a range from 20 to 300.
            _knobMinimumXY = frame.x + (sliderKnob.width / 3);
            _knobMaximumXY = frame.x + frame.width - (sliderKnob.width / 3);
        }
        else
        {
            string now = (client?.world?.time.timeAsDouble ?? 0d).ToString(CultureInfo.InvariantCulture);
            Log.Warning(now + " ERROR: NEED to fix this [and further positioning in the code] (vertical GUISlider)!");
            Log.Warning(now + " ERROR: negalima turėti vertikalaus slider'io su bar'u. Pataisyti šitą, kai bar'ą padarysiu vertikalų (vertical GUISlider)!");
            _knobMinimumXY = -frame.y - height + sliderKnob.height;
            _knobMaximumXY = -frame.y;
        }

        if (bar is not null)
        {
            _bar = bar;
            if (bar.clientTransform is not null && clientTransform is not null)
            {
                bar.clientTransform.SetParent(clientTransform, true);
            }

            _barOriginalWidth = bar.width;
            _barOriginalUVframe = bar.uvFrame;
        }

        // Track, bar, knob: parts that live in another batch stay where they are.
        if (manager is not null)
        {
            manager.Reinsert(this, _bar?.manager == manager ? _bar : null, sliderKnob.manager == manager ? sliderKnob : null);
        }

        _sliding = false;
    }

    public GUISprite knob => _sliderKnob;

    public GUISprite? bar => _bar;

    public float knobMinimum => _knobMinimumXY;

    public float knobMaximum => _knobMaximumXY;

    public bool sliding => _sliding;

    public float value
    {
        get => _value;
        set
        {
            // Clamping comes before the comparison, so a drag that goes on past an end keeps
            // giving the same value and stops here, without another call of the action.
            value = Math.Clamp(value, 0f, 1f);
            if (value == _value)
            {
                return;
            }

            _value = value;
            PlaceKnob(value);
            if (_bar is not null)
            {
                if (resizeTextureOnChange)
                {
                    UVRect r = _barOriginalUVframe;
                    // At value 0.25 a bar 200 wide with a UV width of 0.8 becomes 50 wide with a
                    // UV width of 0.2, so the texture keeps its scale.
                    r.uvDimensions.X *= value;
                    _bar.uvFrame = r;
                }

                _bar.setSize(_barOriginalWidth * value, _bar.height);
            }

            // Values set from code are reported here as well as dragged ones. With continuous off
            // this setter is silent, and TouchEnded reports instead.
            if (continuous)
            {
                action?.Invoke(this, _value);
            }
        }
    }

    private void PlaceKnob(float n)
    {
        if (clientTransform is null || _sliderKnob.clientTransform is null)
        {
            return;
        }

        Vector3 p = clientTransform.position;
        Vector3 k = _sliderKnob.clientTransform.position;
        if (layout == SliderLayout.Horizontal)
        {
            // The limits make the knob rest near the ends: on a track at x 10, 300 wide, with
            // limits 20 and 300, value 0 aims at 10 and stays at 20, while 0.5 gives 160.
            k.X = Clamp(p.X + (width * n), _knobMinimumXY, _knobMaximumXY);
        }
        else
        {
            k.Y = Clamp(p.Y - (height * n), _knobMinimumXY, _knobMaximumXY);
        }

        _sliderKnob.clientTransform.position = k;
        _sliderKnob.transform();
    }

    // A knob wider than a third of the track leaves an empty range; it then sits at the range's lower end.
    private static float Clamp(float v, float min, float max) => max < min ? min : Math.Clamp(v, min, max);

    /// <summary>
    /// Gives the touch's share of the track: at x 160 on a track starting at 10 and 300 wide, the
    /// value is 0.5. Touches beyond the ends are clamped by the setter, and a track of zero length
    /// gives 0 instead of a division by zero.
    /// </summary>
    private void ValueFromTouch(Vector2 touchPos)
    {
        Rect f = normalFrame;
        if (layout == SliderLayout.Horizontal)
        {
            value = width != 0 ? (touchPos.X - f.xMin) / width : 0f;
        }
        else
        {
            value = height != 0 ? (touchPos.Y - f.yMin) / height : 0f;
        }
    }

    public override void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown)
    {
        // A touch that did not really go down here starts no slide, so its later moves leave the
        // value alone. A real one sets the value at once, without waiting for a move.
        if (touchDownWasRealDown)
        {
            _sliding = true;
            highlighted = true;
            ValueFromTouch(touchPos);
        }

        base.TouchBegan(touch, touchPos, touchDownWasRealDown);
    }

    public override void TouchMoved(TouchAndMouse touch, Vector2 touchPos)
    {
        if (_sliding)
        {
            ValueFromTouch(touchPos);
        }

        base.TouchMoved(touch, touchPos);
    }

    public override void TouchEnded(TouchAndMouse touch, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement)
    {
        if (_sliding)
        {
            // The position of the release is not read: the value reported is the one from the last
            // touch down or move, even if the drag changed nothing. The action runs before the
            // flag is cleared, so a handler still sees sliding as true.
            if (!continuous)
            {
                action?.Invoke(this, _value);
            }

            _sliding = false;
        }

        base.TouchEnded(touch, touchPos, touchUpWasRealUp, touchDownWasInThisElement);
    }

    public override void Destroy()
    {
        // The slider owns its knob and bar from construction on, so they should not be shared with
        // another control.
        _sliderKnob.Destroy();
        _bar?.Destroy();
        base.Destroy();
    }

    protected override void SetHidden(bool value)
    {
        _sliderKnob.hidden = value;
        if (_bar is not null)
        {
            _bar.hidden = value;
        }

        base.SetHidden(value);
    }
}

/// <summary>A sprite with a bar (and an optional second bar behind it), each showing a value by its length.</summary>
public class GUIProgressBar : GUISprite
{
    /// <summary>
    /// Off by default, unlike the slider's: the bar's whole texture is then squeezed as it
    /// shortens.
    /// </summary>
    public bool resizeTextureOnChange;

    // A new bar is drawn at full length, so its value starts at 1: a move before the first value then keeps
    // a vertical bar in place instead of shifting it down by its full height.
    protected float _value = 1f;
    protected GUISprite _bar;
    /// <summary>
    /// Full length along the layout's axis: width when horizontal, height when vertical.
    /// </summary>
    protected float _barOriginalWH;
    /// <summary>
    /// Top edge of the bar at full length, y down. Only a vertical bar is placed by it, and every
    /// move renews it.
    /// </summary>
    protected float _barOriginalPosition;
    protected UVRect _barOriginalUVframe;
    /// <summary>
    /// Distance of the bar from the progress bar's own corner, y down, which lets a move place the
    /// bar from the new corner alone.
    /// </summary>
    protected Vector2 _barPositionDelta;
    public bool resizeDisabledBackgTextureOnChange;
    /// <summary>
    /// Starts at 1 for the same reason as the first bar's value; it is stored even when there is no
    /// second bar.
    /// </summary>
    protected float _disabledBackgValue = 1f;
    protected GUISprite? _disabledBackg;
    protected float _disabledBackgOriginalWH;
    protected float _disabledBackgOriginalPosition;
    protected UVRect _disabledBackgOriginalUVframe;
    protected Vector2 _disabledBackgPositionDelta;
    protected ProgressBarLayout _layout;

    public GUIProgressBar(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, GUISprite bar)
        : this(instance, frame, depth, uvFrame, bar, null, ProgressBarLayout.Horizontal)
    {
    }

    public GUIProgressBar(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, GUISprite bar, GUISprite? disabledBackg, ProgressBarLayout aLayout)
        : base(instance, frame, depth, uvFrame, false, false)
    {
        ArgumentNullException.ThrowIfNull(bar);
        // Must be set before Capture, which reads it to choose between width and height.
        _layout = aLayout;
        name = "ProgressBar";
        _bar = bar;
        Capture(bar, frame, "ProgressBar_bar", out _barPositionDelta, out _barOriginalWH, out _barOriginalPosition, out _barOriginalUVframe);
        if (disabledBackg is not null)
        {
            _disabledBackg = disabledBackg;
            Capture(disabledBackg, frame, "ProgressBar_disabledBackg", out _disabledBackgPositionDelta, out _disabledBackgOriginalWH, out _disabledBackgOriginalPosition, out _disabledBackgOriginalUVframe);
        }

        if (manager is not null)
        {
            manager.Reinsert(this, _disabledBackg?.manager == manager ? _disabledBackg : null, bar.manager == manager ? bar : null);
        }
    }

    private void Capture(GUISprite part, Rect frame, string newName, out Vector2 delta, out float originalWH, out float originalPosition, out UVRect originalUV)
    {
        Vector3 p = part.clientTransform?.position ?? Vector3.Zero;
        // Transforms have y up and frames y down, hence the sign: with the frame at y 100 and the
        // part's transform at -110, the delta is 10.
        delta = new Vector2(p.X - frame.x, -p.Y - frame.y);
        // Only a part still carrying this name is renamed, so a name chosen by the caller
        // survives.
        if (part.name == "UIElement")
        {
            part.name = newName;
        }

        originalPosition = 0;
        if (_layout == ProgressBarLayout.Vertical)
        {
            originalWH = part.height;
            originalPosition = -p.Y;
        }
        else
        {
            originalWH = part.width;
        }

        originalUV = part.uvFrame;
    }

    public ProgressBarLayout layout => _layout;

    public GUISprite bar => _bar;

    public GUISprite? disabledBackg => _disabledBackg;

    public float value
    {
        get => _value;
        set
        {
            if (value == _value)
            {
                return;
            }

            // Out-of-range values are stored clamped, so reading the value back can differ from
            // what was set: 1.5 reads as 1.
            _value = Math.Clamp(value, 0f, 1f);
            Show(_bar, _value, resizeTextureOnChange, _barOriginalWH, _barOriginalPosition, _barOriginalUVframe);
        }
    }

    public float disabledBackgValue
    {
        get => _disabledBackgValue;
        set
        {
            if (value == _disabledBackgValue)
            {
                return;
            }

            _disabledBackgValue = Math.Clamp(value, 0f, 1f);
            if (_disabledBackg is not null)
            {
                Show(_disabledBackg, _disabledBackgValue, resizeDisabledBackgTextureOnChange, _disabledBackgOriginalWH, _disabledBackgOriginalPosition, _disabledBackgOriginalUVframe);
            }
        }
    }

    /// <summary>
    /// Draws one part at value v, working only from the full-length measures, so the result does
    /// not depend on the value shown before.
    /// </summary>
    private void Show(GUISprite part, float v, bool resize, float originalWH, float originalPosition, UVRect originalUV)
    {
        UVRect r = originalUV;
        if (_layout == ProgressBarLayout.Horizontal)
        {
            if (resize)
            {
                r.uvDimensions.X *= v;
                part.uvFrame = r;
            }

            part.setSize(originalWH * v, part.height);
        }
        else
        {
            // The texture keeps its lower part and the bar its lower end: the top edge comes down.
            if (resize)
            {
                r.uvDimensions.Y *= v;
                part.uvFrame = r;
            }

            part.setSize(part.width, v * originalWH);
            // Lowers the top by the length removed: with a full height of 80 and a top at 40,
            // value 0.25 gives height 20 and top 100, and the lower end stays at 120.
            part.MoveSprite(part.clientTransform?.position.X ?? 0f, originalPosition + (originalWH - (originalWH * v)));
        }
    }

    public override void MoveSprite(float aX, float aY)
    {
        MovePart(_bar, _barPositionDelta, _barOriginalWH, _value, aX, aY, ref _barOriginalPosition);
        if (_disabledBackg is not null)
        {
            MovePart(_disabledBackg, _disabledBackgPositionDelta, _disabledBackgOriginalWH, _disabledBackgValue, aX, aY, ref _disabledBackgOriginalPosition);
        }

        base.MoveSprite(aX, aY);
    }

    /// <summary>
    /// Puts the part at its full-length place relative to the new corner and records that place,
    /// from which Show later measures. A vertical part is then lowered again for its current value:
    /// moved to y 200 with delta 10, full height 80 and value 0.25, it records 210 and ends at 270.
    /// </summary>
    private void MovePart(GUISprite part, Vector2 delta, float originalWH, float v, float aX, float aY, ref float originalPosition)
    {
        part.MoveSprite(delta.X + aX, delta.Y + aY);
        originalPosition = delta.Y + aY;
        if (_layout == ProgressBarLayout.Vertical)
        {
            part.MoveSprite(delta.X + aX, originalPosition + (originalWH - (originalWH * v)));
        }
    }

    public override void Destroy()
    {
        _bar.Destroy();
        _disabledBackg?.Destroy();
        base.Destroy();
    }

    protected override void SetHidden(bool value)
    {
        // Hiding passes to both bars, as they are separate sprites with their own hidden state.
        _bar.hidden = value;
        if (_disabledBackg is not null)
        {
            _disabledBackg.hidden = value;
        }

        base.SetHidden(value);
    }
}
