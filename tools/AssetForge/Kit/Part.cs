using System.Numerics;

namespace AssetForge.Kit;

/// <summary>A rectangle of texture space, (u0, v0) bottom-left to (u1, v1) top-right.</summary>
internal readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    public Vector2 At(float s, float t) => new(DetMath.Lerp(U0, U1, s), DetMath.Lerp(V0, V1, t));

    /// <summary>A single texel-centred point: the whole face shows one swatch colour.</summary>
    public static UvRect Point(Vector2 uv) => new(uv.X, uv.Y, uv.X, uv.Y);
}

/// <summary>
/// Geometry of one primitive, authored in the engine's frame: left-handed, y up, front faces clockwise seen
/// from the front, texture v running upwards from the bottom of the image. The writer converts it to glTF.
/// </summary>
internal sealed partial class Part
{
    public readonly List<Vector3> positions = [];
    public readonly List<Vector3> normals = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<int> triangles = [];

    /// <summary>Per vertex: up to four joints and their weights; empty for meshes without a skin.</summary>
    public readonly List<(int J0, int J1, float W0, float W1)> skin = [];

    /// <summary>Per vertex display colour (0..1, alpha last); empty for parts that take their colour from the material alone.</summary>
    public readonly List<Vector4> colors = [];

    public int Count => positions.Count;

    /// <summary>
    /// The writer normalises every normal unless this is false: then they are written exactly as given, for
    /// parts whose normals are unit already and whose bytes must not move by a rounding.
    /// </summary>
    public bool NormalizeOnWrite { get; set; } = true;

    /// <summary>
    /// The colour given to the vertices added from now on (display colour, 0..1). Once a part has any colour,
    /// every vertex has one: those added before the first colour are white.
    /// </summary>
    public Vector4? Brush { get; set; }

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        if (Brush is not null || colors.Count > 0)
        {
            while (colors.Count < positions.Count - 1)
            {
                colors.Add(Vector4.One);
            }

            colors.Add(Brush ?? Vector4.One);
        }

