using System.Numerics;
using System.Text;
using Platform;
using Platform.Rendering;
using Platform.Resources;

namespace Pelu.Gui;

/// <summary>
/// GUI atlases from the resource store: "GUI/NAME.png" is the texture and "GUI/NAME.atlas.json" its
/// description (the format is in docs/assets.md). The material multiplies the atlas by the vertex colour,
/// alpha included, and draws both faces.
/// </summary>
public static class GuiAtlasStore
{
    public const string Folder = "GUI";
    public const string DescriptionExtension = ".atlas.json";

    /// <summary>Teaches a store to read atlas descriptions; asking again changes nothing.</summary>
    public static void RegisterLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterLoader<AtlasCoords>([DescriptionExtension], static (bytes, file) => AtlasCoordsJson.Parse(Encoding.UTF8.GetString(bytes), file));
    }

    /// <summary>The atlas of that name with its material, or null with one warning when its texture or description is missing.</summary>
    public static TextureAtlas? Load(ResourceStore store, string atlasName)
    {
        ArgumentNullException.ThrowIfNull(store);
        RegisterLoader(store);
        string path = Folder + "/" + atlasName;
        Texture2D? texture = store.Load<Texture2D>(path);
        AtlasCoords? coords = store.Load<AtlasCoords>(path);
        if (texture is null || coords is null)
        {
            Log.Warning($"[GuiAtlasStore] the atlas \"{atlasName}\" is missing its {(texture is null ? "texture" : "description")} ({path}).");
            return null;
        }

        if (coords.atlasSize != new Vector2(texture.width, texture.height))
        {
            Log.Warning($"[GuiAtlasStore] the atlas \"{atlasName}\" describes a {coords.atlasSize.X} × {coords.atlasSize.Y} texture but its texture is {texture.width} × {texture.height}.");
        }

        // Clamped, so a picture at the texture's edge never picks up the opposite edge.
        texture.wrapMode = TextureWrapMode.Clamp;
        var material = new Material("GUI") { name = atlasName, mainTexture = texture, doubleSided = true };
        return new TextureAtlas(atlasName, material, coords);
    }
}

/// <summary>The app's own atlas and the image names the app cuts from it.</summary>
public static class PeluGuiAtlas
{
    public const string Name = "Pelu_GUI";
    public const string ToMenu = "Pelu_to_meniu.png";
    public const string ToMenuDown = "Pelu_to_meniu_down.png";
    public const string RepeatVoice = "Pelu_repeat_voice.png";
    public const string RepeatVoiceDown = "Pelu_repeat_voice_down.png";
    public const string LetterCellLit = "contents_letter_down.png";

    public static readonly string[] ImageNames = [ToMenu, ToMenuDown, RepeatVoice, RepeatVoiceDown, LetterCellLit];

    /// <summary>The fully transparent pixel (511, 511) of the 512 × 512 atlas: the look of a button invisible at rest.</summary>
    public static UVRect TransparentPixel => new(511, 511, 1, 1, new Vector2(512, 512));
}
