using System.Numerics;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// What the touch dispatch drives on a draggable letter object. Touch positions are screen pixels; the base does
/// nothing.
/// </summary>
public class BaseDragObject : SceneScript
{
    public virtual void DragObject(Vector2 touchPosition)
    {
    }

    public virtual void DragObjectStationary(Vector2 touchPosition)
    {
    }

    public virtual void StartDragging(Vector3 aHitPoint, Vector2 touchPosion)
    {
    }

    public virtual void StopDragging()
    {
    }
}
