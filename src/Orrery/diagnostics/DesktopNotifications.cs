using System.Diagnostics;
using System.Text.Json;
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// The desktop's local-notification plug-in behind <see cref="QxAlert"/>: answers the plug-in manager's
/// "SetRepeatingNotification" and "CancelNotification" and shows each notification through the freedesktop
/// notification service on the D-Bus session bus, with notify-send where it is installed, else gdbus. Without
/// a session bus (a headless server, a CI container) scheduling is refused and reported as unavailable.
/// Timers run on the thread pool; showing a notification touches no engine or script state.
/// <para>What a desktop can offer: it has no service that wakes an application that is not running, so a
/// notification fires only while the game runs. A repeating one is kept in the persistent folder
/// (<see cref="StoreFileName"/>) and armed again by <see cref="ArmStored"/> when the game starts next, at its
/// next daily time; the times that passed while the game was closed are not shown late.</para>
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<int, Timer> _timers = [];
    private readonly string _className;

    /// <summary>The session bus address (tests give one of their own, or none).</summary>
    internal Func<string?> busAddress = () => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    private DesktopNotifications(string className) => _className = className;

    /// <summary>The file in the persistent folder that keeps the repeating notifications between runs.</summary>
    public const string StoreFileName = "notifications.json";
    // the file is under the persistent root, so untrusted: bounded before it is parsed
    private const int MaxStored = 64, MaxStoreBytes = 64 * 1024;

    private sealed record Stored(int id, string title, string message, long firstUtcMs, long periodMs);
    private readonly Dictionary<int, Stored> _stored = [];

    private static string? StorePath => string.IsNullOrEmpty(Application.persistentDataPath) ? null : Path.Combine(Application.persistentDataPath, StoreFileName);

    /// <summary>Registers the plug-in under <see cref="QxAlert.fullClassName"/>.</summary>
    public static DesktopNotifications Install()
    {
        var plugin = new DesktopNotifications(QxAlert.fullClassName);
        NativeBridgeHost.Register(plugin._className, "SetRepeatingNotification", plugin.SetRepeating);
        NativeBridgeHost.Register(plugin._className, "CancelNotification", plugin.Cancel);
        return plugin;
    }

    /// <summary>Why notifications cannot be shown here, or null when they can.</summary>
    public string? unavailableReason =>
        string.IsNullOrEmpty(busAddress()) ? "no D-Bus session bus (DBUS_SESSION_BUS_ADDRESS is not set)"
        : Tool() is null ? "neither notify-send nor gdbus is installed"
        : null;

    /// <summary>Ids with a notification scheduled.</summary>
    public int[] scheduled { get { lock (_gate) return [.. _timers.Keys.Order()]; } }

    private object? SetRepeating(NativeCall call)
    {
        int id = Convert.ToInt32(call.Args[0], System.Globalization.CultureInfo.InvariantCulture);
        long delay = Math.Max(0, Convert.ToInt64(call.Args[1], System.Globalization.CultureInfo.InvariantCulture));
        string title = call.Args[2] as string ?? "";
        string message = call.Args[3] as string ?? "";
        long period = Convert.ToInt64(call.Args[5], System.Globalization.CultureInfo.InvariantCulture);
        if (unavailableReason is { } why)
        {
            LogUtil.Warn("local notifications unavailable: " + why + "; notification " + id + " was not scheduled");
            return false;
        }
        lock (_gate)
        {
            Arm(id, title, message, delay, period);
            if (period > 0)
            {
                _stored[id] = new Stored(id, title, message, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + delay, period);
                Save();
            }
        }
        return true;
    }

    private void Arm(int id, string title, string message, long delay, long period)
    {
        if (_timers.Remove(id, out var old)) old.Dispose();
        _timers[id] = new Timer(_ => Show(title, message), null, delay, period > 0 ? period : Timeout.Infinite);
    }

    /// <summary>Arms the repeating notifications kept in the persistent folder by an earlier run, each at its
    /// next time; call once the persistent folder is configured. Returns how many were armed. A store that
    /// cannot be read is reported and left alone.</summary>
    public int ArmStored()
    {
        string? path = StorePath;
        if (path is null || !File.Exists(path)) return 0;
        Stored[] entries;
        try
        {
            if (new FileInfo(path).Length > MaxStoreBytes) throw new InvalidDataException("it is over " + MaxStoreBytes + " bytes");
            entries = JsonSerializer.Deserialize<Stored[]>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            LogUtil.Warn("local notifications: " + path + " cannot be read (" + e.Message + "); no notification was armed from it");
            return 0;
        }
        if (unavailableReason is { } why)
        {
            LogUtil.Warn("local notifications unavailable: " + why + "; the " + entries.Length + " kept in " + path + " stay there for a later start");
            return 0;
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        int armed = 0;
        lock (_gate)
        {
            foreach (Stored e in entries.Take(MaxStored))
            {
                if (e is null || e.periodMs <= 0 || e.title is null || e.message is null) continue;
                long next = e.firstUtcMs;
                if (next < now) next += ((now - next) / e.periodMs + 1) * e.periodMs;   // its next time, none shown late
                if (next - now > int.MaxValue) continue;
                _stored[e.id] = e;
                Arm(e.id, e.title, e.message, next - now, e.periodMs);
                armed++;
            }
        }
        LogUtil.Info("local notifications: " + armed + " repeating notification(s) armed again from " + path);
        return armed;
    }

    /// <summary>When a kept notification fires next (UTC), or null when <paramref name="id"/> is not kept.</summary>
    public DateTime? NextTimeOf(int id)
    {
        lock (_gate)
        {
            if (!_stored.TryGetValue(id, out Stored? e)) return null;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), next = e.firstUtcMs;
            if (next < now) next += ((now - next) / e.periodMs + 1) * e.periodMs;
            return DateTimeOffset.FromUnixTimeMilliseconds(next).UtcDateTime;
        }
    }

    // Under _gate.
    private void Save()
    {
        string? path = StorePath;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (_stored.Count == 0) { File.Delete(path); return; }
            File.WriteAllText(path, JsonSerializer.Serialize(_stored.Values.OrderBy(e => e.id).ToArray()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.Warn("local notifications: cannot keep them in " + path + " (" + e.Message + "); they will not be armed at the next start");
        }
    }

    private object? Cancel(NativeCall call)
    {
        int id = Convert.ToInt32(call.Args[0], System.Globalization.CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_timers.Remove(id, out var t)) t.Dispose();
            if (_stored.Remove(id)) Save();
        }
        return true;
    }

    /// <summary>Shows one notification now; false (with a Warning line saying why) when it was not shown.</summary>
    public bool Show(string title, string message)
    {
        string? bus = busAddress();
        string? tool = Tool();
        if (string.IsNullOrEmpty(bus) || tool is null)
        {
            LogUtil.Warn("local notification not shown: " + unavailableReason);
            return false;
        }
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
        if (Path.GetFileName(tool) == "notify-send")
        {
            psi.ArgumentList.Add("--app-name=" + Application.identifier);
            psi.ArgumentList.Add("--icon=notify_icon_small");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(message);
        }
        else
        {
            foreach (string a in (string[])["call", "--session", "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                Application.identifier, "0", "notify_icon_small", title, message, "[]", "{}", "-1"])
                psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                LogUtil.Warn("local notification not shown: " + Path.GetFileName(tool) + " did not answer within 10 s");
                return false;
            }
            if (p.ExitCode == 0) return true;
            string why = stderr.Result.Trim();
            int nl = why.IndexOf('\n');
            LogUtil.Warn("local notification not shown: " + Path.GetFileName(tool) + " failed: " + (nl < 0 ? why : why[..nl]));
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            LogUtil.Warn("local notification not shown: " + e.Message);
            return false;
        }
    }

    private static string? Tool()
    {
        foreach (string name in (string[])["notify-send", "gdbus"])
            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    public void Dispose()
    {
        NativeBridgeHost.Unregister(_className, "SetRepeatingNotification");
        NativeBridgeHost.Unregister(_className, "CancelNotification");
        lock (_gate)
        {
            foreach (var t in _timers.Values) t.Dispose();
            _timers.Clear();
        }
    }
}
