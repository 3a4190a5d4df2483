/*
 * Builds the text demo scene in a headless world and checks that the drawn symbols stay inside the
 * frame of their text block. A symbol's world box comes from its sprite or, for fallback font
 * symbols, from its mesh bounds passed through World. The box is then compared with the frame
 * relative to the block's position.
 */
using System.Numerics;
using kivPlugin.UI;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Pelu.Tests.Library;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Previews;

/// <summary>The text-demo scene on the headless host, built from the committed assets.</summary>
public sealed class TextDemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 1f / 60f, 1280, 720);

    public void Dispose() => _host.world.Shutdown();

    [Fact]
    public void Every_block_is_drawn_inside_its_frame_without_a_warning()
    {
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        using LogCapture log = Log.Capture();
        // Resources and log capture must both be in place by now, so that the build finds its
        // assets and its warnings are counted.
        TextDemoScene.Build(_host.world);
        _host.RunFrames(3);
        Assert.Empty(log.Warnings);

        Text2D[] texts = _host.world.FindObjectsOfType<Text2D>();
        Assert.Equal(8, texts.Length);
        foreach (Text2D t in texts)
        {
            Assert.NotEmpty(t.textLinesEnds);
            Rect f = t.frame;
            Vector3 origin = t.transform.position;
            foreach (Text2DSymbolBase? s in t.symbols)
            {
                // Fallback symbols are drawn by a mesh whose bounds are local, so they need the
                // matrix; sprite bounds are used as they come. A null symbol or one without a
                // sprite gives null and is skipped below.
                Bounds? box = s switch
                {
                    Text2DSymbolFromFallbackFont fb => World(fb.GetComponent<MeshFilter>()!.sharedMesh!.bounds, fb.transform.localToWorldMatrix),
                    { sr.sprite: not null } => s.sr!.bounds,
                    _ => null,
                };
                if (box is not { } b)
                {
                    continue;
                }

                // Glyph cells keep a pixel of margin, so a few pixels of slack.
                const float slack = 0.05f;
                Vector3 lo = b.min - origin, hi = b.max - origin;
                Assert.True(lo.X >= f.xMin - slack && hi.X <= f.xMax + slack, $"{t.name}: {s!.name} spans x {lo.X}..{hi.X}");
                // The frame's y is its top edge and its height runs downwards: with y 1 and height
                // 3, symbols may span from 1 down to -2, plus slack.
                Assert.True(hi.Y <= f.y + slack && lo.Y >= f.y - f.height - slack, $"{t.name}: {s!.name} spans y {lo.Y}..{hi.Y}");
            }
        }

        Text2D fallback = texts.Single(t => t.name.StartsWith("Fallback", StringComparison.Ordinal));
        Assert.Equal(7, fallback.symbols.Count(s => s is Text2DSymbolFromFallbackFont)); // ü, ß, ö, Æ, ø, €, ß
        Text2D pictures = texts.Single(t => t.name.StartsWith("Pictures", StringComparison.Ordinal));
        Assert.Equal(2, pictures.symbols.Count(s => s is Text2DSymbolFromCustomSprite));
        // Blocks that fit themselves to the frame must really have shrunk, not merely have fitted
        // at their full scale.
        Assert.All(texts.Where(t => t.fitToFrameText), t => Assert.True(t.internalScaleFactor < t.scaleFactor, t.name));
    }

    private static Bounds World(Bounds local, Matrix4x4 m)
    {
        // Two opposite corners are enough while the matrix only moves and scales; Abs keeps the
        // size positive if a scale is negative.
        Vector3 a = Vector3.Transform(local.min, m), b = Vector3.Transform(local.max, m);
        return new Bounds((a + b) / 2, Vector3.Abs(b - a));
    }
}
