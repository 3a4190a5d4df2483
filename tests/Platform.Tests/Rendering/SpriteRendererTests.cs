/*
 * Checks the quad a sprite renderer builds: its corners, texture coordinates, colours, material
 * and the cases where there is none. Make sets up a host with one sprite cut from a larger
 * texture, and the tests change renderer properties and then call TryGetDrawable, which brings the
 * mesh up to date without a host step. Since the same mesh is kept between calls, its change flags
 * show which channels a property change touched.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class SpriteRendererTests
{
    // A 64 × 32 texture; the sprite covers pixels 16..48 × 8..24 (a quarter in from each edge) at 16 pixels per
    // unit, so the quad is 2 × 1 units and its texture rectangle 0.25..0.75 both ways.
    private static (HeadlessHost Host, SpriteRenderer Renderer, Texture2D Texture) Make(Vector2 pivot)
    {
        var host = new HeadlessHost();
        var texture = new Texture2D(64, 32) { name = "atlas" };
        // The pivot is a fraction of the rectangle, not pixels: (0.25, 1) puts the origin a
        // quarter in from the left on the top edge, so the unflipped quad spans x -0.5 to 1.5 and
        // y -1 to 0.
        Sprite? sprite = Sprite.Create(texture, new Rect(16, 8, 32, 16), pivot, 16f);
        Assert.NotNull(sprite);
        var obj = new SceneObject("s", host.world);
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return (host, r, texture);
    }

    // Corners in mesh order: bottom-left, top-left, top-right, bottom-right (as placed, after flipping).
    // Columns: pivot, flipX, flipY, (left, bottom, right, top), (u at left, v at bottom, u at right, v at top).
    public static TheoryData<Vector2, bool, bool, Vector4, Vector4> Quads => new()
    {
        { new(0.5f, 0.5f), false, false, new(-1f, -0.5f, 1f, 0.5f), new(0.25f, 0.25f, 0.75f, 0.75f) },
        { new(0f, 0f), false, false, new(0f, 0f, 2f, 1f), new(0.25f, 0.25f, 0.75f, 0.75f) },
        // Mirrored about the pivot: the quad goes to the left of it and the texture runs right to left.
        { new(0f, 0f), true, false, new(-2f, 0f, 0f, 1f), new(0.75f, 0.25f, 0.25f, 0.75f) },
        { new(0.25f, 1f), false, true, new(-0.5f, 0f, 1.5f, 1f), new(0.25f, 0.75f, 0.75f, 0.25f) },
        { new(0.25f, 0.5f), true, true, new(-1.5f, -0.5f, 0.5f, 0.5f), new(0.75f, 0.75f, 0.25f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Quad_corners_and_texture_coordinates_follow_pivot_and_flips(Vector2 pivot, bool flipX, bool flipY, Vector4 corners, Vector4 uvs)
    {
        float left = corners.X, bottom = corners.Y, right = corners.Z, top = corners.W;
        float uLeft = uvs.X, vBottom = uvs.Y, uRight = uvs.Z, vTop = uvs.W;
        (_, SpriteRenderer r, _) = Make(pivot);
        r.flipX = flipX;
        // Flipping mirrors about the pivot, not the quad's centre. With pivot (0.25, 1), flipY
        // turns y -1..0 into 0..1 and swaps the v values, while x is unchanged.
        r.flipY = flipY;

        Assert.True(r.TryGetDrawable(out Mesh? mesh, out _));
        Vector3[] v = mesh.vertices;
        Vector2[] uv = mesh.uv;
        // The corners keep the same order after a flip, and only the texture coordinates run
        // backwards. The triangle indices can therefore stay the same for the four flip
        // combinations.
        AssertNear(new Vector2(left, bottom), v[0]);
        AssertNear(new Vector2(left, top), v[1]);
        AssertNear(new Vector2(right, top), v[2]);
        AssertNear(new Vector2(right, bottom), v[3]);
        AssertNear(new Vector2(uLeft, vBottom), uv[0]);
        AssertNear(new Vector2(uLeft, vTop), uv[1]);
        AssertNear(new Vector2(uRight, vTop), uv[2]);
        AssertNear(new Vector2(uRight, vBottom), uv[3]);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.triangles);
    }

    [Fact]
    public void The_quad_is_placed_by_the_object_and_tinted_by_the_colour()
    {
        (_, SpriteRenderer r, _) = Make(new Vector2(0.5f, 0.5f));
        r.transform.position = new Vector3(3, 4, 5);
        // Zero alpha also shows that a fully transparent sprite still yields a drawable.
        r.color = new Color(1, 1, 1, 0);

        Assert.True(r.TryGetDrawable(out Mesh? mesh, out Matrix4x4 m));
        // The position is carried by the matrix; the vertices stay relative to the pivot.
        Assert.Equal(new Vector3(3, 4, 5), m.Translation);
        Assert.All(mesh.colors, c => Assert.Equal(new Color(1, 1, 1, 0), c));
        // A centred 2 × 1 quad reaches 1 right and 0.5 up from (3, 4), which gives (4, 4.5).
        AssertNear(new Vector2(4, 4.5f), r.bounds.max);
    }

    [Fact]
    public void A_colour_change_sends_only_the_colours()
    {
        (_, SpriteRenderer r, _) = Make(new Vector2(0.5f, 0.5f));
        Assert.True(r.TryGetDrawable(out Mesh? mesh, out _));
        // Building the mesh marked its channels, so they are cleared to see only what follows.
        mesh.ClearChanged();

        // A repeated fetch with nothing altered must leave the flags empty; otherwise the mesh
        // would be sent again every frame.
        Assert.True(r.TryGetDrawable(out _, out _));
        Assert.Equal(MeshChannels.None, mesh.changed);

        r.color = Color.red;
        Assert.True(r.TryGetDrawable(out _, out _));
        // Exact equality, not a mask: a tint must leave positions and texture coordinates alone.
        Assert.Equal(MeshChannels.Colors, mesh.changed);
    }

    [Fact]
    public void The_material_carries_the_sprite_texture_without_touching_the_shared_default()
    {
        (_, SpriteRenderer r, Texture2D texture) = Make(new Vector2(0.5f, 0.5f));
        Assert.True(r.TryGetDrawable(out _, out _));

        Material? m = r.sharedMaterial;
        Assert.NotNull(m);
        Assert.Same(texture, m.mainTexture);
        Assert.Equal("Unlit", m.shader);
        Assert.True(m.isTransparent);
        // The default material is static, so a texture written to it would show up on other
        // sprites too.
        Assert.Null(SpriteRenderer.defaultMaterial.mainTexture);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_sprite_or_when_disabled()
    {
        (_, SpriteRenderer r, _) = Make(new Vector2(0.5f, 0.5f));
        // Disabled while it still has a sprite, then enabled again before the sprite is removed,
        // so each refusal has a single cause.
        r.enabled = false;
        Assert.False(r.TryGetDrawable(out _, out _));
        r.enabled = true;
        r.sprite = null;
        Assert.False(r.TryGetDrawable(out _, out _));
    }

    /// <summary>
    /// The cases are a rectangle starting at x = 70, beyond the 64-pixel width, a rectangle of zero
    /// width, and zero pixels per unit, which would mean dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(70, 0, 10, 10, 100)]
    [InlineData(0, 0, 0, 10, 100)]
    [InlineData(0, 0, 10, 10, 0)]
    public void A_sprite_without_area_is_not_made(float x, float y, float w, float h, float ppu)
    {
        using LogCapture log = Log.Capture();
        Assert.Null(Sprite.Create(new Texture2D(64, 32), new Rect(x, y, w, h), Vector2.Zero, ppu));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// Compares x and y only; the z of the mesh vertex or bounds corner is ignored.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-5f && MathF.Abs(expected.Y - actual.Y) < 1e-5f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
