/*
 * Converts one YAML node into the boxed value of a component property, choosing the conversion by
 * the schema's ValueKind. An instance serves a single property of a single object, whose path and
 * name go into its errors. Most kinds come back as the return value, with asset references
 * resolved at once through the asset delegate. Object references instead go to the objectRef
 * delegate with a callback, and the value arrives through that callback. Lists read their elements
 * through the same switch, and a list of object references is delivered whole once its last
 * element is known.
 */
using System.Globalization;
using System.Numerics;
using EngineApi;
using EngineApi.Content;
using YamlDotNet.RepresentationModel;
using Color = EngineApi.Color;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Turns the YAML of one component value into a value of the property's type, by the kind the content
/// schema gives it: numbers, true/false, text, enum names, lists of numbers for vectors, colours (also
/// "#RRGGBB" / "#RRGGBBAA"), quaternions as three Euler angles in degrees or four components, rectangles
/// [x, y, width, height], bounds { center, size }, asset references by path, object references by path
/// inside the same tree, and lists of any of those. A value of the wrong shape is an error naming the
/// property and what it expected.
/// </summary>
internal sealed class ValueReader(YamlFile yaml, string objectPath, string property,
    Func<YamlNode, Type, string, Object?> asset, Action<YamlNode, PropertySchema, Action<object?>> objectRef)
{
    /// <summary>
    /// For a deferred schema the returned null is not the value, so callers need IsDeferred to tell
    /// it from a real null. A single object reference written as null returns null without calling
    /// assign.
    /// </summary>
    public object? Read(YamlNode node, PropertySchema schema, Action<object?> assign) =>
        Read(node, schema.kind, schema.valueType, schema, assign);

    /// <summary>
    /// Kind and type are passed apart from the property's own schema so that ReadArray can call
    /// back in with those of the list's element.
    /// </summary>
    private object? Read(YamlNode node, ValueKind kind, Type type, PropertySchema schema, Action<object?> assign)
    {
        switch (kind)
        {
            case ValueKind.Bool: return yaml.Bool(node, "the value", objectPath, property);
            case ValueKind.Int:
            {
                int i = yaml.Int(node, "the value", objectPath, property);
                // The number is boxed in the property's exact integer type. A boxed int would not
                // do for a short element, say, because Array.SetValue widens numbers but does not
                // narrow them.
                return Convert.ChangeType(i, type, CultureInfo.InvariantCulture);
            }
            case ValueKind.Float:
            {
                float f = yaml.Float(node, "the value", objectPath, property);
                // The cast to object keeps the two branches apart; without it the conditional
                // would turn both into double, and a float property would receive a boxed double.
                return type == typeof(double) ? (object)(double)f : f;
            }
            case ValueKind.String:
                // Null comes back only for a scalar with no text, "~" or "null"; anything else is
                // left to Text.
                if (YamlFile.IsNull(node) && node is YamlScalarNode { Value: null or "~" or "null" }) return null;
                return yaml.Text(node, "the value", objectPath, property);
            case ValueKind.Enum:
            {
                string text = yaml.Text(node, "the value", objectPath, property);
                // TryParse accepts any number that fits, so numeric text must also match a defined
                // member. With members 0 to 2, "1" is accepted and "7" is refused.
                if (Enum.TryParse(type, text, ignoreCase: true, out object? e) && (!int.TryParse(text, out int n) || Enum.IsDefined(type, e!)))
                    return e;
                throw Fail(node, "\"" + text + "\" is not a " + type.Name + " (one of " + string.Join(", ", Enum.GetNames(type)) + ")");
            }
            case ValueKind.Vector2: { var f = yaml.Floats(node, 2, "the value", objectPath, property); return new Vector2(f[0], f[1]); }
            case ValueKind.Vector3: { var f = yaml.Floats(node, 3, "the value", objectPath, property); return new Vector3(f[0], f[1], f[2]); }
            case ValueKind.Vector4: { var f = yaml.Floats(node, 4, "the value", objectPath, property); return new Vector4(f[0], f[1], f[2], f[3]); }
            case ValueKind.Quaternion:
            {
                // The number of components picks the form: three are Euler angles, four a
                // quaternion.
                if (node is YamlSequenceNode { Children.Count: 3 })
                {
                    var e = yaml.Floats(node, 3, "the value", objectPath, property);
                    return Rotations.Euler(e[0], e[1], e[2]);
                }
                if (node is YamlSequenceNode { Children.Count: 4 })
                {
                    var q = yaml.Floats(node, 4, "the value", objectPath, property);
                    // Hand-written components are rarely of exact unit length, so they are scaled
                    // to it: [0, 0, 0, 2] becomes [0, 0, 0, 1].
                    return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
                }
                throw Fail(node, "a rotation is three Euler angles in degrees [x, y, z] or a quaternion [x, y, z, w], not " + YamlFile.Describe(node));
            }
            case ValueKind.Color:
            {
                var c = ColorValue(node);
                return new Color(c.X, c.Y, c.Z, c.W);
            }
            case ValueKind.Color32:
            {
                var c = ColorValue(node);
                return (Color32)new Color(c.X, c.Y, c.Z, c.W);
            }
            case ValueKind.Rect: { var f = yaml.Floats(node, 4, "the value", objectPath, property); return new Rect(f[0], f[1], f[2], f[3]); }
            case ValueKind.Bounds:
            {
                var map = node as YamlMappingNode ?? throw Fail(node, "bounds are { center: [x, y, z], size: [x, y, z] }");
                yaml.OnlyKeys(map, "bounds", "center", "size");
                // A missing center or size counts as zeros, so bounds that give only a size are
                // centred on the origin.
                var c = YamlFile.Get(map, "center") is { } cn ? yaml.Floats(cn, 3, "center", objectPath, property) : [0f, 0f, 0f];
                var s = YamlFile.Get(map, "size") is { } sn ? yaml.Floats(sn, 3, "size", objectPath, property) : [0f, 0f, 0f];
                return new Bounds(new Vector3(c[0], c[1], c[2]), new Vector3(s[0], s[1], s[2]));
            }
            case ValueKind.AssetRef:
                if (YamlFile.IsNull(node)) return null;
                return asset(node, type, property);
            case ValueKind.ObjectRef:
                if (YamlFile.IsNull(node)) return null;
                // The schema goes along with the node, and assign is kept for when the target
                // object is known. The null returned next is only a placeholder.
                objectRef(node, schema, assign);
                return null;
            case ValueKind.Array:
                return ReadArray(node, type, schema, assign);
            default:
                throw Fail(node, "values of kind " + kind + " cannot be written in a content file");
        }
    }

    /// <summary>True when the value is set only once the tree's object references are resolved (see
    /// <see cref="Read(YamlNode, PropertySchema, Action{object?})"/>, which then calls its <c>assign</c> instead of returning the value).</summary>
    public static bool IsDeferred(PropertySchema schema) =>
        schema.kind == ValueKind.ObjectRef || schema.kind == ValueKind.Array && schema.element?.kind == ValueKind.ObjectRef;

    private object? ReadArray(YamlNode node, Type type, PropertySchema schema, Action<object?> assign)
    {
        var element = schema.element ?? throw Fail(node, "the list has no element type");
        var seq = node as YamlSequenceNode ?? throw Fail(node, "the value must be a list, not " + YamlFile.Describe(node));
        Type elemType = element.valueType;
        // The array gets its full length up front, so each element can be stored at its own index
        // in whatever order the references resolve.
        var array = Array.CreateInstance(elemType, seq.Children.Count);
        // Call this only when the array is filled: for a list property it copies the elements, and
        // any stored later would be missing from the list.
        object Whole()
        {
            if (type.IsArray) return array;
            // A list property (List<T>): the same elements in the list type.
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var v in array) list.Add(v);
            return list;
        }
        if (element.kind == ValueKind.ObjectRef)
        {
            // Setters may copy the array, so the property is set once, after its last element is resolved.
            int left = seq.Children.Count;
            // An empty list has no element whose callback could finish it, so it is assigned here.
            if (left == 0) { assign(Whole()); return null; }
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // The callback may run after the loop has ended, and the loop variable is shared
                // by all passes. Without this copy, late callbacks would all see i equal to the
                // count and write past the end.
                int at = i;
                // A null entry counts as resolved and leaves its slot null. For [a, ~, b], left
                // drops from 3 to 2 here, and the callbacks of a and b take it to 0, which assigns
                // the list once.
                if (YamlFile.IsNull(seq.Children[i])) { if (--left == 0) assign(Whole()); continue; }
                Read(seq.Children[i], element.kind, elemType, element, resolved =>
                {
                    array.SetValue(resolved, at);
                    if (--left == 0) assign(Whole());
                });
            }
            return null;
        }
        // These elements are taken from the return value, so the callback handed down does
        // nothing.
        for (int i = 0; i < seq.Children.Count; i++)
            array.SetValue(Read(seq.Children[i], element.kind, elemType, element, _ => { }), i);
        return Whole();
    }

    /// <summary>
    /// Gives red, green, blue and alpha as floats for both colour kinds, from hex text or a list.
    /// Text with a "#" but another length or a non-hex digit falls through to the error at the end.
    /// </summary>
    private Vector4 ColorValue(YamlNode node)
    {
        if (node is YamlScalarNode { Value: { } hex } && hex.StartsWith('#') && hex.Length is 7 or 9 &&
            uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint bits))
        {
            // Six digits are moved up to make room for full alpha, so both lengths unpack alike:
            // "#FF8000" becomes FF8000FF, which gives (1, 0.502, 0, 1).
            if (hex.Length == 7) bits = (bits << 8) | 0xFF;
            return new Vector4((bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        }
        if (node is YamlSequenceNode { Children.Count: 3 })
        {
            var f = yaml.Floats(node, 3, "a colour", objectPath, property);
            // Three components leave alpha out, which means opaque, as with six hex digits.
            return new Vector4(f[0], f[1], f[2], 1);
        }
        if (node is YamlSequenceNode { Children.Count: 4 })
        {
            var f = yaml.Floats(node, 4, "a colour", objectPath, property);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        throw Fail(node, "a colour is [r, g, b], [r, g, b, a] (0 to 1) or \"#RRGGBB\" / \"#RRGGBBAA\", not " + YamlFile.Describe(node));
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can write "throw Fail(...)"
    /// inside an expression such as the right side of "??".
    /// </summary>
    private ContentBuildException Fail(YamlNode node, string message) => yaml.Fail(node, message, objectPath, property);
}
