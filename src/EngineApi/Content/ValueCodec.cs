/*
 * Stores component property values in a payload and reads them back in two stages. Write and Read
 * mirror each other: both handle the kind bytes and array header, then hand single values to
 * WriteBare and ReadBare, whose cases must agree in order and width. Read leaves references
 * unresolved, as StoredRef or RefArray, and Resolve turns those into objects once a BuildContext
 * exists. Same compares two property values without touching a payload.
 */
using System.Numerics;

namespace EngineApi.Content;

/// <summary>
/// Component values in payloads: a kind byte (<see cref="ValueKind"/>) and the value; an array is its element
/// kind, a count and the bare elements. Decoding checks the stored kind against the property's and converts
/// numbers to the property's exact type; references stay <see cref="StoredRef"/>s until the tree is built.
/// </summary>
internal static class ValueCodec
{
    /// <summary>A decoded array of references, resolved when the tree is built.</summary>
    internal sealed record RefArray(Type elementType, StoredRef[] items);

    /// <summary>
    /// The value must match the schema's kind, since most cases unbox it directly. An int array {3,
    /// 4} is stored as kind Array, kind Int, count 2, then 3 and 4 with no kind of their own.
    /// </summary>
    public static void Write(PayloadWriter w, PropertySchema p, object? value, WriteContext ctx)
    {
        w.U8((byte)p.kind);
        if (p.kind == ValueKind.Array)
        {
            var e = p.element!;
            w.U8((byte)e.kind);
            // A null array is stored as an empty one, so it reads back as length 0, not null.
            var arr = (Array?)value ?? System.Array.CreateInstance(e.valueType, 0);
            w.U32((uint)arr.Length);
            foreach (var item in arr) WriteBare(w, e.kind, item, ctx);
            return;
        }
        WriteBare(w, p.kind, value, ctx);
    }

