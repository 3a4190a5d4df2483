/*
 * Bind caches the material and its starting offset, OnEnable writes that offset back, and Update
 * adds speed times frame time.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>Scrolls its material's main texture; each time it is enabled it starts again from the material's own offset.</summary>
public sealed class UVShifter : SceneScript
{
    public float uSpeed;
    public float vSpeed;
    public Vector2 primaryOffset;

    private Material? _material;

    protected override void Awake() => Bind();

    protected override void OnEnable()
    {
        if (Bind() is { } m)
        {
            m.mainTextureOffset = primaryOffset;
        }
    }

    protected override void Update()
    {
        if (_material is { } m)
        {
            m.mainTextureOffset += new Vector2(uSpeed, vSpeed) * Time.deltaTime;
        }
    }

    private Material? Bind()
    {
        // The offset is read only on the first successful bind, before Update has scrolled it;
        // reading it on a later enable would make the scrolled position the new start.
        if (_material is null && GetComponent<Renderer>()?.material is { } m)
        {
            _material = m;
            primaryOffset = m.mainTextureOffset;
        }

        return _material;
    }
}
