using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// A daily local notification, scheduled and cancelled through the device's local-notification plug-in: a
/// static class of the native side named <see cref="fullClassName"/>, reached through
/// <see cref="NativeBridgeHost"/> like a script's <c>luaj.callStaticMethod</c>. On the desktop the plug-in is
/// <see cref="DesktopNotifications"/>, and there the limit is the desktop's: a notification fires only while
/// the game runs (nothing wakes a game that has quit); a repeating one is kept in the persistent folder and
/// armed again at the next start.
/// </summary>
public static class QxAlert
{
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The plug-in's manager class on the native side.</summary>
    public static string fullClassName = "org.orrery.notify.LocalNotificationManager";

    private const long DayMilliseconds = 86_400_000;

    /// <summary>The current local time (tests set a fixed one).</summary>
    internal static Func<DateTime> now = () => DateTime.Now;

    public static void Init() { }

    public static void ClearAlerts() { }

    /// <summary><see cref="epoch"/> plus <paramref name="utcTimeSecs"/> seconds, in the device's local time.</summary>
    public static DateTime UTCSecondstoLocalTime(double utcTimeSecs) => epoch.AddSeconds(utcTimeSecs).ToLocalTime();

    /// <summary>Computes the local fire time and does nothing else.</summary>
    public static void ScheduleAlert(string body, string action, double fireTime) => _ = UTCSecondstoLocalTime(fireTime);

    /// <summary>
    /// The notification <paramref name="id"/> at the clock time of <paramref name="fireTime"/> (UTC seconds),
    /// then every day: a time not later than now moves on by one day, once. False when the plug-in is absent
    /// or refused (logged).
    /// </summary>
    public static bool SendRepeatingNotification(string message, string title, double fireTime, int id)
    {
        DateTime current = now();
        DateTime t = UTCSecondstoLocalTime(fireTime);
        if (t <= current) t = t.AddSeconds(86_400);
        long delay = (long)Math.Truncate((t - current).TotalSeconds) * 1000;
        return Call("SetRepeatingNotification", [id, delay, title, message, message, DayMilliseconds, 1, 1, 1, "",
            "notify_icon_small", 0, Application.identifier]);
    }

    public static bool CancelNotification(int id) => Call("CancelNotification", [id]);

    private static bool Call(string method, object?[] args)
    {
        var status = NativeBridgeHost.Resolve(fullClassName, method, out var handler);
        if (status != NativeBridgeStatus.Success || handler is null)
        {
            LogUtil.Error("QxAlert: no local-notification plug-in answers " + fullClassName + "." + method + " (" + status + ")");
            return false;
        }
        try
        {
            return handler(new NativeCall(fullClassName, method, args, null)) is not false;
        }
        catch (Exception e)
        {
            LogUtil.Error("QxAlert: " + fullClassName + "." + method + " failed: " + e.Message);
            return false;
        }
    }
}
