// Several types in one file: this is the whole surface generated code calls, read as one contract (the
// generator's tests compile this file alone as its stand-in).
// The surface that generated registration code (Orrery.Lua.Generator) calls.
// Keep these signatures stable: the generator emits calls to exactly these members.
//
// Calling conventions on the Lua stack:
//   static method / static property getter:   arguments from index 1
//   instance method:                           self (userdata) at index 1, arguments from index 2
//   instance property getter:                  self at 1; pushes 1 value, returns 1
//   instance property setter:                  self at 1, value at 2; returns 0
//   static property setter:                    value at 1; returns 0
//   constructor (called as Class(...) or Class.New(...)): arguments from index 1, pushes the object
// Every function is [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int F(IntPtr L),
// catches every exception and returns LuaErrors.Raise(L, e) (a negative count), so that the native
// trampoline raises the Lua error after the managed frame has returned.
namespace Orrery.Lua;

/// <summary>A registration function: registers one class with the VM whose handle it is given.</summary>
public delegate void LuaRegistration(IntPtr L);

/// <summary>Binder mark on a binding provider: a type with a static <c>GetBindList()</c> returning
/// <see cref="LuaRegistration"/>[]; providers are bound in ascending <see cref="order"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBinderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}

/// <summary>Declares a type exported to Lua. Put it on a <c>static partial</c> class that also carries
/// <see cref="LuaBinderAttribute"/>; the generator adds the registration functions and GetBindList to it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExportAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    /// <summary>Member names not to bind (e.g. members that only make sense on the C# side). A method written with its
    /// parameters as its warning shows them, <c>"IsAlive(Object)"</c>, leaves out that overload only.</summary>
    public string[] Exclude { get; init; } = [];
    /// <summary>Properties whose getter is not bound (assign-only from Lua).</summary>
    public string[] WriteOnly { get; init; } = [];
}

/// <summary>Marks a member the generator must not bind.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute { }
