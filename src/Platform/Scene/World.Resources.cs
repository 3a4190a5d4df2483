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
        get
        {
            if (_resources is null)
            {
                _resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
                _resources.Attach(this);
            }

            return _resources;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // The store's sweep keeps what this world's scene reaches.
            _resources?.Detach(this);
            _resources = value;
            value.Attach(this);
        }
    }
}
