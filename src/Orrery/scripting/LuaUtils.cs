using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// Small, hot script functions written as raw Lua C functions: engine vectors come back as plain numbers
/// (x, y, z) instead of value objects, plus byte-array, garbage-collector, reference and input helpers.
/// Methods ending in "_s" are static for the binding layer; scripts call them without the suffix, with a
/// dot on the class table <c>Orrery.LuaUtils</c>. Every function runs under one guard: on any error the
/// stack is cleared and the error's full text is raised as a Lua error.
/// </summary>
public sealed unsafe class LuaUtils
{
    /// <summary>Scratch slots of the input functions: the last argument they read.</summary>
    public static int sharedInt32;
    public static string? sharedString;

    /// <summary>One function of the library: its script name, its entry point, and what it reads and pushes as the
    /// language server writes them ("name type" pairs; result types).</summary>
    internal readonly struct Function
    {
        public readonly string Name;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int> Entry;
        public readonly string Parameters;
        public readonly string Results;

        public Function(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, string parameters, string results)
        {
            Name = name; Entry = entry; Parameters = parameters; Results = results;
        }
    }

    // The registration and the annotations both read this table, so a function cannot be bound without its types
    // nor documented without being bound; the types are what each function reads with LuaMarshal and pushes.
    internal static readonly Function[] Functions =
    [
        new("ByteArrayToLuaString", &ByteArrayToLuaString_s, "bytes string", "string"),
        new("ByteArrayLength", &ByteArrayLength_s, "bytes string", "integer"),
        new("GCCollect", &GCCollect_s, "generation integer", ""),
        new("GCWaitForPendingFinalizers", &GCWaitForPendingFinalizers_s, "", ""),
        new("GetTotalMemory", &GetTotalMemory_s, "", "number"),
        new("DisposeLuaTable", &DisposeLuaTable_s, "t table?", ""),
        new("DisposeLuaFunction", &DisposeLuaFunction_s, "f function?", ""),
        new("DisposeLuaDelegate", &DisposeLuaDelegate_s, "f function?", ""),
        new("DisposeLuaThread", &DisposeLuaThread_s, "co thread?", ""),
        new("TransformPositionXYZ", &TransformPositionXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformLocalPositionXYZ", &TransformLocalPositionXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformForwardXYZ", &TransformForwardXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformRightXYZ", &TransformRightXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformUpXYZ", &TransformUpXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformEulerAnglesXYZ", &TransformEulerAnglesXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformLocalEulerAnglesXYZ", &TransformLocalEulerAnglesXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformLossyScaleXYZ", &TransformLossyScaleXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformLocalScaleXYZ", &TransformLocalScaleXYZ_s, "transform EngineApi.Transform", "number, number, number"),
        new("TransformRotationXYZW", &TransformRotationXYZW_s, "transform EngineApi.Transform", "number, number, number, number"),
        new("TransformLocalRotationXYZW", &TransformLocalRotationXYZW_s, "transform EngineApi.Transform", "number, number, number, number"),
        new("RectTransformAnchoredPositionXY", &RectTransformAnchoredPositionXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectTransformAnchoredPosition3DXYZ", &RectTransformAnchoredPosition3DXYZ_s, "rectTransform EngineApi.RectTransform", "number, number, number"),
        new("RectTransformAnchorMaxXY", &RectTransformAnchorMaxXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectTransformAnchorMinXY", &RectTransformAnchorMinXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectTransformOffsetMaxXY", &RectTransformOffsetMaxXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectTransformOffsetMinXY", &RectTransformOffsetMinXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectTransformPivotXY", &RectTransformPivotXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectTransformRectXYWH", &RectTransformRectXYWH_s, "rectTransform EngineApi.RectTransform", "number, number, number, number"),
        new("RectTransformSizeDeltaXY", &RectTransformSizeDeltaXY_s, "rectTransform EngineApi.RectTransform", "number, number"),
        new("RectCenterXY", &RectCenterXY_s, "rect Rect", "number, number"),
        new("RectMaxXY", &RectMaxXY_s, "rect Rect", "number, number"),
        new("RectMinXY", &RectMinXY_s, "rect Rect", "number, number"),
        new("RectPositionXY", &RectPositionXY_s, "rect Rect", "number, number"),
        new("RectSizeXY", &RectSizeXY_s, "rect Rect", "number, number"),
        new("BoundsCenterXYZ", &BoundsCenterXYZ_s, "bounds Bounds", "number, number, number"),
        new("BoundsCenterAddOffset", &BoundsCenterAddOffset_s, "bounds Bounds, offset Vector3", ""),
        new("BoundsExtentsXYZ", &BoundsExtentsXYZ_s, "bounds Bounds", "number, number, number"),
        new("RaycastHitPointXYZ", &RaycastHitPointXYZ_s, "hit RaycastHit", "number, number, number"),
        new("RaycastHitNormalXYZ", &RaycastHitNormalXYZ_s, "hit RaycastHit", "number, number, number"),
        new("InputGetTouch", &InputGetTouch_s, "index integer", "Touch"),
        new("InputGetKeyDown", &InputGetKeyDown_s, "key EngineApi.KeyCode|string", "boolean"),
        new("InputGetButtonDown", &InputGetButtonDown_s, "buttonName string", "boolean"),
        new("PerfTest1", &PerfTest1_s, "name string, text string, count integer", ""),
        new("HasMember", &HasMember_s, "obj userdata|table, name string", "boolean"),
    ];

    /// <summary>Language-server annotations of the library, from <see cref="Functions"/>.</summary>
    public static string Annotations()
    {
        var sb = new System.Text.StringBuilder("---@meta\n-- The script utility library; generated, do not edit.\nOrrery = Orrery or {}\n---@class Orrery.LuaUtils\n---@field sharedInt32 integer static\n---@field sharedString string static\nOrrery.LuaUtils = {}\n");
        foreach (var f in Functions)
        {
            sb.Append('\n');
            var names = new List<string>();
            foreach (var p in f.Parameters.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(p[..p.IndexOf(' ')]);
                sb.Append("---@param ").Append(p).Append('\n');
            }
            foreach (var r in f.Results.Split(", ", StringSplitOptions.RemoveEmptyEntries))
                sb.Append("---@return ").Append(r).Append('\n');
            sb.Append("function Orrery.LuaUtils.").Append(f.Name).Append('(').Append(string.Join(", ", names)).Append(") end\n");
        }
        return sb.ToString();
    }

    /// <summary>Registers the class table <c>Orrery.LuaUtils</c> with every function, then its constructor.</summary>
    public static void reg(IntPtr l)
    {
        var c = LuaClassBuilder.Begin(l, "Orrery.LuaUtils", typeof(LuaUtils), null);
        foreach (var f in Functions) c.StaticMethod(f.Name, f.Entry);
        c.Constructor(&New);
        c.End();
    }

    // ---- the guard ----

    /// <summary>Clears the stack and leaves the error's full text for the trampoline to raise.</summary>
    // At the script's line, the exception's type and message; its .NET stack names build-machine paths and goes to
    // the log in editor and development builds only.
    private static int Fail(IntPtr L, Exception e)
    {
        try { LuaErrors.StackTraceLog?.Invoke("exception reached Lua: " + e); } catch { }
        return LuaErrors.RaiseText(L, e.GetType().FullName + ": " + e.Message);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Self<T>(IntPtr L) where T : class =>
        LuaMarshal.ToObject<T>(L, 1) ?? throw new ArgumentNullException("self", "argument 1 must be a " + typeof(T).Name + ", got " + LuaStack.TypeName(L, 1));

    /// <summary>The transform at argument 1: the hot readers' non-generic path, with the same errors as <see cref="Self{T}"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Transform SelfTransform(IntPtr L) =>
        LuaMarshal.ToObjectOrNull(L, 1) as Transform ?? Self<Transform>(L);

    // Kept out of the callers' try blocks (not inlined): the JIT inlines a native call only outside a protected
    // region, so inside one each of these calls would go through a separate marshalling stub.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Push2(IntPtr L, Vector2 v) { LuaMarshal.Push(L, v.X); LuaMarshal.Push(L, v.Y); return 2; }
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Push3(IntPtr L, Vector3 v) { LuaMarshal.Push(L, v.X); LuaMarshal.Push(L, v.Y); LuaMarshal.Push(L, v.Z); return 3; }
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Push4(IntPtr L, Quaternion q) { LuaMarshal.Push(L, q.X); LuaMarshal.Push(L, q.Y); LuaMarshal.Push(L, q.Z); LuaMarshal.Push(L, q.W); return 4; }

    // ---- construction ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try { LuaMarshal.PushObject(L, new LuaUtils()); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- byte arrays ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ByteArrayToLuaString_s(IntPtr L)
    {
        try
        {
            if (LuaStack.TypeOf(L, 1) == LuaType.String) return LuaStack.ReturnArgument(L, 1);   // already crossed as a Lua string
            byte[] bytes = LuaMarshal.ToObject<byte[]>(L, 1) ?? throw new ArgumentNullException("bytes");
            LuaStack.PushBytes(L, bytes);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ByteArrayLength_s(IntPtr L)
    {
        try
        {
            long length = LuaStack.TypeOf(L, 1) == LuaType.String
                ? LuaStack.StringBytes(L, 1).Length
                : (LuaMarshal.ToObject<byte[]>(L, 1) ?? throw new ArgumentNullException("bytes")).Length;
            LuaMarshal.Push(L, length);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- the host's garbage collector ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GCCollect_s(IntPtr L)
    {
        try
        {
            int generation = LuaMarshal.ToInt32(L, 1);
            GC.Collect(generation < 0 ? GC.MaxGeneration : generation);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GCWaitForPendingFinalizers_s(IntPtr L)
    {
        try { GC.WaitForPendingFinalizers(); return 0; }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GetTotalMemory_s(IntPtr L)
    {
        try { LuaMarshal.Push(L, (double)GC.GetTotalMemory(false)); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- references held by the binding layer ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DisposeLuaTable_s(IntPtr L) => DisposeHandle(L, LuaType.Table, "table");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DisposeLuaFunction_s(IntPtr L) => DisposeHandle(L, LuaType.Function, "function");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DisposeLuaDelegate_s(IntPtr L) => DisposeHandle(L, LuaType.Function, "function");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DisposeLuaThread_s(IntPtr L) => DisposeHandle(L, LuaType.Thread, "thread");

    // The script passes its own value: what is released is every reference C# holds to that value (making a new
    // handle from the argument and disposing it would release only that new one).
    private static int DisposeHandle(IntPtr L, LuaType type, string expected)
    {
        try
        {
            LuaType t = LuaStack.TypeOf(L, 1);
            if (t <= LuaType.Nil) return 0;
            if (t != type) throw new LuaArgumentException("bad argument #1 (" + expected + " expected, got " + LuaStack.TypeName(L, 1) + ")");
            LuaState.FromHandle(L).ReleaseHandlesOf(L, 1);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- transforms ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformPositionXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).position); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformLocalPositionXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).localPosition); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformForwardXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).forward); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformRightXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).right); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformUpXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).up); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformEulerAnglesXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).eulerAngles); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformLocalEulerAnglesXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).localEulerAngles); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformLossyScaleXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).lossyScale); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformLocalScaleXYZ_s(IntPtr L)
    {
        try { return Push3(L, SelfTransform(L).localScale); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformRotationXYZW_s(IntPtr L)
    {
        try { return Push4(L, SelfTransform(L).rotation); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TransformLocalRotationXYZW_s(IntPtr L)
    {
        try { return Push4(L, SelfTransform(L).localRotation); }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- UI rectangle transforms ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformAnchoredPositionXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).anchoredPosition); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformAnchoredPosition3DXYZ_s(IntPtr L)
    {
        try { return Push3(L, Self<RectTransform>(L).anchoredPosition3D); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformAnchorMaxXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).anchorMax); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformAnchorMinXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).anchorMin); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformOffsetMaxXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).offsetMax); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformOffsetMinXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).offsetMin); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformPivotXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).pivot); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformRectXYWH_s(IntPtr L)
    {
        try
        {
            Rect r = Self<RectTransform>(L).rect;
            LuaMarshal.Push(L, r.x); LuaMarshal.Push(L, r.y); LuaMarshal.Push(L, r.width); LuaMarshal.Push(L, r.height);
            return 4;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectTransformSizeDeltaXY_s(IntPtr L)
    {
        try { return Push2(L, Self<RectTransform>(L).sizeDelta); }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- rectangle, bounds and hit values ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectCenterXY_s(IntPtr L)
    {
        try { return Push2(L, LuaMarshal.ToRect(L, 1).center); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectMaxXY_s(IntPtr L)
    {
        try { return Push2(L, LuaMarshal.ToRect(L, 1).max); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectMinXY_s(IntPtr L)
    {
        try { return Push2(L, LuaMarshal.ToRect(L, 1).min); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectPositionXY_s(IntPtr L)
    {
        try { return Push2(L, LuaMarshal.ToRect(L, 1).position); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RectSizeXY_s(IntPtr L)
    {
        try { return Push2(L, LuaMarshal.ToRect(L, 1).size); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BoundsCenterXYZ_s(IntPtr L)
    {
        try { return Push3(L, LuaMarshal.ToBounds(L, 1).center); }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>Moves the box's centre by the vector and writes the box back into the script's argument 1.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BoundsCenterAddOffset_s(IntPtr L)
    {
        try
        {
            Bounds b = LuaMarshal.ToBounds(L, 1);
            Vector3 offset = LuaMarshal.ToVector3(L, 2);
            b.center += offset;
            LuaMarshal.WriteBack(L, 1, b);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BoundsExtentsXYZ_s(IntPtr L)
    {
        try { return Push3(L, LuaMarshal.ToBounds(L, 1).extents); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RaycastHitPointXYZ_s(IntPtr L)
    {
        try { return Push3(L, LuaMarshal.ToRaycastHit(L, 1).point); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RaycastHitNormalXYZ_s(IntPtr L)
    {
        try { return Push3(L, LuaMarshal.ToRaycastHit(L, 1).normal); }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- input ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InputGetTouch_s(IntPtr L)
    {
        try
        {
            sharedInt32 = LuaMarshal.ToInt32(L, 1);
            LuaMarshal.Push(L, Input.GetTouch(sharedInt32));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>One argument: a key code (number) or a key name (string).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InputGetKeyDown_s(IntPtr L)
    {
        try
        {
            if (LuaStack.Height(L) == 1)
            {
                LuaType t = LuaStack.TypeOf(L, 1);
                if (t == LuaType.Number)
                {
                    sharedInt32 = LuaMarshal.ToInt32(L, 1);
                    LuaMarshal.Push(L, Input.GetKeyDown((KeyCode)sharedInt32));
                    return 1;
                }
                if (t == LuaType.String)
                {
                    sharedString = LuaMarshal.ToString(L, 1);
                    LuaMarshal.Push(L, Input.GetKeyDown(KeyFromName(sharedString!)));
                    return 1;
                }
            }
            return LuaErrors.RaiseWithoutPosition(L, "No matched override function to call");
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InputGetButtonDown_s(IntPtr L)
    {
        try
        {
            sharedString = LuaMarshal.ToString(L, 1) ?? throw new ArgumentNullException("buttonName");
            LuaMarshal.Push(L, Input.GetButtonDown(sharedString));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>Key names as scripts write them: the key's name in any case, spaces ignored ("space", "left shift").</summary>
    internal static KeyCode KeyFromName(string name)
    {
        string compact = name.Replace(" ", "");
        if (compact.Length > 0 && !char.IsDigit(compact[0]) && Enum.TryParse(compact, ignoreCase: true, out KeyCode k))
            return k;
        if (compact.Length == 1 && char.IsDigit(compact[0]) && Enum.TryParse("Alpha" + compact, out k))
            return k;
        throw new ArgumentException("Input Key named " + name + " is unknown", nameof(name));
    }

    // ---- probing ----

    /// <summary>Whether <c>obj</c> has the member <c>name</c>: the strict lookup raises for an unknown member, so a
    /// script that works with an optional one asks first. No property is read; a destroyed object still answers.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int HasMember_s(IntPtr L)
    {
        try
        {
            if (LuaStack.TypeOf(L, 2) != LuaType.String) throw new LuaArgumentException("bad argument #2 (string expected, got " + LuaStack.TypeName(L, 2) + ")");
            LuaMarshal.Push(L, LuaState.FromHandle(L).HasMember(L, 1, 2));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- load test ----

    /// <summary><c>count</c> times: finds the object by name, takes its UI text and sets the text.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int PerfTest1_s(IntPtr L)
    {
        try
        {
            string name = LuaMarshal.ToString(L, 1) ?? throw new ArgumentNullException("name");
            string text = LuaMarshal.ToString(L, 2) ?? "";
            int count = LuaMarshal.ToInt32(L, 3);
            for (int i = 0; i < count; i++)
            {
                var go = GameObject.Find(name) ?? throw new InvalidOperationException("PerfTest1: no object named " + name);
                var label = go.GetComponent<UIText>() ?? throw new InvalidOperationException("PerfTest1: " + name + " has no text");
                label.text = text;
            }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }
}
