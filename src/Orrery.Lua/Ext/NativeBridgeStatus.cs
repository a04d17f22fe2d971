namespace Orrery.Lua.Ext;

/// <summary>Outcome codes of <c>luaj.callStaticMethod</c>; a script receives <c>false, code</c> for a failure.</summary>
public enum NativeBridgeStatus
{
    Success = 0,
    /// <summary>An argument has a type that cannot cross the bridge (a table, a userdata, a thread).</summary>
    InvalidArguments = -1,
    /// <summary>No handler is registered for the class.</summary>
    ClassNotFound = -2,
    /// <summary>The class has handlers, but none for the method.</summary>
    MethodNotFound = -3,
    /// <summary>The handler threw; the exception is logged.</summary>
    CallFailed = -4,
}
