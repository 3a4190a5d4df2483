using Platform.Rendering;

namespace Platform.Scene;

public sealed partial class World
{
    private RenderingSystems? _rendering;

    /// <summary>The per-frame work of the renderers that change on the CPU; made when the first of them joins.</summary>
    internal RenderingSystems rendering => _rendering ??= new RenderingSystems(this);
}
