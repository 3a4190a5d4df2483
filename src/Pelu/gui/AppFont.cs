using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>The app's TrueType typeface, Andika (made for beginning readers), from the resource store.</summary>
public static class AppFont
{
    public const string ResourcePath = "fonts/Andika-Regular";

    /// <summary>The font, or null with one warning naming <paramref name="user"/>, who then shows no text.</summary>
    public static Font? Load(World world, string user)
    {
        ArgumentNullException.ThrowIfNull(world);
        Font? font = world.resources.Load<Font>(ResourcePath);
        if (font is null)
        {
            Log.Warning($"{user}: no font at '{ResourcePath}' in the assets; no text is shown");
        }

        return font;
    }
}
