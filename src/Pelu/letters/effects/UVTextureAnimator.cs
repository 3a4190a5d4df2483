using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// A flip-book: steps its material's main texture offset through a sheet of <see cref="tilesX"/> ×
/// <see cref="tilesY"/> frames, row by row from the top left, at <see cref="fps"/>, and starts again. The
/// material's texture scale (one frame's size) is left as it is.
/// </summary>
public sealed class UVTextureAnimator : SceneScript
{
    public int tilesX = 1;
    public int tilesY = 1;
    public float fps = 20f;
    public float timer;
    public float animationTime;

    private Material? _material;

    public int frame { get; private set; }

    protected override void Start()
    {
        tilesX = Math.Max(1, tilesX);
        tilesY = Math.Max(1, tilesY);
        animationTime = fps > 0f ? tilesX * tilesY / fps : 0f;
        _material = GetComponent<Renderer>()?.material;
        Show();
    }

    protected override void Update()
    {
        if (animationTime <= 0f)
        {
            return;
        }

        timer += Time.deltaTime;
        if (timer >= animationTime)
        {
            timer %= animationTime;
        }

        Show();
    }

    /// <summary>Where frame <paramref name="f"/> lies on the sheet; the texture's v runs up from the bottom.</summary>
    public static Vector2 FrameOffset(int f, int tilesX, int tilesY)
    {
        // The row is the frame divided by the columns: counting rows by tilesY mixes rows up on a sheet that is not square.
        int column = f % tilesX;
        int row = f / tilesX;
        return new Vector2(column / (float)tilesX, (tilesY - 1 - row) / (float)tilesY);
    }

    private void Show()
    {
        int n = tilesX * tilesY;
        frame = animationTime > 0f ? Math.Clamp((int)(timer * n / animationTime), 0, n - 1) : 0;
        if (_material is { } m)
        {
            m.mainTextureOffset = FrameOffset(frame, tilesX, tilesY);
        }
    }
}
