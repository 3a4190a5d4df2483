/*
 * Renders a contact sheet for three catalog objects, decodes it, and counts the samples in each
 * cell that differ from the paper colour, so a blank drawing fails with the object and pose named.
 */
using AssetForge.Objects;
using SkiaSharp;
using Xunit;

namespace Pelu.Tests.Assets;

/// <summary>The contact sheet of the letter objects: every toy shows, at rest and in its action.</summary>
public sealed class ContactSheetTests
{
    private static readonly SKColor Paper = new(0xFC, 0xF4, 0xE1);

    [Fact]
    public void Each_object_is_drawn_in_both_of_its_cells_under_its_name()
    {
        string[] names = ["Duck", "JackInTheBox", "Volcano"];
        using SKBitmap sheet = SKBitmap.Decode(ContactSheet.Render(names, ObjectCatalog.Builders));
        const int cell = 220, label = 26;
        Assert.Equal(6 * 2 * cell, sheet.Width);
        Assert.Equal(cell + label, sheet.Height);
        // Cells come in pairs, so c / 2 picks the name and an even c is the rest pose. Stepping by
        // 2 inside a 10 pixel margin gives 100 × 100 samples, of which more than 300 must be
        // painted.
        for (int c = 0; c < names.Length * 2; c++)
        {
            int painted = 0;
            for (int y = 10; y < cell - 10; y += 2)
            {
                for (int x = (c * cell) + 10; x < ((c + 1) * cell) - 10; x += 2)
                {
                    SKColor p = sheet.GetPixel(x, y);
                    painted += Math.Abs(p.Red - Paper.Red) + Math.Abs(p.Green - Paper.Green) + Math.Abs(p.Blue - Paper.Blue) > 40 ? 1 : 0;
                }
            }

            Assert.True(painted > 300, $"{names[c / 2]} {(c % 2 == 0 ? "at rest" : "in action")}: only {painted} painted samples");
        }

        // The cells after the last pair stay empty.
        SKColor empty = sheet.GetPixel((names.Length * 2 * cell) + (cell / 2), cell / 2);
        Assert.Equal(Paper, empty);
    }
}
