using Platform;
using System.Numerics;
using AssetForge.Kit;
using AssetForge.MainScene;
using Xunit;

namespace Assets.Tests;

/// <summary>
/// The menu title's letters are each one clean solid: a closed surface without duplicate or sliver faces, every
/// triangle wound and shaded outwards, with exactly the holes the glyph has (the P's counter open through).
/// Letters glued from overlapping strokes show seams and inner walls, and fail here.
/// </summary>
public sealed class TitleLetterTests
{
    [Theory]
    [InlineData('P', 1)]
    [InlineData('E', 0)]
    [InlineData('L', 0)]
    [InlineData('U', 0)]
    public void Each_title_letter_is_one_closed_outward_solid_with_its_holes(char glyph, int holes)
    {
        var part = new Part();
        MainScene.TitleLetter(part, glyph, Art.Swatch.TomatoLight, Art.Swatch.Tomato);
        AssertCleanSolid(part, glyph, holes);
    }

    private static void AssertCleanSolid(Part part, char glyph, int holes)
    {
        // Weld by position: caps and rounded edge have their own vertices (their normals differ).
        var ids = new Dictionary<(long, long, long), int>();
        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));
            if (!ids.TryGetValue(key, out int id))
            {
                id = ids.Count;
                ids[key] = id;
            }

            return id;
        }

        var edges = new Dictionary<(int, int), int>();
        var tris = new List<(int A, int B, int C)>();
        double volume = 0;
        for (int i = 0; i < part.triangles.Count; i += 3)
        {
            int ia = part.triangles[i], ib = part.triangles[i + 1], ic = part.triangles[i + 2];
            Vector3 a = part.positions[ia], b = part.positions[ib], c = part.positions[ic];
            Vector3 front = Vector3.Cross(b - a, c - a);
            Assert.True(front.Length() > 1e-8f, $"{glyph}: triangle {i / 3} is a sliver");
            (int A, int B, int C) t = (Weld(a), Weld(b), Weld(c));
            Assert.True(t.A != t.B && t.B != t.C && t.A != t.C, $"{glyph}: triangle {i / 3} collapses");
            foreach (int v in new[] { ia, ib, ic })
            {
                Assert.True(Vector3.Dot(front, part.normals[v]) > 0, $"{glyph}: triangle {i / 3} is shaded as facing the other way");
            }

            foreach ((int, int) e in new[] { (t.A, t.B), (t.B, t.C), (t.C, t.A) })
            {
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }

            tris.Add(t);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        // Closed and consistently wound: each edge once each way, so no face is doubled, missing or flipped.
        foreach (((int from, int to), int count) in edges)
        {
            Assert.True(count == 1 && edges.GetValueOrDefault((to, from)) == 1, $"{glyph}: edge {from}-{to} is not shared by exactly two faces");
        }

        Assert.True(volume > 0, $"{glyph}: the surface faces inwards");

        // One piece, and holes through it as the glyph has (V - E + F = 2 - 2 holes).
        var parent = Enumerable.Range(0, ids.Count).ToArray();
        int Root(int v) => parent[v] == v ? v : parent[v] = Root(parent[v]);
        foreach ((int a, int b, int c) in tris)
        {
            parent[Root(a)] = Root(b);
            parent[Root(b)] = Root(c);
        }

        Assert.Single(Enumerable.Range(0, ids.Count).Select(Root).Distinct());
        Assert.Equal(2 - (2 * holes), ids.Count - (edges.Count / 2) + tris.Count);
    }

    [Fact]
    public void The_P_counter_is_open_and_its_stem_solid()
    {
        var part = new Part();
        MainScene.TitleLetter(part, 'P', Art.Swatch.TomatoLight, Art.Swatch.Tomato);

        int Crossings(Vector2 at)
        {
            int hits = 0;
            for (int i = 0; i < part.triangles.Count; i += 3)
            {
                Vector2 a = Flat(part.positions[part.triangles[i]]), b = Flat(part.positions[part.triangles[i + 1]]), c = Flat(part.positions[part.triangles[i + 2]]);
                float d1 = Side(a, b, at), d2 = Side(b, c, at), d3 = Side(c, a, at);
                bool inside = (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
                hits += inside ? 1 : 0;
            }

            return hits;
        }

        Assert.Equal(0, Crossings(new Vector2(0.003f, 0.381f)));
        Assert.Equal(2, Crossings(new Vector2(-0.137f, 0.113f)));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
