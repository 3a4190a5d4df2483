using System.Collections;
using Pelu.Driver;
using Pelu.Gui;
using Platform;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// Reduced motion (the preference "reducedMotion" set to 1): camera flights become a short fade through the
/// page colour, the title stands still, effects emit the reduced-effects share of their particles. Pages still turn.
/// </summary>
public static class MotionSettings
{
    public const string Key = "reducedMotion";

    /// <summary>Seconds of the fade out, and again of the fade back in, that stand in for a camera flight.</summary>
    public const float FadeSeconds = 0.2f;

    public static bool IsReduced(PreferencesStore? prefs) => (prefs?.GetInt(Key, 0) ?? 0) != 0;

    /// <summary>Sets the particles' share from the launch option and the setting.</summary>
    public static void Apply(PreferencesStore? prefs) =>
        ParticleSystem.emissionShare = LaunchSettings.reducedEffects || IsReduced(prefs) ? ReducedShare : 1f;

    public const float ReducedShare = 0.5f;
}

/// <summary>
/// A small atlas made in code: a soft white disc (the gamepad's cursor) whose solid middle also serves plain tinted
/// quads (the fade, the parents' corner), so they need no picture file.
/// </summary>
public static class BlankAtlas
{
    public const string Name = "Blank";
    public const string White = "white";
    public const string Disc = "disc";
    private const int Size = 64;

    public static TextureAtlas Create()
    {
        byte[] rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = MathF.Sqrt(((x + 0.5f - (Size / 2f)) * (x + 0.5f - (Size / 2f))) + ((y + 0.5f - (Size / 2f)) * (y + 0.5f - (Size / 2f))));
                float t = Math.Clamp((r - 18f) / 13f, 0f, 1f);
                int i = ((y * Size) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(255 * (1 - (t * t * (3 - (2 * t)))));
            }
        }

        var texture = new Texture2D(Size, Size, rgba) { wrapMode = TextureWrapMode.Clamp };
        AtlasCoords coords = AtlasCoordsJson.Parse(
            """
            {"atlasSize":{"width":64,"height":64},"images":[
            {"imgName":"white","frame":{"x":30,"y":30,"width":4,"height":4},"offset":{"x":0,"y":0},"originalSize":{"width":4,"height":4},"normalizedFrame":{"x":0.484375,"y":0.484375,"width":0.0625,"height":0.0625}},
            {"imgName":"disc","frame":{"x":0,"y":0,"width":64,"height":64},"offset":{"x":0,"y":0},"originalSize":{"width":64,"height":64},"normalizedFrame":{"x":0,"y":0,"width":1,"height":1}}]}
            """,
            Name)!;
        var material = new Material("GUI") { name = Name, mainTexture = texture, doubleSided = true };
        return new TextureAtlas(Name, material, coords);
    }
}

/// <summary>A full-window veil in front of everything but the dialogs, for the reduced-motion fades.</summary>
internal sealed class ScreenFade
{
    private const float Depth = 5;

    // Far past any window in GUI units, whatever the GUI scale and later resizes.
    private const float VeilReach = 10_000;
    private static readonly Color PageColour = new(0.98f, 0.95f, 0.86f, 1f);
    private GUISprite? _veil;

    public float alpha { get; private set; }

    public void Set(World world, float a)
    {
        alpha = Math.Clamp(a, 0f, 1f);
        if (_veil is null && alpha > 0)
        {
            _veil = A2DSpriteManager.instance?.CreateA2DSprite(BlankAtlas.Name, new Rect(-VeilReach, -VeilReach, 3 * VeilReach, 3 * VeilReach), Depth, BlankAtlas.White);
        }

        if (_veil is not null)
        {
            _veil.hidden = alpha <= 0;
            _veil.color = PageColour with { a = alpha };
        }
    }

    /// <summary>A frame task: from the current alpha to <paramref name="target"/> over the fade's seconds.</summary>
    public IEnumerator To(World world, float target)
    {
        float from = alpha, t = 0;
        while (t < MotionSettings.FadeSeconds)
        {
            t += world.time.unscaledDeltaTime;
            Set(world, from + ((target - from) * Math.Min(t / MotionSettings.FadeSeconds, 1f)));
            yield return null;
        }

        Set(world, target);
    }
}
