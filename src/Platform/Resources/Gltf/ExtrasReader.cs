/*
 * Turns the JSON extras of glTF nodes into tags, layers and components on scene objects. Three
 * passes share two lists: ReadNode takes one node's extras, adds its components at once and queues
 * their fields; ApplyFields binds that queue; ApplyActiveFlags switches off the nodes recorded as
 * inactive. Bind asks FindMember which member the data may set, then TryConvert picks a converter
 * by the member's declared type and recurses for lists, nested objects and converted structs. A
 * converter reports failure as false plus a problem text, which travels up and ends as a warning
 * naming the node, so reading goes on after a bad value.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Resources.Gltf;

/// <summary>
/// Reads node extras: tag, layer, active flag, colliders, rigid body, particles, engine components and scene
/// scripts with their field values. Components are created first for every node and their fields set
/// afterwards, so a field may refer to a component on any node of the model.
/// </summary>
internal sealed class ExtrasReader
{
    /// <summary>Longest list a field value or an extras list may hold.</summary>
    public const int MaxArrayLength = 4096;

    /// <summary>How deeply plain data objects may nest inside a field value.</summary>
    public const int MaxDepth = 8;

    /// <summary>Most components extras may add to one node.</summary>
    public const int MaxComponentsPerNode = 64;

    /// <summary>
    /// Maps the short shape names in the data to the kind names the type registry knows. The lookup
    /// is ordinal, so "Box" is refused while "box" works. A new shape also needs the two warning
    /// texts in AddCollider extended.
    /// </summary>
    private static readonly Dictionary<string, string> ColliderKinds = new(StringComparer.Ordinal)
    {
        ["box"] = "BoxCollider",
        ["sphere"] = "SphereCollider",
        ["capsule"] = "CapsuleCollider",
        ["mesh"] = "MeshCollider",
    };

    /// <summary>
    /// Receives the warnings and looks up materials by name for fields of type Material.
    /// </summary>
    private readonly GltfImporter _importer;
    /// <summary>
    /// Supplies the type registry that decides which kinds and scripts may be created, and loads
    /// assets that fields refer to.
    /// </summary>
    private readonly ResourceStore _store;
    /// <summary>
    /// Top of the model: node paths in warnings are relative to it, a leading "/" starts at it, and
    /// ".." may not climb above it.
    /// </summary>
    private readonly SceneObject _root;
    /// <summary>
    /// Field values waiting for ApplyFields. Entries are added but not removed, so a reader serves
    /// one model and a second ApplyFields would bind the same values again.
    /// </summary>
    private readonly List<Pending> _pending = [];
    /// <summary>
    /// Nodes whose extras say "active": false, kept until ApplyActiveFlags.
    /// </summary>
    private readonly List<SceneObject> _inactive = [];

    public ExtrasReader(GltfImporter importer, ResourceStore store, SceneObject root)
    {
        _importer = importer;
        _store = store;
        _root = root;
    }

    /// <summary>
    /// One component whose fields are still to be set. Node is the starting point for relative
    /// paths and the name used in warnings. SkipKey is a key in Fields that was already handled
    /// elsewhere, such as a collider's "type". EngineKind lets Bind set public properties as well
    /// as fields; scripts get fields only.
    /// </summary>
    private sealed record Pending(Component Target, SceneObject Node, JsonObject Fields, string? SkipKey, bool EngineKind);

    /// <summary>
    /// Adds the components of one node and queues their fields. Keys are handled in the order the
    /// object lists them, and a bad entry warns without stopping the others. It must run for all
    /// nodes of the model before ApplyFields, because a field may point at a component that a later
    /// node brings.
    /// </summary>
    public void ReadNode(JsonNode? extras, SceneObject obj)
    {
        if (extras is null)
        {
            return;
        }

        // Missing extras are normal and pass silently above; extras of another kind, such as a
        // list or a string, get a warning.
        if (extras is not JsonObject o)
        {
            Warn(obj, "extras must be an object; they are ignored.");
            return;
        }

        // Shared by colliders, rigid body, particles, components and scripts, so the limit holds
        // for their sum. With 40 colliders followed by 30 scripts, the first 24 scripts fit and
        // the other 6 are refused.
        int added = 0;
        foreach (KeyValuePair<string, JsonNode?> kv in o)
        {
            JsonNode? value = kv.Value;
            switch (kv.Key)
            {
                case "tag":
                    if (Json.String(value) is string tag && tag.Length is > 0 and <= 256)
                    {
                        obj.tag = tag;
                    }
                    else
                    {
                        Warn(obj, "\"tag\" must be a non-empty string.");
                    }

                    break;
                case "layer":
                    ReadLayer(value, obj);
                    break;
                case "active":
                    // Only false is recorded, since true asks for no change. The node stays active
                    // for now, and ApplyActiveFlags does the switching.
                    if (Json.Bool(value) is bool active)
                    {
                        if (!active)
                        {
                            _inactive.Add(obj);
                        }
                    }
                    else
                    {
                        Warn(obj, "\"active\" must be true or false.");
                    }

                    break;
                case "animator":
                    // Read with the animations.
                    break;
                case "colliders":
                    foreach (JsonNode? item in List(value, obj, "colliders"))
                    {
                        // The slot is taken before the entry is checked, so an entry that turns
                        // out to be invalid still uses one up.
                        if (Room(obj, ref added))
                        {
                            AddCollider(item, obj);
                        }
                    }

                    break;
                case "rigidbody":
                    if (value is JsonObject body)
                    {
                        if (Room(obj, ref added))
                        {
                            // No skip key is passed: each key of the object is taken as a field or
                            // property of the rigid body.
                            AddEngineComponent("Rigidbody", obj, body, null, "rigid body");
                        }
                    }
                    else
                    {
                        Warn(obj, "\"rigidbody\" must be an object of its fields.");
                    }

                    break;
                case "particles":
                    if (value is JsonObject particles)
                    {
                        if (Room(obj, ref added))
                        {
                            AddParticles(particles, obj);
                        }
                    }
                    else
                    {
                        Warn(obj, "\"particles\" must be an object of the particle system's fields.");
                    }

                    break;
                case "components":
                    foreach (JsonNode? item in List(value, obj, "components"))
                    {
                        if (Room(obj, ref added))
                        {
                            AddTyped(item, obj, script: false);
                        }
                    }

                    break;
                case "scripts":
                    foreach (JsonNode? item in List(value, obj, "scripts"))
                    {
                        if (Room(obj, ref added))
                        {
                            AddTyped(item, obj, script: true);
                        }
                    }

                    break;
                default:
                    Warn(obj, $"extras key \"{kv.Key}\" is unknown; it is ignored.");
                    break;
            }
        }
    }

    /// <summary>Sets every field value read from extras, once all components of the model exist.</summary>
    public void ApplyFields()
    {
        // Runs in the order the components were added. A field that fails is reported and left as
        // it was, and the loop goes on with the next.
        foreach (Pending p in _pending)
        {
            Bind(p.Target, p.Node, p.Fields, p.SkipKey, p.EngineKind);
        }
    }

    /// <summary>
    /// Switches off the recorded nodes. It belongs after the last ReadNode call: a node recorded
    /// later would stay active, and until then nodes are not switched off while their components
    /// are still being added.
    /// </summary>
    public void ApplyActiveFlags()
    {
        foreach (SceneObject o in _inactive)
        {
            o.SetActive(false);
        }
    }

    private void Warn(SceneObject obj, string message) => _importer.Warn($"node \"{Describe(obj)}\": {message}");

    private string Describe(SceneObject obj)
    {
        // The path from the root to itself is empty, so the root is shown by its name instead.
        string path = obj.transform.GetPathFrom(_root.transform);
        return path.Length == 0 ? obj.name : path;
    }

    /// <summary>
    /// Takes one of the node's component slots, or warns and returns false when all are used. The
    /// count goes up only on success, so it stops at the limit and each further entry gets its own
    /// warning.
    /// </summary>
    private bool Room(SceneObject obj, ref int added)
    {
        if (added >= MaxComponentsPerNode)
        {
            Warn(obj, $"more than {MaxComponentsPerNode} components; the rest are refused.");
            return false;
        }

        added++;
        return true;
    }

    /// <summary>
    /// Returns the entries to walk, or an empty list after a warning, so callers can loop without a
    /// check of their own. A list that is too long is refused whole rather than cut, unlike the
    /// running total in Room, which keeps the entries that still fit.
    /// </summary>
    private IEnumerable<JsonNode?> List(JsonNode? value, SceneObject obj, string key)
    {
        if (value is not JsonArray list)
        {
            Warn(obj, $"\"{key}\" must be a list.");
            return [];
        }

        if (list.Count > MaxComponentsPerNode)
        {
            Warn(obj, $"\"{key}\" lists {list.Count} entries, more than {MaxComponentsPerNode}; the list is refused.");
            return [];
        }

        return list;
    }

    /// <summary>
    /// Accepts a layer index or a layer name. An index must already lie in 0 to Layers.Count - 1; a
    /// name that is not known yet is defined on the spot.
    /// </summary>
    private void ReadLayer(JsonNode? value, SceneObject obj)
    {
        if (Json.Int(value) is int index)
        {
            if (index is >= 0 and < Layers.Count)
            {
                obj.layer = index;
            }
            else
            {
                Warn(obj, $"layer {index} does not exist.");
            }

            return;
        }

        if (Json.String(value) is not string name || name.Length is 0 or > 64)
        {
            Warn(obj, "\"layer\" must be a layer name.");
            return;
        }

        // A negative result means the name is unknown. Define may refuse it with an
        // InvalidOperationException, which becomes a warning and leaves the node on its present
        // layer.
        int layer = Layers.NameToLayer(name);
        if (layer < 0)
        {
            try
            {
                layer = Layers.Define(name);
            }
            catch (InvalidOperationException e)
            {
                Warn(obj, e.Message);
                return;
            }
        }

        obj.layer = layer;
    }

    /// <summary>
    /// Adds one collider by its shape name. The remaining keys of the entry are queued as the
    /// collider's fields, with "type" skipped because it names the shape and is no member to set.
    /// </summary>
    private void AddCollider(JsonNode? item, SceneObject obj)
    {
        if (item is not JsonObject c || Json.String(c["type"]) is not string shape)
        {
            Warn(obj, "a collider needs a \"type\": box, sphere, capsule or mesh.");
            return;
        }

        if (!ColliderKinds.TryGetValue(shape, out string? kind))
        {
            Warn(obj, $"collider type \"{shape}\" is not box, sphere, capsule or mesh.");
            return;
        }

        Component? collider = AddEngineComponent(kind, obj, c, "type", $"{shape} collider");
        // The test is for the key, not its value: an entry with "sharedMesh": null also keeps the
        // node's own mesh from being filled in. The mesh filter must already be on the node at
        // this point, because the mesh is taken now and not in ApplyFields.
        if (collider is not null && kind == "MeshCollider" && !c.ContainsKey("sharedMesh"))
        {
            // A mesh collider takes the node's own mesh unless it names another.
            Mesh? own = obj.GetComponent<MeshFilter>()?.sharedMesh;
            // The collider class comes from the registry and is known here only as a Component, so
            // the property is found by name. It is set only if it has a public setter and can hold
            // a Mesh; otherwise the collider is left without one.
            PropertyInfo? slot = collider.GetType().GetProperty("sharedMesh", BindingFlags.Instance | BindingFlags.Public);
            if (own is not null && slot is not null && slot.SetMethod?.IsPublic == true && slot.PropertyType.IsAssignableFrom(typeof(Mesh)))
            {
                slot.SetValue(collider, own);
            }
        }
    }

    /// <summary>A particle system and, as it needs one to be seen, its renderer; "renderer" holds the renderer's fields.</summary>
    private void AddParticles(JsonObject fields, SceneObject obj)
    {
        // "renderer" is skipped when the particle system is bound, since its contents belong to
        // the second component queued below.
        if (AddEngineComponent("ParticleSystem", obj, fields, "renderer", "particle system") is null)
        {
            return;
        }

        Type? rendererType = _store.types.FindKind("ParticleSystemRenderer");
        // An existing renderer is reused, so a node that already has one does not get a second. If
        // the registry has no such kind, the particle system stays and only the renderer is left
        // out.
        Component? renderer = rendererType is null ? null : obj.GetComponent(rendererType) ?? obj.AddComponent(rendererType);
        // A missing key and a JSON null both read as null here, so neither gives a warning and the
        // renderer keeps its defaults.
        if (fields["renderer"] is JsonNode r)
        {
            if (r is JsonObject rendererFields && renderer is not null)
            {
                _pending.Add(new Pending(renderer, obj, rendererFields, null, true));
            }
            else
            {
                Warn(obj, "\"particles.renderer\" must be an object of the particle renderer's fields.");
            }
        }
    }

    /// <summary>
    /// Adds a component by registry kind and queues its fields, with properties allowed. It returns
    /// null after a warning if nothing was added, and callers use that to skip follow-up work. The
    /// text in what only serves the warning.
    /// </summary>
    private Component? AddEngineComponent(string kind, SceneObject obj, JsonObject fields, string? skipKey, string what)
    {
        Type? type = _store.types.FindKind(kind);
        if (type is null)
        {
            Warn(obj, $"no {what} kind (\"{kind}\") is available; it is skipped.");
            return null;
        }

        // The registry decides which class stands behind a kind name, so a collider kind is
        // checked to really be a Collider before it is added.
        if (kind.EndsWith("Collider", StringComparison.Ordinal) && !typeof(Collider).IsAssignableFrom(type))
        {
            Warn(obj, $"\"{kind}\" is registered as {type.Name}, which is no collider; it is skipped.");
            return null;
        }

        // The component is created now and bound later, so references from other nodes can find it
        // whatever the order of the nodes.
        Component component = obj.AddComponent(type);
        _pending.Add(new Pending(component, obj, fields, skipKey, true));
        return component;
    }

    /// <summary>
    /// Adds one entry of "components" or "scripts". The flag picks the registry lookup: FindScript
    /// for scripts, which explains a failure itself, and FindKind for engine kinds. An entry whose
    /// type is not found by its lookup adds nothing.
    /// </summary>
    private void AddTyped(JsonNode? item, SceneObject obj, bool script)
    {
        string what = script ? "script" : "component";
        if (item is not JsonObject entry || Json.String(entry["type"]) is not string typeName)
        {
            Warn(obj, $"a {what} needs a \"type\".");
            return;
        }

        Type? type;
        if (script)
        {
            type = _store.types.FindScript(typeName, out string? problem);
            if (type is null)
            {
                Warn(obj, $"{problem}; the script is skipped.");
                return;
            }
        }
        else
        {
            type = _store.types.FindKind(typeName);
            if (type is null)
            {
                Warn(obj, $"\"{typeName}\" is not a component kind asset data may create; it is skipped.");
                return;
            }
        }

        bool? enabled = null;
        JsonObject? fields = null;
        // The entry is checked before the component is added. The "when" guards send a known key
        // with a wrong value, such as "enabled": 1, to the default case, where it is reported like
        // an unknown key.
        foreach (KeyValuePair<string, JsonNode?> kv in entry)
        {
            switch (kv.Key)
            {
                case "type":
                    break;
                case "enabled" when Json.Bool(kv.Value) is bool e:
                    enabled = e;
                    break;
                case "fields" when kv.Value is JsonObject f:
                    fields = f;
                    break;
                default:
                    Warn(obj, $"{what} \"{typeName}\": key \"{kv.Key}\" is unknown or of the wrong kind; it is ignored.");
                    break;
            }
        }

        Component component = obj.AddComponent(type);
        // Only an explicit false has an effect, and only on a Behaviour. It applies at once, while
        // the fields wait for ApplyFields.
        if (enabled == false && component is Behaviour b)
        {
            b.enabled = false;
        }

        if (fields is not null)
        {
            _pending.Add(new Pending(component, obj, fields, null, !script));
        }
    }

    // ---- field values --------------------------------------------------------------------------------

    private void Bind(object target, SceneObject node, JsonObject fields, string? skipKey, bool allowProperties)
    {
        // The runtime type is used, so members of the concrete component class are found although
        // the target is passed as an object.
        Type type = target.GetType();
        foreach (KeyValuePair<string, JsonNode?> kv in fields)
        {
            if (kv.Key == skipKey)
            {
                continue;
            }

            MemberInfo? member = FindMember(type, kv.Key, allowProperties);
            if (member is null)
            {
                Warn(node, $"{type.Name} has no field \"{kv.Key}\" that asset data may set; it is skipped.");
                continue;
            }

            // FindMember returns a property without a public setter only for a settings object
            // with a public getter. There is nothing to assign, so the object it returns is filled
            // in place by MergeInto.
            if (member is PropertyInfo { SetMethod: null or { IsPublic: false } } module)
            {
                // A settings object the component owns (a particle module): its fields are set in place.
                object? settings = module.GetValue(target);
                string? moduleProblem = settings is null ? "it is not set" : MergeInto(settings, kv.Value, node);
                if (moduleProblem is not null)
                {
                    Warn(node, $"{type.Name}.{kv.Key}: {moduleProblem}; it is skipped.");
                }

                continue;
            }

            Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Conversion goes by the declared type of the member; the data cannot name another
            // one. Depth starts at 0 here and grows by one for each list, nested object or struct
            // conversion.
            if (!TryConvert(kv.Value, memberType, node, 0, out object? value, out string? problem))
            {
                Warn(node, $"{type.Name}.{kv.Key}: {problem}; it is skipped.");
                continue;
            }

            // Reflection wraps an exception thrown by a property setter in
            // TargetInvocationException. Catching it turns a value the setter rejects into a
            // warning, so the component's other fields are still set.
            try
            {
                if (member is FieldInfo field)
                {
                    field.SetValue(target, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(target, value);
                }
            }
            catch (TargetInvocationException e)
            {
                Warn(node, $"{type.Name}.{kv.Key}: setting it failed ({e.InnerException?.Message}); it is skipped.");
            }
        }
    }

    /// <summary>
    /// Fields that a template carries (public or marked <see cref="SerializeFieldAttribute"/>, not read-only),
    /// and for engine components also public settable properties they declare.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name, bool allowProperties)
    {
        // Walks from the concrete class towards its bases one level at a time, because GetField on
        // a derived type does not return private fields of a base. The nearest usable field wins.
        // The walk stops before Component, so the fields of that base class stay out of reach of
        // the data.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute)) &&
                (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
            {
                return f;
            }
        }

        // Fields come first, so a property is looked up only if no usable field has that name.
        if (allowProperties)
        {
            PropertyInfo? p = null;
            try
            {
                // GetProperty throws if several properties match the name, for instance indexers
                // with different parameters. The name is then treated as not found and the caller
                // reports it.
                p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            }
            catch (AmbiguousMatchException)
            {
            }

            bool settable = p?.SetMethod is { IsPublic: true };
            // A getter-only property counts if it yields a plain data class. Value types are left
            // out because the getter would return a copy, and changes to a copy would not reach
            // the component.
            bool module = p is not null && !settable && p.GetMethod is { IsPublic: true } && !p.PropertyType.IsValueType && IsPlainData(p.PropertyType);
            // Indexers are refused, and the property must be declared by a class derived from
            // Component, not by Component itself.
            if (p is not null && (settable || module) && p.GetIndexParameters().Length == 0 &&
                p.DeclaringType is not null && p.DeclaringType != typeof(Component) && typeof(Component).IsAssignableFrom(p.DeclaringType))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Converts one JSON value to the given type; on false, problem holds the reason. The first
    /// matching branch wins, so the order matters: vectors, colours and layer masks are tested
    /// before the general struct branches, which would otherwise ask for an object of fields.
    /// </summary>
    private bool TryConvert(JsonNode? json, Type type, SceneObject node, int depth, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        // Depth 8 is still accepted and 9 is refused, which bounds the recursion for data that
        // nests deeply.
        if (depth > MaxDepth)
        {
            problem = $"values nest more than {MaxDepth} deep";
            return false;
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        if (json is null)
        {
            // Null is a value for reference types and for nullable structs, and means "clear the
            // field". A plain int or Vector3 cannot hold it and is refused.
            if (!type.IsValueType || underlying is not null)
            {
                return true;
            }

            problem = $"null is no {type.Name}";
            return false;
        }

        // From here on a nullable type is treated as the type it wraps; a boxed int can be
        // assigned to an int? field as it is.
        if (underlying is not null)
        {
            type = underlying;
        }

        if (type.IsEnum)
        {
            return ConvertEnum(json, type, out value, out problem);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.String:
                // The cases below share one pattern: an empty nullable boxes to null, so a single
                // null test tells whether the JSON had the right kind.
                value = Json.String(json);
                return Check(value is not null, "a string", out problem);
            case TypeCode.Boolean:
                value = Json.Bool(json);
                return Check(value is not null, "true or false", out problem);
            case TypeCode.Char:
                value = Json.String(json) is { Length: 1 } ch ? ch[0] : null;
                return Check(value is not null, "a one-letter string", out problem);
            case TypeCode.Single:
                value = Json.Float(json);
                return Check(value is not null, "a number", out problem);
            case TypeCode.Double:
                value = Json.Number(json) is double d && double.IsFinite(d) ? d : null;
                return Check(value is not null, "a number", out problem);
            case TypeCode.Decimal:
                // The bound lies just under decimal.MaxValue, about 7.92e28. A larger double would
                // make the cast throw an OverflowException, so it is refused as a value instead;
                // NaN fails the comparison too.
                value = Json.Number(json) is double m && Math.Abs(m) < 7.9e28 ? (decimal)m : null;
                return Check(value is not null, "a number", out problem);
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Int16:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                return ConvertInteger(json, type, out value, out problem);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            // Quaternion, Rect and Vector4 all take four numbers and differ only in what is built
            // from them below.
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            float[]? f = Json.Floats(json, n, n);
            if (f is null)
            {
                problem = $"a {type.Name} is a list of {n} numbers";
                return false;
            }

            value = n == 2 ? new Vector2(f[0], f[1])
                : n == 3 ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
                : type == typeof(Rect) ? new Rect(f[0], f[1], f[2], f[3])
                : new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }

        if (type == typeof(Color))
        {
            value = Json.Color(json);
            return Check(value is not null, "[r, g, b], [r, g, b, a] or \"#RRGGBB\"", out problem);
        }

        if (type == typeof(LayerMask))
        {
            return ConvertLayerMask(json, out value, out problem);
        }

        if (type.IsArray)
        {
            return ConvertList(json, type, type.GetElementType()!, node, depth, out value, out problem);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ConvertList(json, type, type.GetGenericArguments()[0], node, depth, out value, out problem);
        }

        // The form {"material": name} picks a material of the model being imported. It has to be
        // tested before the reference branch, which knows only "node", "component" and "asset".
        // With any other key present the object goes on to that branch.
        if (type == typeof(Material) && json is JsonObject { Count: 1 } named && Json.String(named["material"]) is string materialName)
        {
            value = _importer.MaterialNamed(materialName);
            return Check(value is not null, $"a material of this file called \"{materialName}\"", out problem);
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type))
        {
            return ConvertReference(json, type, node, out value, out problem);
        }

        // JSON objects skip this branch, so a struct can be written either as a single value or,
        // further down, as an object of its fields.
        if (type.IsValueType && json is not JsonObject && ImplicitFrom(type, json) is MethodInfo conversion)
        {
            // A struct written as the value it converts from (a particle "min-max" as one number or colour).
            Type from = conversion.GetParameters()[0].ParameterType;
            // The value is first converted to the operator's parameter type and then passed to the
            // operator. For the number 5 that means a float 5, then the struct built from it.
            if (!TryConvert(json, from, node, depth + 1, out object? inner, out problem))
            {
                return false;
            }

            value = conversion.Invoke(null, [inner]);
            return true;
        }

        if (IsPlainData(type))
        {
            return ConvertPlainData(json, type, node, depth, out value, out problem);
        }

        problem = $"fields of type {type.Name} cannot be set from asset data";
        return false;
    }

    /// <summary>An implicit conversion into <paramref name="type"/> from a number or a colour, matching the JSON's shape.</summary>
    private static MethodInfo? ImplicitFrom(Type type, JsonNode json)
    {
        // A number looks for a conversion from float; any other shape, such as "#FF0000" or [1, 0,
        // 0], looks for one from Color. If the struct has no such operator, the result is null and
        // the caller moves on to the plain data branch.
        Type wanted = Json.Number(json) is not null ? typeof(float) : typeof(Color);
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // The return type is checked because op_Implicit is also the name of conversions out
            // of the type.
            if (m.Name == "op_Implicit" && m.ReturnType == type && m.GetParameters() is [{ } p] && p.ParameterType == wanted)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// Turns a test result into the return value and the matching problem text, so callers can
    /// finish in one line.
    /// </summary>
    private static bool Check(bool ok, string expected, out string? problem)
    {
        problem = ok ? null : $"expected {expected}";
        return ok;
    }

    /// <summary>
    /// Reads a whole number and checks it against the range of the target type before converting
    /// it.
    /// </summary>
    private static bool ConvertInteger(JsonNode json, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (Json.Integer(json) is not long l)
        {
            // A ulong can exceed what a long holds, so such values come in as a double. The upper
            // bound is 2 to the power of 64 and is exclusive, as ulong.MaxValue is one less.
            if (type == typeof(ulong) && Json.Number(json) is double d && Math.Floor(d) == d && d >= 0 && d < 1.8446744073709552E+19)
            {
                value = (ulong)d;
                return true;
            }

            problem = "expected a whole number";
            return false;
        }

        (long min, long max) = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => ((long)int.MinValue, (long)int.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.UInt64 => (0L, long.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        // For a byte the range is 0 to 255, so 300 is refused here with a clear text;
        // Convert.ChangeType would throw an OverflowException for it.
        if (l < min || l > max)
        {
            problem = $"{l} does not fit a {type.Name}";
            return false;
        }

        value = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// Accepts a name, a comma-separated list of names for flags enums, or a whole number.
    /// </summary>
    private static bool ConvertEnum(JsonNode json, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (Json.String(json) is string s)
        {
            bool flags = type.IsDefined(typeof(FlagsAttribute));
            string[] parts = s.Split(',', StringSplitOptions.TrimEntries);
            // Each part must be a defined name, in exact case, because Enum.TryParse alone would
            // also accept digits such as "7". For a flags enum "A, B" splits into two defined
            // names and TryParse then combines them; for another enum the same text is refused.
            if ((flags || parts.Length == 1) && Array.TrueForAll(parts, p => p.Length > 0 && Enum.IsDefined(type, p)) &&
                Enum.TryParse(type, s, false, out object? parsed))
            {
                value = parsed;
                return true;
            }

            problem = $"\"{s}\" is not a value of {type.Name}";
            return false;
        }

        if (Json.Integer(json) is long l)
        {
            object candidate = Enum.ToObject(type, l);
            // A number must match a defined member, except for flags enums, where a combination of
            // bits often has no name of its own.
            if (Enum.IsDefined(type, candidate) || type.IsDefined(typeof(FlagsAttribute)))
            {
                value = candidate;
                return true;
            }
        }

        problem = $"expected a name of {type.Name}";
        return false;
    }

    /// <summary>
    /// A number is taken as the raw bits, a list as layer names. An empty list gives a mask of 0.
    /// </summary>
    private static bool ConvertLayerMask(JsonNode json, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (Json.Int(json) is int bits)
        {
            value = new LayerMask(bits);
            return true;
        }

        if (json is JsonArray names && names.Count <= Layers.Count)
        {
            int mask = 0;
            foreach (JsonNode? n in names)
            {
                // Names are only looked up here, whereas ReadLayer defines a missing one. An entry
                // that is no string counts as unknown too, and one unknown name refuses the whole
                // mask.
                int layer = Json.String(n) is string name ? Layers.NameToLayer(name) : -1;
                if (layer < 0)
                {
                    problem = $"{n?.ToJsonString()} is not a layer name";
                    return false;
                }

                // Layer numbers become bit positions: layers 3 and 5 give 8 | 32 = 40.
                mask |= 1 << layer;
            }

            value = new LayerMask(mask);
            return true;
        }

        problem = "a layer mask is a list of layer names or a number";
        return false;
    }

    /// <summary>
    /// Builds an array or a List of the element type, converting each item through TryConvert. One
    /// bad item refuses the whole list, and its index is put before the problem text, as in "item
    /// 2: expected a number".
    /// </summary>
    private bool ConvertList(JsonNode json, Type listType, Type element, SceneObject node, int depth, out object? value, out string? problem)
    {
        value = null;
        if (json is not JsonArray array)
        {
            problem = "expected a list";
            return false;
        }

        if (array.Count > MaxArrayLength)
        {
            problem = $"a list of {array.Count} values is longer than the limit of {MaxArrayLength}";
            return false;
        }

        // Both kinds are handled through IList. The array gets its final length at once, while for
        // a List the count is only the capacity and it starts empty.
        IList result = listType.IsArray
            ? Array.CreateInstance(element, array.Count)
            : (IList)Activator.CreateInstance(listType, array.Count)!;
        for (int i = 0; i < array.Count; i++)
        {
            if (!TryConvert(array[i], element, node, depth + 1, out object? item, out problem))
            {
                problem = $"item {i}: {problem}";
                return false;
            }

            // An array has a fixed size, so its Add would throw and its slots are set by index; an
            // empty List has no slots yet and needs Add.
            if (listType.IsArray)
            {
                result[i] = item;
            }
            else
            {
                result.Add(item);
            }
        }

        value = result;
        problem = null;
        return true;
    }

    /// <summary>
    /// Resolves a reference to an asset, a node, or something on a node. What a path yields depends
    /// on the field's type: the node itself, its transform, its mesh or one of its components.
    /// </summary>
    private bool ConvertReference(JsonNode json, Type type, SceneObject node, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (json is not JsonObject r)
        {
            problem = "a reference is {\"node\": path}, {\"node\": path, \"component\": type} or {\"asset\": path}";
            return false;
        }

        if (r.Count == 1 && Json.String(r["asset"]) is string assetPath)
        {
            if (type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            {
                problem = $"a {type.Name} lives on a node, not in an asset file";
                return false;
            }

            // Loading a path that is already being loaded would go round in a circle, so it is
            // refused before the store is asked.
            if (_store.IsLoading(assetPath))
            {
                problem = $"\"{assetPath}\" refers to itself or to a model that is loading it";
                return false;
            }

            value = _store.Load(assetPath, type);
            return Check(value is not null, $"a {type.Name} at \"{assetPath}\" (found none)", out problem);
        }

        // Apart from "node" the object may hold only "component". A misspelt or extra key is
        // therefore reported instead of being ignored.
        if (Json.String(r["node"]) is not string path || r.Count > 2 || (r.Count == 2 && !r.ContainsKey("component")))
        {
            problem = "a reference is {\"node\": path}, {\"node\": path, \"component\": type} or {\"asset\": path}";
            return false;
        }

        SceneObject? target = ResolveNode(node, path, out problem);
        if (target is null)
        {
            return false;
        }

        if (type == typeof(SceneObject))
        {
            value = target;
            // The node alone answers a scene object field, so a "component" key beside it is
            // treated as a mistake.
            return Check(!r.ContainsKey("component"), "no component for a scene object field", out problem);
        }

        if (type == typeof(Transform))
        {
            value = target.transform;
            return true;
        }

        // A mesh may be named by the node that shows it: the mesh filter is asked first, then the
        // skinned renderer. This must come before the asset branch below, which refuses node
        // references.
        if (type == typeof(Mesh) && !r.ContainsKey("component"))
        {
            value = target.GetComponent<MeshFilter>()?.sharedMesh ?? target.GetComponent<SkinnedMeshRenderer>()?.sharedMesh;
            return Check(value is not null, $"a mesh on node \"{Describe(target)}\"", out problem);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            problem = $"a {type.Name} is an asset; refer to it by {{\"asset\": path}}";
            return false;
        }

        if (r.ContainsKey("component"))
        {
            if (Json.String(r["component"]) is not string componentName)
            {
                problem = "\"component\" must be a type name";
                return false;
            }

            // Only components that already sit on the node are matched: no type is looked up by name.
            foreach (Component c in target.components)
            {
                Type ct = c.GetType();
                // Either the short or the full type name matches, but the component must also fit
                // the field's type. With several matches, the first in the node's component order
                // is taken.
                if ((ct.Name == componentName || ct.FullName == componentName) && type.IsInstanceOfType(c))
                {
                    value = c;
                    return true;
                }
            }

            problem = $"node \"{Describe(target)}\" has no {componentName} that is a {type.Name}";
            return false;
        }

        // Without a component name, the field's own type selects the component.
        value = target.GetComponent(type);
        return Check(value is not null, $"a {type.Name} on node \"{Describe(target)}\"", out problem);
    }

    /// <summary>A node by a path relative to <paramref name="from"/>: child names, ".." for the parent, a leading "/" for the model's root.</summary>
    private SceneObject? ResolveNode(SceneObject from, string path, out string? problem)
    {
        problem = null;
        if (path.Length > ResourcePath.MaxLength)
        {
            problem = "the node path is too long";
            return null;
        }

        // An empty path has no real segments and gives the starting node itself; "/" alone gives
        // the root.
        Transform current = path.StartsWith('/') ? _root.transform : from.transform;
        foreach (string segment in path.Split('/'))
        {
            // Skipping empty segments covers the one a leading "/" produces, and also lets "a//b"
            // and a trailing "/" pass.
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                // Stops ".." at the model's root, so a path cannot reach objects of the scene the
                // model is placed in.
                if (current == _root.transform || current.parent is null)
                {
                    problem = $"\"{path}\" leads out of the model";
                    return null;
                }

                current = current.parent;
                continue;
            }

            Transform? next = null;
            for (int i = 0; i < current.childCount; i++)
            {
                // Names are compared exactly, and among siblings with the same name the first one
                // wins. From a node Key, "../Door/Handle" climbs to the parent, then takes its
                // child Door and that node's child Handle.
                if (current.GetChild(i).sceneObject.name == segment)
                {
                    next = current.GetChild(i);
                    break;
                }
            }

            if (next is null)
            {
                problem = $"no node \"{path}\" from \"{Describe(from)}\"";
                return null;
            }

            current = next;
        }

        return current.sceneObject;
    }

    /// <summary>
    /// Value types, and classes marked serializable with a parameterless constructor: data a script's own
    /// field declares, which a file can fill in but never choose.
    /// </summary>
    private static bool IsPlainData(Type type) =>
        (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false)) && !type.IsAbstract && !type.IsPrimitive &&
        !type.IsEnum && !type.IsPointer && !type.IsByRefLike && !typeof(Delegate).IsAssignableFrom(type) &&
        !typeof(Component).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type) && type != typeof(SceneObject) &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Sets fields on an object that already exists and returns null on success or the problem
    /// text. It works on the live object, so fields set before the first bad one keep their new
    /// values; fields not listed stay as they are.
    /// </summary>
    private string? MergeInto(object instance, JsonNode? json, SceneObject node)
    {
        if (json is not JsonObject fields)
        {
            return $"a {instance.GetType().Name} is an object of its fields";
        }

        foreach (KeyValuePair<string, JsonNode?> kv in fields)
        {
            if (FindMember(instance.GetType(), kv.Key, false) is not FieldInfo f)
            {
                return $"{instance.GetType().Name} has no field \"{kv.Key}\"";
            }

            // Depth starts at 1 because the settings object itself counts as the first level.
            if (!TryConvert(kv.Value, f.FieldType, node, 1, out object? v, out string? problem))
            {
                return $"{instance.GetType().Name}.{kv.Key}: {problem}";
            }

            f.SetValue(instance, v);
        }

        return null;
    }

    /// <summary>
    /// Builds a new object of the field's declared type from a JSON object. Unlike MergeInto, a bad
    /// field discards the whole object, because value is set only at the end.
    /// </summary>
    private bool ConvertPlainData(JsonNode json, Type type, SceneObject node, int depth, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (json is not JsonObject fields)
        {
            problem = $"a {type.Name} is an object of its fields";
            return false;
        }

        // IsPlainData has already made sure that a class has a public parameterless constructor.
        // Fields the data leaves out keep what the new instance starts with.
        object instance = Activator.CreateInstance(type)!;
        foreach (KeyValuePair<string, JsonNode?> kv in fields)
        {
            if (FindMember(type, kv.Key, false) is not FieldInfo f)
            {
                problem = $"{type.Name} has no field \"{kv.Key}\"";
                return false;
            }

            if (!TryConvert(kv.Value, f.FieldType, node, depth + 1, out object? v, out problem))
            {
                problem = $"{type.Name}.{kv.Key}: {problem}";
                return false;
            }

            // A struct sits boxed in instance, and SetValue changes that box. Holding it in a
            // variable of its own type would make each call change a temporary copy.
            f.SetValue(instance, v);
        }

        value = instance;
        return true;
    }
}
