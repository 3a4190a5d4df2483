using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>
/// One mesh of many sprite quads that share one atlas material, so a batch is one draw. Each sprite owns a
/// slot: four vertices, texture coordinates and colours and six indices. Sprites write into the arrays; the
/// batch grows them, tracks which channels changed and hands only those to the mesh, once per frame.
/// </summary>
public class GUISpriteBatchBase : SceneScript
{
    public enum WINDING_ORDER
    {
        CCW = 0,
        CW = 1,
    }

    protected Material? _material;
    public int initialSpriteCount = 10;
    public int increaseSpriteCountBy = 50;

    /// <summary>Triangle order for slots whose indices are written from now on; existing slots keep theirs.</summary>
    public WINDING_ORDER winding = WINDING_ORDER.CW;

    public bool autoUpdateBounds;
    protected bool autoDestroy_;
    protected bool wasSpriteAdded;
    protected int totalSpriteCount_;
    protected internal bool meshIsDirty;
    protected internal bool vertsChanged;
    protected internal bool uvsChanged;
    protected internal bool colorsChanged;
    protected internal bool vertCountChanged;
    protected internal bool updateBounds;
    protected GUISprite?[] sprites_ = [];
    protected MeshFilter? meshFilter;
    protected MeshRenderer? meshRenderer;
    protected Mesh? mesh;
    public Vector2 textureSize;
    protected Vector3[] vertices = [];
    protected int[] triIndices = [];
    protected Vector2[] UVs = [];
    protected Color[] colors = [];

    // What the batch handed to its mesh, per channel; tests and benchmarks read these.
    internal int fullUploads;
    internal int vertexUploads;
    internal int uvUploads;
    internal int colorUploads;

    public Material? material
    {
        get => _material;
        set
        {
            _material = value;
            if (meshRenderer is not null)
            {
                meshRenderer.sharedMaterial = value;
            }

            Texture? tex = value?.mainTexture;
            textureSize = tex is null ? Vector2.Zero : new Vector2(tex.width, tex.height);
        }
    }

    /// <summary>When set, the batch destroys itself once its last sprite leaves (after one was added).</summary>
    public bool autoDestroy
    {
        get => autoDestroy_;
        set
        {
            autoDestroy_ = value;
            if (value && wasSpriteAdded && totalSpriteCount_ == 0)
            {
                SceneObject.Destroy(sceneObject);
            }
        }
    }

    public int totalSpriteCount => totalSpriteCount_;

    /// <summary>Number of slots, free or taken.</summary>
    public int capacity => sprites_.Length;

    public Mesh? sharedMesh => mesh;

    public MeshRenderer? renderer => meshRenderer;

    internal Vector3[] vertexArray => vertices;

    internal Vector2[] uvArray => UVs;

    internal Color[] colorArray => colors;

    internal int[] indexArray => triIndices;

    /// <summary>The sprite in a slot, or null for a free one.</summary>
    public GUISprite? SpriteAt(int slot) => (uint)slot < (uint)sprites_.Length ? sprites_[slot] : null;

    /// <summary>Whether the batch still takes part in the scene (a destroyed one counts as absent).</summary>
    public bool isAlive => !isDestroyed && !sceneObject.isDestroyed;

    protected override void Awake()
    {
        meshFilter = sceneObject.AddComponent<MeshFilter>();
        meshRenderer = sceneObject.AddComponent<MeshRenderer>();
        meshRenderer.sharedMaterial = _material;
        mesh = new Mesh { name = sceneObject.name };
        meshFilter.mesh = mesh;
        createArrays(initialSpriteCount);
        Transform t = transform;
        t.position = new Vector3(0, 0, t.position.Z);
        t.rotation = Quaternion.Identity;
        Texture? tex = _material?.mainTexture;
        if (tex is not null)
        {
            textureSize = new Vector2(tex.width, tex.height);
        }

        totalSpriteCount_ = 0;
    }

    protected override void OnDestroy()
    {
        // The mesh belongs to this batch alone; free it with the batch rather than at the next sweep.
        mesh?.Release();
    }

    /// <summary>Rebuilds every array with <paramref name="aValue"/> free slots; meant for a batch with no sprites yet.</summary>
    public void ChangeInitialSpriteCount(int aValue)
    {
        if (aValue == initialSpriteCount)
        {
            return;
        }

        createArrays(aValue);
        initialSpriteCount = aValue;
    }

