using System.Text.Json;
using SkiaSharp;

namespace AssetForge.Gui;

/// <summary>One picture packed into an atlas: its name, its place in the texture and how to draw it (in its own 0..w, 0..h).</summary>
public sealed record GuiImage(string Name, int X, int Y, int Width, int Height, Action<SKCanvas, float, float> Draw);

/// <summary>A named frame sequence of packed pictures.</summary>
public sealed record GuiAnimation(string Name, float Fps, string[] Frames);

/// <summary>
/// A GUI atlas: a transparent texture with pictures at fixed places, and its description (the JSON format
/// in docs/assets.md). Everything is drawn by code, so the same inputs give the same bytes.
/// </summary>
public sealed class GuiAtlas(string name, int width, int height, IReadOnlyList<GuiImage> images, IReadOnlyList<GuiAnimation> animations)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public IReadOnlyList<GuiImage> Images { get; } = images;

    public IReadOnlyList<GuiAnimation> Animations { get; } = animations;

    /// <summary>The texture as PNG, straight alpha, every pixel no picture covers fully transparent.</summary>
    public byte[] Png()
    {
        CheckLayout();
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (GuiImage img in Images)
            {
                canvas.Save();
                canvas.Translate(img.X, img.Y);
                // Each picture stays inside its own frame, so neighbours never bleed into each other.
                canvas.ClipRect(new SKRect(0, 0, img.Width, img.Height));
                img.Draw(canvas, img.Width, img.Height);
                canvas.Restore();
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The description: images (and animation frames) with their frames, offsets, sizes and texture rectangles.</summary>
    public byte[] Json()
    {
        CheckLayout();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("format", "pelu-atlas/1");
            w.WriteString("texture", Name + ".png");
            w.WriteStartObject("atlasSize");
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteEndObject();
            w.WriteStartArray("images");
            var frameNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (GuiAnimation a in Animations)
            {
                frameNames.UnionWith(a.Frames);
            }

            foreach (GuiImage img in Images)
            {
                if (!frameNames.Contains(img.Name))
                {
                    WriteImage(w, img);
                }
            }

            w.WriteEndArray();
            w.WriteStartArray("animations");
            foreach (GuiAnimation a in Animations)
            {
                w.WriteStartObject();
                w.WriteString("animationName", a.Name);
                w.WriteNumber("fps", a.Fps);
                w.WriteStartArray("frames");
                foreach (string frame in a.Frames)
                {
                    WriteImage(w, Find(frame));
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private GuiImage Find(string name) =>
        Images.FirstOrDefault(i => i.Name == name) ?? throw new InvalidOperationException($"{Name}: the animation frame \"{name}\" is not an image of the atlas.");

    private void WriteImage(Utf8JsonWriter w, GuiImage img)
    {
        w.WriteStartObject();
        w.WriteString("imgName", img.Name);
        w.WriteStartObject("frame");
        w.WriteNumber("x", img.X);
        w.WriteNumber("y", img.Y);
        w.WriteNumber("width", img.Width);
        w.WriteNumber("height", img.Height);
        w.WriteEndObject();
        // Pictures are drawn to their full canvas: nothing is trimmed.
        w.WriteStartObject("offset");
        w.WriteNumber("x", 0);
        w.WriteNumber("y", 0);
        w.WriteEndObject();
        w.WriteStartObject("originalSize");
        w.WriteNumber("width", img.Width);
        w.WriteNumber("height", img.Height);
        w.WriteEndObject();
        // The texture rectangle exactly as the runtime computes one from pixels: origin lower-left, in floats.
        float tw = Width, th = Height;
        w.WriteStartObject("normalizedFrame");
        w.WriteNumber("x", img.X / tw);
        w.WriteNumber("y", 1f - ((img.Y + img.Height) / th));
        w.WriteNumber("width", img.Width / tw);
        w.WriteNumber("height", img.Height / th);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Names are unique, pictures lie inside the texture and never overlap.</summary>
    public void CheckLayout()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Images.Count; i++)
        {
            GuiImage a = Images[i];
            if (!names.Add(a.Name))
            {
                throw new InvalidOperationException($"{Name}: the image name \"{a.Name}\" is used twice.");
            }

            if (a.X < 0 || a.Y < 0 || a.Width <= 0 || a.Height <= 0 || a.X + a.Width > Width || a.Y + a.Height > Height)
            {
                throw new InvalidOperationException($"{Name}: \"{a.Name}\" does not fit the {Width} × {Height} texture.");
            }

            for (int j = 0; j < i; j++)
            {
                GuiImage b = Images[j];
                if (a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                {
                    throw new InvalidOperationException($"{Name}: \"{a.Name}\" overlaps \"{b.Name}\".");
                }
            }
        }
    }
}
