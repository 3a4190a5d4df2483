using System.Numerics;
using System.Text.Json.Nodes;

namespace AssetForge.Kit;

/// <summary>
/// Builders for the node extras the importer reads (docs/assets.md): colliders, rigid bodies, scripts and
/// their field values. Values are in the engine's frame, written as they are.
/// </summary>
internal static class Extras
{
    public static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    public static JsonArray Vec(Vector2 v) => new(v.X, v.Y);

    public static JsonArray Color(Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    public static JsonObject SphereCollider(Vector3 center, float radius, bool trigger = false) =>
        Collider("sphere", trigger, ("center", Vec(center)), ("radius", radius));

    public static JsonObject BoxCollider(Vector3 center, Vector3 size, bool trigger = false) =>
        Collider("box", trigger, ("center", Vec(center)), ("size", Vec(size)));

    /// <summary><paramref name="direction"/>: 0 x, 1 y, 2 z.</summary>
    public static JsonObject CapsuleCollider(Vector3 center, float radius, float height, int direction = 1, bool trigger = false) =>
        Collider("capsule", trigger, ("center", Vec(center)), ("radius", radius), ("height", height), ("direction", direction));

    /// <summary>A script entry: full or unique short type name, its fields (null: none).</summary>
    public static JsonObject Script(string type, JsonObject? fields = null, bool enabled = true)
    {
        var o = new JsonObject { ["type"] = type };
        if (!enabled)
        {
            o["enabled"] = false;
        }

        if (fields is not null)
        {
            o["fields"] = fields;
        }

        return o;
    }

    /// <summary>An engine component entry (AudioSource, SpringJoint, TrailRenderer, …).</summary>
    public static JsonObject Component(string type, JsonObject? fields = null) => Script(type, fields);

    /// <summary>A reference to a node, by path from the component's node ("Model/Animated", "..", "/Root").</summary>
    public static JsonObject NodeRef(string path) => new() { ["node"] = path };

    /// <summary>A reference to a component on a node (its first of the field's type, or the named one).</summary>
    public static JsonObject ComponentRef(string path, string component) => new() { ["node"] = path, ["component"] = component };

    /// <summary>An asset by resource path ("Audio/Sfx/Apple").</summary>
    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    /// <summary>A material of this file.</summary>
    public static JsonObject MaterialRef(string name) => new() { ["material"] = name };

    public static JsonObject Rigidbody(float mass = 1, bool useGravity = true, bool isKinematic = false, float drag = 0, float angularDrag = 0.05f, string? constraints = null)
    {
        var o = new JsonObject { ["mass"] = mass, ["useGravity"] = useGravity, ["isKinematic"] = isKinematic, ["drag"] = drag, ["angularDrag"] = angularDrag };
        if (constraints is not null)
        {
            o["constraints"] = constraints;
        }

        return o;
    }

    private static JsonObject Collider(string type, bool trigger, params (string Key, JsonNode Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach ((string k, JsonNode v) in fields)
        {
            o[k] = v;
        }

        if (trigger)
        {
            o["isTrigger"] = true;
        }

        return o;
    }
}
