using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The contents grid in the real window: pressing a cell lights the tile of its own letter on the board, at
/// every window shape from 4:3 to 21:9. Where to press comes from the status of a headless run of the same steps.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreensWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static JsonElement Target(RunResult run, string name)
    {
        string line = run.statusLines.Last();
        return JsonDocument.Parse(line["status ".Length..]).RootElement.GetProperty("targets").GetProperty(name);
    }

    private static int I(JsonElement e, string field) => e.GetProperty(field).GetInt32();

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void Pressing_the_M_cell_lights_the_M_tile_of_the_contents_board(int w, int h)
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string[] size = ["--window", $"{w}x{h}", "--fixed-dt", "0.0166667"];
        RunResult menu = PeluProcess.Run([.. size, "--headless", "--script", PeluProcess.WriteScript(dir, "wait 3", "status", "quit"), "--prefs", "a.json"], dir, null, Timeout);
        Assert.True(menu.exitCode == 0, menu.ToString());
        JsonElement sticker = Target(menu, "Menu_ContentsCollider");
        string open = $"tap {I(sticker, "cx")} {I(sticker, "cy")}";
        RunResult grid = PeluProcess.Run([.. size, "--headless", "--script", PeluProcess.WriteScript(dir, "wait 3", open, "wait 1.5", "status", "quit"), "--prefs", "b.json"], dir, null, Timeout);
        Assert.True(grid.exitCode == 0, grid.ToString());
        JsonElement cell = Target(grid, "contents_12");
        (int cx, int cy, int cw, int ch) = (I(cell, "cx"), I(cell, "cy"), I(cell, "width"), I(cell, "height"));

        string script = PeluProcess.WriteScript(dir, "wait 3", open, "wait 1.5", "screenshot rest.png",
            $"down {cx} {cy}", "frames 3", "screenshot lit.png", $"move 3 {h - 3}", "frames 2", $"up 3 {h - 3}", "frames 2", "status", "quit");
        RunResult run = PeluProcess.Run([.. size, "--script", script, "--prefs", "c.json"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains("\"gameState\":\"Contents\"", run.statusLines.Last(), StringComparison.Ordinal);
        Screenshot rest = Screenshot.Load(Path.Combine(dir, "rest.png"));
        Screenshot lit = Screenshot.Load(Path.Combine(dir, "lit.png"));

        // What the press changed on the board around the cell (the room beside the board moves on its own):
        // the lit cell, and none of its neighbours.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = Math.Max(0, cy - (3 * ch / 2)); y < Math.Min(h, cy + (3 * ch / 2)); y += 2)
        {
            for (int x = Math.Max(0, cx - (3 * cw / 2)); x < Math.Min(w, cx + (3 * cw / 2)); x += 2)
            {
                (int r1, int g1, int b1) = rest.Pixel(x, y);
                (int r2, int g2, int b2) = lit.Pixel(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                {
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        Assert.True(maxX >= 0, "pressing the M cell changed nothing on the screen");
        Assert.InRange((minX + maxX) / 2, cx - (cw / 8), cx + (cw / 8));
        Assert.InRange((minY + maxY) / 2, cy - (ch / 8), cy + (ch / 8));
        Assert.InRange(maxX - minX, cw * 6 / 10, cw * 13 / 10);
        Assert.InRange(maxY - minY, ch * 6 / 10, ch * 13 / 10);

        // Under the light lies a coloured letter tile, and the board's pale gap lies between it and its neighbour.
        (int tr, int tg, int tb) = rest.Pixel(cx - (cw * 3 / 10), cy + (ch * 3 / 10));
        Assert.True(Math.Max(tr, Math.Max(tg, tb)) - Math.Min(tr, Math.Min(tg, tb)) > 60, $"no tile under the M cell ({tr},{tg},{tb})");
        int gapX = cx + (int)(cw * 0.53); // the middle of the 18-unit gap between the tiles
        (int gr, int gg, int gb) = rest.Pixel(gapX, cy);
        Assert.True(Math.Max(gr, Math.Max(gg, gb)) - Math.Min(gr, Math.Min(gg, gb)) < 50, $"no gap right of the M cell at x {gapX} ({gr},{gg},{gb})");
    }
}
