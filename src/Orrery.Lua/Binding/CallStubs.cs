using System.Runtime.InteropServices;
using Orrery.Lua.Native;

namespace Orrery.Lua;

/// <summary>
/// Per-function entry stubs on x86-64: a few instructions that call one managed function and, when it returns
/// a negative count, tail-jump to <c>lua_error</c> — the trampoline's job without fetching the function from an
/// upvalue. The stub has no frame left when <c>lua_error</c> unwinds (it jumps, it does not call), so LuaJIT's
/// unwinder never meets it. The code pages are mapped twice from one memory file, writable in one view and
/// executable in the other, so no page is ever writable and executable, nor changes protection while in use.
/// Elsewhere, or when such memory cannot be had, functions go through the native trampoline
/// (<see cref="LuaNative.orrery_pushfunction"/>).
/// </summary>
internal static unsafe partial class CallStubs
{
    private const int StubSize = 48;
    private const int PageSize = 4096;

    private static readonly object s_gate = new();
    private static readonly Dictionary<IntPtr, IntPtr> s_stubs = [];
    private static byte* s_page;        // writable view
    private static byte* s_code;        // executable view of the same page
    private static int s_used = PageSize;
    private static IntPtr s_luaError;
    private static bool s_disabled = RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()
        || Environment.GetEnvironmentVariable("ORRERY_LUA_NO_STUBS") == "1";

    /// <summary>Pushes a C function that calls <paramref name="fn"/> and raises its error (negative result).</summary>
    internal static void Push(IntPtr L, IntPtr fn)
    {
        IntPtr stub = StubFor(fn);
        if (stub != IntPtr.Zero) LuaNative.lua_pushcclosure(L, stub, 0);
        else LuaNative.orrery_pushfunction(L, fn, 0);
    }

    private static IntPtr StubFor(IntPtr fn)
    {
        if (s_disabled) return IntPtr.Zero;
        lock (s_gate)
        {
            if (s_stubs.TryGetValue(fn, out IntPtr known)) return known;
            if (s_luaError == IntPtr.Zero && !NativeLibrary.TryGetExport(LuaNative.LuaHandle(), "lua_error", out s_luaError))
            {
                s_disabled = true;
                return IntPtr.Zero;
            }
            if (s_used + StubSize > PageSize && !NewPage()) return IntPtr.Zero;

            byte* p = s_page + s_used;
            int i = 0;
            void B(byte b) => p[i++] = b;
            void Q(long v) { *(long*)(p + i) = v; i += 8; }
            B(0x53);                                  // push rbx          (also aligns the stack for the call)
            B(0x48); B(0x89); B(0xFB);                // mov  rbx, rdi     (keep L)
            B(0x48); B(0xB8); Q(fn);                  // mov  rax, fn
            B(0xFF); B(0xD0);                         // call rax
            B(0x85); B(0xC0);                         // test eax, eax
            B(0x78); B(0x02);                         // js   error
            B(0x5B);                                  // pop  rbx
            B(0xC3);                                  // ret
            B(0x48); B(0x89); B(0xDF);                // error: mov rdi, rbx
            B(0x5B);                                  // pop  rbx
            B(0x48); B(0xB8); Q(s_luaError);          // mov  rax, lua_error
            B(0xFF); B(0xE0);                         // jmp  rax          (lua_error does not return)
            while (i < StubSize) B(0xCC);

            IntPtr stub = (IntPtr)(s_code + s_used);
            s_used += StubSize;
            s_stubs[fn] = stub;
            return stub;
        }
    }

    private static bool NewPage()
    {
        int fd = memfd_create("orrery-lua-stubs", 0);
        if (fd < 0) { s_disabled = true; return false; }
        try
        {
            if (ftruncate(fd, PageSize) != 0) { s_disabled = true; return false; }
            void* rw = mmap(null, PageSize, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
            if (rw == (void*)-1) { s_disabled = true; return false; }
            void* rx = mmap(null, PageSize, PROT_READ | PROT_EXEC, MAP_SHARED, fd, 0);
            if (rx == (void*)-1) { munmap(rw, PageSize); s_disabled = true; return false; }
            s_page = (byte*)rw;
            s_code = (byte*)rx;
            s_used = 0;
            return true;
        }
        finally { close(fd); }
    }

    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_SHARED = 1;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int memfd_create(string name, uint flags);
    [LibraryImport("libc")] private static partial int ftruncate(int fd, long length);
    [LibraryImport("libc")] private static partial void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);
    [LibraryImport("libc")] private static partial int munmap(void* addr, nuint length);
    [LibraryImport("libc")] private static partial int close(int fd);
}
