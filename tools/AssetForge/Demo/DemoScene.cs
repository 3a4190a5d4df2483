using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace AssetForge.Demo;

/// <summary>
/// demo/demo_scene.glb: a rounded toy block that bounces and turns on a floor, with a box collider on the
/// block ("DemoTarget", layer "Default") and a camera looking at it. It exercises what the importer reads:
/// hierarchy, sub-meshes with their materials, an embedded texture, a looping clip, extras.
/// </summary>
public static class DemoScene
{
    /// <summary>Seconds of one bounce; the clip loops.</summary>
    public const float BounceSeconds = 1f;

    public static byte[] Build()
    {
        var kit = new GltfKit("DemoScene");
        Node root = kit.Scene.CreateNode("DemoScene");
        root.Extras = JsonNode.Parse("""{"animator": {"clips": ["bounce"], "defaultClip": "bounce", "playAutomatically": true}}""");

        // Colours are written linear, as glTF wants them; literals keep the output free of pow().
        Material sides = kit.Material("BlockSides", Look.Lit, BlockFacePng(), repeat: true, roughness: 0.8f, imageName: "BlockFace");
        Material caps = kit.Material("BlockCaps", Look.Lit, linearColor: new Vector4(0.80f, 0.12f, 0.05f, 1f), roughness: 0.8f);
        Material floorPaint = kit.Material("FloorPaint", Look.Lit, linearColor: new Vector4(0.22f, 0.45f, 0.16f, 1f), roughness: 0.8f);

        Node floor = root.CreateNode("Floor");
        var floorPart = new Part { NormalizeOnWrite = false };
        floorPart.Floor(8f, 8f);
        floor.Mesh = kit.Mesh("Floor", (floorPart, floorPaint));

        Node target = root.CreateNode("DemoTarget");
        GltfKit.Place(target, new Vector3(0f, 0.5f, 0f));
        target.Extras = JsonNode.Parse("""{"layer": "Default", "colliders": [{"type": "box", "center": [0, 0, 0], "size": [1, 1, 1]}]}""");
        target.Mesh = RoundedBlock(kit, sides, caps);

        Node camera = root.CreateNode("Camera");
        // Half-angle formulas: the camera tilts down towards the block, sqrt only.
        Vector3 eye = new(0f, 1.6f, -3.2f);
        Vector3 look = Vector3.Normalize(new Vector3(0f, 0.7f, 0f) - eye);
        float cos = look.Z;
        var tilt = new Quaternion(MathF.Sqrt((1f - cos) / 2f), 0f, 0f, MathF.Sqrt((1f + cos) / 2f));
        GltfKit.Place(camera, eye, tilt);
        SharpGLTF.Schema2.Camera lens = kit.Model.CreateCamera("DemoLens");
        lens.SetPerspectiveMode(null, (float)(50.0 * Math.PI / 180.0), 0.1f, 100f);
        camera.Camera = lens;
        camera.Extras = JsonNode.Parse("""{"tag": "MainCamera"}""");

        AddBounce(kit.Model, target);
        return kit.ToGlb();
    }

    private static Mesh RoundedBlock(GltfKit kit, Material sides, Material caps)
    {
        const float half = 0.5f, radius = 0.12f;
        const int cells = 6;
        var around = new Part { NormalizeOnWrite = false };
        around.RoundedFace(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, half, radius, cells);
        around.RoundedFace(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, half, radius, cells);
        around.RoundedFace(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, half, radius, cells);
        around.RoundedFace(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, half, radius, cells);
        var ends = new Part { NormalizeOnWrite = false };
        ends.RoundedFace(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, half, radius, cells);
        ends.RoundedFace(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, half, radius, cells);
        return kit.Mesh("ToyBlock", (around, sides), (ends, caps));
    }

    /// <summary>A hop of 0.6 units and a quarter turn per second; the block looks the same after a quarter turn, so the loop is seamless.</summary>
    private static void AddBounce(ModelRoot model, Node target)
    {
        var height = new Dictionary<float, Vector3>();
        for (int k = 0; k <= 10; k++)
        {
            float t = k / 10f;
            float hop = 0.6f * 4f * t * (1f - t);
            height[t * BounceSeconds] = GltfKit.Position(new Vector3(0f, 0.5f + hop, 0f));
        }

        float s = MathF.Sqrt(0.5f);
        var turn = new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [0.5f * BounceSeconds] = GltfKit.Rotation(new Quaternion(0f, MathF.Sqrt((1f - s) / 2f), 0f, MathF.Sqrt((1f + s) / 2f))),
            [BounceSeconds] = GltfKit.Rotation(new Quaternion(0f, s, 0f, s)),
        };

        Animation bounce = model.CreateAnimation("bounce");
        bounce.CreateTranslationChannel(target, height, true);
        bounce.CreateRotationChannel(target, turn, true);
        bounce.Extras = JsonNode.Parse("""{"wrapMode": "Loop"}""");
    }

    /// <summary>The toy block's face: a yellow tile with an orange rim and a blue dot.</summary>
    private static byte[] BlockFacePng()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(255, 204, 72));
            using var rim = new SKPaint { Color = new SKColor(226, 120, 32), Style = SKPaintStyle.Stroke, StrokeWidth = 6f, IsAntialias = true };
            canvas.DrawRoundRect(new SKRect(5f, 5f, 59f, 59f), 10f, 10f, rim);
            using var dot = new SKPaint { Color = new SKColor(40, 110, 210), Style = SKPaintStyle.Fill, IsAntialias = true };
            canvas.DrawCircle(32f, 32f, 14f, dot);
            using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 160), Style = SKPaintStyle.Fill, IsAntialias = true };
            canvas.DrawCircle(27f, 27f, 4f, shine);
        }

        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
