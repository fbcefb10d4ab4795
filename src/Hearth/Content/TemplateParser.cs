/*
 * Turns template or scene JSON into a TemplateDocument, checking keys, types, references and
 * values against the real component classes by reflection. Parse drives three steps that must keep
 * their order. ReadNode first builds the node tree and sets the component lists aside, while paths
 * are indexed for references. ReadComponentTypes then resolves the type of each component, and
 * ReadFields finally converts the values, which may refer to any node or component known by then.
 * The first problem stops the reading with a ContentFormatException carrying the JSON path, which
 * is why most methods pass a path along. Assets are only recorded by path here and loaded at
 * instantiation.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Content;

/// <summary>Reads the template and scene JSON format into a <see cref="TemplateDocument"/>, or fails naming file and JSON path.</summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// Refusing duplicate keys lets the code below look a key up by name and also walk the
    /// properties without the two disagreeing about which value counts.
    /// </summary>
    static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Serves both as the check for unknown keys and as the list shown in the error, so a new node
    /// key has to be added here as well as read in ReadNode.
    /// </summary>
    static readonly string[] nodeKeys = ["name", "active", "placement", "rect", "components", "children"];
    static readonly string[] placementKeys = ["position", "rotation", "scale"];

    readonly string source;
    /// <summary>
    /// Finds nodes by path, with case mattering. In a "nodes" file a path starts with the root's
    /// name, as in "Menu/Title"; in a single-node file the root is "" and its child is just
    /// "Title".
    /// </summary>
    readonly Dictionary<string, NodeModel> paths = new(StringComparer.Ordinal);
    /// <summary>
    /// Component lists in the order their nodes were read. The elements belong to the open
    /// JsonDocument, so they must be used up before Parse leaves its using block.
    /// </summary>
    readonly List<(NodeModel Node, JsonElement Components)> pendingComponents = [];

    TemplateParser(string source)
    {
        this.source = source;
    }

    /// <summary>Reads a template (one root node) or a scene (one node, or {"nodes": [...]}).</summary>
    public static TemplateDocument Parse(string json, string source, bool scene, Func<string, Type, Asset?>? assets)
    {
        ArgumentNullException.ThrowIfNull(json);
        var parser = new TemplateParser(source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(source, e.Path ?? "$",
                $"not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
                throw parser.Fail("$", "expected an object (a node)");
            var roots = new List<NodeModel>();
            // The presence of "nodes" decides the form. A scene without it is read as a single
            // node, with paths relative to that node, just like a template.
            if (top.TryGetProperty("nodes", out var nodes))
            {
                if (!scene)
                    throw parser.Fail("$.nodes", "a template holds one root node; a \"nodes\" list belongs in a scene file");
                // Checked before the array is read, so node keys such as "name" beside "nodes" are
                // refused rather than ignored.
                foreach (var p in top.EnumerateObject())
                {
                    if (p.Name != "nodes")
                        throw parser.Fail(Child("$", p.Name), "unknown key; a scene file holds only \"nodes\"");
                }
                if (nodes.ValueKind != JsonValueKind.Array)
                    throw parser.Fail("$.nodes", "expected an array of nodes");
                var i = 0;
                foreach (var n in nodes.EnumerateArray())
                {
                    var path = $"$.nodes[{i++}]";
                    var model = parser.ReadNode(n, path);
                    // The roots of a scene are indexed under their own names, because there is no
                    // common node for paths to start from. If two roots share a name, the first
                    // keeps the path.
                    parser.AddPath(model.Name, model);
                    parser.IndexChildren(model, model.Name);
                    roots.Add(model);
                }
            }
            else
            {
                var model = parser.ReadNode(top, "$");
                // Inside a template, paths are relative to its root: "" or "." is the root itself.
                parser.AddPath("", model);
                // An empty prefix leaves the root's name out of its children's paths.
                parser.IndexChildren(model, "");
                roots.Add(model);
            }
            // Every component of the file exists in the model before any field is read (component references).
            foreach (var (node, components) in parser.pendingComponents)
                parser.ReadComponentTypes(node, components);
            // Needs the previous loop to have finished for all nodes: a component reference in the
            // first node may point to a component of the last one.
            foreach (var (node, components) in parser.pendingComponents)
                parser.ReadFields(node, components);
            return new TemplateDocument(source, roots, assets);
        }
    }

    ContentFormatException Fail(string jsonPath, string problem) => new(source, jsonPath, problem);

    /// <summary>
    /// A path that is already taken keeps its first node; the later one is left out without an
    /// error.
    /// </summary>
    void AddPath(string path, NodeModel node) => paths.TryAdd(path, node);

    /// <summary>
    /// Adds the descendants of a node depth first. Children of a later sibling with a repeated name
    /// are still indexed under the shared path: if the second "A" has a child "B" and the first has
    /// none, "A/B" leads to it.
    /// </summary>
    void IndexChildren(NodeModel node, string prefix)
    {
        foreach (var child in node.Children)
        {
            var path = prefix.Length == 0 ? child.Name : prefix + "/" + child.Name;
            // Like FindChild, the first sibling of a name wins.
            AddPath(path, child);
            IndexChildren(child, path);
        }
    }

    /// <summary>
    /// Reads a node and, by recursion, its children. Unknown keys are refused first, so a misspelt
    /// key is reported instead of leaving a default in place unnoticed.
    /// </summary>
    NodeModel ReadNode(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(path, "expected an object (a node)");
        var node = new NodeModel { JsonPath = path };
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(nodeKeys, p.Name) < 0)
                throw Fail(Child(path, p.Name), $"unknown key; a node has {string.Join(", ", nodeKeys)}");
        }
        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
                throw Fail(path + ".name", "expected a non-empty string");
            node.Name = name.GetString()!;
            // The slash separates the steps of a reference path, so a name holding one could not
            // be addressed.
            if (node.Name.Contains('/', StringComparison.Ordinal))
                throw Fail(path + ".name", "a node name cannot contain '/'");
        }
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Fail(path + ".active", "expected true or false");
            node.Active = active.GetBoolean();
        }
        var hasPlacement = e.TryGetProperty("placement", out var placement);
        // The two exclude each other because a node is built with either a rect or a plain
        // position, rotation and scale.
        if (hasPlacement && e.TryGetProperty("rect", out _))
            throw Fail(path + ".rect", "a node has a placement or a rect, not both");
        if (hasPlacement)
            ReadPlacement(node, placement, path + ".placement");
        if (e.TryGetProperty("rect", out var rect))
            node.Rect = Ui.RectPlacementFormat.Read(rect, source, path + ".rect");
        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw Fail(path + ".components", "expected an array of components");
            // Components are read once the whole tree is known, so references may point anywhere in the file.
            pendingComponents.Add((node, components));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw Fail(path + ".children", "expected an array of nodes");
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                // The index becomes part of the child's path, for example
                // "$.children[0].children[2]", and later error messages for its components build
                // on it.
                node.Children.Add(ReadNode(c, $"{path}.children[{i}]"));
                i++;
            }
        }
        return node;
    }

    /// <summary>
    /// Keys that are left out keep the model's defaults, so a placement with only a position still
    /// has scale one.
    /// </summary>
    void ReadPlacement(NodeModel node, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(path, "expected an object with position, rotation, scale");
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(placementKeys, p.Name) < 0)
                throw Fail(Child(path, p.Name), "unknown key; a placement has position, rotation (Euler degrees), scale");
        }
        if (e.TryGetProperty("position", out var pos))
            node.Position = ReadVector3(pos, path + ".position", 0f);
        if (e.TryGetProperty("rotation", out var rot))
            node.Rotation = ReadVector3(rot, path + ".rotation", 0f);
        if (e.TryGetProperty("scale", out var scale))
        {
            // A single number scales evenly: 2 becomes (2, 2, 2). With two numbers z is 1, so [2,
            // 3] leaves depth unscaled, whereas a two-number position or rotation gets z = 0.
            node.Scale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(ReadFloat(scale, path + ".scale"))
                : ReadVector3(scale, path + ".scale", 1f);
        }
    }

    Vector3 ReadVector3(JsonElement e, string path, float missingZ)
    {
        var v = ReadFloats(e, path, 2, 3, "an array of 2 or 3 numbers");
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : missingZ);
    }

    /// <summary>
    /// Reads an array whose length must lie between min and max, both included. The caller's
    /// wording of what was expected is used for a wrong kind as well as for a wrong length.
    /// </summary>
    float[] ReadFloats(JsonElement e, string path, int min, int max, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Fail(path, $"expected {expected}");
        var n = e.GetArrayLength();
        if (n < min || n > max)
            throw Fail(path, $"expected {expected}, got {n} values");
        var result = new float[n];
        for (var i = 0; i < n; i++)
            result[i] = ReadFloat(e[i], $"{path}[{i}]");
        return result;
    }

    float ReadFloat(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Fail(path, "expected a number");
        var d = e.GetDouble();
        // Checked as a double, before the cast: 1e39 is a valid double but would become infinity
        // as a float.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Fail(path, "the number is out of range");
        return (float)d;
    }

    /// <summary>
    /// Adds one model per array entry, in file order, or fails. ReadFields depends on this to match
    /// entries and models by index.
    /// </summary>
    void ReadComponentTypes(NodeModel node, JsonElement components)
    {
        var i = 0;
        foreach (var c in components.EnumerateArray())
        {
            var path = $"{node.JsonPath}.components[{i++}]";
            if (c.ValueKind != JsonValueKind.Object)
                throw Fail(path, "expected an object with a \"type\"");
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw Fail(path + ".type", "expected the component type's name");
            if (!ComponentTypes.TryResolve(typeName.GetString()!, out var type, out var error))
                throw Fail(path + ".type", error);
            node.Components.Add(new ComponentModel(type, path));
        }
    }

    /// <summary>
    /// Walks the same array as ReadComponentTypes a second time, so entry i belongs to
    /// node.Components[i]. Field values are converted here, against the declared type of the
    /// member.
    /// </summary>
    void ReadFields(NodeModel node, JsonElement components)
    {
        var i = 0;
        foreach (var c in components.EnumerateArray())
        {
            var model = node.Components[i++];
            foreach (var p in c.EnumerateObject())
            {
                // This key named the component class in the earlier pass and is not a field.
                if (p.Name == "type")
                    continue;
                var path = Child(model.JsonPath, p.Name);
                var member = FindMember(model.Type, p.Name, path);
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                model.Fields.Add(new FieldModel(member, ReadValue(p.Value, memberType, path), path));
            }
        }
    }

    /// <summary>
    /// An exact name wins; otherwise a single match apart from case is accepted, so "fontSize"
    /// finds FontSize. Several such matches are an error, because picking one would depend on
    /// reflection order.
    /// </summary>
    MemberInfo FindMember(Type type, string name, string path)
    {
        var members = SettableMembers(type);
        var exact = members.Where(m => m.Name == name).ToArray();
        if (exact.Length == 1)
            return exact[0];
        var loose = members.Where(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (loose.Length == 1)
            return loose[0];
        if (loose.Length > 1)
            throw Fail(path, $"{type.Name} has several members named \"{name}\" apart from case");
        throw Fail(path, $"{type.Name} has no public field or settable property \"{name}\"");
    }

    /// <summary>
    /// Lists what a file may set: public instance fields that are not readonly, and properties with
    /// a public setter and no index. Constants are left out because they are static.
    /// </summary>
    static List<MemberInfo> SettableMembers(Type type)
    {
        var result = new List<MemberInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in type.GetFields(flags))
        {
            if (!f.IsInitOnly && !IsBaseMember(f))
                result.Add(f);
        }
        foreach (var p in type.GetProperties(flags))
        {
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !IsBaseMember(p))
                result.Add(p);
        }
        return result;
    }

    // The engine's own plumbing (node, name) is not template data; a behaviour's enabled flag is.
    static bool IsBaseMember(MemberInfo m) =>
        m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(HearthObject)
        || (m.DeclaringType == typeof(Behaviour) && m.Name != nameof(Behaviour.Enabled));

    /// <summary>
    /// Chooses the reader by the declared type of the member, not by the shape of the JSON. Events
    /// come before the null check, so null is refused for an event. A type that matches no case is
    /// an error, so supporting a new one means adding a branch here.
    /// </summary>
    ValueModel ReadValue(JsonElement e, Type type, string path)
    {
        if (type == typeof(PersistentEvent))
            return ReadEvent(e, path);
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable values: an int? field accepts it, an int
            // field does not.
            if (type.IsValueType && underlying is null)
                throw Fail(path, $"expected {Describe(type)}, got null");
            return new ConstantValue(null);
        }
        // From here a nullable type is treated as the type inside it; a boxed int can be assigned
        // to an int? field as it is.
        var t = underlying ?? type;
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantValue(e.GetString()) : throw Fail(path, "expected a string");
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : throw Fail(path, "expected true or false");
        if (t.IsEnum)
            return new ConstantValue(ReadEnum(e, t, path));
        if (IsNumber(t))
            return new ConstantValue(ReadNumber(e, t, path));
        if (t == typeof(Vector2))
        {
            var v = ReadVectorParts(e, path, 2, ["x", "y"]);
            return new ConstantValue(new Vector2(v[0], v[1]));
        }
        if (t == typeof(Vector3))
        {
            var v = ReadVectorParts(e, path, 3, ["x", "y", "z"]);
            return new ConstantValue(new Vector3(v[0], v[1], v[2]));
        }
        if (t == typeof(Vector4))
        {
            var v = ReadVectorParts(e, path, 4, ["x", "y", "z", "w"]);
            return new ConstantValue(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (t == typeof(Quaternion))
            return new ConstantValue(ReadQuaternion(e, path));
        if (t == typeof(Colour))
            return new ConstantValue(ReadColour(e, path));
        if (t == typeof(Curve))
            return new ConstantValue(ReadCurve(e, path));
        if (t == typeof(SceneNode))
            return new NodeRefValue(ReadRef(e, path, allowComponent: false, out _));
        // Takes in any class derived from Component, so the reader needs the exact field type to
        // pick a fitting target.
        if (typeof(Component).IsAssignableFrom(t))
            return ReadComponentRef(e, t, path);
        if (typeof(Asset).IsAssignableFrom(t))
            return ReadAssetRef(e, t, path);
        // Only one-dimensional arrays are accepted. Elements go back through ReadValue, so
        // sequences can nest, such as a list of int arrays.
        if (t.IsArray && t.GetArrayRank() == 1)
            return ReadSequence(e, t.GetElementType()!, asList: false, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ReadSequence(e, t.GetGenericArguments()[0], asList: true, path);
        throw Fail(path, $"a field of type {t.Name} cannot be set from a file");
    }

    /// <summary>
    /// Each item is checked against the element type under its own indexed path. An empty array
    /// gives an empty collection, not null.
    /// </summary>
    ValueModel ReadSequence(JsonElement e, Type element, bool asList, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Fail(path, "expected an array");
        var items = new List<ValueModel>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
            items.Add(ReadValue(item, element, $"{path}[{i++}]"));
        return new SequenceValue(element, asList, items);
    }

    static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)
        || t == typeof(decimal);

    /// <summary>
    /// Returns the number boxed as exactly the wanted type. Float, double and decimal have their
    /// own readers, and ulong has one because its upper half does not fit a long; the other whole
    /// types are read as long and then narrowed.
    /// </summary>
    object ReadNumber(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Fail(path, "expected a number");
        if (t == typeof(float))
            return ReadFloat(e, path);
        if (t == typeof(double))
            return e.GetDouble();
        if (t == typeof(decimal))
            return e.TryGetDecimal(out var m) ? m : throw Fail(path, "the number is out of range");
        if (t == typeof(ulong))
            return e.TryGetUInt64(out var u) ? u : throw Fail(path, "expected a whole number from 0 up");
        // Fractions fail here: 1.5 for an int is reported, not rounded.
        if (!e.TryGetInt64(out var l))
            throw Fail(path, $"expected a whole number ({t.Name})");
        try
        {
            // Narrowing is checked: 300 for a byte overflows and is reported as not fitting a
            // Byte. The conversion is needed because reflection will not assign a boxed long to an
            // int member.
            return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(path, $"the number {l} does not fit a {t.Name}");
        }
    }

    object ReadEnum(JsonElement e, Type t, string path)
    {
        // A JSON number becomes the enum value with that number, without looking for a member of
        // that name.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
            return Enum.ToObject(t, n);
        if (e.ValueKind != JsonValueKind.String)
            throw Fail(path, $"expected a {t.Name} name");
        // Case does not matter, and names joined by commas are combined, as Enum.TryParse allows.
        var s = e.GetString()!;
        // Enum.TryParse also takes digits; a file names its values.
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-' || !Enum.TryParse(t, s, ignoreCase: true, out var value))
            throw Fail(path, $"\"{s}\" is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        return value!;
    }

    /// <summary>
    /// Accepts an object or an array. Parts left out of an object are 0, so {"x": 3} read as a
    /// Vector3 is (3, 0, 0), while an array must have exactly the given count.
    /// </summary>
    float[] ReadVectorParts(JsonElement e, string path, int count, string[] names)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var result = new float[count];
            foreach (var p in e.EnumerateObject())
            {
                var i = Array.IndexOf(names, p.Name);
                if (i < 0)
                    throw Fail(Child(path, p.Name), $"unknown key; expected {string.Join(", ", names)}");
                result[i] = ReadFloat(p.Value, Child(path, p.Name));
            }
            return result;
        }
        return ReadFloats(e, path, count, count, $"an array of {count} numbers");
    }

    // A curve is {"keys": [...]} or the key array itself; a key is [time, value], [time, value, in, out] or
    // {"time", "value", "inTangent", "outTangent"} (slopes default to 0: flat at the key).
    Curve ReadCurve(JsonElement e, string path)
    {
        // Follows the form in use, so an error in the first key is reported at "keys[0]" for the
        // object form and at "[0]" for the bare array.
        var keysPath = path;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name != "keys")
                    throw Fail(Child(path, p.Name), "unknown key; a curve has \"keys\"");
            }
            if (!e.TryGetProperty("keys", out var inner))
                throw Fail(path, "expected a curve {\"keys\": [[time, value, inTangent, outTangent], ...]}");
            // From here both forms are handled as the bare array.
            e = inner;
            keysPath = Child(path, "keys");
        }
        if (e.ValueKind != JsonValueKind.Array)
            throw Fail(path, "expected a curve {\"keys\": [[time, value, inTangent, outTangent], ...]}");
        var keys = new List<CurveKey>();
        var i = 0;
        foreach (var k in e.EnumerateArray())
        {
            var at = $"{keysPath}[{i++}]";
            if (k.ValueKind == JsonValueKind.Object)
            {
                float time = 0, value = 0, inTangent = 0, outTangent = 0;
                // Flags are needed because 0 is a valid time and value, so the numbers alone
                // cannot show that a key was left out.
                bool hasTime = false, hasValue = false;
                foreach (var p in k.EnumerateObject())
                {
                    // The value is read before its key is checked, so an unknown key holding text
                    // is reported as a bad number first.
                    var f = ReadFloat(p.Value, Child(at, p.Name));
                    switch (p.Name)
                    {
                        case "time": time = f; hasTime = true; break;
                        case "value": value = f; hasValue = true; break;
                        case "inTangent": inTangent = f; break;
                        case "outTangent": outTangent = f; break;
                        default: throw Fail(Child(at, p.Name), "unknown key; expected time, value, inTangent, outTangent");
                    }
                }
                if (!hasTime || !hasValue)
                    throw Fail(at, "a curve key needs a time and a value");
                keys.Add(new CurveKey(time, value, inTangent, outTangent));
                continue;
            }
            var v = ReadFloats(k, at, 2, 4, "a curve key [time, value] or [time, value, inTangent, outTangent]");
            // Three numbers pass the length check above but would leave the second slope
            // undecided, so they are refused.
            if (v.Length == 3)
                throw Fail(at, "a curve key has both slopes or neither");
            keys.Add(v.Length == 4 ? new CurveKey(v[0], v[1], v[2], v[3]) : new CurveKey(v[0], v[1]));
        }
        // The keys are handed over in file order; nothing here sorts them or compares their times.
        return new Curve(keys);
    }

    Quaternion ReadQuaternion(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            // Three numbers are Euler degrees, applied as the placement applies them.
            var d = ReadFloats(e, path, 3, 3, "3 Euler angles or 4 quaternion parts");
            const float rad = float.Pi / 180f;
            // The method takes yaw, pitch, roll, that is y, x, z, hence the changed order: [0, 90,
            // 0] becomes a yaw of about 1.571 radians, a quarter turn about the y axis.
            return Quaternion.CreateFromYawPitchRoll(d[1] * rad, d[0] * rad, d[2] * rad);
        }
        var q = ReadVectorParts(e, path, 4, ["x", "y", "z", "w"]);
        // Scaled to unit length, so only the proportions of the four parts matter: [0, 0, 0, 2]
        // gives the identity (0, 0, 0, 1).
        return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
    }

    Colour ReadColour(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Colour.TryParseHtml(e.GetString(), out var c)
                ? c
                : throw Fail(path, $"\"{e.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        var v = ReadFloats(e, path, 3, 4, "a colour: \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
        // Three numbers give an opaque colour, as alpha is then 1.
        return new Colour(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Reads {"ref": path} for both node and component fields. The component name comes back as
    /// null when it is not given, which leaves the choice to the field's type.
    /// </summary>
    NodeModel ReadRef(JsonElement e, string path, bool allowComponent, out string? componentName)
    {
        componentName = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw Fail(path, "expected a reference {\"ref\": \"Path/To/Node\"}");
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "ref" && !(allowComponent && p.Name == "component"))
                throw Fail(Child(path, p.Name), allowComponent ? "unknown key; a reference has \"ref\" and \"component\"" : "unknown key; a node reference has only \"ref\"");
        }
        // Reached with this key only where a component is allowed; for a plain node reference the
        // loop above has already refused it.
        if (e.TryGetProperty("component", out var c))
        {
            if (c.ValueKind != JsonValueKind.String)
                throw Fail(path + ".component", "expected a component type's name");
            componentName = c.GetString();
        }
        return FindNode(r.GetString()!, path + ".ref");
    }

    NodeModel FindNode(string refPath, string path)
    {
        // Empty steps and "." are dropped, so "./Menu//Title/" becomes "Menu/Title", and both ""
        // and "." become "". That last path exists only in a single-node file, where it is the
        // root; in a "nodes" file it fails.
        var normal = string.Join('/', refPath.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(s => s != "."));
        return paths.TryGetValue(normal, out var node)
            ? node
            : throw Fail(path, $"no node \"{refPath}\" in this file");
    }

    /// <summary>
    /// Finds the target among the components the file gives the node. The field's type sets what is
    /// wanted, and a "component" name may narrow it to a type that still fits the field.
    /// </summary>
    ValueModel ReadComponentRef(JsonElement e, Type fieldType, string path)
    {
        var node = ReadRef(e, path, allowComponent: true, out var componentName);
        var wanted = fieldType;
        if (componentName is not null)
        {
            if (!ComponentTypes.TryResolve(componentName, out wanted, out var error))
                throw Fail(path + ".component", error);
            if (!fieldType.IsAssignableFrom(wanted))
                throw Fail(path + ".component", $"a {wanted.Name} does not fit a field of type {fieldType.Name}");
        }
        // With several fitting components the first in file order is taken, and derived types
        // count as a fit. The list is complete because types are resolved before fields are read.
        var target = node.Components.FirstOrDefault(c => wanted.IsAssignableFrom(c.Type));
        return target is null
            ? throw Fail(path, $"node \"{e.GetProperty("ref").GetString()}\" has no {wanted.Name} in this file")
            : new ComponentRefValue(target);
    }

    /// <summary>
    /// Checks only the form of the reference and keeps the path with the field's type. Whether the
    /// asset exists is found out on each instantiation, so a missing one is logged then and does
    /// not make the file unreadable.
    /// </summary>
    ValueModel ReadAssetRef(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(a.GetString()))
            throw Fail(path, "expected an asset reference {\"asset\": \"Path/To/Asset\"}");
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "asset")
                throw Fail(Child(path, p.Name), "unknown key; an asset reference has only \"asset\"");
        }
        return new AssetRefValue(a.GetString()!, type);
    }

    ValueModel ReadEvent(JsonElement e, string path)
    {
        // An event is a list of bindings, or an object holding one under "bindings".
        var list = e;
        // Tracks where the bindings are, so that errors name "bindings" only when the file uses
        // the object form.
        var listPath = path;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name != "bindings")
                    throw Fail(Child(path, p.Name), "unknown key; an event has \"bindings\"");
            }
            // An object without the key is an event with no bindings, not an error.
            if (!e.TryGetProperty("bindings", out list))
                return new EventValue([]);
            listPath = path + ".bindings";
        }
        if (list.ValueKind != JsonValueKind.Array)
            throw Fail(listPath, "expected an array of bindings {\"target\", \"component\", \"method\", \"argument\"}");
        var bindings = new List<BindingModel>();
        var i = 0;
        foreach (var b in list.EnumerateArray())
            bindings.Add(ReadBinding(b, $"{listPath}[{i++}]"));
        return new EventValue(bindings);
    }

    /// <summary>
    /// Checks the keys, then the three required strings, and then resolves the node and the
    /// component type. The method name is passed on as text.
    /// </summary>
    BindingModel ReadBinding(JsonElement b, string path)
    {
        if (b.ValueKind != JsonValueKind.Object)
            throw Fail(path, "expected a binding {\"target\", \"component\", \"method\"}");
        foreach (var p in b.EnumerateObject())
        {
            if (p.Name is not ("target" or "component" or "method" or "argument"))
                throw Fail(Child(path, p.Name), "unknown key; a binding has target, component, method, argument");
        }
        // Empty is allowed because "" names the root of a single-node file; the key itself must
        // still be present.
        var target = RequireString(b, "target", path, allowEmpty: true);
        var component = RequireString(b, "component", path, allowEmpty: false);
        var method = RequireString(b, "method", path, allowEmpty: false);
        var node = FindNode(target, path + ".target");
        if (!ComponentTypes.TryResolve(component, out var type, out var error))
            throw Fail(path + ".component", error);
        object? argument = null;
        if (b.TryGetProperty("argument", out var arg))
        {
            // A missing argument and an explicit null both give null. Arrays and objects are
            // refused, so an argument is a single plain value.
            argument = arg.ValueKind switch
            {
                JsonValueKind.String => arg.GetString(),
                JsonValueKind.True or JsonValueKind.False => arg.GetBoolean(),
                JsonValueKind.Number => arg.TryGetInt64(out var l) ? l : arg.GetDouble(),
                JsonValueKind.Null => null,
                _ => throw Fail(path + ".argument", "expected a number, string or true/false"),
            };
        }
        // The resolved type's full name replaces what the file wrote, so the binding does not
        // depend on the spelling used there.
        return new BindingModel(node, target, type.FullName ?? type.Name, method, argument);
    }

    /// <summary>
    /// A missing key, a value that is not a string and, unless empty is allowed, a blank string all
    /// give the same error at the key's path.
    /// </summary>
    string RequireString(JsonElement e, string key, string path, bool allowEmpty)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || (!allowEmpty && string.IsNullOrWhiteSpace(v.GetString())))
            throw Fail(Child(path, key), "expected a string");
        return v.GetString()!;
    }

    static string Describe(Type t) => IsNumber(t) ? "a number" : t == typeof(bool) ? "true or false" : $"a {t.Name}";

    /// <summary>
    /// Extends a JSON path by a key. Letters, digits and underscores use the dot form,
    /// "$.fontSize"; other keys are quoted, "$['font-size']", with single quotes escaped so the
    /// path stays readable. An empty key becomes "['']".
    /// </summary>
    internal static string Child(string path, string key)
    {
        foreach (var ch in key)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
                return $"{path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";
        }
        return key.Length == 0 ? $"{path}['']" : $"{path}.{key}";
    }

    /// <summary>
    /// Cuts off the position that System.Text.Json appends to its messages, since the caller
    /// already states line and byte. " Path:" is looked for first because it stands before "
    /// LineNumber:" when both are there; with neither, the message is kept whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }
}
