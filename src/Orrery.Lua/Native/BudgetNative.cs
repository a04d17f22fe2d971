/*
 * Declares the helper library's entry points that take a watch callback and act on single Lua
 * states or on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Orrery.Lua.Native;

/// <summary>The native side of stopping a runaway script (the watch section of <c>native/orrery_lua.c</c>).</summary>
internal static unsafe partial class BudgetNative
{
    [LibraryImport(LuaNative.HelperLib)] internal static partial int orrery_watch_install(delegate* unmanaged[Cdecl]<IntPtr, int> check);
    [LibraryImport(LuaNative.HelperLib)] internal static partial int orrery_watch_profile(IntPtr L);
    [LibraryImport(LuaNative.HelperLib)] internal static partial void orrery_watch_forget(IntPtr L);
    [LibraryImport(LuaNative.HelperLib)] internal static partial int orrery_watch_fire(IntPtr L, int tid);
    /// <summary>
    /// SuppressGCTransition leaves the thread in cooperative GC mode, so the native function must
    /// return quickly and never block or call managed code.
    /// </summary>
    [LibraryImport(LuaNative.HelperLib), SuppressGCTransition] internal static partial int orrery_thread_id();
}
