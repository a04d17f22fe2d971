// CONTRACT STUB — the runtime implementation replaces the bodies; the signatures are what generated code calls.
namespace Orrery.Lua;

/// <summary>Builds one class table in the VM. Generated code:
/// <code>
/// var c = LuaClassBuilder.Begin(L, "Orrery.LogUtil", typeof(Orrery.LogUtil), baseType: null);
/// c.StaticMethod("Info", &amp;LogUtil_Info);
/// c.Property("level", &amp;get_level, &amp;set_level);   // null for a missing accessor
/// c.End();
/// LuaClassBuilder.Enum(L, "Orrery.LogUtil.LogLevel", typeof(Orrery.LogUtil.LogLevel), ["Trace", "Debug"], [0L, 1L]);
/// </code>
/// The class table is reached as nested globals by its dotted name (a nested type under its outer class's
/// name, a global-namespace type under its bare name).</summary>
public sealed unsafe class LuaClassBuilder
{
    public static LuaClassBuilder Begin(IntPtr L, string fullName, Type type, Type? baseType) => throw new NotImplementedException();

    /// <summary>The constructor, one function resolving all overloads; called as <c>Class(...)</c> and <c>Class.New(...)</c>.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => throw new NotImplementedException();
    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => throw new NotImplementedException();
    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => throw new NotImplementedException();
    /// <summary>Instance property or field; a null getter or setter makes it write-only or read-only.</summary>
    public void Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter) => throw new NotImplementedException();
    public void StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter) => throw new NotImplementedException();
    public void End() => throw new NotImplementedException();

    /// <summary>An enum as a table of integer constants under its dotted name.</summary>
    public static void Enum(IntPtr L, string fullName, Type type, string[] names, long[] values) => throw new NotImplementedException();
}
