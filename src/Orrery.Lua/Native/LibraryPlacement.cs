using System.Globalization;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Native;

/// <summary>
/// Loads LuaJIT where its compiled code has room. LuaJIT keeps machine code within about 1 GB of its own
/// library (x86-64 jumps between them are 32-bit), and the kernel maps a library into the highest free gap that
/// fits — in a .NET process that is among the runtime's densely packed mappings, between its large reservations,
/// and in some processes no address in reach was left (see <see cref="JitPlacement"/> for what that costs).
/// So the library is loaded into the middle of a free 2 GB range: the range is reserved, a hole for the library
/// is opened in its middle, every free gap above the hole is plugged for the moment of the load, and afterwards
/// the plugs and the reservation are released. Later mappings fill free space from its high end, so the space
/// around the library stays free longest. Best effort: on another system, or if any step fails, the library is
/// loaded the ordinary way; <c>ORRERY_LUA_NO_PLACEMENT=1</c> turns it off.
/// </summary>
internal static unsafe partial class LibraryPlacement
{
    private const ulong Room = 2UL << 30;
    private const ulong Hole = 4UL << 20;          // the library maps about 0.6 MB
    private const ulong MinPlug = 64UL << 10;

    /// <summary>The free bytes within the reach of machine code from <paramref name="code"/> (±1 GB).</summary>
    internal static ulong FreeInReach(IntPtr code)
    {
        ulong c = (ulong)code, lo = c - (1UL << 30), hi = c + (1UL << 30), free = 0, prev = 0;
        foreach (var (start, end, _) in Mappings())
        {
            if (prev != 0 && start > prev)
            {
                ulong a = Math.Max(prev, lo), b = Math.Min(start, hi);
                if (b > a) free += b - a;
            }
            prev = end;
        }
        return free;
    }

    internal static IntPtr Load(Func<IntPtr> open)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64
            || Environment.GetEnvironmentVariable("ORRERY_LUA_NO_PLACEMENT") == "1")
            return open();
        byte* room = (byte*)mmap(null, (nuint)Room, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
        if (room == s_mapFailed) return open();
        byte* hole = room + Room / 2 - Hole / 2;
        var plugs = new List<(ulong start, ulong length)>();
        try
        {
            if (munmap(hole, (nuint)Hole) != 0) return open();
            ulong above = (ulong)(hole + Hole);
            foreach (var (start, length) in GapsAbove(above))
            {
                void* p = mmap((void*)start, (nuint)length, PROT_NONE,
                               MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (p == (void*)start) plugs.Add((start, length));
                else if (p != s_mapFailed) munmap(p, (nuint)length);     // a kernel that took the address as a hint
            }
            return open();
        }
        catch
        {
            return open();
        }
        finally
        {
            foreach (var (start, length) in plugs) munmap((void*)start, (nuint)length);
            munmap(room, (nuint)(hole - room));
            munmap(hole + Hole, (nuint)(room + Room - (hole + Hole)));
        }
    }

    /// <summary>The free gaps above <paramref name="floor"/> worth plugging: not the guard space below a stack.</summary>
    private static List<(ulong start, ulong length)> GapsAbove(ulong floor)
    {
        var gaps = new List<(ulong, ulong)>();
        ulong prev = 0;
        foreach (var (start, end, name) in Mappings())
        {
            if (prev != 0 && start > prev && prev >= floor && start - prev >= MinPlug && name != "[stack]")
                gaps.Add((prev, start - prev));
            prev = end;
        }
        return gaps;
    }

    private static IEnumerable<(ulong start, ulong end, string name)> Mappings()
    {
        foreach (string line in File.ReadAllLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int path = line.IndexOf('/');
            int bracket = line.IndexOf('[');
            string name = path > 0 ? line[path..] : bracket > 0 ? line[bracket..].Trim() : "";
            yield return (start, end, name);
        }
    }

    private const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000,
                      MAP_FIXED_NOREPLACE = 0x100000;
    private static readonly void* s_mapFailed = (void*)-1;

    [LibraryImport("libc", SetLastError = false)] private static partial void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);
    [LibraryImport("libc", SetLastError = false)] private static partial int munmap(void* addr, nuint length);
}
