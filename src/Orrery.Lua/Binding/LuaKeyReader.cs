namespace Orrery.Lua;

/// <summary>Reads the Lua value at <paramref name="idx"/> as a key of a collection: false (and no error) when the
/// value is not one, so that a lookup with a key of another type gives nil, as a Lua table does.</summary>
public delegate bool LuaKeyReader<T>(IntPtr L, int idx, out T key);
