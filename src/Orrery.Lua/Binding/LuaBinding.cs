using System.Reflection;

namespace Orrery.Lua;

/// <summary>Discovery of binding providers: types marked <see cref="LuaBinderAttribute"/> with a static
/// <c>GetBindList()</c> returning <see cref="LuaRegistration"/>[].</summary>
public static class LuaBinding
{
    /// <summary>The providers of the loaded assemblies (public types carrying the binder mark), in ascending
    /// order; an assembly whose types cannot be listed is skipped.</summary>
    public static List<Type> FindProviders(IEnumerable<Assembly>? assemblies = null)
    {
        var found = new List<(Type type, int order)>();
        foreach (Assembly a in assemblies ?? AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = a.GetExportedTypes(); }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or TypeLoadException or FileNotFoundException or FileLoadException) { continue; }
            foreach (Type t in types)
            {
                var mark = t.GetCustomAttribute<LuaBinderAttribute>(inherit: false);
                if (mark is not null) found.Add((t, mark.order));
            }
        }
        // a stable sort: equal orders keep the order in which they were found
        return found.Select((p, i) => (p.type, p.order, i)).OrderBy(p => p.order).ThenBy(p => p.i).Select(p => p.type).ToList();
    }

    /// <summary>Every registration function of the providers: providers by ascending order, each provider's
    /// list in its own order.</summary>
    public static List<LuaRegistration> CollectRegistrations(IEnumerable<Assembly>? assemblies = null) =>
        CollectRegistrations(FindProviders(assemblies));

    public static List<LuaRegistration> CollectRegistrations(IEnumerable<Type> providers)
    {
        var all = new List<LuaRegistration>();
        foreach (Type p in providers)
        {
            MethodInfo? m = p.GetMethod("GetBindList", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
            if (m is null || !typeof(LuaRegistration[]).IsAssignableFrom(m.ReturnType))
                throw new LuaException("binding provider " + p.FullName + " has no static GetBindList() returning LuaRegistration[]");
            if (m.Invoke(null, null) is LuaRegistration[] list) all.AddRange(list);
        }
        return all;
    }

    /// <summary>Calls every registration with the VM; the first failure stops and is rethrown naming the function.</summary>
    public static void BindAll(IntPtr L, IReadOnlyList<LuaRegistration> registrations, Action<int, int>? progress = null)
    {
        for (int i = 0; i < registrations.Count; i++)
        {
            registrations[i](L);
            progress?.Invoke(i, registrations.Count);
        }
    }
}
