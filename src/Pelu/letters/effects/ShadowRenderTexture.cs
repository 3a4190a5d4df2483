using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// A soft shadow drawn from above: its camera renders into a small square texture that a shadow quad shows.
/// The texture is freed with the script, so a page shown again and again does not pile up GPU memory.
/// </summary>
public sealed class ShadowRenderTexture : SceneScript
{
    public const int Size = 256;

    public Renderer? shadowRenderer;

    private RenderTexture? _texture;

    public RenderTexture? texture => _texture;

    protected override void Start()
    {
        _texture = new RenderTexture(Size, Size, 16) { name = "Shadow" };
        if (GetComponent<Camera>() is { } cam)
        {
            // The camera's aspect follows its target: 256 × 256 gives 1.
            cam.targetTexture = _texture;
        }

        if (shadowRenderer?.material is { } m)
        {
            m.mainTexture = _texture;
        }
    }

    protected override void OnDestroy()
    {
        if (GetComponent<Camera>() is { } cam && cam.targetTexture == _texture)
        {
            cam.targetTexture = null;
        }

        _texture?.Release();
        _texture = null;
    }
}
