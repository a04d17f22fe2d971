using System.Collections.Concurrent;

namespace Orrery.Lua.Ext;

/// <summary>
/// The native side of the script bridge: handlers of <c>luaj.callStaticMethod(className, methodName, args, sig)</c>,
/// registered by class and method name (exact, case-sensitive). The desktop stand-in of the platform side
/// registers its handlers here. Safe to use from any thread.
/// </summary>
public static class NativeBridgeHost
{
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, NativeStaticMethod>> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the handler of <paramref name="className"/>.<paramref name="methodName"/>.</summary>
    public static void Register(string className, string methodName, NativeStaticMethod handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(handler);
        s_classes.GetOrAdd(className, _ => new ConcurrentDictionary<string, NativeStaticMethod>(StringComparer.Ordinal))[methodName] = handler;
    }

    /// <summary>Removes one handler; true when there was one.</summary>
    public static bool Unregister(string className, string methodName)
    {
        if (!s_classes.TryGetValue(className, out var methods) || !methods.TryRemove(methodName, out _)) return false;
        if (methods.IsEmpty) s_classes.TryRemove(new KeyValuePair<string, ConcurrentDictionary<string, NativeStaticMethod>>(className, methods));
        return true;
    }

    /// <summary>Removes every handler.</summary>
    public static void Clear() => s_classes.Clear();

    /// <summary>Finds the handler of a call.</summary>
    public static NativeBridgeStatus Resolve(string className, string methodName, out NativeStaticMethod? handler)
    {
        handler = null;
        if (!s_classes.TryGetValue(className, out var methods) || methods.IsEmpty) return NativeBridgeStatus.ClassNotFound;
        return methods.TryGetValue(methodName, out handler) ? NativeBridgeStatus.Success : NativeBridgeStatus.MethodNotFound;
    }
}
