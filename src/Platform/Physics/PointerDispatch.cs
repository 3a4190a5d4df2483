using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>The pointer press and release notices of one world's physics, sent in <see cref="FramePhase.BeforeUpdate"/>.</summary>
internal sealed class PointerDispatch(World world, PhysicsWorld physics)
{
    private readonly World _world = world;
    private readonly PhysicsWorld _physics = physics;
    private SceneObject? _pressed;

    /// <summary>Forgets the pressed object (the physics was disposed).</summary>
    public void Reset() => _pressed = null;

    /// <summary>
    /// Mouse button 0 pressed: a ray from the main camera through the pointer finds the collider whose object
    /// hears <see cref="SceneScript.OnPointerDown"/>; released (anywhere): that object hears
    /// <see cref="SceneScript.OnPointerUp"/>.
    /// </summary>
    public void Dispatch()
    {
        if (_physics.isDisposed)
        {
            return;
        }

        InputState input = _world.input;
        if (input.GetMouseButtonDown(0))
        {
            _pressed = null;
            Camera? cam = Camera.FindMain(_world);
            if (cam is not null && _physics.Raycast(cam.ScreenPointToRay(input.mousePosition), out RaycastHit hit, cam.farClipPlane, Physics.DefaultRaycastLayers))
            {
                _pressed = hit.collider!.sceneObject;
                NotifyPointer(_pressed, down: true);
            }
        }

        if (input.GetMouseButtonUp(0) && _pressed is not null)
        {
            SceneObject target = _pressed;
            _pressed = null;
            NotifyPointer(target, down: false);
        }
    }

    private static void NotifyPointer(SceneObject target, bool down)
    {
        if (target.isDestroyed || !target.activeInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SceneScript s || !s.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (down)
                {
                    s.OnPointerDown();
                }
                else
                {
                    s.OnPointerUp();
                }
            }
            catch (Exception e)
            {
                World.ReportScriptFailure(s, down ? "pointer down" : "pointer up", e);
            }
        }
    }
}
