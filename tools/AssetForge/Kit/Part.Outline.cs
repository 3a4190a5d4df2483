using System.Numerics;

namespace AssetForge.Kit;

/// <summary>
/// Flat shapes with holes (letters, signs) made solid in one piece: one outline and its holes become a slab
/// whose edge is rounded all round, so overlapping pieces never show seams where they meet.
/// </summary>
internal sealed partial class Part
{
    /// <summary>A corner of an outline and the radius it is rounded to (0: kept as it is, e.g. a point on an arc).</summary>
    public readonly record struct Corner(Vector2 At, float Radius = 0);

    /// <summary>Points round an arc about <paramref name="centre"/>, from angle <paramref name="from"/> to <paramref name="to"/>, both ends included.</summary>
    public static IEnumerable<Corner> ArcCorners(Vector2 centre, float radius, double from, double to, int segments)
    {
        for (int k = 0; k <= segments; k++)
        {
            double a = from + ((to - from) * k / segments);
            yield return new Corner(centre + new Vector2(radius * DetMath.Cosf(a), radius * DetMath.Sinf(a)));
        }
    }

    /// <summary>
    /// The closed outline through <paramref name="corners"/> with each corner of a radius rounded by an arc of
    /// <paramref name="segments"/> steps tangent to both its edges.
    /// </summary>
    public static Vector2[] RoundCorners(IReadOnlyList<Corner> corners, int segments = 5)
    {
        var points = new List<Vector2>();
        int n = corners.Count;
        for (int i = 0; i < n; i++)
        {
            Corner c = corners[i];
            if (c.Radius <= 0)
            {
                points.Add(c.At);
                continue;
            }

            Vector2 prev = corners[(i + n - 1) % n].At, next = corners[(i + 1) % n].At;
            Vector2 a = DetMath.Normalize2(c.At - prev), b = DetMath.Normalize2(next - c.At);
            float cross = (a.X * b.Y) - (a.Y * b.X), dot = Vector2.Dot(a, b);
            if (MathF.Abs(cross) < 1e-6f)
            {
                points.Add(c.At);
                continue;
            }

            // The tangent points sit r·tan(θ/2) from the corner, θ the turn; the centre is r in from the first.
            float t = c.Radius * MathF.Abs(cross) / (1 + dot);
            Vector2 p1 = c.At - (a * t), p2 = c.At + (b * t);
            Vector2 inward = cross > 0 ? new Vector2(-a.Y, a.X) : new Vector2(a.Y, -a.X);
            Vector2 centre = p1 + (inward * c.Radius);
            Vector2 v1 = p1 - centre, v2 = p2 - centre;
            for (int k = 0; k <= segments; k++)
            {
                float s = (float)k / segments;
                points.Add(centre + (DetMath.Normalize2(Vector2.Lerp(v1, v2, s)) * c.Radius));
            }
        }

        return [.. points];
    }

    /// <summary>
    /// A slab of the outline <paramref name="outer"/> less its <paramref name="holes"/> between
    /// <paramref name="zFront"/> (facing -z) and <paramref name="zBack"/>, its edge rounded with radius
    /// <paramref name="bevel"/>: flat faces of <paramref name="face"/>, the rounding's front half too, the rest
    /// of <paramref name="side"/>. Outlines may wind either way; corners should be rounded by more than the bevel.
    /// </summary>
    public void SoftSlab(Vector2[] outer, IReadOnlyList<Vector2[]> holes, float zFront, float zBack, float bevel, UvRect face, UvRect side, int bevelSteps = 3)
    {
        // The outer outline counter-clockwise, holes clockwise: then "outward" is to the right of travel on all.
        var loops = new List<Vector2[]> { SignedArea(outer) >= 0 ? outer : [.. outer.Reverse()] };
        foreach (Vector2[] h in holes)
        {
            loops.Add(SignedArea(h) <= 0 ? h : [.. h.Reverse()]);
        }

        // The profile from the front face's edge round to the side and on round to the back face's edge.
        var profile = new List<(float Out, float Z, Vector3 Normal2)>();
        for (int k = 0; k <= bevelSteps; k++)
        {
            double phi = DetMath.Pi / 2 * k / bevelSteps;
            profile.Add((bevel * DetMath.Sinf(phi), zFront + bevel - (bevel * DetMath.Cosf(phi)), new Vector3(DetMath.Sinf(phi), 0, -DetMath.Cosf(phi))));
        }

        for (int k = bevelSteps; k >= 0; k--)
        {
            double phi = DetMath.Pi / 2 * k / bevelSteps;
            profile.Add((bevel * DetMath.Sinf(phi), zBack - bevel + (bevel * DetMath.Cosf(phi)), new Vector3(DetMath.Sinf(phi), 0, DetMath.Cosf(phi))));
        }

        var insets = new List<Vector2[]>();
        foreach (Vector2[] loop in loops)
        {
            int n = loop.Length;
            var normal = new Vector2[n];
            var inset = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                Vector2 prev = loop[(i + n - 1) % n], here = loop[i], next = loop[(i + 1) % n];
                Vector2 e0 = DetMath.Normalize2(here - prev), e1 = DetMath.Normalize2(next - here);
                Vector2 n0 = new(e0.Y, -e0.X), n1 = new(e1.Y, -e1.X);
                normal[i] = DetMath.Normalize2(n0 + n1);
                // Mitred, so the edges move in by exactly the bevel.
                inset[i] = here - (normal[i] * (bevel / MathF.Max(0.25f, Vector2.Dot(normal[i], n0))));
            }

            insets.Add(inset);
            for (int r = 0; r + 1 < profile.Count; r++)
            {
                UvRect uv = r < bevelSteps ? face : side;
                (float o0, float z0, Vector3 m0) = profile[r];
                (float o1, float z1, Vector3 m1) = profile[r + 1];
                int first = Count;
                for (int i = 0; i < n; i++)
                {
                    Vector3 out3 = new(normal[i], 0);
                    Add(new Vector3(inset[i] + (normal[i] * o0), z0), DetMath.Normalize((out3 * m0.X) + new Vector3(0, 0, m0.Z)), uv.At(0.5f, 0.5f));
                    Add(new Vector3(inset[i] + (normal[i] * o1), z1), DetMath.Normalize((out3 * m1.X) + new Vector3(0, 0, m1.Z)), uv.At(0.5f, 0.5f));
                }

                for (int i = 0; i < n; i++)
                {
                    int a = first + (2 * i), b = first + (2 * ((i + 1) % n));
                    Vector3 facing = normals[a] + normals[a + 1] + normals[b] + normals[b + 1];
                    TriFacing(a, a + 1, b + 1, facing);
                    TriFacing(a, b + 1, b, facing);
                }
            }
        }

