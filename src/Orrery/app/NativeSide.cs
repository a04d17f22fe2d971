using EngineApi;

namespace Orrery;

/// <summary>
/// The desktop stand-in for the native (Java) side's messages to scene objects: a method called by name, with
/// one string, on the components of the object of that name. Main thread only.
/// </summary>
public static class NativeSide
{
    /// <summary>Sends <paramref name="method"/>(<paramref name="message"/>) to the object named
    /// <paramref name="objectName"/>; false (with an Error line) when there is no such object or no receiver.
    /// A receiver that fails is logged by the engine.</summary>
    public static bool SendMessage(string objectName, string method, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            LogUtil.Error("NativeSide: no object named " + objectName + " for " + method);
            return false;
        }
        if (!target.SendMessage(method, message))
        {
            LogUtil.Error("NativeSide: " + objectName + " has no receiver for " + method);
            return false;
        }
        return true;
    }
}
