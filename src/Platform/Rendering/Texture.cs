using Platform.Resources;

namespace Platform.Rendering;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>Base of textures the renderer can sample.</summary>
public abstract class Texture : Asset
{
    public int width { get; protected set; }

    public int height { get; protected set; }

    public FilterMode filterMode = FilterMode.Bilinear;

    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels change; the backend re-uploads when it sees a new version.</summary>
    public int version { get; protected set; } = 1;

    /// <summary>Backend handle; set and released by the renderer. Kept in <see cref="Asset.native"/> so it can be freed after the asset is gone.</summary>
    public object? nativeHandle
    {
        get => native.handle;
        set => native.handle = value;
    }

}

/// <summary>A texture with RGBA8 pixels kept on the CPU, rows top to bottom.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private Imaging.PixelPool? _pool;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps decoded RGBA8 pixels without copying them.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        this.width = width;
        this.height = height;
        _pixels = rgba;
    }

    /// <summary>Wraps pixels rented from <paramref name="pool"/>; they go back to it when the texture is released.</summary>
    internal Texture2D(int width, int height, byte[] rgba, Imaging.PixelPool pool)
        : this(width, height, rgba)
    {
        _pool = pool;
    }

    /// <summary>RGBA8 rows top to bottom. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = ((y * width) + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        int i = ((y * width) + x) * 4;
        _pixels[i] = ToByte(c.r);
        _pixels[i + 1] = ToByte(c.g);
        _pixels[i + 2] = ToByte(c.b);
        _pixels[i + 3] = ToByte(c.a);
    }

    public void Apply() => version++;

    /// <summary>
    /// Whether the pixels stay on the CPU once the GPU has them (the default). Art that is only drawn can let
    /// them go: the buffer goes back to its pool at the upload instead of doubling the texture's memory.
    /// </summary>
    public bool keepPixelsAfterUpload { get; set; } = true;

    /// <summary>The pixels were given up after an upload: <see cref="pixels"/> is empty and cannot be drawn again.</summary>
    public bool pixelsDropped { get; private set; }

    /// <summary>Told by the backend once the GPU holds the current pixels.</summary>
    internal void Uploaded()
    {
        if (keepPixelsAfterUpload || pixelsDropped || isReleased)
        {
            return;
        }

        ReturnPixels();
        _pixels = [];
        pixelsDropped = true;
    }

    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
        ReturnPixels();
        _pixels = new byte[width * height * 4];
        pixelsDropped = false;
        version++;
    }

    protected override void OnRelease()
    {
        base.OnRelease();
        ReturnPixels();
        _pixels = [];
    }

    private void ReturnPixels()
    {
        _pool?.Return(_pixels);
        _pool = null;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture a camera draws into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
    }

    public int depth { get; }
}
