/*
 * Steps a sprite through its frames and keeps each trimmed frame in place while sizes and offsets
 * change. Setters and play calls mostly alter fields and raise _needsFrameRefresh; LateFrameTick
 * then runs a waiting end action, refreshes if asked, adds the frame time and advances as many
 * frames as are due. ApplyFrame moves the transform by the difference from the last placement,
 * held in wasOffsetX, wasOffsetY and wasOrigW, so those three must stay in step with the
 * transform. Assign the frames array before narrowing the range with animationFirstFrameId and
 * animationFrameCount, since assigning it resets both.
 */
using System.Numerics;
using Platform;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>
/// A sprite that plays a frame animation: per frame a texture rectangle, a size and a trim offset. The
/// batch calls <see cref="LateFrameTick"/> once per frame after all updates.
/// </summary>
public class GUIAtlasSprite : GUISprite
{
    protected bool _needsFrameRefresh;
    protected UVRect[]? _animationFrames;
    protected Rect[]? _animationFramesOrig;
    protected Vector2[]? _animationOffsets;
    protected float _scaleFactor = 1f;
    protected int _animationFrameCount;
    protected int _animationFirstFrameId = -1;
    /// <summary>
    /// Counted from _animationFirstFrameId, not from the start of the arrays: first 4 and current 2
    /// show element 6.
    /// </summary>
    protected int _animationCurrentFrameId;
    /// <summary>
    /// Here and in the four fields below, -1 means not set yet; the first non-empty arrays fill
    /// them and later animations leave them as they are.
    /// </summary>
    protected float _firstFrameWidth = -1f;
    protected float _firstFrameWidthPlusOffsetX = -1f;
    protected float _firstFrameHeight = -1f;
    protected float _firstFrameOffsetX = -1f;
    protected float _firstFrameOffsetY = -1f;
    protected float _animationFrameRate;
    protected float _animationFrameInterval;
    protected TAnimationState _animationPreviousState = TAnimationState.Stopped;
    protected TAnimationState _animationState = TAnimationState.Stopped;
    /// <summary>
    /// Compared with the current id after that has been brought to 0 or above, so -1 matches no
    /// frame.
    /// </summary>
    public int frameIdForCallback_ = -1;
    /// <summary>
    /// Waits for the end of a play-once run; there it moves to _tmpAction, which the next
    /// LateFrameTick calls.
    /// </summary>
    protected TActionEmpty? _actionOnStopAtTheEnd;
    protected float _timeDelta;
    public float wasOffsetX;
    public float wasOffsetY;
    public float wasOrigW;
    protected TActionEmpty? _tmpAction;
    private bool _warnedNoInterval;
    private const float DueTolerance = 1e-5f;

