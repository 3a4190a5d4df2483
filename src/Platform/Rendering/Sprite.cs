using System.Numerics;
using Platform.Resources;

namespace Platform.Rendering;

/// <summary>
/// A region of a texture drawn as a flat quad: its rectangle in pixels (origin at the texture's lower-left
/// corner, as texture coordinates have it), the pivot the quad is placed by (0..1 inside the rectangle) and how
/// many texture pixels make one world unit.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The rectangle in texture coordinates (0..1, origin lower-left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. The rectangle is clipped to the texture;
    /// one that is empty after clipping, or a non-positive pixels-per-unit, gives null with a warning.
    /// </summary>
    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float x0 = Math.Clamp(rect.xMin, 0, texture.width), x1 = Math.Clamp(rect.xMax, 0, texture.width);
        float y0 = Math.Clamp(rect.yMin, 0, texture.height), y1 = Math.Clamp(rect.yMax, 0, texture.height);
        if (x1 <= x0 || y1 <= y0 || !(pixelsPerUnit > 0))
        {
            Log.Warning($"Sprite on \"{texture.name}\" with {rect} at {pixelsPerUnit} pixels per unit has no area; none made.");
            return null;
        }

        return new Sprite(texture, new Rect(x0, y0, x1 - x0, y1 - y0), pivot, pixelsPerUnit) { name = texture.name };
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite? Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
