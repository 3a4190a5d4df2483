using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Shapes the kit's soft solids lack, for the toys: surfaces from a grid of points whose normals come from
/// the grid itself, so any lump, slab or bent form shades as one smooth body. Colour comes from the part's brush.
/// </summary>
internal static class Shapes
{
    /// <summary>
    /// A surface from <c>grid[row, column]</c>: columns run round (the last repeats the first when
    /// <paramref name="wrap"/>), rows from bottom to top; the front is the side from which columns run right
    /// and rows up. A row whose points all meet (a pole) takes the average normal of the row next to it.
    /// </summary>
    public static void Sheet(this Part p, Vector3[,] grid, bool wrap)
    {
        int rows = grid.GetLength(0) - 1, cols = grid.GetLength(1) - 1;
        var normals = new Vector3[rows + 1, cols + 1];
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                Vector3 ds = Column(grid, j, i + 1, cols, wrap) - Column(grid, j, i - 1, cols, wrap);
                Vector3 dt = grid[Math.Min(j + 1, rows), i] - grid[Math.Max(j - 1, 0), i];
                normals[j, i] = DetMath.Normalize(DetMath.Cross(dt, ds));
            }
        }

        for (int j = 0; j <= rows; j++)
        {
            if (IsPole(grid, j))
            {
                int next = j == 0 ? 1 : j - 1;
                Vector3 sum = Vector3.Zero;
                for (int i = 0; i < cols; i++)
                {
                    sum += normals[next, i];
                }

                for (int i = 0; i <= cols; i++)
                {
                    normals[j, i] = DetMath.Normalize(sum);
                }
            }
        }

        int first = p.Count;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                p.Add(grid[j, i], normals[j, i], new Vector2(i / (float)cols, j / (float)rows));
            }
        }

        // Each triangle faces the way its corners' normals point, so no shape has to mind its winding.
        int stride = cols + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                int a = first + (j * stride) + i, b = a + 1, c = a + stride + 1, d = a + stride;
                p.TriFacing(a, d, c, p.normals[a] + p.normals[d] + p.normals[c]);
                p.TriFacing(a, c, b, p.normals[a] + p.normals[c] + p.normals[b]);
            }
        }
    }

    private static Vector3 Column(Vector3[,] grid, int j, int i, int cols, bool wrap) =>
        wrap ? grid[j, i < 0 ? cols - 1 : i > cols ? 1 : i] : grid[j, Math.Clamp(i, 0, cols)];

    private static bool IsPole(Vector3[,] grid, int j)
    {
        for (int i = 1; i < grid.GetLength(1); i++)
        {
            if (DetMath.Length(grid[j, i] - grid[j, 0]) > 1e-6f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The grid of a function of (s, t) in [0, 1]²: s round, t up.</summary>
    public static Vector3[,] Grid(int cols, int rows, Func<float, float, Vector3> at)
    {
        var g = new Vector3[rows + 1, cols + 1];
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                g[j, i] = at(i / (float)cols, j / (float)rows);
            }
        }

        return g;
    }

    /// <summary>The unit direction at longitude s (0 in front, -z, turning towards +x) and latitude t (0 bottom, 1 top).</summary>
    public static Vector3 Direction(float s, float t)
    {
        double lon = 2 * DetMath.Pi * s, lat = DetMath.Pi * (t - 0.5);
        float c = DetMath.Cosf(lat);
        return new Vector3(c * DetMath.Sinf(lon), DetMath.Sinf(lat), -c * DetMath.Cosf(lon));
    }

    /// <summary>
    /// A lump: an ellipsoid turned by <paramref name="turn"/> about its centre, its radius scaled by
    /// <paramref name="shape"/> of the direction (in the lump's own frame): bumps, dents, tapers, tails.
    /// </summary>
    public static void Lump(this Part p, Vector3 centre, Vector3 radii, Func<Vector3, float> shape, Quaternion? turn = null,
        int cols = 28, int rows = 16)
    {
        Quaternion q = turn ?? Quaternion.Identity;
        p.Sheet(Grid(cols, rows, (s, t) =>
        {
            Vector3 d = Direction(s, t);
            return centre + DetMath.Rotate(q, d * radii * shape(d));
        }), true);
    }

    /// <summary>
    /// A puffy slab: an outline in the (x, y) plane, star-shaped about the origin (<paramref name="outline"/> of
    /// a turn in [0, 1), counter-clockwise from +x, gives the rim point), <paramref name="depth"/> thick along z,
    /// its front facing -z. <paramref name="dome"/> shapes the section: 0 flat faces with a tight round rim,
    /// 1 as round as an ellipse.
    /// </summary>
    public static void Pillow(this Part p, Vector3 centre, Func<float, Vector2> outline, float depth, Quaternion? turn = null,
        float dome = 0.4f, int cols = 40, int rows = 12)
    {
        Quaternion q = turn ?? Quaternion.Identity;
        double e = 0.5 + (0.5 * dome);
        p.Sheet(Grid(cols, rows, (s, t) =>
        {
            // t runs from the back face's centre (0) over the rim to the front face's centre (1).
            double a = DetMath.Pi * (t - 0.5);
            double c = DetMath.Cos(a), sn = DetMath.Sin(a);
            float w = (float)DetMath.Pow(c, e);
            float z = (float)(Math.Sign(sn) * DetMath.Pow(Math.Abs(sn), e));
            return centre + DetMath.Rotate(q, new Vector3(outline(s) * w, -z * depth / 2));
        }), true);
    }

    /// <summary>A point on a circle of radius 1 at a turn <paramref name="u"/> (0..1) counter-clockwise from +x.</summary>
    public static Vector2 Circle(float u)
    {
        double a = 2 * DetMath.Pi * u;
        return new Vector2(DetMath.Cosf(a), DetMath.Sinf(a));
    }
}
