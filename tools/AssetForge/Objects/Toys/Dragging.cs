using System.Text.Json.Nodes;

namespace AssetForge.Objects.Toys;

/// <summary>What a toy that a finger pulls about needs on its root.</summary>
internal static class Dragging
{
    /// <summary>
    /// A rigid body pulled by the drag spring: no gravity, so it never falls through the page when let go, drag
    /// enough to settle within a moment, rotations frozen so it stays facing the reader; and the spring drag.
    /// </summary>
    public static void Spring(LetterObject o)
    {
        GltfKit.Extras(o.Root, new JsonObject
        {
            ["rigidbody"] = Extras.Rigidbody(1, useGravity: false, drag: 4, angularDrag: 4, constraints: "FreezeRotationX, FreezeRotationY, FreezeRotationZ"),
        });
        o.Script("Pelu.Letters.DragRigidBody");
    }
}
