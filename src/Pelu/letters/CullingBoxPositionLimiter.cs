/*
 * Start records the box's world and local heights, LateUpdate uses the world one to reposition the
 * box while the appear clip runs, and the first LateUpdate without that clip playing restores the
 * local one and ends the script.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// Holds a culling box's top at the height where it started while the object's appearance plays, so the box
/// keeps hiding what is still below the page; then puts the box back and removes itself.
/// </summary>
public sealed class CullingBoxPositionLimiter : SceneScript
{
    public ClipAnimator? mainAnimationComponent;
    public float primaryLocalYPosition;
    public float primaryYPosition;

    protected override void Start()
    {
        primaryYPosition = transform.position.Y;
        primaryLocalYPosition = transform.localPosition.Y;
    }

    protected override void LateUpdate()
    {
        ClipAnimator? a = mainAnimationComponent is { isDestroyed: false } ? mainAnimationComponent : null;
        AnimationState? appear = a?[ObjectActionPlayer.AppearClip];
        if (a is not null && appear is not null && a.IsPlaying(ObjectActionPlayer.AppearClip) && appear.normalizedTime < 1f)
        {
            if (TryGetWorldTop(out float top))
            {
                Vector3 p = transform.position;
                // The top is moved to the pivot's starting height: with primaryYPosition 2, p.Y 1
                // and top 1.5, Y becomes 1.5, lifting the top to 2.
                transform.position = p with { Y = p.Y + primaryYPosition - top };
            }

            return;
        }

        // Restoring local Y keeps the box's offset from a parent that moved meanwhile.
        transform.localPosition = transform.localPosition with { Y = primaryLocalYPosition };
        SceneObject.Destroy(this);
    }

    private bool TryGetWorldTop(out float top)
    {
        top = 0;
        Renderer? r = sceneObject.GetComponent<Renderer>();
        if (r is null || !r.TryGetDrawable(out Mesh? mesh, out Matrix4x4 m))
        {
            return false;
        }

        Bounds b = mesh.bounds;
        top = float.NegativeInfinity;
        // Rotation can make any corner the highest, so all eight are transformed; i = 5 picks max
        // X, min Y, max Z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? b.min.X : b.max.X,
                (i & 2) == 0 ? b.min.Y : b.max.Y,
                (i & 4) == 0 ? b.min.Z : b.max.Z);
            top = MathF.Max(top, Vector3.Transform(corner, m).Y);
        }

        return true;
    }
}