    protected void createArrays(int count)
    {
        count = Math.Max(count, 0);
        sprites_ = new GUISprite?[count];
        vertices = new Vector3[4 * count];
        UVs = new Vector2[4 * count];
        colors = new Color[4 * count];
        triIndices = new int[6 * count];
        WriteIndices(0, count);
        MarkAllChanged();
    }

    /// <summary>Adds <paramref name="count"/> free slots and returns the first of them.</summary>
    protected int grow(int count)
    {
        count = Math.Max(count, 1);
        int m = sprites_.Length;
        int n = m + count;
        Array.Resize(ref sprites_, n);
        Array.Resize(ref vertices, 4 * n);
        Array.Resize(ref UVs, 4 * n);
        Array.Resize(ref colors, 4 * n);
        Array.Resize(ref triIndices, 6 * n);
        for (int j = 0; j < m; j++)
        {
            sprites_[j]?.setBuffers(vertices, ref UVs);
        }

        WriteIndices(m, n);
        MarkAllChanged();
        return m;
    }

    private void WriteIndices(int fromSlot, int toSlot)
    {
        for (int j = fromSlot; j < toSlot; j++)
        {
            int a = 4 * j;
            int k = 6 * j;
            if (winding == WINDING_ORDER.CW)
            {
                triIndices[k] = a;
                triIndices[k + 1] = a + 3;
                triIndices[k + 2] = a + 1;
                triIndices[k + 3] = a + 3;
                triIndices[k + 4] = a + 2;
                triIndices[k + 5] = a + 1;
            }
            else
            {
                triIndices[k] = a;
                triIndices[k + 1] = a + 1;
                triIndices[k + 2] = a + 3;
                triIndices[k + 3] = a + 3;
                triIndices[k + 4] = a + 1;
                triIndices[k + 5] = a + 2;
            }
        }
    }

    private void MarkAllChanged()
    {
        vertCountChanged = true;
        meshIsDirty = true;
        vertsChanged = true;
        uvsChanged = true;
        colorsChanged = true;
    }

