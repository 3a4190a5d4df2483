/*
 * Turns towards the target in LateUpdate, after anything moved in Update has its new place;
 * without a live target the rotation stays.
 */
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>Keeps its object turned towards <see cref="target"/>.</summary>
public sealed class CameraOrienter : SceneScript
{
    public Transform? target;

    protected override void Start() => Face();

    protected override void LateUpdate() => Face();

    private void Face()
    {
        if (target is not null && !target.isDestroyed)
        {
            transform.LookAt(target);
        }
    }
}