        return positions.Count - 1;
    }

    /// <summary>Clockwise as seen from the side the normal points to.</summary>
    public void Tri(int a, int b, int c) => triangles.AddRange([a, b, c]);

    /// <summary>
    /// A flat rectangle facing <paramref name="normal"/>, its texture's up along <paramref name="up"/>;
    /// corners added bottom-left, top-left, top-right, bottom-right as seen from the front.
    /// </summary>
    public void Quad(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight, UvRect uv)
    {
        Vector3 right = DetMath.Cross(normal, up) * halfWidth;
        Vector3 u = up * halfHeight;
        int i = Add(center - right - u, normal, uv.At(0, 0));
        Add(center - right + u, normal, uv.At(0, 1));
        Add(center + right + u, normal, uv.At(1, 1));
        Add(center + right - u, normal, uv.At(1, 0));
        Tri(i, i + 1, i + 2);
        Tri(i, i + 2, i + 3);
    }

    /// <summary>A grid of (cols + 1) × (rows + 1) vertices whose placement and texture come from a function of (s, t) in [0, 1]².</summary>
    public void Grid(int cols, int rows, Func<float, float, (Vector3 Position, Vector3 Normal, Vector2 Uv)> at)
    {
        int first = Count;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                (Vector3 p, Vector3 n, Vector2 uv) = at(i / (float)cols, j / (float)rows);
                Add(p, n, uv);
            }
        }

        GridTriangles(first, cols, rows);
    }

    /// <summary>
    /// A face grid of a cube with rounded edges: the cube's face with outward normal <paramref name="n"/>, right
    /// <paramref name="u"/> and up <paramref name="v"/> (seen from outside), pulled onto a rounded box; texture
    /// over the whole face. Only square roots are used, so the numbers are the same on every machine.
    /// </summary>
    public void RoundedFace(Vector3 n, Vector3 u, Vector3 v, float halfSize, float radius, int cells)
    {
        int first = Count;
        float inner = halfSize - radius;
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                float s = (2f * i / cells) - 1f;
                float t = (2f * j / cells) - 1f;
                Vector3 p = (n + (s * u) + (t * v)) * halfSize;
                Vector3 core = Vector3.Clamp(p, new Vector3(-inner), new Vector3(inner));
                Vector3 dir = Vector3.Normalize(p - core);
                Add(core + (dir * radius), dir, new Vector2(i / (float)cells, j / (float)cells));
            }
        }

        GridTriangles(first, cells, cells, lowerFirst: true);
    }

    /// <summary>A flat rectangle facing up, centred on the origin, the texture over it once.</summary>
    public void Floor(float width, float depth)
    {
        int first = Count;
        for (int j = 0; j <= 1; j++)
        {
            for (int i = 0; i <= 1; i++)
            {
                Add(new Vector3((i - 0.5f) * width, 0f, (j - 0.5f) * depth), Vector3.UnitY, new Vector2(i, j));
            }
        }

        GridTriangles(first, 1, 1, lowerFirst: true);
    }

    /// <summary>
    /// Two triangles per cell; s runs right and t up as seen from the front. <paramref name="lowerFirst"/> lists
    /// each cell's lower-right triangle first (the same surface, the triangles in the other order).
    /// </summary>
    public void GridTriangles(int first, int cols, int rows, bool lowerFirst = false)
    {
        int stride = cols + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                int a = first + (j * stride) + i;
                int b = a + 1;
                int c = a + stride + 1;
                int d = a + stride;
                if (lowerFirst)
                {
                    Tri(a, c, b);
                    Tri(a, d, c);
                }
                else
                {
                    Tri(a, d, c);
                    Tri(a, c, b);
                }
            }
        }
    }

    /// <summary>
    /// A box with rounded edges around <paramref name="center"/>: every face a grid pulled onto the rounded
    /// shape, with smooth normals. <paramref name="faceUv"/> gives each face's texture rectangle by its normal.
    /// </summary>
    public void RoundedBox(Vector3 center, Vector3 half, float radius, int cells, Func<Vector3, UvRect> faceUv)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        Vector3 inner = half - new Vector3(radius);
        (Vector3 N, Vector3 Up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach ((Vector3 n, Vector3 v) in faces)
        {
            Vector3 u = DetMath.Cross(n, v);
            UvRect rect = faceUv(n);
            Grid(cells, cells, (s, t) =>
            {
                Vector3 p = (n + (((2 * s) - 1) * u) + (((2 * t) - 1) * v)) * half;
                Vector3 core = Vector3.Clamp(p, -inner, inner);
                Vector3 dir = DetMath.Normalize(p - core);
                return (center + core + (dir * radius), dir, rect.At(s, t));
            });
        }
    }

    public void RoundedBox(Vector3 center, Vector3 half, float radius, int cells, UvRect uv) =>
        RoundedBox(center, half, radius, cells, _ => uv);

    /// <summary>A flat disc facing <paramref name="normal"/>; texture mapped so the disc fills the rectangle.</summary>
    public void Disc(Vector3 center, Vector3 normal, Vector3 up, float radius, int segments, UvRect uv)
    {
        Vector3 right = DetMath.Cross(normal, up);
        int c = Add(center, normal, uv.At(0.5f, 0.5f));
        for (int k = 0; k <= segments; k++)
        {
            double a = 2 * DetMath.Pi * k / segments;
            float cs = (float)DetMath.Cos(a), sn = (float)DetMath.Sin(a);
            Add(center + (((right * cs) + (up * sn)) * radius), normal, uv.At(0.5f + (0.5f * cs), 0.5f + (0.5f * sn)));
        }

        // Counter-clockwise angles seen from the front, so each fan triangle goes centre, next, this.
        for (int k = 0; k < segments; k++)
        {
            Tri(c, c + 2 + k, c + 1 + k);
        }
    }

    /// <summary>
    /// A solid of revolution about +y: <paramref name="profile"/> lists (radius, height) from the bottom up; the
    /// side faces outwards. Texture u runs round, v up the profile.
    /// </summary>
    public void Lathe(Vector3 center, (float R, float Y)[] profile, int segments, UvRect uv)
    {
        int first = Count;
        int rows = profile.Length - 1;
        for (int j = 0; j <= rows; j++)
        {
            // The profile's slope gives the normal's tilt.
            (float r0, float y0) = profile[Math.Max(0, j - 1)];
            (float r1, float y1) = profile[Math.Min(rows, j + 1)];
            var slope = new Vector2(y1 - y0, -(r1 - r0));
            float len = MathF.Sqrt((slope.X * slope.X) + (slope.Y * slope.Y));
            slope = len > 0 ? slope / len : new Vector2(1, 0);
            for (int i = 0; i <= segments; i++)
            {
                double a = 2 * DetMath.Pi * i / segments;
                float cs = (float)DetMath.Cos(a), sn = (float)DetMath.Sin(a);
                var radial = new Vector3(sn, 0, -cs);
                Vector3 p = center + (radial * profile[j].R) + new Vector3(0, profile[j].Y, 0);
                Vector3 n = DetMath.Normalize((radial * slope.X) + new Vector3(0, slope.Y, 0));
                Add(p, n, uv.At(i / (float)segments, j / (float)rows));
            }
        }

        // Angle grows clockwise seen from above: starting in front (-z) and turning towards +x.
        GridTriangles(first, segments, rows);
    }

    /// <summary>
    /// A flat polygon (convex or star-shaped about its first point's centre) extruded along z between
    /// <paramref name="zFront"/> and <paramref name="zBack"/>; front faces -z. Outline counter-clockwise in (x, y).
    /// </summary>
    public void Prism(Vector2[] outline, Vector2 centre, float zFront, float zBack, UvRect front, UvRect side)
    {
        // Front cap (normal -z): a fan from the centre.
        int c = Add(new Vector3(centre, zFront), -Vector3.UnitZ, front.At(0.5f, 0.5f));
        Vector2 min = outline[0], max = outline[0];
        foreach (Vector2 p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        Vector2 size = max - min;
        foreach (Vector2 p in outline)
        {
            Vector2 st = (p - min) / size;
            Add(new Vector3(p, zFront), -Vector3.UnitZ, front.At(st.X, st.Y));
        }

        int n = outline.Length;
        for (int k = 0; k < n; k++)
        {
            // Seen from -z, x runs right and y up: the counter-clockwise outline is reversed to face the front.
            Tri(c, c + 1 + ((k + 1) % n), c + 1 + k);
        }

        // Back cap (normal +z).
        int b = Add(new Vector3(centre, zBack), Vector3.UnitZ, front.At(0.5f, 0.5f));
        foreach (Vector2 p in outline)
        {
            Vector2 st = (p - min) / size;
            Add(new Vector3(p, zBack), Vector3.UnitZ, front.At(1 - st.X, st.Y));
        }

        for (int k = 0; k < n; k++)
        {
            Tri(b, b + 1 + k, b + 1 + ((k + 1) % n));
        }

        // Sides, each edge its own quad with a flat normal.
        for (int k = 0; k < n; k++)
        {
            Vector2 p0 = outline[k], p1 = outline[(k + 1) % n];
            Vector2 d = p1 - p0;
            Vector3 normal = DetMath.Normalize(new Vector3(d.Y, -d.X, 0));
            int i = Add(new Vector3(p0, zFront), normal, side.At(0, 0));
            Add(new Vector3(p0, zBack), normal, side.At(0, 1));
            Add(new Vector3(p1, zBack), normal, side.At(1, 1));
            Add(new Vector3(p1, zFront), normal, side.At(1, 0));
            Tri(i, i + 3, i + 2);
            Tri(i, i + 2, i + 1);
        }
    }

    /// <summary>A triangle wound so that it faces <paramref name="normal"/> (its corners' order is fixed up as needed).</summary>
    public void TriFacing(int a, int b, int c, Vector3 normal)
    {
        Vector3 n = DetMath.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (DetMath.Dot(n, normal) >= 0)
        {
            Tri(a, b, c);
        }
        else
        {
            Tri(a, c, b);
        }
    }

    /// <summary>A rounded rectangle in (x, y), counter-clockwise, <paramref name="segments"/> steps per corner.</summary>
    public static Vector2[] RoundedRect(float x0, float y0, float x1, float y1, float radius, int segments = 5)
    {
        radius = MathF.Min(radius, MathF.Min((x1 - x0) / 2, (y1 - y0) / 2));
        var points = new List<Vector2>();
        (float Cx, float Cy, double From)[] corners =
        [
            (x1 - radius, y0 + radius, -DetMath.Pi / 2), (x1 - radius, y1 - radius, 0),
            (x0 + radius, y1 - radius, DetMath.Pi / 2), (x0 + radius, y0 + radius, DetMath.Pi),
        ];
        foreach ((float cx, float cy, double from) in corners)
        {
            for (int k = 0; k <= segments; k++)
            {
                double a = from + (DetMath.Pi / 2 * k / segments);
                points.Add(new Vector2(cx + (radius * DetMath.Cosf(a)), cy + (radius * DetMath.Sinf(a))));
            }
        }

        return [.. points];
    }

    /// <summary>
    /// A convex outline in (x, y) extruded between <paramref name="zFront"/> (facing -z) and <paramref name="zBack"/>,
    /// with sides whose normals are smoothed round the outline's corners.
    /// </summary>
    public void Extrude(Vector2[] outline, float zFront, float zBack, UvRect front, UvRect side)
    {
        Vector2 centre = Vector2.Zero;
        foreach (Vector2 p in outline)
        {
            centre += p;
        }

        centre /= outline.Length;
        int n = outline.Length;
        foreach ((float z, Vector3 normal) in new[] { (zFront, -Vector3.UnitZ), (zBack, Vector3.UnitZ) })
        {
            int c = Add(new Vector3(centre, z), normal, front.At(0.5f, 0.5f));
            for (int k = 0; k < n; k++)
            {
                Add(new Vector3(outline[k], z), normal, front.At(0.5f, 0.5f));
            }

            for (int k = 0; k < n; k++)
            {
                TriFacing(c, c + 1 + k, c + 1 + ((k + 1) % n), normal);
            }
        }

        int first = Count;
        for (int k = 0; k < n; k++)
        {
            Vector2 prev = outline[(k + n - 1) % n], here = outline[k], next = outline[(k + 1) % n];
            Vector2 d = DetMath.Normalize2(here - prev) + DetMath.Normalize2(next - here);
            Vector3 normal = DetMath.Normalize(new Vector3(d.Y, -d.X, 0));
            Add(new Vector3(here, zFront), normal, side.At(0, 0));
            Add(new Vector3(here, zBack), normal, side.At(0, 1));
        }

        for (int k = 0; k < n; k++)
        {
            int a = first + (2 * k), b = first + (2 * ((k + 1) % n));
            Vector2 e = outline[(k + 1) % n] - outline[k];
            var outward = new Vector3(e.Y, -e.X, 0);
            TriFacing(a, a + 1, b + 1, outward);
            TriFacing(a, b + 1, b, outward);
        }
    }

    /// <summary>
    /// A band between two arcs round <paramref name="centre"/> from angle <paramref name="from"/> to
    /// <paramref name="to"/> (radians, counter-clockwise), extruded like <see cref="Extrude"/>.
    /// </summary>
    public void ArcBand(Vector2 centre, float outer, float inner, double from, double to, int segments, float zFront, float zBack, UvRect front, UvRect side)
    {
        var dirs = new Vector2[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            double a = from + ((to - from) * k / segments);
            dirs[k] = new Vector2(DetMath.Cosf(a), DetMath.Sinf(a));
        }

        foreach ((float z, Vector3 normal) in new[] { (zFront, -Vector3.UnitZ), (zBack, Vector3.UnitZ) })
        {
            int first = Count;
            foreach (Vector2 d in dirs)
            {
                Add(new Vector3(centre + (d * inner), z), normal, front.At(0.5f, 0.5f));
                Add(new Vector3(centre + (d * outer), z), normal, front.At(0.5f, 0.5f));
            }

            for (int k = 0; k < segments; k++)
            {
                int i0 = first + (2 * k), o0 = i0 + 1, i1 = i0 + 2, o1 = i0 + 3;
                TriFacing(i0, i1, o1, normal);
                TriFacing(i0, o1, o0, normal);
            }
        }

        foreach ((float r, float sign) in new[] { (outer, 1f), (inner, -1f) })
        {
            int first = Count;
            foreach (Vector2 d in dirs)
            {
                var normal = new Vector3(d * sign, 0);
                Add(new Vector3(centre + (d * r), zFront), normal, side.At(0, 0));
                Add(new Vector3(centre + (d * r), zBack), normal, side.At(0, 1));
            }

            for (int k = 0; k < segments; k++)
            {
                int a = first + (2 * k), b = a + 2;
                Vector3 outward = normals[a] + normals[b];
                TriFacing(a, a + 1, b + 1, outward);
                TriFacing(a, b + 1, b, outward);
            }
        }

        // The two flat ends.
        foreach ((Vector2 d, float sign) in new[] { (dirs[0], -1f), (dirs[segments], 1f) })
        {
            var normal = new Vector3(-d.Y * sign, d.X * sign, 0);
            int i = Add(new Vector3(centre + (d * inner), zFront), normal, side.At(0, 0));
            Add(new Vector3(centre + (d * outer), zFront), normal, side.At(1, 0));
            Add(new Vector3(centre + (d * outer), zBack), normal, side.At(1, 1));
            Add(new Vector3(centre + (d * inner), zBack), normal, side.At(0, 1));
            TriFacing(i, i + 1, i + 2, normal);
            TriFacing(i, i + 2, i + 3, normal);
        }
    }

    /// <summary>Moves and turns the vertices from <paramref name="first"/> on: rotation about the origin, then the offset.</summary>
    public void Place(int first, Quaternion rotation, Vector3 offset)
    {
        for (int i = first; i < Count; i++)
        {
            positions[i] = DetMath.Rotate(rotation, positions[i]) + offset;
            normals[i] = DetMath.Rotate(rotation, normals[i]);
        }
    }

    /// <summary>Binds the vertices from <paramref name="first"/> on fully to one joint.</summary>
    public void BindTo(int first, int joint)
    {
        while (skin.Count < first)
        {
            skin.Add((0, 0, 1, 0));
        }

        for (int i = skin.Count; i < Count; i++)
        {
            skin.Add((joint, joint, 1, 0));
        }
    }
}
