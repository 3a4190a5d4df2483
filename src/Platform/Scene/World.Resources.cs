using Platform.Resources;

namespace Platform.Scene;

public sealed partial class World
{
    private ResourceStore? _resources;

    /// <summary>
    /// The store this world's assets come from. Made on first use over the "assets" folder beside the
    /// program; a host points it elsewhere through <see cref="ResourceStore.root"/> or hands in its own store.
    /// </summary>
    public ResourceStore resources
    {
        get => _resources ??= new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        set => _resources = value ?? throw new ArgumentNullException(nameof(value));
    }
}