    private int FirstFreeSlot()
    {
        for (int i = 0; i < sprites_.Length; i++)
        {
            if (sprites_[i] is null)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Puts the sprite into the lowest free slot, growing when the batch is full.</summary>
    public void addSprite(GUISprite sprite)
    {
        int i = FirstFreeSlot();
        if (i < 0)
        {
            i = grow(increaseSpriteCountBy);
        }

        Place(sprite, i);
    }

    /// <summary>Puts the sprite into the last slot, growing first when that one is taken.</summary>
    public void addSpriteToTheEnd(GUISprite sprite)
    {
        int i = sprites_.Length - 1;
        if (i < 0 || sprites_[i] is not null)
        {
            grow(increaseSpriteCountBy);
            i = sprites_.Length - 1;
        }

        Place(sprite, i);
    }

    private void Place(GUISprite sprite, int i)
    {
        sprites_[i] = sprite;
        sprite.index = i;
        sprite.manager = this;
        sprite.setBuffers(vertices, ref UVs);
        sprite.vertexIndices.initializeVertsWithIndex(i);
        sprite.initializeSize();
        sprite.color = Color.white;
        totalSpriteCount_++;
        uvsChanged = true;
        meshIsDirty = true;
        vertsChanged = true;
        wasSpriteAdded = true;
    }

    /// <summary>Frees the sprite's slot; an emptied batch with <see cref="autoDestroy"/> destroys itself.</summary>
    public void removeSprite(GUISprite sprite) => Remove(sprite, allowAutoDestroy: true);

    private bool Remove(GUISprite sprite, bool allowAutoDestroy)
    {
        // A sprite that is not in this slot table (removed twice, or from another batch) changes nothing.
        int i = sprite.index;
        if ((uint)i >= (uint)sprites_.Length || sprites_[i] != sprite)
        {
            return false;
        }

        CollapseQuad(sprite);
        sprites_[i] = null;
        meshIsDirty = true;
        vertsChanged = true;
        sprite.manager = null;
        totalSpriteCount_--;
        if (allowAutoDestroy && totalSpriteCount_ == 0 && autoDestroy_)
        {
            SceneObject.Destroy(sceneObject);
        }

        return true;
    }

    /// <summary>
    /// Takes the sprites out and adds them back in the given order, so they draw in that order. The batch
    /// never counts as emptied on the way: a widget that is all a batch holds must not destroy it.
    /// </summary>
    internal void Reinsert(GUISprite first, GUISprite? second, GUISprite? third)
    {
        bool a = Remove(first, false);
        bool b = second is not null && Remove(second, false);
        bool c = third is not null && Remove(third, false);
        if (a)
        {
            addSprite(first);
        }

        if (b)
        {
            addSprite(second!);
        }

        if (c)
        {
            addSprite(third!);
        }
    }

    public void hideSprite(GUISprite sprite)
    {
        sprite.m_hidden___DoNotAccessExternally = true;
        CollapseQuad(sprite);
        meshIsDirty = true;
        vertsChanged = true;
    }

    public void showSprite(GUISprite sprite)
    {
        if (!sprite.m_hidden___DoNotAccessExternally)
        {
            return;
        }

        sprite.m_hidden___DoNotAccessExternally = false;
        sprite.transform();
    }

    private void CollapseQuad(GUISprite sprite)
    {
        GUIVertexIndex mv = sprite.vertexIndices.mv;
        vertices[mv.one] = Vector3.Zero;
        vertices[mv.two] = Vector3.Zero;
        vertices[mv.three] = Vector3.Zero;
        vertices[mv.four] = Vector3.Zero;
    }

    /// <summary>Writes the sprite's texture coordinates; flipping mirrors the image left to right.</summary>
    public void updateUV(GUISprite sprite, bool aIsFlipped)
    {
        UVRect r = sprite.uvFrame;
        Vector2 l = r.lowerLeftUV;
        float w = r.uvDimensions.X, h = r.uvDimensions.Y;
        GUIVertexIndex uv = sprite.vertexIndices.uv;
        if (!aIsFlipped)
        {
            UVs[uv.one] = new Vector2(l.X, l.Y + h);
            UVs[uv.two] = new Vector2(l.X, l.Y);
            UVs[uv.three] = new Vector2(l.X + w, l.Y);
            UVs[uv.four] = new Vector2(l.X + w, l.Y + h);
        }
        else
        {
            UVs[uv.one] = new Vector2(l.X + w, l.Y + h);
            UVs[uv.two] = new Vector2(l.X + w, l.Y);
            UVs[uv.three] = new Vector2(l.X, l.Y);
            UVs[uv.four] = new Vector2(l.X, l.Y + h);
        }

        uvsChanged = true;
        meshIsDirty = true;
    }

    public void updateColors(GUISprite sprite)
    {
        // The GPU keeps vertex colours in bytes: a fade that overshoots below 0 (or above 1) must be clamped
        // here, or a negative alpha would wrap round to nearly opaque.
        Color c = sprite.color;
        c = new Color(Unit(c.r), Unit(c.g), Unit(c.b), Unit(c.a));

        GUIVertexIndex cv = sprite.vertexIndices.cv;
        colors[cv.one] = c;
        colors[cv.two] = c;
        colors[cv.three] = c;
        colors[cv.four] = c;
        colorsChanged = true;
        meshIsDirty = true;
    }

    // Clamped to 0..1, NaN counting as 0.
    private static float Unit(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;

    public void updatePositions()
    {
        vertsChanged = true;
        meshIsDirty = true;
    }

    /// <summary>Hands the changed channels to the mesh: everything after growth, otherwise only what changed.</summary>
    protected void UploadChangedChannels()
    {
        if (!meshIsDirty || mesh is null)
        {
            return;
        }

        meshIsDirty = false;
        if (vertCountChanged)
        {
            vertCountChanged = false;
            vertsChanged = false;
            uvsChanged = false;
            colorsChanged = false;
            updateBounds = false;
            mesh.Clear();
            mesh.vertices = vertices;
            mesh.uv = UVs;
            mesh.colors = colors;
            mesh.triangles = triIndices;
            // Assigning new indices also refreshes the bounds, so a renderer that culls never loses the batch.
            mesh.RecalculateBounds();
            fullUploads++;
            return;
        }

        if (vertsChanged)
        {
            vertsChanged = false;
            if (autoUpdateBounds)
            {
                updateBounds = true;
            }

            mesh.vertices = vertices;
            vertexUploads++;
        }

        if (updateBounds)
        {
            mesh.RecalculateBounds();
            updateBounds = false;
        }

        if (colorsChanged)
        {
            colorsChanged = false;
            mesh.colors = colors;
            colorUploads++;
        }

        if (uvsChanged)
        {
            uvsChanged = false;
            mesh.uv = UVs;
            uvUploads++;
        }
    }
}
