/*
 * Checks the meshes that Part generates by looking at their raw positions, triangles, normals and
 * colors. Closed shapes are built by name and every triangle and normal is compared with one point
 * inside the shape. A ring or a tube has no single point that serves, so there each triangle is
 * compared with a nearby point on the shape's centre line. The last test sets a brush between two
 * spheres and checks which vertices take its colour.
 */
using Platform;
using System.Numerics;
using AssetForge.Kit;
using Xunit;

namespace Assets.Tests;

/// <summary>
/// The model kit's soft shapes: closed shapes face outwards everywhere (the renderer culls back faces, so a
/// triangle wound the wrong way is a hole), normals are unit and point away from the inside, and vertex
/// colours follow the brush.
/// </summary>
public sealed class ModelKitTests
{
    /// <summary>
    /// Each name needs a matching case in Build. An unmatched name gives an empty Part, which the
    /// count of real triangles then fails.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "sphere", "ellipsoid", "turned ellipsoid", "capsule", "slanted capsule", "cone", "frustum", "revolve", "soft box", "blob" };

    private static Part Build(string shape)
    {
        var p = new Part();
        Vector3 c = new(0.3f, 0.5f, -0.2f);
        switch (shape)
        {
            case "sphere": p.Sphere(c, 0.4f); break;
            case "ellipsoid": p.Ellipsoid(c, new Vector3(0.5f, 0.2f, 0.3f)); break;
            case "turned ellipsoid": p.Ellipsoid(c, new Vector3(0.5f, 0.2f, 0.3f), DetMath.Euler(30, 40, 50)); break;
            case "capsule": p.Capsule(c, c + new Vector3(0, 0.8f, 0), 0.2f); break;
            case "slanted capsule": p.Capsule(c, c + new Vector3(0.5f, -0.3f, 0.6f), 0.15f); break;
            case "cone": p.Cone(c, 0.3f, 0f, 0.6f); break;
            case "frustum": p.Cone(c, 0.3f, 0.15f, 0.4f, DetMath.Euler(90, 0, 20)); break;
            case "revolve": p.Revolve(c, [(0f, 0f), (0.2f, 0.05f), (0.3f, 0.3f), (0.1f, 0.55f), (0f, 0.6f)]); break;
            case "soft box": p.SoftBox(c, new Vector3(0.3f, 0.2f, 0.25f), 0.08f, DetMath.Euler(10, 20, 30)); break;
            case "blob": p.Blob(c, new Vector3(0.3f, 0.4f, 0.3f), t => 0.7f + (0.3f * t)); break;
        }

        return p;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_with_unit_normals(string shape)
    {
        Part p = Build(shape);
        // The vertex average stands in for the centre. It is weighted by where vertices crowd, so
        // it need only lie inside, and a new shape must have its whole surface facing away from
        // that point.
        Vector3 inside = Vector3.Zero;
        foreach (Vector3 v in p.positions)
        {
            inside += v;
        }

        inside /= p.Count;
        int faced = 0;
        for (int i = 0; i < p.triangles.Count; i += 3)
        {
            Vector3 a = p.positions[p.triangles[i]], b = p.positions[p.triangles[i + 1]], c = p.positions[p.triangles[i + 2]];
            // Clockwise seen from the front: the front is along (b - a) × (c - a).
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so a near-zero one has no
            // dependable direction to test.
            if (n.Length() < 1e-7f)
            {
                continue; // a pole's sliver
            }

            Assert.True(Vector3.Dot(n, ((a + b + c) / 3) - inside) > 0, $"{shape}: triangle {i / 3} faces inwards");
            faced++;
        }

        // Without this, a shape with no triangles, or only slivers, would pass the loop unchecked.
        Assert.True(faced > 20, $"{shape}: only {faced} real triangles");
        for (int i = 0; i < p.Count; i++)
        {
            Assert.InRange(p.normals[i].Length(), 0.999f, 1.001f);
            // The small negative slack admits normals at right angles to the line from the inside
            // point, give or take rounding.
            Assert.True(Vector3.Dot(p.normals[i], p.positions[i] - inside) > -1e-4f, $"{shape}: normal {i} points inwards");
        }
    }

    [Fact]
    public void Torus_and_tube_face_away_from_their_core()
    {
        var ring = new Part();
        ring.Torus(Vector3.Zero, 0.5f, 0.1f);
        var path = Part.Curve([new Vector3(0, 0, 0), new Vector3(0.3f, 0.4f, 0), new Vector3(0.6f, 0.3f, 0.2f), new Vector3(0.8f, 0.6f, 0.3f)]);
        var tube = new Part();
        tube.Tube(path, 0.05f, roundEnds: false);
        foreach ((Part p, Func<Vector3, Vector3> core) in new (Part, Func<Vector3, Vector3>)[]
        {
            (ring, v => Vector3.Normalize(new Vector3(v.X, 0, v.Z)) * 0.5f),
            (tube, v => path.MinBy(q => Vector3.Distance(q, v))),
        })
        {
            for (int i = 0; i < p.triangles.Count; i += 3)
            {
                Vector3 a = p.positions[p.triangles[i]], b = p.positions[p.triangles[i + 1]], c = p.positions[p.triangles[i + 2]];
                Vector3 m = (a + b + c) / 3;
                // Slivers are not skipped here: a zero-area triangle gives 0 and fails.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m - core(m)) > 0, $"triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Vertex_colours_follow_the_brush_and_earlier_vertices_turn_white()
    {
        var p = new Part();
        p.Sphere(Vector3.Zero, 1, 8, 4);
        // Marks where the second sphere's vertices start, as colors runs parallel to the vertices.
        int plain = p.Count;
        p.Brush = Palette.Tomato;
        p.Sphere(Vector3.One, 1, 8, 4);
        Assert.Equal(p.Count, p.colors.Count);
        Assert.All(p.colors.Take(plain), c => Assert.Equal(Vector4.One, c));
        Assert.All(p.colors.Skip(plain), c => Assert.Equal(Palette.Tomato, c));
        Assert.Empty(new Part().colors);
    }
}
