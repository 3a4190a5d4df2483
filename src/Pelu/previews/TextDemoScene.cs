using System.Numerics;
using kivPlugin;
using kivPlugin.UI;
using Pelu.Game;
using Pelu.Driver;
using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// <c>--scene text-demo</c>: texture-font text blocks in English and Lithuanian on light panels that show their
/// frames: justified and left-aligned paragraphs, inline pictures with right alignment, fixed-width digits,
/// shrink-to-fit with and without wrapping, and characters the atlas lacks drawn by the fallback font. The title
/// and the last block are translated into the run's language by the library's translation manager.
/// <c>status</c> reports <c>textDemo</c>: per block its name, line count and the scale its layout used.
/// </summary>
public static class TextDemoScene
{
    public const string Name = "text-demo";
    public const string FontPath = "fonts/Andika";

    /// <summary>One unit is 100 window pixels of a 1280 × 720 window; font pixels are window pixels at scale 1.</summary>
    public const float PixelsPerUnit = 100f;

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        StatusRegistry.Add("textDemo", w =>
        {
            var blocks = new List<object>();
            foreach (Text2D t in w.FindObjectsOfType<Text2D>())
            {
                blocks.Add(new Dictionary<string, object?>
                {
                    ["name"] = t.sceneObject.name,
                    ["lines"] = t.textLinesEnds.Count,
                    ["scale"] = MathF.Round(t.internalScaleFactor * 1000) / 1000,
                });
            }

            return blocks;
        });
    }

    public static void Build(World world)
    {
        World.Current = world;
        var cameraObject = new SceneObject("Main Camera", world) { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 3.6f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.56f, 0.78f, 0.93f);
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        cameraObject.transform.position = new Vector3(6.4f, -3.6f, -10f);

        TextureFont? font = TextureFontStore.Load(world.resources, FontPath);
        var panel = new Texture2D(1, 1) { name = "panel" };
        panel.SetPixel(0, 0, Color.white);
        panel.Apply();
        Sprite panelSprite = Sprite.Create(panel, new Rect(0, 0, 1, 1), new Vector2(0, 1), 1f)!;

        var ink = new Color(0.13f, 0.16f, 0.33f);
        // The title and the last block come from the run's translation (--language).
        TranslationManager translations = DataAssetSingleton<TranslationManager>.isAvailable
            ? TranslationManager.instance!
            : new TranslationManager { name = nameof(TranslationManager) };
        translations.SetTranslation(TranslationInfo.languageResoucesDirName, false);

        Block(world, font, panelSprite, "Title", 40, 16, 12.0f, 0.95f, 0.85f, ink, "", t =>
        {
            t.textAlign = TTextAlign.Center;
            t.translationStringId = "greeting";
            t.textProvider = TTextProvider.Translation;
        });

        Block(world, font, panelSprite, "English (justified)", 40, 130, 5.9f, 2.2f, 0.46f, new Color(0.55f, 0.1f, 0.2f),
            "The quick brown fox jumps over the lazy dog. Ostriches, xylophones, zippers and rockets wait on every page.\nTurn the page!",
            t => t.textAlign = TTextAlign.Justify);

        Block(world, font, panelSprite, "Lithuanian (left)", 660, 130, 5.8f, 2.2f, 0.46f, new Color(0.05f, 0.35f, 0.15f),
            "Ąžuolas ošia, čiurlena upelis, ėriukas šokinėja. Įdomu, kur šuo? Žąsys gagena: „Labas rytas!“\nĄ Č Ę Ė Į Š Ų Ū Ž ą č ę ė į š ų ū ž",
            t => t.textAlign = TTextAlign.Left);

        Block(world, font, panelSprite, "Pictures (right)", 40, 372, 5.9f, 0.8f, 0.55f, ink,
            "A star <img>fonts/Icons/star</img> and a heart <img>fonts/Icons/heart</img>!", t => t.textAlign = TTextAlign.Right);

        Block(world, font, panelSprite, "Fixed width (centre)", 660, 372, 5.8f, 0.8f, 0.55f, new Color(0.4f, 0.15f, 0.55f),
            "0123456789 – 42", t =>
            {
                t.textAlign = TTextAlign.Center;
                t.charWidth = 46;
                t.isFixedCharWidth = true;
            });

        Block(world, font, panelSprite, "Shrink to fit (wrapped, middle)", 40, 488, 3.7f, 1.9f, 1f, new Color(0.75f, 0.3f, 0f),
            "This long sentence is far too big for its little box, so it shrinks until every word fits inside.", t =>
            {
                t.verticalTextAlign = TVerticalTextAlign.Middle;
                t.textAlign = TTextAlign.Center;
                t.fitToFrameText = true;
            });

        Block(world, font, panelSprite, "Fallback (bottom)", 470, 488, 3.7f, 1.9f, 0.6f, ink,
            "Grüße aus Köln!\nÆrø, 5 €, ß", t =>
            {
                t.verticalTextAlign = TVerticalTextAlign.Bottom;
                t.textAlign = TTextAlign.Center;
            });

        Block(world, font, panelSprite, "Shrink to fit (one line)", 900, 488, 3.4f, 1.9f, 1f, new Color(0.05f, 0.3f, 0.55f),
            "", t =>
            {
                t.sceneObject.AddComponent<AutoTextTranslator>().translationStringId = "goodbye";
                t.wrapText = false;
                t.fitToFrameText = true;
                t.textAlign = TTextAlign.Center;
                t.verticalTextAlign = TVerticalTextAlign.Middle;
            });
    }

    /// <summary>A text whose frame's top-left corner is at window pixel (x, y), over a panel the size of its frame.</summary>
    private static Text2D Block(World world, TextureFont? font, Sprite panel, string name, float x, float y, float width, float height, float scale, Color color, string text, Action<Text2D> setUp)
    {
        var obj = new SceneObject(name, world);
        obj.transform.position = new Vector3(x / PixelsPerUnit, -y / PixelsPerUnit, 0);
        var back = new SceneObject(name + " (panel)", world);
        back.transform.SetParent(obj.transform, false);
        // Behind the text, which the camera sees from -z.
        back.transform.localPosition = new Vector3(0, 0, 0.01f);
        back.transform.localScale = new Vector3(width, height, 1);
        SpriteRenderer sr = back.AddComponent<SpriteRenderer>();
        sr.sprite = panel;
        sr.color = new Color(1, 1, 1, 0.55f);

        // Set up while inactive, so the text is laid out once, with everything in place, when it wakes.
        obj.SetActive(false);
        Text2D t = obj.AddComponent<Text2D>();
        t.textureFont = font;
        t.frame = new Rect(0, 0, width, height);
        t.scaleFactor = scale;
        t.color = color;
        t.text = text;
        setUp(t);
        obj.SetActive(true);
        return t;
    }
}
