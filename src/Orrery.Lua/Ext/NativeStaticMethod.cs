namespace Orrery.Lua.Ext;

/// <summary>A handler of static calls; its result (null, bool, a number, a string) goes back to the script.</summary>
public delegate object? NativeStaticMethod(NativeCall call);