    public GUIAtlasSprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, bool aIsCentered, bool aIsFlipped)
        : base(instance, frame, depth, uvFrame, aIsCentered, aIsFlipped)
    {
        animationCurrentFrameId = 0;
        animationFrameCount = 0;
        // The field starts at -1, so this runs the setter's body: with 0 frames it leaves the
        // current id at -1 and asks for a refresh.
        animationFirstFrameId = 0;
        _animationPreviousState = TAnimationState.Stopped;
        _animationState = TAnimationState.Stopped;
    }

    public UVRect[]? animationFrames
    {
        get => _animationFrames;
        set
        {
            _animationFrames = value;
            animationFrameCount = value?.Length ?? 0;
            animationFirstFrameId = 0;
            // Raised here as well because both setters above return early on an unchanged value,
            // as when a new array has the old length.
            _needsFrameRefresh = true;
            _timeDelta = 0;
        }
    }

    public Rect[]? animationFramesOrig
    {
        get => _animationFramesOrig;
        set
        {
            _animationFramesOrig = value;
            if (value is { Length: > 0 } && _firstFrameWidth == -1f)
            {
                _firstFrameWidth = value[0].width;
                _firstFrameHeight = value[0].height;
                // Whichever of the two array setters runs second computes the sum, so sizes and
                // offsets may arrive in either order.
                if (_firstFrameOffsetX != -1f && _firstFrameWidthPlusOffsetX == -1f)
                {
                    _firstFrameWidthPlusOffsetX = _firstFrameOffsetX + _firstFrameWidth;
                }
            }
        }
    }

    public Vector2[]? animationOffsets
    {
        get => _animationOffsets;
        set
        {
            _animationOffsets = value;
            if (value is { Length: > 0 } && _firstFrameOffsetX == -1f)
            {
                _firstFrameOffsetX = value[0].X;
                _firstFrameOffsetY = value[0].Y;
                if (_firstFrameWidth != -1f && _firstFrameWidthPlusOffsetX == -1f)
                {
                    _firstFrameWidthPlusOffsetX = _firstFrameWidth + _firstFrameOffsetX;
                }

                // Takes the transform as already standing at frame 0, so showing that frame first
                // moves nothing. A flipped sprite leaves wasOffsetX alone, as mirrored placement
                // is not measured from the offset.
                wasOffsetY = value[0].Y;
                if (!_isFlipped)
                {
                    wasOffsetX = value[0].X;
                }
            }
        }
    }

    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            _needsFrameRefresh = true;
        }
    }

    public int animationFrameCount
    {
        get => _animationFrameCount;
        set
        {
            if (value == _animationFrameCount)
            {
                return;
            }

            _animationFrameCount = value;
            // A stopped sprite rests on the last frame of its range: 5 frames give id 4, and a
            // later Play wraps to 0 at its first due step.
            if (_animationState == TAnimationState.Stopped && value != _animationCurrentFrameId + 1)
            {
                _animationCurrentFrameId = value - 1;
            }

            _needsFrameRefresh = true;
        }
    }

    public int animationFirstFrameId
    {
        get => _animationFirstFrameId;
        set
        {
            if (value == _animationFirstFrameId)
            {
                return;
            }

            _animationFirstFrameId = value;
            if (_animationState == TAnimationState.Stopped && _animationFrameCount != _animationCurrentFrameId + 1)
            {
                _animationCurrentFrameId = _animationFrameCount - 1;
            }

            _needsFrameRefresh = true;
        }
    }

    public int animationCurrentFrameId
    {
        get => _animationCurrentFrameId;
        set
        {
            if (value == _animationCurrentFrameId)
            {
                return;
            }

            _animationCurrentFrameId = value;
            _timeDelta = 0;
            _needsFrameRefresh = true;
        }
    }

    public float animationFrameRate
    {
        get => _animationFrameRate;
        set
        {
            _animationFrameRate = value;
            // A rate of 20 gives 0.05 s; a rate of 0 gives infinity, so no frame ever falls due.
            _animationFrameInterval = 1f / value;
        }
    }

    public float animationFrameInterval => _animationFrameInterval;

    public float firstFrameWidth => _firstFrameWidth;

    public float firstFrameHeight => _firstFrameHeight;

    public TAnimationState animationState
    {
        get => _animationState;
        set
        {
            if (value == TAnimationState.Stopped)
            {
                _timeDelta = 0;
            }

            ChangeState(value);
        }
    }

    public TAnimationState animationPreviousState => _animationPreviousState;

    public override UVRect uvFrame
    {
        get => _uvFrame;
        set
        {
            _uvFrame = value;
            if (inBatch)
            {
                manager!.updateUV(this, _isFlipped);
            }
        }
    }

    public override void SetFlipped(bool aIsFlipped)
    {
        if (aIsFlipped != _isFlipped && clientTransform is not null)
        {
            // Unflipped placement counts from the first frame's offset, mirrored placement from
            // zero, and this shifts between them. At scale 1 with a first offset of 4, flipping on
            // frame 0 moves +4 here and the refresh moves -4, so the sprite stays put.
            clientTransform.Translate(new Vector3(aIsFlipped ? _firstFrameOffsetX : -_firstFrameOffsetX, 0, 0), Space.Self);
            _needsFrameRefresh = true;
        }

        base.SetFlipped(aIsFlipped);
    }

    private void ChangeState(TAnimationState s)
    {
        // The previous state is what Resume returns to, so a second Pause must not overwrite it
        // with Paused.
        if (_animationState != TAnimationState.Paused)
        {
            _animationPreviousState = _animationState;
        }

        _animationState = s;
    }

    private void Register(TActionEmpty? aAction)
    {
        // A new action replaces both the registered and the waiting one. With null, an action that
        // was due but not yet called is put back to wait for the new end, and one still registered
        // stays.
        if (aAction is not null)
        {
            _actionOnStopAtTheEnd = aAction;
            _tmpAction = null;
        }
        else if (_tmpAction is not null)
        {
            _actionOnStopAtTheEnd = _tmpAction;
            _tmpAction = null;
        }
    }

    public void Play()
    {
        ChangeState(TAnimationState.Playing);
        // Both are dropped, so a play-once run interrupted by Play does not report its end.
        _actionOnStopAtTheEnd = null;
        _tmpAction = null;
    }

    public void Pause() => ChangeState(TAnimationState.Paused);

    public void Resume()
    {
        if (_animationState != TAnimationState.Paused)
        {
            return;
        }

        if (_animationPreviousState == TAnimationState.Stopped)
        {
            _timeDelta = 0;
        }

        _animationState = _animationPreviousState;
    }

    public void Stop()
    {
        _timeDelta = 0;
        ChangeState(TAnimationState.Stopped);
    }

    /// <summary>Plays to the last frame of the range and stops there; on the last frame already, stops now.</summary>
    public void StopAtEnd(TActionEmpty? aAction)
    {
        Register(aAction);
        if (_animationFrameCount == _animationCurrentFrameId + 1)
        {
            _timeDelta = 0;
            ChangeState(TAnimationState.Stopped);
            TActionEmpty? cb = _actionOnStopAtTheEnd;
            if (cb is not null)
            {
                // Cleared before the call, so that an action registered from inside the callback
                // survives.
                _actionOnStopAtTheEnd = null;
                cb();
            }
        }
        else
        {
            ChangeState(TAnimationState.PlayTillLast);
        }
    }

    public void PlayOnceFromCurrent(TActionEmpty? aAction)
    {
        Register(aAction);
        // Unlike StopAtEnd, this does not finish at once on the last frame: the action comes only
        // after a further step has fallen due.
        ChangeState(TAnimationState.PlayTillLast);
    }

    public void PlayOnceFromFirst(TActionEmpty? aAction)
    {
        // Written to the field because the property returns early when the id is already 0; the
        // clock and the refresh are then set by hand.
        _animationCurrentFrameId = 0;
        _timeDelta = 0;
        _needsFrameRefresh = true;
        Register(aAction);
        ChangeState(TAnimationState.PlayTillLast);
    }

    /// <summary>Called when the frame <see cref="frameIdForCallback_"/> (relative to the first) is reached.</summary>
    public virtual void SpecifiedFrameReached()
    {
    }

    /// <summary>Per-frame hook before the batch re-places the sprite; does nothing here.</summary>
    public virtual void FrameTick()
    {
    }

    /// <summary>The animation step, once per frame after all updates.</summary>
    public virtual void LateFrameTick()
    {
        // While hidden, the clock stands still and waiting end actions are held back until the
        // sprite shows again.
        if (m_hidden___DoNotAccessExternally)
        {
            return;
        }

        if (_tmpAction is not null)
        {
            // Runs one tick after the end was reached, and before the refresh, so a replay started
            // by the action shows its first frame in this same tick. Both fields are cleared first
            // to keep what the action registers.
            TActionEmpty cb = _actionOnStopAtTheEnd ?? _tmpAction;
            _actionOnStopAtTheEnd = null;
            _tmpAction = null;
            cb();
        }

        UVRect[]? frames = _animationFrames;
        // Comes before the state check, so a paused or stopped sprite still shows a changed frame,
        // scale or flip.
        if (_needsFrameRefresh && frames is not null)
        {
            // The id may be -1 after an empty array, or too high after a shorter one; it then
            // falls back to the first frame of the range.
            if (_animationCurrentFrameId < 0 || _animationFirstFrameId + _animationCurrentFrameId >= frames.Length)
            {
                _animationCurrentFrameId = 0;
            }

            ApplyFrame(_animationFirstFrameId + _animationCurrentFrameId);
            RewriteUVInBatch();
            _needsFrameRefresh = false;
        }

        if (_animationState is TAnimationState.Paused or TAnimationState.Stopped || frames is null || frames.Length == 0)
        {
            return;
        }

        // A frame rate never set (or 0 or negative) leaves no usable interval: the catch-up loop below would
        // never end, so such an animation holds its frame instead of playing.
        float interval = _animationFrameInterval;
        if (!(interval > 0f))
        {
            if (!_warnedNoInterval)
            {
                _warnedNoInterval = true;
                Log.Warning($"[GUIAtlasSprite] {name} plays without a frame rate; it holds its frame.");
            }

            return;
        }

        // Frame-clock steps add up with rounding (twice 0.05 s is not exactly 0.1 s): a frame that is due
        // within a hundred-thousandth of a second counts as not due yet, so each frame keeps whole ticks.
        float due = interval + DueTolerance;
        _timeDelta += CurrentDeltaTime();
        if (_timeDelta <= due)
        {
            return;
        }

        // Catches up after a slow tick without skipping a frame callback: with an interval of 0.05
        // s, a tick of 0.2 s advances three frames and leaves about 0.05 s.
        do
        {
            // Ends the catch-up once the last frame or a callback has stopped the animation.
            if (_animationState == TAnimationState.Stopped)
            {
                return;
            }

            _animationCurrentFrameId++;
            if (_animationCurrentFrameId > _animationFrameCount - 1)
            {
                if (_animationState == TAnimationState.PlayTillLast)
                {
                    // With 3 frames, the step from id 2 gives 3 and is set back to 2, so the last
                    // frame has had its interval before the stop. The action is only parked here
                    // and not called inside the loop.
                    _animationCurrentFrameId = _animationFrameCount - 1;
                    _animationState = TAnimationState.Stopped;
                    if (_actionOnStopAtTheEnd is not null)
                    {
                        _tmpAction = _actionOnStopAtTheEnd;
                        _actionOnStopAtTheEnd = null;
                    }
                }
                else if (_animationState == TAnimationState.Playing)
                {
                    _animationCurrentFrameId = 0;
                }
            }

            if (_animationCurrentFrameId < 0 || _animationFirstFrameId + _animationCurrentFrameId >= frames.Length)
            {
                _animationCurrentFrameId = 0;
            }

            if (_animationCurrentFrameId == frameIdForCallback_)
            {
                SpecifiedFrameReached();
            }

            ApplyFrame(_animationFirstFrameId + _animationCurrentFrameId);
            _timeDelta -= interval;
            RewriteUVInBatch();
        }
        while (_timeDelta > due);
    }

    private float CurrentDeltaTime()
    {
        // Without any world the step is 0, so the animation holds its frame.
        World? w = client?.world ?? manager?.world ?? World.Current;
        return w?.time.deltaTime ?? 0f;
    }

    private void RewriteUVInBatch()
    {
        if (inBatch)
        {
            manager!.updateUV(this, _isFlipped);
        }
    }

    /// <summary>Shows frame k: its texture rectangle, its trim offset relative to the last one, its size.</summary>
    protected void ApplyFrame(int k)
    {
        UVRect[]? frames = _animationFrames;
        // SpecifiedFrameReached may swap the arrays during the loop, so the index is checked
        // against the current one; the unsigned cast also rejects negative values.
        if (frames is null || (uint)k >= (uint)frames.Length)
        {
            return;
        }

        // Bypasses the uvFrame setter, so the batch learns of it only through the RewriteUVInBatch
        // call that follows in LateFrameTick.
        _uvFrame = frames[k];

        // Sizes and offsets must cover the same frames; a shorter array only loses the placement of the
        // frames it lacks, never the animation.
        if (_animationFramesOrig is null || _animationOffsets is null ||
            k >= _animationFramesOrig.Length || k >= _animationOffsets.Length)
        {
            return;
        }

        float s = _scaleFactor;
        Vector2 off = _animationOffsets[k];
        Rect orig = _animationFramesOrig[k];
        if (!_isFlipped)
        {
            // After an unflipped frame wasOffsetX holds its offset and wasOrigW is 0; after a
            // flipped one it is the reverse. Subtracting both therefore works across a flip.
            // Offsets count y downwards, hence the minus sign.
            clientTransform?.Translate(new Vector3(s * (off.X - wasOrigW - wasOffsetX), -s * (off.Y - wasOffsetY), 0), Space.Self);
            wasOrigW = 0;
            wasOffsetX = off.X;
            wasOffsetY = off.Y;
        }
        else
        {
            // The gap between this frame's right edge and the first frame's becomes the left shift
            // when mirrored. A first frame with offset 4 and width 20 ends at 24; one with offset
            // 6 and width 10 ends at 16, so w2 is 8. The first frame itself gives 0.
            float w2 = _firstFrameWidthPlusOffsetX - orig.width - off.X;
            clientTransform?.Translate(new Vector3(s * (w2 - wasOffsetX - wasOrigW), -s * (off.Y - wasOffsetY), 0), Space.Self);
            wasOrigW = w2;
            wasOffsetX = 0;
            wasOffsetY = off.Y;
        }

        setSize(orig.width * s, orig.height * s);
    }
}

/// <summary>An atlas sprite for subclasses that react to a frame being reached.</summary>
public class GUIAtlasSpriteChild : GUIAtlasSprite
{
    public GUIAtlasSpriteChild(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, bool aIsCentered, bool aIsFlipped)
        : base(instance, frame, depth, uvFrame, aIsCentered, aIsFlipped)
    {
    }
}
