using Platform.Animation;

namespace Platform.Scene;

public sealed partial class World
{
    private AnimationSystem? _animation;

    /// <summary>The animators' frame step, added to the frame when the first animator is enabled.</summary>
    internal AnimationSystem animation => _animation ??= new AnimationSystem(this);
}
