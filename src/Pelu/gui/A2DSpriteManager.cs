/*
 * Builds sprites, touchable sprites, buttons and touch areas for the GUI out of named texture
 * atlases. Create fills the atlas list and then activates the object, so that Awake can index the
 * atlases by name and make the holder for touch areas. The many public overloads differ only in
 * where the batch, the frame and the image come from; they all hand these choices to Build, which
 * looks up images, constructs the element and registers touchable ones. Abandon and Handed clean
 * up after a failed call. The scale factors and the GUI layer live in GUISpriteBatchWithCamera and
 * are shared with it.
 */
using System.Globalization;
using System.Numerics;
using Pelu.Input;
using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>
/// The one script through which the GUI is built: it holds the atlases, sets up the GUI camera, and makes
/// batches and elements. Frames handed to it are scaled by the global factors; touchable sprites it makes
/// are registered with the input manager, touch areas are left to their creator.
/// </summary>
/// <remarks>
/// A name that is not there (an atlas, or an image in the batch's description) makes a factory answer
/// null with one warning; a batch the failed call made for itself is removed again, so nothing half-made
/// stays in the scene.
/// </remarks>
public class A2DSpriteManager : SceneScript
{
    /// <summary>
    /// Set by Awake and cleared by OnDestroy. A manager that wakes later takes the place of an
    /// earlier one.
    /// </summary>
    public static A2DSpriteManager? instance;

    /// <summary>The atlases, set up with the scene before the manager is created.</summary>
    public List<TextureAtlas> spriteAtlases = [];

    /// <summary>
    /// Exists only between Awake and OnDestroy. Outside that span GetAtlasByName finds nothing, so
    /// no new batch can be made.
    /// </summary>
    protected Dictionary<string, TextureAtlas>? nameToSpriteAtlas_;
    /// <summary>
    /// Parent object for touch areas, made in Awake; while it is null, CreateA2DTouchableArea
    /// answers null.
    /// </summary>
    public SceneObject? touchableAreasHolder;

    /// <summary>
    /// This and the two position factors are stored in GUISpriteBatchWithCamera, not in the
    /// manager, so a change reaches all code that reads them there. Build scales a caller's frame
    /// at the moment the element is made, so the factors must be set before the elements that
    /// should use them are created.
    /// </summary>
    public float spritesSizeScale
    {
        get => GUISpriteBatchWithCamera.spritesSizeScale;
        set => GUISpriteBatchWithCamera.spritesSizeScale = value;
    }

    public float spritesPosXScale
    {
        get => GUISpriteBatchWithCamera.spritesPosXScale;
        set => GUISpriteBatchWithCamera.spritesPosXScale = value;
    }

    public float spritesPosYScale
    {
        get => GUISpriteBatchWithCamera.spritesPosYScale;
        set => GUISpriteBatchWithCamera.spritesPosYScale = value;
    }