        List<(int Loop, int Index)[]> caps = Triangulate(insets);
        foreach ((float z, Vector3 n) in new[] { (zFront, -Vector3.UnitZ), (zBack, Vector3.UnitZ) })
        {
            var ids = new List<int[]>();
            foreach (Vector2[] inset in insets)
            {
                int[] row = new int[inset.Length];
                for (int i = 0; i < inset.Length; i++)
                {
                    row[i] = Add(new Vector3(inset[i], z), n, face.At(0.5f, 0.5f));
                }

                ids.Add(row);
            }

            foreach ((int Loop, int Index)[] t in caps)
            {
                TriFacing(ids[t[0].Loop][t[0].Index], ids[t[1].Loop][t[1].Index], ids[t[2].Loop][t[2].Index], n);
            }
        }
    }

    private static float SignedArea(IReadOnlyList<Vector2> loop)
    {
        float a = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            Vector2 p = loop[i], q = loop[(i + 1) % loop.Count];
            a += (p.X * q.Y) - (q.X * p.Y);
        }

        return a / 2;
    }

    private static float Cross2(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>
    /// Ear clipping of a counter-clockwise outline whose clockwise holes are first joined to it by bridges;
    /// triangles name (loop, index) pairs so no point is added.
    /// </summary>
    private static List<(int Loop, int Index)[]> Triangulate(List<Vector2[]> loops)
    {
        var ring = new List<(int Loop, int Index)>();
        for (int i = 0; i < loops[0].Length; i++)
        {
            ring.Add((0, i));
        }

        Vector2 P((int Loop, int Index) v) => loops[v.Loop][v.Index];

        // Holes in order of their rightmost point, each bridged from there to the nearest ring point in plain view.
        foreach (int h in Enumerable.Range(1, loops.Count - 1).OrderByDescending(h => loops[h].Max(p => p.X)))
        {
            Vector2[] hole = loops[h];
            int m = 0;
            for (int i = 1; i < hole.Length; i++)
            {
                if (hole[i].X > hole[m].X)
                {
                    m = i;
                }
            }

            int best = -1;
            float bestD = float.MaxValue;
            for (int r = 0; r < ring.Count; r++)
            {
                float d = Vector2.DistanceSquared(P(ring[r]), hole[m]);
                if (d < bestD && Visible(hole[m], P(ring[r]), loops))
                {
                    best = r;
                    bestD = d;
                }
            }

            if (best < 0)
            {
                throw new InvalidOperationException("a hole of the outline cannot be reached");
            }

            var bridge = new List<(int Loop, int Index)>();
            for (int k = 0; k <= hole.Length; k++)
            {
                bridge.Add((h, (m + k) % hole.Length));
            }

            bridge.Add(ring[best]);
            ring.InsertRange(best + 1, bridge);
        }

        var tris = new List<(int Loop, int Index)[]>();
        int guard = ring.Count * ring.Count;
        int at = 0;
        while (ring.Count > 3 && guard-- > 0)
        {
            int n = ring.Count;
            (int Loop, int Index) a = ring[(at + n - 1) % n], b = ring[at % n], c = ring[(at + 1) % n];
            if (IsEar(P(a), P(b), P(c), ring.Select(P)))
            {
                tris.Add([a, b, c]);
                ring.RemoveAt(at % n);
                at = Math.Max(0, (at % n) - 1);
            }
            else
            {
                at = (at + 1) % n;
            }
        }

        if (ring.Count != 3)
        {
            throw new InvalidOperationException("the outline could not be triangulated");
        }

        tris.Add([.. ring]);
        return tris;
    }

    private static bool IsEar(Vector2 a, Vector2 b, Vector2 c, IEnumerable<Vector2> all)
    {
        if (Cross2(a, b, c) <= 1e-9f)
        {
            return false;
        }

        foreach (Vector2 p in all)
        {
            if (p == a || p == b || p == c)
            {
                continue;
            }

            if (Cross2(a, b, p) >= 0 && Cross2(b, c, p) >= 0 && Cross2(c, a, p) >= 0)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Visible(Vector2 from, Vector2 to, List<Vector2[]> loops)
    {
        foreach (Vector2[] loop in loops)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                Vector2 p = loop[i], q = loop[(i + 1) % loop.Length];
                if (p == from || q == from || p == to || q == to)
                {
                    continue;
                }

                if (Cross2(from, to, p) * Cross2(from, to, q) < 0 && Cross2(p, q, from) * Cross2(p, q, to) < 0)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
