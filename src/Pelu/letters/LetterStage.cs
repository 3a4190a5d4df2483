using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// What the letter objects' drags need around the letter's place on the right-hand page: the pool of drag
/// springs, a "ZPos" surface over the page on which the finger's point is taken (a trigger, so nothing bumps
/// into it), and "MoveLimits" walls round the page's picture that a dragged object may not pass and that a
/// thrown one bounces off. The stage hangs under the place's parent, so it moves with the book.
/// </summary>
public static class LetterStage
{
    public const string Name = "LetterStage";

    /// <summary>Half the page's width and depth about the letter's place, a little inside its edges.</summary>
    public const float HalfWidth = 0.47f;
    public const float HalfDepth = 0.47f;

    /// <summary>Height of the drag surface over the place, and of the stage's ceiling.</summary>
    public const float SurfaceHeight = 0.15f;
    public const float CeilingHeight = 0.9f;

    private const float Thickness = 0.2f;

    public static SceneObject Build(World world, Transform? objectPlace)
    {
        var stage = new SceneObject(Name, world);
        if (objectPlace?.parent is Transform parent)
        {
            stage.transform.SetParent(parent, false);
        }

        Vector3 at = objectPlace?.localPosition ?? Vector3.Zero;
        stage.transform.localPosition = at;
        if (DragSpringProvider.instance is not { isDestroyed: false } pool || pool.world != world)
        {
            new SceneObject("DragSprings", world).AddComponent<DragSpringProvider>();
        }

        int surface = Layers.Define(DragRigidBody.DragSurfaceLayer);
        int walls = Layers.Define(DragRigidBody.MoveLimitsLayer);
        Box(stage, "DragSurface", surface, new Vector3(0, SurfaceHeight, 0), new Vector3(8, 0.001f, 8), trigger: true);
        float h = CeilingHeight, mid = h / 2;
        Box(stage, "WallLeft", walls, new Vector3(-HalfWidth - (Thickness / 2), mid, 0), new Vector3(Thickness, h + 1, 2), trigger: false);
        Box(stage, "WallRight", walls, new Vector3(HalfWidth + (Thickness / 2), mid, 0), new Vector3(Thickness, h + 1, 2), trigger: false);
        Box(stage, "WallNear", walls, new Vector3(0, mid, -HalfDepth - (Thickness / 2)), new Vector3(2, h + 1, Thickness), trigger: false);
        Box(stage, "WallFar", walls, new Vector3(0, mid, HalfDepth + (Thickness / 2)), new Vector3(2, h + 1, Thickness), trigger: false);
        Box(stage, "Ceiling", walls, new Vector3(0, h + (Thickness / 2), 0), new Vector3(2, Thickness, 2), trigger: false);
        Box(stage, "Floor", walls, new Vector3(0, -Thickness / 2, 0), new Vector3(2, Thickness, 2), trigger: false);
        return stage;
    }

    private static void Box(SceneObject stage, string name, int layer, Vector3 at, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name, stage.world) { layer = layer };
        o.transform.SetParent(stage.transform, false);
        o.transform.localPosition = at;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
    }
}
