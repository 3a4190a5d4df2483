/*
 * Declares the fixed layouts of four GUI atlases and lists the two files each one yields, a PNG
 * texture and a JSON description. The pictures are only described here: their draw callbacks run
 * when Png is called, and both Png and Json first run CheckLayout, so a bad rectangle or a
 * repeated name throws at build time. Static properties are initialised from top to bottom and
 * Products reads the atlases at once, so it must stay below them.
 */
using SkiaSharp;

namespace AssetForge.Gui;

/// <summary>
/// The GUI atlases: "Pelu_GUI" (the corner buttons and the lit letter cell the app uses, with a fully
/// transparent pixel at (511, 511) for invisible buttons), "GUI_Gallery" (the parts of the widget gallery) and
/// "About" (the about screen's link button) and "Parents" (the parents' corner).
/// </summary>
public static class GuiAtlases
{
    /// <summary>
    /// Has no trailing slash; Products adds it, giving for example "GUI/Pelu_GUI.png".
    /// </summary>
    public const string Folder = "GUI";

    /// <summary>
    /// The buttons are 110 wide at steps of 112, which leaves two clear pixels between neighbours.
    /// They end at x = 446 and the letter cell ends at y = 312, so the pixel at (511, 511) stays
    /// transparent; a new picture must not cover it. The boolean passed to the button painters
    /// selects the "_down" picture.
    /// </summary>
    public static GuiAtlas PeluGui { get; } = new("Pelu_GUI", 512, 512,
    [
        new("Pelu_to_meniu.png", 0, 0, 110, 110, (c, w, h) => GuiArt.HomeButton(c, w, h, false)),
        new("Pelu_to_meniu_down.png", 112, 0, 110, 110, (c, w, h) => GuiArt.HomeButton(c, w, h, true)),
        new("Pelu_repeat_voice.png", 224, 0, 110, 110, (c, w, h) => GuiArt.RepeatVoiceButton(c, w, h, false)),
        new("Pelu_repeat_voice_down.png", 336, 0, 110, 110, (c, w, h) => GuiArt.RepeatVoiceButton(c, w, h, true)),
        new("contents_letter_down.png", 0, 112, 170, 200, GuiArt.LitLetterCell),
    ], []);

    /// <summary>
    /// Sets both the number of star pictures and the length of their animation. Six is the most the
    /// row can hold: the last star spans 370 to 442, while a seventh would span 444 to 516 and fail
    /// the check against the 512 width.
    /// </summary>
    public const int StarFrames = 6;

    /// <summary>
    /// The star names are built twice from the same pattern, once for the pictures and once for the
    /// frames; if they differ, Json throws because it cannot find the frame. As animation frames,
    /// the stars are written under "animations" and left out of "images". Six frames at 10 a second
    /// give a 0.6 s cycle. The rows are packed tightly: the swipe pad ends at y = 336 and the stars
    /// begin at 340.
    /// </summary>
    public static GuiAtlas Gallery { get; } = new("GUI_Gallery", 512, 512,
    [
        new("slider_track.png", 0, 0, 320, 28, GuiArt.SliderTrack),
        new("slider_bar.png", 0, 30, 320, 28, GuiArt.SliderBar),
        new("progress_back.png", 0, 60, 330, 40, GuiArt.ProgressBack),
        new("progress_bar.png", 0, 102, 320, 30, GuiArt.ProgressBar),
        new("slider_knob.png", 332, 0, 52, 52, GuiArt.SliderKnob),
        new("ball_red.png", 388, 0, 56, 56, (c, w, h) => GuiArt.Ball(c, w, h, new SKColor(0xFF, 0x8A, 0x80), new SKColor(0xD3, 0x2F, 0x2F))),
        new("ball_green.png", 446, 0, 56, 56, (c, w, h) => GuiArt.Ball(c, w, h, new SKColor(0xB9, 0xF6, 0xCA), new SKColor(0x2E, 0x7D, 0x32))),
        new("ball_blue.png", 390, 58, 56, 56, (c, w, h) => GuiArt.Ball(c, w, h, new SKColor(0x82, 0xB1, 0xFF), new SKColor(0x15, 0x65, 0xC0))),
        new("swipe_pad.png", 0, 136, 360, 200, GuiArt.SwipePad),
        .. Enumerable.Range(0, StarFrames).Select(i =>
            new GuiImage($"star_{i}.png", i * 74, 340, 72, 72, (c, w, h) => GuiArt.Star(c, w, h, i))),
    ],
    [
        new("star_twinkle", 10, [.. Enumerable.Range(0, StarFrames).Select(i => $"star_{i}.png")]),
    ]);