    private static void WriteBare(PayloadWriter w, ValueKind kind, object? v, WriteContext ctx)
    {
        switch (kind)
        {
            case ValueKind.Bool: w.Bool((bool)v!); break;
            // Every integer type is widened to one stored form, so ReadBare can narrow it to the
            // property's type. A ulong above long.MaxValue throws OverflowException here.
            case ValueKind.Int: w.I64(Convert.ToInt64(v)); break;
            // Widening a float to double is exact, so narrowing it again on reading restores the
            // same value.
            case ValueKind.Float: w.F64(Convert.ToDouble(v)); break;
            case ValueKind.String: w.OptString((string?)v); break;
            case ValueKind.Enum: w.I64(Convert.ToInt64(v)); break;
            case ValueKind.Vector2: w.Vec2((Vector2)v!); break;
            case ValueKind.Vector3: w.Vec3((Vector3)v!); break;
            case ValueKind.Vector4: w.Vec4((Vector4)v!); break;
            case ValueKind.Quaternion: w.Quat((Quaternion)v!); break;
            case ValueKind.Color: w.Color((Color)v!); break;
            case ValueKind.Color32: w.Color32((Color32)v!); break;
            case ValueKind.Rect: w.Rect((Rect)v!); break;
            case ValueKind.Bounds: w.Bounds((Bounds)v!); break;
            case ValueKind.Matrix4x4:
                {
                    var m = (Matrix4x4)v!;
                    for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) w.F32(m[i, j]);
                    break;
                }
            case ValueKind.BoneWeight:
                {
                    var b = (BoneWeight)v!;
                    w.I32(b.boneIndex0); w.I32(b.boneIndex1); w.I32(b.boneIndex2); w.I32(b.boneIndex3);
                    w.F32(b.weight0); w.F32(b.weight1); w.F32(b.weight2); w.F32(b.weight3);
                    break;
                }
            case ValueKind.AssetRef:
            // Both kinds are stored alike; the context decides how the object is named and throws
            // if it can't be referred to.
            case ValueKind.ObjectRef: ctx.Ref(w, (Object?)v); break;
            // Array also ends here, so an array whose elements are arrays is rejected.
            default: throw ctx.Error("cannot store a value of kind " + kind);
        }
    }

    public static object? Read(ref PayloadReader r, PropertySchema p)
    {
        var kind = (ValueKind)r.U8("value kind");
        // Checked before the value is read, because the kind decides how the following bytes are
        // interpreted. A property changed from Int to Float fails here instead of yielding a wrong
        // number.
        if (kind != p.kind) throw new InvalidDataException("holds a " + kind + " where " + p.valueType.Name + " (" + p.kind + ") is needed");
        if (kind != ValueKind.Array) return ReadBare(ref r, kind, p.valueType);
        var e = p.element!;
        var ek = (ValueKind)r.U8("element kind");
        if (ek != e.kind) throw new InvalidDataException("holds " + ek + " elements where " + e.valueType.Name + " (" + e.kind + ") is needed");
        int n = r.Count("element", 1);
        // StoredRef items can't be put in an array of the engine type, so they are kept in a
        // RefArray along with the element type Resolve needs.
        if (ek is ValueKind.AssetRef or ValueKind.ObjectRef)
        {
            var refs = new StoredRef[n];
            for (int i = 0; i < n; i++) refs[i] = StoredRef.Read(ref r);
            return new RefArray(e.valueType, refs);
        }
        var arr = System.Array.CreateInstance(e.valueType, n);
        for (int i = 0; i < n; i++) arr.SetValue(ReadBare(ref r, ek, e.valueType), i);
        return arr;
    }

    private static object? ReadBare(ref PayloadReader r, ValueKind kind, Type type)
    {
        switch (kind)
        {
            case ValueKind.Bool: return r.Bool("bool value");
            case ValueKind.Int:
                {
                    long v = r.I64("int value");
                    // Narrows to the property's exact type with a range check: a stored 300 for a
                    // byte property overflows and is reported as invalid data.
                    try { return Convert.ChangeType(v, type, System.Globalization.CultureInfo.InvariantCulture); }
                    catch (OverflowException) { throw new InvalidDataException("value " + v + " does not fit a " + type.Name); }
                }
            case ValueKind.Float:
                {
                    double v = r.F64("number value");
                    // The cast to object keeps the float boxed as a float. Without it the
                    // conditional would have type double and convert the float back.
                    return type == typeof(double) ? v : (object)(float)v;
                }
            case ValueKind.String: return r.OptString("text value");
            case ValueKind.Enum: return Enum.ToObject(type, r.I64("enum value"));
            case ValueKind.Vector2: return r.Vec2();
            case ValueKind.Vector3: return r.Vec3();
            case ValueKind.Vector4: return r.Vec4();
            case ValueKind.Quaternion: return r.Quat();
            case ValueKind.Color: return r.Color();
            case ValueKind.Color32: return r.Color32();
            case ValueKind.Rect: return r.Rect();
            case ValueKind.Bounds: return r.Bounds();
            case ValueKind.Matrix4x4:
                {
                    var m = new Matrix4x4();
                    for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) m[i, j] = r.F32();
                    return m;
                }
            case ValueKind.BoneWeight:
                // Initializers run in the order written, so these reads must stay in WriteBare's
                // order: four indices, then four weights.
                return new BoneWeight
                {
                    boneIndex0 = r.I32(), boneIndex1 = r.I32(), boneIndex2 = r.I32(), boneIndex3 = r.I32(),
                    weight0 = r.F32(), weight1 = r.F32(), weight2 = r.F32(), weight3 = r.F32(),
                };
            case ValueKind.AssetRef:
            case ValueKind.ObjectRef: return StoredRef.Read(ref r);
            default: throw new InvalidDataException("unknown value kind " + kind);
        }
    }

    /// <summary>The value to set: references resolved against the bundle and the tree being built.</summary>
    public static object? Resolve(object? decoded, PropertySchema p, BuildContext ctx, string what)
    {
        switch (decoded)
        {
            // A single reference takes its expected type from the property, while array elements
            // take theirs from the RefArray.
            case StoredRef sr: return ctx.Resolve(sr, p.valueType, what);
            case RefArray ra:
                {
                    var arr = System.Array.CreateInstance(ra.elementType, ra.items.Length);
                    // The index is added to the label, so the third element is named like
                    // "what[2]".
                    for (int i = 0; i < ra.items.Length; i++) arr.SetValue(ctx.Resolve(ra.items[i], ra.elementType, what + "[" + i + "]"), i);
                    return arr;
                }
            // Copied so that the object receiving the array does not share it with the decoded
            // value, which stays unchanged if resolved again.
            case Array a: return a.Clone();
            default: return decoded;
        }
    }

    /// <summary>Whether two values of a property are the same (references by identity, arrays element by element).</summary>
    public static bool Same(object? a, object? b)
    {
        // Tested first so that engine objects never reach Equals, which a type may override. An
        // object against null gives false.
        if (a is Object || b is Object) return ReferenceEquals(a, b);
        if (a is Array x && b is Array y)
        {
            if (x.Length != y.Length) return false;
            for (int i = 0; i < x.Length; i++) if (!Same(x.GetValue(i), y.GetValue(i))) return false;
            return true;
        }
        // Boxed values must also agree in type: int 1 and long 1 differ. Two nulls are the same,
        // but null and an empty array are not.
        return Equals(a, b);
    }
}
