namespace Orrery.Lua;

/// <summary>The type of a value on the Lua stack, as LuaJIT numbers it, so that framework code can switch on a
/// value's type without the native constants.</summary>
public enum LuaType
{
    /// <summary>An index past the top of the stack.</summary>
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}
