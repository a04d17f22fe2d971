using System.Globalization;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// Callbacks from the native side, sent by name to the boot object. A message is the script function's id as
/// exactly 10 decimal characters followed by the payload (possibly empty).
/// </summary>
public class OrreryAppBehaviour : AppLifecycleBehaviour
{
    /// <summary>The length of the function id at the start of a callback message.</summary>
    public const int CALLBACK_ID_LENGTH = 10;

    /// <summary>Calls the function with the payload, then releases it.</summary>
    public void invokeLuaCallback(string message)
    {
        var (id, payload) = ParseCallbackMessage(message);
        LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, payload);
        LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id);
    }

    /// <summary>Calls the function with the payload and keeps it.</summary>
    public void invokeLuaCallbackNoRelease(string message)
    {
        var (id, payload) = ParseCallbackMessage(message);
        LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, payload);
    }

    /// <summary>Releases the function; the payload is ignored.</summary>
    public void releaseLuaCallback(string message)
    {
        var (id, _) = ParseCallbackMessage(message);
        LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id);
    }

    /// <summary>Splits a callback message into its function id and payload; a message that does not start with
    /// a 10-character decimal id is refused with <see cref="FormatException"/>.</summary>
    internal static (int id, string payload) ParseCallbackMessage(string? message)
    {
        if (message is null || message.Length < CALLBACK_ID_LENGTH)
            throw new FormatException("Native callback message \"" + message + "\" is shorter than its " + CALLBACK_ID_LENGTH + "-character function id");
        var idText = message.AsSpan(0, CALLBACK_ID_LENGTH);
        if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            throw new FormatException("Native callback message does not start with a decimal function id: \"" + idText.ToString() + "\"");
        return (id, message[CALLBACK_ID_LENGTH..]);
    }
}
