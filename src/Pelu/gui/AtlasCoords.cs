using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Resources;

namespace Pelu.Gui;

/// <summary>One image packed into an atlas.</summary>
[Serializable]
public sealed class AtlasCoordsImgInfo
{
    /// <summary>Unique within its description, compared exactly (case-sensitive).</summary>
    public string imgName = "";

    public UVRect normalizedFrame;

    /// <summary>Pixels in the atlas from its top-left corner, y down; the size is the packed (trimmed) size.</summary>
    public Rect frame;

    /// <summary>Where the trimmed image lies in its untrimmed canvas, from the canvas's top-left, y down.</summary>
    public Vector2 offset;

    public Vector2 originalSize;

    private static float Size => GUISpriteBatchWithCamera.spritesSizeScale;

    private static float PosX => GUISpriteBatchWithCamera.spritesPosXScale;

    private static float PosY => GUISpriteBatchWithCamera.spritesPosYScale;

    public Rect scaledFrame => new(frame.x * PosX, frame.y * PosY, frame.width * Size, frame.height * Size);

    /// <summary>The trimmed image placed where it lies in its canvas.</summary>
    public Rect scaledPosition => new(offset.X * PosX, offset.Y * PosY, frame.width * Size, frame.height * Size);

    public Vector2 scaledOffset => new(offset.X * PosX, offset.Y * PosY);

    public Vector2 scaledOriginalSize => originalSize * Size;

    public float scaledWidth => frame.width * Size;

    public float scaledHeight => frame.height * Size;
}

/// <summary>A named sequence of packed images, in playing order.</summary>
[Serializable]
public sealed class AtlasCoordsAnimationInfo
{
    public string animationName = "";
    public float fps;
    public List<AtlasCoordsImgInfo> animationFrameImagesCoords = [];
}

/// <summary>The description of one atlas texture: its images and animations, looked up by exact name.</summary>
public sealed class AtlasCoords : Asset
{
    public List<AtlasCoordsImgInfo>? atlasStaticImagesCoords = [];
    public List<AtlasCoordsAnimationInfo>? atlasAnimationsCoords = [];
    public Vector2 atlasSize;
    public Dictionary<string, AtlasCoordsImgInfo>? atlasStaticImagesCoordsDict;
    public Dictionary<string, AtlasCoordsAnimationInfo>? atlasAnimationsCoordsDict;

    /// <summary>
    /// Builds the name tables once, as the description is loaded; a description loaded again keeps them.
    /// A repeated name is a fault of the asset: the first entry keeps the name, the repeat is reported and
    /// skipped, and every later entry still gets its place.
    /// </summary>
    public void BuildLookupTables()
    {
        if (atlasStaticImagesCoordsDict is null && atlasStaticImagesCoords is not null)
        {
            atlasStaticImagesCoordsDict = new Dictionary<string, AtlasCoordsImgInfo>(atlasStaticImagesCoords.Count, StringComparer.Ordinal);
            foreach (AtlasCoordsImgInfo img in atlasStaticImagesCoords)
            {
                if (img is null)
                {
                    continue;
                }

                if (!atlasStaticImagesCoordsDict.TryAdd(img.imgName ?? "", img))
                {
                    Log.Warning($"[AtlasCoords] {name}: the image name \"{img.imgName}\" appears twice; the first entry is kept.");
                }
            }
        }

        if (atlasAnimationsCoordsDict is null && atlasAnimationsCoords is not null)
        {
            atlasAnimationsCoordsDict = new Dictionary<string, AtlasCoordsAnimationInfo>(atlasAnimationsCoords.Count, StringComparer.Ordinal);
            foreach (AtlasCoordsAnimationInfo anim in atlasAnimationsCoords)
            {
                if (anim is null)
                {
                    continue;
                }

                if (!atlasAnimationsCoordsDict.TryAdd(anim.animationName ?? "", anim))
                {
                    Log.Warning($"[AtlasCoords] {name}: the animation name \"{anim.animationName}\" appears twice; the first entry is kept.");
                }
            }
        }
    }

    /// <summary>The image of that exact name, or null.</summary>
    public AtlasCoordsImgInfo? GetImgCoordsByName(string aName)
    {
        if (aName is null)
        {
            return null;
        }

        if (atlasStaticImagesCoordsDict is null)
        {
            BuildLookupTables();
        }

        return atlasStaticImagesCoordsDict is not null && atlasStaticImagesCoordsDict.TryGetValue(aName, out AtlasCoordsImgInfo? img) ? img : null;
    }

    public AtlasCoordsAnimationInfo? GetAnimationCoordsByName(string aName)
    {
        if (aName is null)
        {
            return null;
        }

        if (atlasAnimationsCoordsDict is null)
        {
            BuildLookupTables();
        }

        return atlasAnimationsCoordsDict is not null && atlasAnimationsCoordsDict.TryGetValue(aName, out AtlasCoordsAnimationInfo? a) ? a : null;
    }
}

/// <summary>One atlas of the sprite manager: the name callers pass, its material and its description.</summary>
[Serializable]
public sealed class TextureAtlas
{
    public string name = "";
    public Material? atlasMaterial;
    public AtlasCoords? atlasCoords;

    public TextureAtlas()
    {
    }

    public TextureAtlas(string name, Material? atlasMaterial, AtlasCoords? atlasCoords)
    {
        this.name = name;
        this.atlasMaterial = atlasMaterial;
        this.atlasCoords = atlasCoords;
    }

    public AtlasCoordsImgInfo? GetImgCoordsByName(string aName) => atlasCoords?.GetImgCoordsByName(aName);

    public AtlasCoordsAnimationInfo? GetAnimationCoordsByName(string aName) => atlasCoords?.GetAnimationCoordsByName(aName);
}

/// <summary>One frame animation in the shapes an atlas sprite takes.</summary>
public struct TAnimationFramesInfo
{
    public Material? material;
    public UVRect[] normalizedFrames;
    public Rect[] frames;
    public Vector2[] offsets;
    public float frameRate;

    public TAnimationFramesInfo(Material? aMaterial)
    {
        material = aMaterial;
        normalizedFrames = [];
        frames = [];
        offsets = [];
        frameRate = 0;
    }

    /// <summary>The arrays of an atlas animation, frame by frame.</summary>
    public static TAnimationFramesInfo FromAnimation(Material? aMaterial, AtlasCoordsAnimationInfo animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        int n = animation.animationFrameImagesCoords.Count;
        var info = new TAnimationFramesInfo(aMaterial)
        {
            normalizedFrames = new UVRect[n],
            frames = new Rect[n],
            offsets = new Vector2[n],
            frameRate = animation.fps,
        };
        for (int i = 0; i < n; i++)
        {
            AtlasCoordsImgInfo img = animation.animationFrameImagesCoords[i];
            info.normalizedFrames[i] = img.normalizedFrame;
            info.frames[i] = img.frame;
            info.offsets[i] = img.offset;
        }

        return info;
    }

    /// <summary>Hands the animation to an atlas sprite: frames, sizes, offsets and rate.</summary>
    public readonly void ApplyTo(GUIAtlasSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprite.animationFramesOrig = frames;
        sprite.animationOffsets = offsets;
        sprite.animationFrames = normalizedFrames;
        sprite.animationFrameRate = frameRate;
    }
}
