using System.Numerics;

namespace AssetForge.Kit;

/// <summary>
/// The soft, rounded shapes toy-like models are made of: ellipsoids, capsules, tori, cones, revolved profiles,
/// tubes along curves and rounded boxes, all with smooth normals. Each is built about its own axis, then turned
/// by <c>rotation</c> and moved to its place; <see cref="Part.Brush"/> colours it. Only square roots and
/// <see cref="DetMath"/> are used, so the bytes are the same on every machine.
/// </summary>
internal sealed partial class Part
{
    /// <summary>
    /// A grid of (cols + 1) × (rows + 1) vertices placed by <paramref name="at"/> over (s, t) in [0, 1]²; every
    /// triangle is wound to face the way its corners' normals point, so no shape has to mind its winding.
    /// </summary>
    public void Surface(int cols, int rows, Func<float, float, (Vector3 Position, Vector3 Normal)> at, UvRect? uv = null)
    {
        UvRect rect = uv ?? UvRect.Full;
        int first = Count;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                float s = i / (float)cols, t = j / (float)rows;
                (Vector3 p, Vector3 n) = at(s, t);
                Add(p, DetMath.Normalize(n), rect.At(s, t));
            }
        }

        int stride = cols + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                int a = first + (j * stride) + i, b = a + 1, c = a + stride + 1, d = a + stride;
                TriFacing(a, d, c, normals[a] + normals[d] + normals[c]);
                TriFacing(a, c, b, normals[a] + normals[c] + normals[b]);
            }
        }
    }

    /// <summary>An ellipsoid with semi-axes <paramref name="radii"/> (before the turn).</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, Quaternion? rotation = null, int segments = 24, int rings = 14)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Surface(segments, rings, (s, t) =>
        {
            Vector3 dir = Direction(s, t);
            Vector3 p = dir * radii;
            Vector3 n = new(dir.X / radii.X, dir.Y / radii.Y, dir.Z / radii.Z);
            return (center + DetMath.Rotate(q, p), DetMath.Rotate(q, n));
        });
    }

    public void Sphere(Vector3 center, float radius, int segments = 24, int rings = 14) =>
        Ellipsoid(center, new Vector3(radius), null, segments, rings);

    /// <summary>
    /// A blob whose radius varies with the direction: <paramref name="shape"/> scales the semi-axes by latitude t
    /// (0 bottom, 1 top), e.g. a pear or an egg. Normals are taken from the surface's neighbours.
    /// </summary>
    public void Blob(Vector3 center, Vector3 radii, Func<float, float> shape, Quaternion? rotation = null, int segments = 24, int rings = 16)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Vector3 At(float s, float t) => Direction(s, t) * radii * shape(t);
        const float e = 0.002f;
        Surface(segments, rings, (s, t) =>
        {
            Vector3 p = At(s, t);
            Vector3 ds = At(s + e, t) - At(s - e, t);
            Vector3 dt = At(s, MathF.Min(1, t + e)) - At(s, MathF.Max(0, t - e));
            Vector3 n = DetMath.Cross(dt, ds);
            if (t <= e || t >= 1 - e || DetMath.Length(n) < 1e-9f)
            {
                n = new Vector3(0, t < 0.5f ? -1 : 1, 0);
            }
            else if (DetMath.Dot(n, p) < 0)
            {
                n = -n;
            }

            return (center + DetMath.Rotate(q, p), DetMath.Rotate(q, n));
        });
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/>: a cylinder with round ends.</summary>
    public void Capsule(Vector3 a, Vector3 b, float radius, int segments = 20, int capRings = 6)
    {
        Vector3 axis = b - a;
        float length = DetMath.Length(axis);
        Quaternion q = DetMath.FromTo(Vector3.UnitY, axis);
        int rows = (2 * capRings) + 1;
        Surface(segments, rows, (s, t) =>
        {
            // Rows 0..capRings: the lower half sphere; capRings+1..rows: the upper one.
            int row = (int)MathF.Round(t * rows);
            bool upper = row > capRings;
            float phi = upper ? (float)((row - capRings - 1) / (float)capRings * DetMath.Pi / 2) : (float)((row / (float)capRings * DetMath.Pi / 2) - (DetMath.Pi / 2));
            Vector3 radial = Radial(s);
            float c = DetMath.Cosf(phi), sn = DetMath.Sinf(phi);
            Vector3 n = (radial * c) + new Vector3(0, sn, 0);
            Vector3 p = (n * radius) + new Vector3(0, upper ? length : 0, 0);
            return (a + DetMath.Rotate(q, p), DetMath.Rotate(q, n));
        });
    }

    /// <summary>A ring about the y axis (before the turn): <paramref name="major"/> to the tube's centre, <paramref name="minor"/> the tube's radius.</summary>
    public void Torus(Vector3 center, float major, float minor, Quaternion? rotation = null, int segments = 32, int sides = 12, float sweep = 1f)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Surface(segments, sides, (s, t) =>
        {
            Vector3 radial = Radial(s * sweep);
            double b = (2 * DetMath.Pi * t) - DetMath.Pi;
            Vector3 n = (radial * DetMath.Cosf(b)) + new Vector3(0, DetMath.Sinf(b), 0);
            Vector3 p = (radial * major) + (n * minor);
            return (center + DetMath.Rotate(q, p), DetMath.Rotate(q, n));
        });
    }

    /// <summary>
    /// A cone or frustum standing on <paramref name="center"/> along +y (before the turn), smooth round the side,
    /// with flat caps where a radius is not zero.
    /// </summary>
    public void Cone(Vector3 center, float bottomRadius, float topRadius, float height, Quaternion? rotation = null, int segments = 24, bool caps = true)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Vector2 slope = DetMath.Normalize2(new Vector2(height, bottomRadius - topRadius));
        Surface(segments, 1, (s, t) =>
        {
            Vector3 radial = Radial(s);
            Vector3 p = (radial * DetMath.Lerp(bottomRadius, topRadius, t)) + new Vector3(0, height * t, 0);
            Vector3 n = (radial * slope.X) + new Vector3(0, slope.Y, 0);
            return (center + DetMath.Rotate(q, p), DetMath.Rotate(q, n));
        });
        if (caps)
        {
            Vector3 up = DetMath.Rotate(q, Vector3.UnitY), front = DetMath.Rotate(q, -Vector3.UnitZ);
            if (bottomRadius > 0)
            {
                Disc(center, -up, front, bottomRadius, segments, UvRect.Full);
            }

            if (topRadius > 0)
            {
                Disc(center + (up * height), up, front, topRadius, segments, UvRect.Full);
            }
        }
    }

    /// <summary>
    /// A solid of revolution about +y (before the turn) from (radius, height) pairs listed bottom up, with
    /// normals from the profile's slope; start and end the profile at radius 0 to close it.
    /// </summary>
    public void Revolve(Vector3 center, IReadOnlyList<(float R, float Y)> profile, Quaternion? rotation = null, int segments = 24)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        int rows = profile.Count - 1;
        Surface(segments, rows, (s, t) =>
        {
            int j = (int)MathF.Round(t * rows);
            (float r0, float y0) = profile[Math.Max(0, j - 1)];
            (float r1, float y1) = profile[Math.Min(rows, j + 1)];
            Vector2 slope = DetMath.Normalize2(new Vector2(y1 - y0, r0 - r1));
            Vector3 radial = Radial(s);
            Vector3 p = (radial * profile[j].R) + new Vector3(0, profile[j].Y, 0);
            Vector3 n = (radial * slope.X) + new Vector3(0, slope.Y, 0);
            if (profile[j].R <= 0 && (j == 0 || j == rows))
            {
                n = new Vector3(0, j == 0 ? -1 : 1, 0);
            }

            return (center + DetMath.Rotate(q, p), DetMath.Rotate(q, n));
        });
    }

    /// <summary>
    /// A tube through <paramref name="path"/> whose radius at the fraction f of the way is
    /// <paramref name="radius"/>(f); round ends when <paramref name="roundEnds"/>. Frames are carried along the
    /// path without twisting.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, Func<float, float> radius, int sides = 12, bool roundEnds = true)
    {
        int n = path.Count;
        var tangents = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            tangents[k] = DetMath.Normalize(path[Math.Min(n - 1, k + 1)] - path[Math.Max(0, k - 1)]);
        }

        var normalsAlong = new Vector3[n];
        Vector3 seed = MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        normalsAlong[0] = DetMath.Normalize(DetMath.Cross(DetMath.Cross(tangents[0], seed), tangents[0]));
        for (int k = 1; k < n; k++)
        {
            Vector3 prev = normalsAlong[k - 1];
            Vector3 m = prev - (tangents[k] * DetMath.Dot(prev, tangents[k]));
            normalsAlong[k] = DetMath.Length(m) > 1e-6f ? DetMath.Normalize(m) : prev;
        }

        Surface(sides, n - 1, (s, t) =>
        {
            int k = (int)MathF.Round(t * (n - 1));
            Vector3 b = DetMath.Cross(tangents[k], normalsAlong[k]);
            double a = 2 * DetMath.Pi * s;
            Vector3 dir = (normalsAlong[k] * DetMath.Cosf(a)) + (b * DetMath.Sinf(a));
            return (path[k] + (dir * radius(k / (float)(n - 1))), dir);
        });
        if (roundEnds)
        {
            Sphere(path[0], radius(0), sides, Math.Max(4, sides / 2));
            Sphere(path[n - 1], radius(1), sides, Math.Max(4, sides / 2));
        }
    }

    public void Tube(IReadOnlyList<Vector3> path, float radius, int sides = 12, bool roundEnds = true) =>
        Tube(path, _ => radius, sides, roundEnds);

    /// <summary>A box with rounded edges and smooth normals, turned about its centre.</summary>
    public void SoftBox(Vector3 center, Vector3 half, float radius, Quaternion? rotation = null, int cells = 5)
    {
        int first = Count;
        RoundedBox(Vector3.Zero, half, radius, cells, UvRect.Full);
        Place(first, rotation ?? Quaternion.Identity, center);
    }

    /// <summary>Scales the vertices from <paramref name="first"/> on about <paramref name="pivot"/>; normals follow the squash.</summary>
    public void Scale(int first, Vector3 scale, Vector3 pivot)
    {
        for (int i = first; i < Count; i++)
        {
            positions[i] = pivot + ((positions[i] - pivot) * scale);
            Vector3 n = normals[i];
            normals[i] = DetMath.Normalize(new Vector3(n.X / scale.X, n.Y / scale.Y, n.Z / scale.Z));
        }
    }

    /// <summary>Appends another part's vertices and triangles (with its colours, or the brush's where it has none).</summary>
    public void Append(Part other)
    {
        int first = Count;
        for (int i = 0; i < other.Count; i++)
        {
            Vector4? keep = Brush;
            if (other.colors.Count > 0)
            {
                Brush = other.colors[i];
            }

            Add(other.positions[i], other.normals[i], other.uvs[i]);
            Brush = keep;
        }

        foreach (int index in other.triangles)
        {
            triangles.Add(first + index);
        }
    }

    /// <summary>Points along a Catmull-Rom curve through <paramref name="points"/>, <paramref name="steps"/> per span.</summary>
    public static List<Vector3> Curve(IReadOnlyList<Vector3> points, int steps = 6)
    {
        var result = new List<Vector3>();
        for (int k = 0; k < points.Count - 1; k++)
        {
            Vector3 p0 = points[Math.Max(0, k - 1)], p1 = points[k], p2 = points[k + 1], p3 = points[Math.Min(points.Count - 1, k + 2)];
            for (int i = 0; i < steps; i++)
            {
                float t = i / (float)steps, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * ((2 * p1) + ((p2 - p0) * t) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * t2) + (((3 * p1) - p0 - (3 * p2) + p3) * t3)));
            }
        }

        result.Add(points[^1]);
        return result;
    }

    // Around the axis starting in front (-z) and turning towards +x, as the lathe does.
    private static Vector3 Radial(float s)
    {
        double a = 2 * DetMath.Pi * s;
        return new Vector3(DetMath.Sinf(a), 0, -DetMath.Cosf(a));
    }

    // A point of the unit sphere: s round (from the front), t from the bottom pole to the top.
    private static Vector3 Direction(float s, float t)
    {
        double lat = (DetMath.Pi * t) - (DetMath.Pi / 2);
        float c = DetMath.Cosf(lat);
        Vector3 r = Radial(s);
        return new Vector3(r.X * c, DetMath.Sinf(lat), r.Z * c);
    }
}