    /// <summary>The about screen's atlas: its round social-network link button.</summary>
    public static GuiAtlas About { get; } = new("About", 128, 128,
    [
        new("FB_Button", 4, 4, 120, 120, AboutArt.ShareButton),
    ], []);

    /// <summary>The parents' corner's atlas, at two pixels per layout unit (the app cuts the board in nine).</summary>
    public static GuiAtlas Parents { get; } = new("Parents", 2048, 768,
    [
        new("choice.png", 0, 0, 1000, 108, (c, w, h) => ParentsArt.Choice(c, w, h, false)),
        new("choice_down.png", 0, 110, 1000, 108, (c, w, h) => ParentsArt.Choice(c, w, h, true)),
        new("switch_on.png", 0, 220, 1000, 108, (c, w, h) => ParentsArt.Switch(c, w, h, true, false)),
        new("switch_on_down.png", 0, 330, 1000, 108, (c, w, h) => ParentsArt.Switch(c, w, h, true, true)),
        new("switch_off.png", 0, 440, 1000, 108, (c, w, h) => ParentsArt.Switch(c, w, h, false, false)),
        new("switch_off_down.png", 0, 550, 1000, 108, (c, w, h) => ParentsArt.Switch(c, w, h, false, true)),
        new("entry.png", 1010, 0, 220, 220, (c, w, h) => ParentsArt.Entry(c, w, h, false)),
        new("entry_down.png", 1232, 0, 220, 220, (c, w, h) => ParentsArt.Entry(c, w, h, true)),
        new("done.png", 1460, 0, 500, 120, (c, w, h) => ParentsArt.Done(c, w, h, false)),
        new("done_down.png", 1460, 122, 500, 120, (c, w, h) => ParentsArt.Done(c, w, h, true)),
        new("board.png", 1010, 250, 256, 256, ParentsArt.Board),
        new("minus.png", 1276, 250, 108, 108, (c, w, h) => ParentsArt.RoundKey(c, w, h, false, false)),
        new("minus_down.png", 1386, 250, 108, 108, (c, w, h) => ParentsArt.RoundKey(c, w, h, false, true)),
        new("plus.png", 1496, 250, 108, 108, (c, w, h) => ParentsArt.RoundKey(c, w, h, true, false)),
        new("plus_down.png", 1606, 250, 108, 108, (c, w, h) => ParentsArt.RoundKey(c, w, h, true, true)),
        new("pip_lit.png", 1716, 250, 40, 68, (c, w, h) => ParentsArt.Pip(c, w, h, true)),
        new("pip_empty.png", 1766, 250, 40, 68, (c, w, h) => ParentsArt.Pip(c, w, h, false)),
    ], []);

    /// <summary>Files under the asset folder and what makes each one.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
    [
        ($"{Folder}/{PeluGui.Name}.png", PeluGui.Png),
        ($"{Folder}/{PeluGui.Name}.atlas.json", PeluGui.Json),
        ($"{Folder}/{Gallery.Name}.png", Gallery.Png),
        ($"{Folder}/{Gallery.Name}.atlas.json", Gallery.Json),
        ($"{Folder}/{About.Name}.png", About.Png),
        ($"{Folder}/{About.Name}.atlas.json", About.Json),
        ($"{Folder}/{Parents.Name}.png", Parents.Png),
        ($"{Folder}/{Parents.Name}.atlas.json", Parents.Json),
    ];
}
