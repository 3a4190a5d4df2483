using System.Numerics;

namespace Pelu.Gui;

/// <summary>A texture rectangle in normalised coordinates, origin at the texture's lower-left corner.</summary>
public struct UVRect : IEquatable<UVRect>
{
    // Squared distance below which two corners or two sizes count as the same (1e-10 in single precision).
    private const float Tolerance = 9.9999994e-11f;

    public Vector2 lowerLeftUV;
    public Vector2 uvDimensions;

    public UVRect()
    {
    }

    /// <summary>From a pixel rectangle measured from the texture's top-left corner, y downwards.</summary>
    public UVRect(float x, float y, float width, float height, Vector2 textureSize)
    {
        lowerLeftUV = new Vector2(x / textureSize.X, 1f - ((y + height) / textureSize.Y));
        uvDimensions = new Vector2(width / textureSize.X, height / textureSize.Y);
    }

    public static UVRect zero => new();

    public static bool operator ==(UVRect a, UVRect b) =>
        (a.lowerLeftUV - b.lowerLeftUV).LengthSquared() < Tolerance &&
        (a.uvDimensions - b.uvDimensions).LengthSquared() < Tolerance;

    public static bool operator !=(UVRect a, UVRect b) => !(a == b);

    public readonly bool Equals(UVRect other) => this == other;

    public override readonly bool Equals(object? obj) => obj is UVRect r && this == r;

    public override readonly int GetHashCode() => VectorHash(lowerLeftUV) ^ VectorHash(uvDimensions);

    public override readonly string ToString() => $"UVRect({lowerLeftUV.X}, {lowerLeftUV.Y}, {uvDimensions.X}, {uvDimensions.Y})";

    private static int VectorHash(Vector2 v) => v.X.GetHashCode() ^ (v.Y.GetHashCode() << 2);
}

/// <summary>Distances in GUI pixels by which the edges of a rectangle are pushed out (positive) or pulled in.</summary>
public struct GUIEdgeOffsets
{
    public int top;
    public int left;
    public int bottom;
    public int right;

    public GUIEdgeOffsets(int top, int left, int bottom, int right)
    {
        this.top = top;
        this.left = left;
        this.bottom = bottom;
        this.right = right;
    }

    /// <summary>With <paramref name="applySizeScale"/> each value follows the GUI size scale, rounded half to even.</summary>
    public GUIEdgeOffsets(int top, int left, int bottom, int right, bool applySizeScale)
    {
        if (applySizeScale)
        {
            float s = GUISpriteBatchWithCamera.spritesSizeScale;
            top = (int)MathF.Round(s * top, MidpointRounding.ToEven);
            left = (int)MathF.Round(s * left, MidpointRounding.ToEven);
            bottom = (int)MathF.Round(s * bottom, MidpointRounding.ToEven);
            right = (int)MathF.Round(s * right, MidpointRounding.ToEven);
        }

        this.top = top;
        this.left = left;
        this.bottom = bottom;
        this.right = right;
    }

    /// <summary>The frame grown by the offsets; GUI coordinates, so <see cref="top"/> reaches upwards.</summary>
    public readonly Platform.Rect AddToRect(Platform.Rect frame) =>
        new(frame.x - left, frame.y - top, frame.width + left + right, frame.height + top + bottom);

    public readonly Platform.Rect SubstractFromRect(Platform.Rect frame) =>
        new(frame.x + left, frame.y + top, frame.width - left - right, frame.height - top - bottom);
}

public static class MyExtensions
{
    /// <summary>The rectangle with the GUI's position and size factors applied.</summary>
    public static Platform.Rect Scale(this Platform.Rect aRect) => new(
        aRect.x * GUISpriteBatchWithCamera.spritesPosXScale,
        aRect.y * GUISpriteBatchWithCamera.spritesPosYScale,
        aRect.width * GUISpriteBatchWithCamera.spritesSizeScale,
        aRect.height * GUISpriteBatchWithCamera.spritesSizeScale);
}

/// <summary>Array indices of a quad's four corners: top-left, bottom-left, bottom-right, top-right.</summary>
public struct GUIVertexIndex
{
    public int one;
    public int two;
    public int three;
    public int four;

    public void Set(int first)
    {
        one = first;
        two = first + 1;
        three = first + 2;
        four = first + 3;
    }
}

/// <summary>A slot's indices into the vertex, texture-coordinate and colour arrays of its batch.</summary>
public struct GUIVertexIndices
{
    public GUIVertexIndex mv;
    public GUIVertexIndex uv;
    public GUIVertexIndex cv;

    public void initializeVertsWithIndex(int i)
    {
        mv.Set(4 * i);
        uv.Set(4 * i);
        cv.Set(4 * i);
    }
}