    /// <summary>Makes the manager on an object of the GUI layer with its atlases in place before it is created.</summary>
    public static A2DSpriteManager Create(World world, int guiLayer, params TextureAtlas[] atlases)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = new SceneObject("A2DSpriteManager", world) { layer = guiLayer };
        // The object stays inactive while the component is added and the list is filled. Awake
        // reads spriteAtlases just once, so activating the object earlier would leave the name
        // index empty.
        obj.SetActive(false);
        A2DSpriteManager m = obj.AddComponent<A2DSpriteManager>();
        m.spriteAtlases.AddRange(atlases);
        obj.SetActive(true);
        return m;
    }

    protected override void Awake()
    {
        instance = this;
        // The shared camera set-up takes its layer from this object, which is why Create sets the
        // layer before activation.
        GUISpriteBatchWithCamera.Init(sceneObject.layer, world);
        // Ordinal comparison makes atlas names case-sensitive: "Gui" and "gui" are two different
        // atlases.
        nameToSpriteAtlas_ = new Dictionary<string, TextureAtlas>(StringComparer.Ordinal);
        foreach (TextureAtlas atlas in spriteAtlases)
        {
            // Empty entries in the list are skipped, so one missing atlas does not stop the others
            // from being indexed.
            if (atlas is null)
            {
                continue;
            }

            // A repeated name is a fault of the scene set-up: the first atlas keeps it, the rest still join.
            if (!nameToSpriteAtlas_.TryAdd(atlas.name ?? "", atlas))
            {
                Log.Warning($"[A2DSpriteManager] the atlas name \"{atlas.name}\" appears twice; the first one is kept.");
            }
        }

        var holder = new SceneObject("TouchableAreasHolder", world);
        // The world position is set before parenting, and the true passed to SetParent keeps it,
        // so the holder sits at the world origin wherever the manager stands.
        holder.transform.position = Vector3.Zero;
        holder.transform.SetParent(transform, true);
        touchableAreasHolder = holder;
    }

    protected override void OnDestroy()
    {
        nameToSpriteAtlas_ = null;
        touchableAreasHolder = null;
        // Only the current manager clears the reference; if a newer one has already taken over,
        // destroying the old one must not wipe it.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Answers null without a warning for a null or unknown name, and also before Awake or after
    /// OnDestroy. Reporting the miss is left to the caller, as CreateA2DSpriteBatch does.
    /// </summary>
    public TextureAtlas? GetAtlasByName(string aName) =>
        aName is not null && nameToSpriteAtlas_ is not null && nameToSpriteAtlas_.TryGetValue(aName, out TextureAtlas? a) ? a : null;

    /// <summary>
    /// Gives null for an unknown atlas, just as GetAtlasByName does.
    /// </summary>
    public Material? GetAtlasMaterialByName(string aName) => GetAtlasByName(aName)?.atlasMaterial;

    /// <summary>
    /// Null is ignored. All clean-up is left to the element's own Destroy; the manager keeps no
    /// list of the elements it has made.
    /// </summary>
    public void DestroyA2DElement(IDestroyable aElementToDestroy) => aElementToDestroy?.Destroy();

    /// <summary>A new batch for the atlas at world z = depth, under the manager; null when the atlas is unknown.</summary>
    public GUISpriteBatch? CreateA2DSpriteBatch(string aAtlasName, float depth)
    {
        // The invariant culture keeps the name the same on every device: atlas "gui" at depth 1.5
        // gives "gui (depth: 1.5)", never "1,5". Lookup prints this name in its warning, so it
        // tells which batch was meant.
        var obj = new SceneObject((aAtlasName ?? "") + " (depth: " + depth.ToString(CultureInfo.InvariantCulture) + ")", world);
        // If no layer has been set in the shared state, the manager's own layer is stored there,
        // so that later batches get the same one.
        if (GUISpriteBatchWithCamera.layer == GUISpriteBatchWithCamera.NoLayer)
        {
            GUISpriteBatchWithCamera.layer = sceneObject.layer;
        }

        obj.layer = GUISpriteBatchWithCamera.layer;
        // The position is set while the object has no parent, and SetParent with true preserves
        // it. That is what makes depth a world z and not an offset from the manager.
        obj.transform.position = new Vector3(0, 0, depth);
        GUISpriteBatch batch = obj.AddComponent<GUISpriteBatch>();
        obj.transform.SetParent(transform, true);

        TextureAtlas? atlas = GetAtlasByName(aAtlasName!);
        // The scene object already exists when the name turns out to be unknown, so it is
        // destroyed at once to leave no empty batch under the manager.
        if (atlas is null)
        {
            Log.Warning($"[A2DSpriteManager] no atlas named \"{aAtlasName}\"; no batch made.");
            world!.DestroyImmediate(obj);
            return null;
        }

        // Material and image coordinates come from the same atlas and must stay a pair: Lookup
        // finds images through atlasCoords, and their frames are only meaningful on that atlas's
        // material.
        batch.material = atlas.atlasMaterial;
        batch.atlasCoords = atlas.atlasCoords;
        batch.autoDestroy = true;
        batch.autoUpdateBounds = true;
        // The first slots keep their clockwise order; slots made by growth are counter-clockwise.
        batch.winding = GUISpriteBatchBase.WINDING_ORDER.CCW;
        return batch;
    }

    /// <summary>An invisible touch area under the holder object; register it with the input manager to get touches.</summary>
    public GUITouchableArea? CreateA2DTouchableArea(Rect frame, int depth, bool aIsCentered = false)
    {
        if (touchableAreasHolder is null)
        {
            return null;
        }

        // The frame is scaled here because touch areas do not go through Build, which does this
        // for sprites and buttons. Build's registration is bypassed too.
        return new GUITouchableArea(touchableAreasHolder, frame.Scale(), depth, aIsCentered);
    }

    // ---- sprites -------------------------------------------------------------------------------------

    public GUISprite? CreateA2DSprite(string aAtlasName, Rect frame, float depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    /// <summary>
    /// Here the name picks only the image's part of the atlas; size and place still come from the
    /// caller's frame.
    /// </summary>
    public GUISprite? CreateA2DSprite(string aAtlasName, Rect frame, float depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    /// <summary>
    /// Without a caller's frame, Build takes the image's scaledPosition from the atlas description,
    /// so the image must exist there for the sprite to be made.
    /// </summary>
    public GUISprite? CreateA2DSprite(string aAtlasName, float depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, null, FrameFrom.ImagePosition, aImgName, null, default, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    /// <summary>
    /// The ref overloads overwrite whatever the caller's variable held; a batch it pointed to
    /// before is neither reused nor destroyed. After success it holds the new batch, ready for more
    /// elements; after a failure it is null.
    /// </summary>
    public GUISprite? CreateA2DSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        // Build runs while the arguments are being evaluated, so by the time Handed looks at the
        // batch, a failed build has already removed it.
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    public GUISprite? CreateA2DSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    public GUISprite? CreateA2DSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, null, FrameFrom.ImagePosition, aImgName, null, default, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    /// <summary>
    /// In the overloads that are given a batch, depth goes only to the element; the batch keeps its
    /// own z. Passing false for ownBatch means a failed call leaves the caller's batch alone.
    /// </summary>
    public GUISprite? CreateA2DSprite(GUISpriteBatch spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    public GUISprite? CreateA2DSprite(GUISpriteBatch spriteBatch, Rect frame, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    public GUISprite? CreateA2DSprite(GUISpriteBatch spriteBatch, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, null, FrameFrom.ImagePosition, aImgName, null, default, null, (b, f, uv, _) => new GUISprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    // ---- touchable sprites ---------------------------------------------------------------------------

    public GUITouchableSprite? CreateA2DTouchableSprite(string aAtlasName, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    /// <summary>
    /// Works like the plain sprite overload of the same shape; the difference is the constructed
    /// type, which Build recognises as touchable and registers with the input manager.
    /// </summary>
    public GUITouchableSprite? CreateA2DTouchableSprite(string aAtlasName, Rect frame, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    public GUITouchableSprite? CreateA2DTouchableSprite(string aAtlasName, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, null, FrameFrom.ImagePosition, aImgName, null, default, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    public GUITouchableSprite? CreateA2DTouchableSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    public GUITouchableSprite? CreateA2DTouchableSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    public GUITouchableSprite? CreateA2DTouchableSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, null, FrameFrom.ImagePosition, aImgName, null, default, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    public GUITouchableSprite? CreateA2DTouchableSprite(GUISpriteBatch spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    public GUITouchableSprite? CreateA2DTouchableSprite(GUISpriteBatch spriteBatch, Rect frame, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    public GUITouchableSprite? CreateA2DTouchableSprite(GUISpriteBatch spriteBatch, int depth, string aImgName, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, null, FrameFrom.ImagePosition, aImgName, null, default, null, (b, f, uv, _) => new GUITouchableSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    // ---- touchable atlas sprites ---------------------------------------------------------------------

    public GUITouchableAtlasSprite? CreateA2DTouchableAtlasSprite(string aAtlasName, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUITouchableAtlasSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    /// <summary>
    /// Atlas sprites are offered with explicit UV frames only, so they never go through the image
    /// lookup and can fail only for want of a batch.
    /// </summary>
    public GUITouchableAtlasSprite? CreateA2DTouchableAtlasSprite(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUITouchableAtlasSprite(b, f, depth, uv, aIsCentered, aIsFlipped)));
    }

    public GUITouchableAtlasSprite? CreateA2DTouchableAtlasSprite(GUISpriteBatch spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false, bool aIsFlipped = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, _) => new GUITouchableAtlasSprite(b, f, depth, uv, aIsCentered, aIsFlipped));

    // ---- buttons: new batch ----------------------------------------------------------------------------

    public GUIButton? CreateA2DButton(string aAtlasName, Rect frame, int depth, UVRect uvFrame, UVRect highlightedUVframe, bool aIsCentered = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, null, null, uvFrame, highlightedUVframe, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    /// <summary>
    /// With no highlighted frame, the constructor receives null for it.
    /// </summary>
    public GUIButton? CreateA2DButton(string aAtlasName, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    /// <summary>
    /// Both names are looked up in the same atlas, and both images must be found: a missing
    /// highlighted image makes the whole call fail, not just the highlight.
    /// </summary>
    public GUIButton? CreateA2DButton(string aAtlasName, Rect frame, int depth, string aImgName, string aHighlitedImgName, bool aIsCentered = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, aImgName, aHighlitedImgName, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    public GUIButton? CreateA2DButton(string aAtlasName, Rect frame, int depth, string aImgName, bool aIsCentered = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    /// <summary>
    /// Buttons without a caller's frame use the image's scaledFrame, whereas sprites use
    /// scaledPosition. Keep that difference when adding overloads.
    /// </summary>
    public GUIButton? CreateA2DButton(string aAtlasName, int depth, string aImgName, string aHighlitedImgName, bool aIsCentered = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, null, FrameFrom.ImageFrame, aImgName, aHighlitedImgName, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    public GUIButton? CreateA2DButton(string aAtlasName, int depth, string aImgName, bool aIsCentered = false) =>
        Build(CreateA2DSpriteBatch(aAtlasName, depth), true, null, FrameFrom.ImageFrame, aImgName, null, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    // ---- buttons: new batch, handed back ---------------------------------------------------------------

    public GUIButton? CreateA2DButton(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, UVRect uvFrame, UVRect highlightedUVframe, bool aIsCentered = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, null, null, uvFrame, highlightedUVframe, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered)));
    }

    public GUIButton? CreateA2DButton(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered)));
    }

    /// <summary>
    /// If either image is missing, the new batch is destroyed and the caller's variable is set back
    /// to null, so it must be checked before it is used for further elements.
    /// </summary>
    public GUIButton? CreateA2DButton(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, string aImgName, string aHighlitedImgName, bool aIsCentered = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, aImgName, aHighlitedImgName, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered)));
    }

    public GUIButton? CreateA2DButton(string aAtlasName, ref GUISpriteBatch? spriteBatch, Rect frame, int depth, string aImgName, bool aIsCentered = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered)));
    }

    public GUIButton? CreateA2DButton(string aAtlasName, ref GUISpriteBatch? spriteBatch, int depth, string aImgName, string aHighlitedImgName, bool aIsCentered = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, null, FrameFrom.ImageFrame, aImgName, aHighlitedImgName, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered)));
    }

    public GUIButton? CreateA2DButton(string aAtlasName, ref GUISpriteBatch? spriteBatch, int depth, string aImgName, bool aIsCentered = false)
    {
        spriteBatch = CreateA2DSpriteBatch(aAtlasName, depth);
        return Handed(ref spriteBatch, Build(spriteBatch, true, null, FrameFrom.ImageFrame, aImgName, null, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered)));
    }

    // ---- buttons: given batch --------------------------------------------------------------------------

    public GUIButton? CreateA2DButton(GUISpriteBatch spriteBatch, Rect frame, int depth, UVRect uvFrame, UVRect highlightedUVframe, bool aIsCentered = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, null, null, uvFrame, highlightedUVframe, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    public GUIButton? CreateA2DButton(GUISpriteBatch spriteBatch, Rect frame, int depth, UVRect uvFrame, bool aIsCentered = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, null, null, uvFrame, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    /// <summary>
    /// A missing image gives null here too, but the given batch stays in the scene with its other
    /// elements.
    /// </summary>
    public GUIButton? CreateA2DButton(GUISpriteBatch spriteBatch, Rect frame, int depth, string aImgName, string aHighlitedImgName, bool aIsCentered = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, aImgName, aHighlitedImgName, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    public GUIButton? CreateA2DButton(GUISpriteBatch spriteBatch, Rect frame, int depth, string aImgName, bool aIsCentered = false) =>
        Build(spriteBatch, false, frame, FrameFrom.Caller, aImgName, null, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    public GUIButton? CreateA2DButton(GUISpriteBatch spriteBatch, int depth, string aImgName, string aHighlitedImgName, bool aIsCentered = false) =>
        Build(spriteBatch, false, null, FrameFrom.ImageFrame, aImgName, aHighlitedImgName, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    public GUIButton? CreateA2DButton(GUISpriteBatch spriteBatch, int depth, string aImgName, bool aIsCentered = false) =>
        Build(spriteBatch, false, null, FrameFrom.ImageFrame, aImgName, null, default, null, (b, f, uv, hi) => new GUIButton(b, f, depth, uv, hi, aIsCentered));

    // ---- the shared factory steps ----------------------------------------------------------------------

    private enum FrameFrom
    {
        /// <summary>
        /// The element's frame is the one passed to the factory, scaled by Build.
        /// </summary>
        Caller,
        /// <summary>
        /// The frame is the found image's scaledPosition, used as it is, without another Scale
        /// call.
        /// </summary>
        ImagePosition,
        /// <summary>
        /// The frame is the found image's scaledFrame, also used without another Scale call.
        /// </summary>
        ImageFrame,
    }

    /// <summary>Scale the caller's frame, look the images up, construct in the batch, register touchables.</summary>
    private T? Build<T>(
        GUISpriteBatch? batch, bool ownBatch, Rect? callerFrame, FrameFrom frameFrom, string? imgName, string? pressedImgName,
        UVRect uvFrame, UVRect? pressedUVframe, Func<GUISpriteBatch, Rect, UVRect, UVRect?, T> make) where T : class
    {
        // Only a caller's frame is scaled here. When none is given, the default rectangle is a
        // placeholder that the image branch below replaces.
        Rect frame = callerFrame?.Scale() ?? default;
        // CreateA2DSpriteBatch has already warned about the unknown atlas, so this returns quietly
        // and the failure is reported once.
        if (batch is null)
        {
            return null;
        }

        // A frame that comes from the image forces the lookup. With a caller's frame and no image
        // name, the UV frames passed in are used unchanged.
        if (imgName is not null || frameFrom != FrameFrom.Caller)
        {
            AtlasCoordsImgInfo? img = Lookup(batch, imgName);
            // Both lookups run before the result is judged, so if both images are missing, each
            // gets its own warning.
            AtlasCoordsImgInfo? pressed = pressedImgName is null ? null : Lookup(batch, pressedImgName);
            // A pressed image counts as missing only if one was asked for. With "play" found and
            // "play_down" absent, the call gives null; with no pressed name, "play" alone is
            // enough.
            if (img is null || (pressedImgName is not null && pressed is null))
            {
                Abandon(batch, ownBatch);
                return null;
            }

            // The looked-up frames replace the UV arguments, which the name-based overloads pass
            // only as default and null.
            uvFrame = img.normalizedFrame;
            pressedUVframe = pressed?.normalizedFrame;
            if (frameFrom == FrameFrom.ImagePosition)
            {
                frame = img.scaledPosition;
            }
            else if (frameFrom == FrameFrom.ImageFrame)
            {
                frame = img.scaledFrame;
            }
        }

        // The frame is final by now, and no failure return follows this call, so an element once
        // constructed is always handed to the caller.
        T element = make(batch, frame, uvFrame, pressedUVframe);
        // The check is on the constructed object, not on T, so a new element type gets its touches
        // by implementing ITouchable, without a change here.
        if (element is ITouchable touchable)
        {
            Register(touchable);
        }

        return element;
    }

    private static AtlasCoordsImgInfo? Lookup(GUISpriteBatch batch, string? imgName)
    {
        // A null name and a batch without atlas coordinates both count as not found. This method
        // only warns and answers null; removing the batch is up to Build.
        AtlasCoordsImgInfo? img = imgName is null ? null : batch.atlasCoords?.GetImgCoordsByName(imgName);
        if (img is null)
        {
            Log.Warning($"[A2DSpriteManager] no image \"{imgName}\" in the atlas of {batch.sceneObject.name}; no element made.");
        }

        return img;
    }

    private void Abandon(GUISpriteBatch batch, bool ownBatch)
    {
        // All three conditions protect something: a caller's batch is not ours to remove, a batch
        // that already holds sprites is in use, and a destroyed object must not be destroyed
        // again.
        if (ownBatch && batch.totalSpriteCount == 0 && !batch.sceneObject.isDestroyed)
        {
            world!.DestroyImmediate(batch.sceneObject);
        }
    }

    // A failed handed-back call leaves no reference to the batch it removed again.
    private static T? Handed<T>(ref GUISpriteBatch? spriteBatch, T? element) where T : class
    {
        // Only a failed call whose batch is really gone clears the reference. If the atlas was
        // unknown, the variable is already null and nothing is left to do.
        if (element is null && spriteBatch is not null && spriteBatch.sceneObject.isDestroyed)
        {
            spriteBatch = null;
        }

        return element;
    }

    private static void Register(ITouchable element)
    {
        TInputManager? input = TInputManager.instance;
        // A missing input manager does not fail the factory: the element is still returned and
        // only gets no touches. It is not registered later by itself, so the input manager has to
        // exist before touchable elements are made.
        if (input is null)
        {
            Log.Warning($"[A2DSpriteManager] no input manager; {element} gets no touches.");
            return;
        }

        input.addTouchableSprite(element);
    }
}
