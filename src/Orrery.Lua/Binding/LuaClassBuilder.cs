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
/// name, a global-namespace type under its bare name). Instances find the members of their base classes;
/// the class table finds static members of its base classes.</summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly IntPtr _lua;
    private readonly ClassRegistry _registry;
    private readonly ClassRegistry.ClassInfo _info;
    private IntPtr _constructor;
    private bool _ended;

    private LuaClassBuilder(IntPtr L, ClassRegistry registry, ClassRegistry.ClassInfo info)
    {
        _lua = L;
        _registry = registry;
        _info = info;
    }

    public static LuaClassBuilder Begin(IntPtr L, string fullName, Type type, Type? baseType)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        ArgumentNullException.ThrowIfNull(type);
        var registry = LuaState.FromHandle(L).Classes;
        return new LuaClassBuilder(L, registry, registry.Begin(L, fullName, type, baseType));
    }

    /// <summary>The constructor, one function resolving all overloads; called as <c>Class(...)</c> and <c>Class.New(...)</c>.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Open();
        _constructor = (IntPtr)fn;
    }

    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Open();
        _registry.SetMember(_lua, _info.Methods, name, Required(fn, name));
    }

    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Open();
        _registry.SetMember(_lua, _info.StaticMethods, name, Required(fn, name));
    }

    /// <summary>Instance property or field; a null getter or setter makes it write-only or read-only.</summary>
    public void Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter) =>
        Accessors(name, (IntPtr)getter, (IntPtr)setter, _info.Getters, _info.Setters, instance: true);

    public void StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter) =>
        Accessors(name, (IntPtr)getter, (IntPtr)setter, _info.StaticGetters, _info.StaticSetters, instance: false);

    private void Accessors(string name, IntPtr getter, IntPtr setter, int getters, int setters, bool instance)
    {
        Open();
        if (getter == IntPtr.Zero && setter == IntPtr.Zero) throw new ArgumentException(_info.Name + "." + name + ": a property needs a getter or a setter");
        if (getter != IntPtr.Zero) _registry.SetMember(_lua, getters, name, getter, accessor: instance);
        else _registry.SetDenied(_lua, getters, _info.Name, name, readOnly: false);
        if (setter != IntPtr.Zero) _registry.SetMember(_lua, setters, name, setter, accessor: instance);
        else _registry.SetDenied(_lua, setters, _info.Name, name, readOnly: true);
        if (!instance) return;
        if (FastMembers.TryGet(_info.Type, name, getter != IntPtr.Zero, setter != IntPtr.Zero, out var fast)) _info.Fast.Add(fast);
        else _info.Slow.Add(name);
    }

    public void End()
    {
        Open();
        _ended = true;
        _registry.End(_lua, _info, _constructor);
    }

    /// <summary>An enum as a table of integer constants under its dotted name.</summary>
    public static void Enum(IntPtr L, string fullName, Type type, string[] names, long[] values)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(values);
        LuaState.FromHandle(L).Classes.Enum(L, fullName, names, values);
    }

    private void Open()
    {
        if (_ended) throw new InvalidOperationException("class " + _info.Name + " is already complete (End was called)");
    }

    private IntPtr Required(delegate* unmanaged[Cdecl]<IntPtr, int> fn, string name) =>
        fn != null ? (IntPtr)fn : throw new ArgumentNullException(nameof(fn), _info.Name + "." + name + ": no function given");
}
