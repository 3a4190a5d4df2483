using System.Numerics;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace AssetForge.Objects;

/// <summary>
/// One picture of every letter object the catalog builds, each at rest (its idle) and in the middle of its
/// action, seen from the book camera's direction and lit as the book lights it, so anyone can look them over
/// at once. A small software painter: triangles sorted back to front, shaded per vertex with the window's
/// soft light. Particles are not drawn.
/// </summary>
public static class ContactSheet
{
    private const int Cell = 220;
    private const int Label = 26;
    private const int PairsPerRow = 6;
    private const int Supersample = 2;

    /// <summary>World units across a cell: a little more than the page's picture frame.</summary>
    private const float CellWorld = 0.95f;

    // The book camera relative to the object's place on the page, and the renderer's light (engine frame).
    private static readonly Vector3 Eye = new(-0.5f, 2.69f, -0.92f);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
    private static readonly Vector3 LightColor = new(0.78f, 0.75f, 0.68f);
    private static readonly Vector3 SkyColor = new(0.50f, 0.53f, 0.60f);
    private static readonly Vector3 GroundColor = new(0.30f, 0.27f, 0.24f);

    /// <summary>Renders the sheet and writes it as a PNG to <paramref name="file"/>.</summary>
    public static int Write(string file, TextWriter log)
    {
        string[] names = [.. ObjectAssets.TableObjectNames.Where(ObjectCatalog.Builders.ContainsKey)];
        byte[] png = Render(names, ObjectCatalog.Builders);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, png);
        log.WriteLine($"wrote     {file} ({names.Length} objects)");
        return 0;
    }

    internal static byte[] Render(IReadOnlyList<string> names, IReadOnlyDictionary<string, Func<byte[]>> builders)
    {
        int rows = (names.Count + PairsPerRow - 1) / PairsPerRow;
        int width = PairsPerRow * 2 * Cell, height = rows * (Cell + Label);
        using var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xFC, 0xF4, 0xE1));
        using var text = new SKPaint { IsAntialias = true, Color = new SKColor(0x55, 0x3A, 0x2A) };
        using var font = new SKFont(SKTypeface.Default, 17);
        using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(0xE6, 0xD8, 0xBC) };
        for (int i = 0; i < names.Count; i++)
        {
            int x = (i % PairsPerRow) * 2 * Cell, y = (i / PairsPerRow) * (Cell + Label);
            ModelRoot model = ModelRoot.ParseGLB(builders[names[i]]());
            Animation? idle = model.LogicalAnimations.FirstOrDefault(a => a.Name == "idle");
            Animation? action = model.LogicalAnimations.FirstOrDefault(a => a.Name == "action");
            (Vector2 centre, _) = Bounds(model, idle, 0.3f);
            DrawCell(canvas, model, idle, 0.3f, new SKRect(x, y, x + Cell, y + Cell), centre);
            float mid = action is null ? 0 : 0.4f * action.Duration;
            DrawCell(canvas, model, action ?? idle, mid, new SKRect(x + Cell, y, x + (2 * Cell), y + Cell), centre);
            canvas.DrawRoundRect(new SKRect(x + 4, y + 4, x + (2 * Cell) - 4, y + Cell + Label - 4), 10, 10, frame);
            canvas.DrawText($"{names[i]} · rest | action", x + Cell, y + Cell + 14, SKTextAlign.Center, font, text);
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }

    private static void DrawCell(SKCanvas canvas, ModelRoot model, Animation? clip, float time, SKRect cell, Vector2 centre)
    {
        var tris = new List<(float Depth, SKPoint A, SKPoint B, SKPoint C, SKColor CA, SKColor CB, SKColor CC)>();
        float scale = cell.Width * Supersample / CellWorld;
        SKPoint Screen(Vector2 p) => new((((p.X - centre.X) * scale) + (cell.Width * Supersample / 2)), ((centre.Y - p.Y) * scale) + (cell.Height * Supersample / 2));
        foreach ((Vector3[] pos, Vector3[] nrm, Vector4[] col, int[] idx) in Triangles(model, clip, time))
        {
            var screen = new Vector2[pos.Length];
            var depth = new float[pos.Length];
            var shade = new SKColor[pos.Length];
            for (int v = 0; v < pos.Length; v++)
            {
                (screen[v], depth[v]) = Project(pos[v]);
                shade[v] = Shade(nrm[v], col[v]);
            }

            Vector3 toEye = Vector3.Normalize(Eye - new Vector3(0, 0.2f, 0));
            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                int a = idx[k], b = idx[k + 1], c = idx[k + 2];
                if (Vector3.Dot(nrm[a] + nrm[b] + nrm[c], toEye) < -0.3f)
                {
                    continue;
                }

                tris.Add(((depth[a] + depth[b] + depth[c]) / 3, Screen(screen[a]), Screen(screen[b]), Screen(screen[c]), shade[a], shade[b], shade[c]));
            }
        }

        tris.Sort((p, q) => q.Depth.CompareTo(p.Depth));
        var points = new SKPoint[tris.Count * 3];
        var colours = new SKColor[tris.Count * 3];
        for (int i = 0; i < tris.Count; i++)
        {
            (_, points[i * 3], points[(i * 3) + 1], points[(i * 3) + 2], colours[i * 3], colours[(i * 3) + 1], colours[(i * 3) + 2]) = tris[i];
        }

        using var big = new SKBitmap((int)cell.Width * Supersample, (int)cell.Height * Supersample);
        using (var c = new SKCanvas(big))
        {
            c.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawVertices(SKVertexMode.Triangles, points, null, colours, paint);
        }

        using SKImage image = SKImage.FromBitmap(big);
        canvas.DrawImage(image, cell, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    /// <summary>The centre and size of the toy's picture at a moment of a clip.</summary>
    private static (Vector2 Centre, Vector2 Size) Bounds(ModelRoot model, Animation? clip, float time)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach ((Vector3[] pos, _, _, _) in Triangles(model, clip, time))
        {
            foreach (Vector3 p in pos)
            {
                Vector2 s = Project(p).Screen;
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
        }

        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : ((min + max) / 2, max - min);
    }

    /// <summary>Every triangle primitive in world space (engine frame), posed by the clip at <paramref name="time"/>.</summary>
    private static IEnumerable<(Vector3[] Positions, Vector3[] Normals, Vector4[] Colours, int[] Indices)> Triangles(ModelRoot model, Animation? clip, float time)
    {
        foreach (Node node in model.LogicalNodes.Where(n => n.Mesh is not null))
        {
            Matrix4x4 world = World(node, clip, time);
            if (!Matrix4x4.Invert(world, out Matrix4x4 inverse))
            {
                continue;
            }

            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            foreach (MeshPrimitive prim in node.Mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                {
                    continue;
                }

                IList<Vector3> p = prim.GetVertexAccessor("POSITION").AsVector3Array();
                IList<Vector3> n = prim.GetVertexAccessor("NORMAL").AsVector3Array();
                Accessor? colours = prim.GetVertexAccessor("COLOR_0");
                IList<Vector4>? c = colours?.AsVector4Array();
                Vector4 tint = prim.Material?.FindChannel("BaseColor")?.Color ?? Vector4.One;
                var pos = new Vector3[p.Count];
                var nrm = new Vector3[p.Count];
                var col = new Vector4[p.Count];
                for (int i = 0; i < p.Count; i++)
                {
                    // glTF's frame back to the engine's: z mirrored.
                    Vector3 wp = Vector3.Transform(p[i], world);
                    Vector3 wn = Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix));
                    pos[i] = new Vector3(wp.X, wp.Y, -wp.Z);
                    nrm[i] = new Vector3(wn.X, wn.Y, -wn.Z);
                    col[i] = (c is null ? Vector4.One : c[i]) * tint;
                }

                yield return (pos, nrm, col, [.. prim.GetIndices().Select(i => (int)i)]);
            }
        }
    }

    /// <summary>The node's world matrix at that moment; pieces scaled to nothing (hidden) are allowed.</summary>
    private static Matrix4x4 World(Node node, Animation? clip, float time)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        for (Node? n = node; n is not null; n = n.VisualParent)
        {
            SharpGLTF.Transforms.AffineTransform t = clip is null ? n.LocalTransform : n.GetLocalTransform(clip, time);
            Matrix4x4 local = Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Translation);
            m *= local;
        }

        return m;
    }

    /// <summary>The point as the book camera sees it (x right, y up, in world units at the object's distance) and its depth.</summary>
    private static (Vector2 Screen, float Depth) Project(Vector3 p)
    {
        Vector3 f = Vector3.Normalize(new Vector3(0, 0.2f, 0) - Eye);
        Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        Vector3 up = Vector3.Cross(f, right);
        Vector3 d = p - Eye;
        float z = Vector3.Dot(d, f);
        float at = Vector3.Distance(Eye, new Vector3(0, 0.2f, 0));
        return (new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, up)) * (at / z), z);
    }

    /// <summary>The window's lit shading of a vertex colour (linear in the file, display colour on screen).</summary>
    private static SKColor Shade(Vector3 n, Vector4 linear)
    {
        float wrapped = MathF.Max((Vector3.Dot(n, -LightDirection) + 0.35f) / 1.35f, 0);
        Vector3 ambient = Vector3.Lerp(GroundColor, SkyColor, (n.Y * 0.5f) + 0.5f);
        Vector3 light = ambient + (LightColor * wrapped);
        static float Display(float c) => c <= 0.0031308f ? c * 12.92f : (1.055f * MathF.Pow(c, 1 / 2.4f)) - 0.055f;
        byte Channel(float c, float l) => (byte)Math.Clamp(MathF.Round(Display(c) * l * 255), 0, 255);
        return new SKColor(Channel(linear.X, light.X), Channel(linear.Y, light.Y), Channel(linear.Z, light.Z));
    }
}
