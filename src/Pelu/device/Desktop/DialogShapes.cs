using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Pelu.Device.Desktop;

/// <summary>
/// The dialog's shapes, built in code: rounded rectangles as nine-slice meshes over a disc texture (so corners
/// stay round at any size), a soft disc for the shadow, and plain rectangles. GUI points (x, y) from the window's
/// top-left become world (x, −y, z).
/// </summary>
internal static class DialogShapes
{
    private const int TextureSize = 64;

    // Quad corners in the order the meshes use: bottom-left, top-left, top-right, bottom-right.
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>A white disc filling the texture, its rim anti-aliased: the corners of a rounded rectangle.</summary>
    public static Texture2D Disc(string name) => Radial(name, d => Mathf.Clamp01((TextureSize / 2f) - d + 0.5f));

    /// <summary>White with alpha fading out towards the rim: a soft shadow's corners.</summary>
    public static Texture2D SoftDisc(string name) => Radial(name, d =>
    {
        float t = Mathf.Clamp01(((TextureSize / 2f) - d) / (TextureSize * 0.42f));
        return t * t * (3f - (2f * t));
    });

    private static Texture2D Radial(string name, Func<float, float> alphaAtDistance)
    {
        var t = new Texture2D(TextureSize, TextureSize) { name = name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        float c = TextureSize / 2f;
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alphaAtDistance(MathF.Sqrt((dx * dx) + (dy * dy)))));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A mesh for <see cref="SetRoundedRect"/>: 16 vertices, 9 quads.</summary>
    public static Mesh RoundedRectMesh(string name)
    {
        var mesh = new Mesh { name = name };
        var tris = new int[9 * 6];
        int t = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                int top = (row * 4) + col, bottom = top + 4;
                int[] corners = [bottom, top, top + 1, bottom + 1];
                foreach (int i in QuadIndices)
                {
                    tris[t++] = corners[i];
                }
            }
        }

        mesh.vertices = new Vector3[16];
        mesh.uv = new Vector2[16];
        mesh.colors = new Color[16];
        mesh.triangles = tris;
        return mesh;
    }

    /// <summary>
    /// Places a rounded rectangle (GUI pixels) with corner radius <paramref name="radius"/>, coloured from
    /// <paramref name="top"/> to <paramref name="bottom"/>, at depth <paramref name="z"/>.
    /// </summary>
    public static void SetRoundedRect(Mesh mesh, Rect r, float radius, Color top, Color bottom, float z)
    {
        float rad = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.width, r.height) / 2f));
        Span<float> xs = [r.xMin, r.xMin + rad, r.xMax - rad, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + rad, r.yMax - rad, r.yMax];
        Span<float> st = [0f, 0.5f, 0.5f, 1f];
        Vector3[] v = mesh.vertices;
        Vector2[] uv = mesh.uv;
        Color[] c = mesh.colors;
        for (int row = 0; row < 4; row++)
        {
            float along = r.height > 0 ? (ys[row] - r.yMin) / r.height : 0f;
            Color colour = Color.Lerp(top, bottom, along);
            for (int col = 0; col < 4; col++)
            {
                int i = (row * 4) + col;
                v[i] = new Vector3(xs[col], -ys[row], z);
                uv[i] = new Vector2(st[col], st[row]);
                c[i] = colour;
            }
        }

        mesh.MarkChanged(MeshChannels.Positions | MeshChannels.UVs | MeshChannels.Colors);
        mesh.RecalculateBounds();
    }

    public static Mesh RectMesh(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = new Vector3[4];
        mesh.uv = [new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)];
        mesh.colors = [Color.white, Color.white, Color.white, Color.white];
        mesh.triangles = [.. QuadIndices];
        return mesh;
    }

    /// <summary>Places a plain rectangle (GUI pixels) at depth <paramref name="z"/>.</summary>
    public static void SetRect(Mesh mesh, Rect r, float z)
    {
        Vector3[] v = mesh.vertices;
        v[0] = new Vector3(r.xMin, -r.yMax, z);
        v[1] = new Vector3(r.xMin, -r.yMin, z);
        v[2] = new Vector3(r.xMax, -r.yMin, z);
        v[3] = new Vector3(r.xMax, -r.yMax, z);
        mesh.MarkChanged(MeshChannels.Positions);
        mesh.RecalculateBounds();
    }
}
