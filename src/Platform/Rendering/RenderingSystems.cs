using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// After all scripts' after-update steps: particle systems advance, skinned meshes follow their bones and
/// trails record where they are, so the backend draws this frame's state.
/// </summary>
internal sealed class RenderingSystems
{
    private readonly World _world;

    public RenderingSystems(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.AfterLateUpdate, AfterLateUpdate);
    }

    private void AfterLateUpdate()
    {
        float dt = _world.time.deltaTime;

        ComponentList<ParticleSystem> systems = _world.Components<ParticleSystem>();
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Simulate(dt);
        }

        ComponentList<SkinnedMeshRenderer> skins = _world.Components<SkinnedMeshRenderer>();
        for (int i = 0; i < skins.Count; i++)
        {
            skins[i].UpdateSkin();
        }

        ComponentList<TrailRenderer> trails = _world.Components<TrailRenderer>();
        for (int i = 0; i < trails.Count; i++)
        {
            trails[i].Record();
        }
    }
}
