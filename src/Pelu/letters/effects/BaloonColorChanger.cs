using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>Paints a balloon with one of the given colours (its renderer's own copy of the material), or white without any.</summary>
public sealed class BaloonColorChanger : SceneScript
{
    public Color[]? availableColors;
    public Renderer? meshRenderer;

    protected override void Start()
    {
        Renderer? r = meshRenderer ?? GetComponentInChildren<MeshRenderer>();
        if (r?.material is not { } m)
        {
            return;
        }

        m.color = availableColors is { Length: > 0 } colors ? colors[Random.Range(0, colors.Length)] : Color.white;
    }
}
