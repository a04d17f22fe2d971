using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The boot sequence: engine set-up, a new Lua bridge, and once it has bound, the configuration ("config.lua"
/// and the build globals in the build kind's order) and the scripts: "debug.lua" when <c>SCRIPT</c> is
/// "debug", otherwise the compiled archive "cl.lc" followed by <c>__main("")</c>.
/// </summary>
public unsafe class BootstrapApp
{
    public const string CONFIG_FILE = "config.lua";
    public const string DEBUG_FILE = "debug.lua";
    public const string SCRIPT_ARCHIVE = "cl.lc";

    /// <summary>The boot scene object.</summary>
    public GameObject? initGameObject;

    /// <summary>
    /// Editor builds only: a game source folder whose script folders are put in front of <c>package.path</c>
    /// before "config.lua" runs, so that "debug.lua" requires the modules straight from the sources.
    /// Null leaves <c>package.path</c> alone.
    /// </summary>
    public static string? editorSourceFolder;

    /// <summary>When set, <c>math.randomseed</c> gets it before "config.lua" runs (at boot and at each
    /// restart), so a fixed-frame run draws the same numbers every time.</summary>
    public static int? randomSeed;

    public BootstrapApp(GameObject? initGameObject)
    {
        this.initGameObject = initGameObject;
        OrreryApp.initGameObject = initGameObject;
    }

    public void Bootstrap()
    {
        InitEngine();
        PrepareLua(StartScripts);
    }

    private void InitEngine()
    {
        Application.targetFrameRate = OrreryApp.TARGET_FRAME_RATE;
        if (initGameObject is null)
            LogUtil.Error("BootstrapApp: initEngine failed! initGameObject is null");
        else if (initGameObject.GetComponent<GlobalUpdateBehaviour>() is null)
            LogUtil.Error("BootstrapApp: initEngine failed! no GlobalUpdateBehaviour component found");
        ContentNames.LoadFromPackage();
    }

    /// <summary>
    /// Creates a new bridge, stores it in <see cref="OrreryApp.luaBridge"/> and starts its binding; once it is
    /// usable, runs the configuration and then <paramref name="callback"/>. A bridge that was replaced or
    /// dropped while it was binding does not go on.
    /// </summary>
    public static void PrepareLua(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var bridge = new LuaBridge();
        OrreryApp.luaBridge = bridge;
        bridge.init(null, () =>
        {
            if (!ReferenceEquals(OrreryApp.luaBridge, bridge)) return;
            if (!Guarded(() => RunConfiguration(bridge), out string? why))
            {
                BootFailure.Report(CONFIG_FILE + " stopped the boot: " + why + "; the scripts were not started");
                return;
            }
            callback();
        }, false);
    }

    /// <summary>Runs "config.lua" and the build globals in the order of the build kind.</summary>
    internal static void RunConfiguration(LuaBridge bridge)
    {
        if (randomSeed is int seed) bridge.DoString("math.randomseed(" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", "=seed");
        byte[]? config = ReadBootEntry(CONFIG_FILE);
        switch (Application.buildKind)
        {
            case BuildKind.Editor:
                PrependSourceFolder(bridge);
                RunText(bridge, config, CONFIG_FILE);
                bridge.DoString("SCRIPT = 'debug'; MODE = 'development'; ");
                bridge.DoString("PLATFORM = 'editor';");
                bridge.DoString("SDK = 'standard';");
                break;
            case BuildKind.Development:
                bridge.DoString("SCRIPT = 'compiled'; MODE = 'development'; ");
                RunText(bridge, config, CONFIG_FILE);
                bridge.DoString("PLATFORM = 'android';");
                break;
            default:
                RunText(bridge, config, CONFIG_FILE);
                bridge.DoString("SCRIPT = 'compiled'; MODE = 'production'; ");
                bridge.DoString("PLATFORM = 'android';");
                break;
        }
    }

    // The folder goes in as a value through the bridge, never as source text.
    private static void PrependSourceFolder(LuaBridge bridge)
    {
        string? folder = editorSourceFolder;
        if (string.IsNullOrEmpty(folder)) return;
        string root = Path.GetFullPath(folder).TrimEnd('/');
        string scripts = root + "/scripts";
        string prefix = scripts + "/?.lua;" + scripts + "/?/init.lua;" + root + "/?.lua;";
        bridge["package.path"] = prefix + (bridge["package.path"] as string ?? "");
    }

    private void StartScripts()
    {
        var bridge = OrreryApp.luaBridge!;
        // Property accessors are registered once per process; a later boot finds them in place.
        if (ComponentReflectionExt.getterDict.Count == 0) ComponentReflectionExt.Init();
        if (bridge.DoString("return rawget(_G, 'SCRIPT') == 'debug'") is true)
        {
            LogUtil.Debug("running debug scripts");
            byte[]? debug = null;
            if (!Guarded(() => debug = ReadBootEntry(DEBUG_FILE), out _)) return;
            if (debug is null) { BootFailure.Report(DEBUG_FILE + " is not in the package: nothing starts the game"); return; }
            if (!Guarded(() => RunText(bridge, debug, DEBUG_FILE), out string? why))
                BootFailure.Report(DEBUG_FILE + " does not load: " + why);
            return;
        }
        LogUtil.Debug("running compiled scripts");
        byte[]? archive = null;
        if (!Guarded(() => archive = ReadBootEntry(SCRIPT_ARCHIVE), out _)) return;
        RunArchive(bridge, archive, OrreryApp.LUA_KEY, OrreryApp.LUA_IV);
        if (bridge.luaState is null) return;
        CallMain(bridge, SCRIPT_ARCHIVE);
    }

    /// <summary>
    /// Checks the sealed script archive and only then hands its encrypted chunk to the AES chunk loader and
    /// runs it. Returns false after reporting a boot failure that names the file and what failed; an
    /// archive that fails its check never reaches the bytecode loader.
    /// </summary>
    public static bool RunArchive(LuaBridge bridge, byte[]? archive, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        if (archive is null)
        {
            LogUtil.Error("doAesBuffer called with null buffer!" + SCRIPT_ARCHIVE);
            BootFailure.Report(SCRIPT_ARCHIVE + " is not in the package (or cannot be read)");
            return false;
        }
        byte[] encrypted;
        try
        {
            encrypted = ScriptArchive.Open(archive, key, iv);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            LogUtil.Error("doAesBuffer failed! " + SCRIPT_ARCHIVE);
            BootFailure.Report(SCRIPT_ARCHIVE + " " + e.Message);
            return false;
        }
        int errors = bridge.scriptErrors;
        bool ran = Guarded(() => bridge.DoAesBuffer(encrypted, SCRIPT_ARCHIVE, key, iv), out _);
        if (!ran || bridge.scriptErrors != errors || bridge.luaState?.lastRunFailed == true)
        {
            BootFailure.Report(SCRIPT_ARCHIVE + " did not run to its end: " + FirstLine(bridge.lastScriptError, "see the error above"));
            return false;
        }
        return true;
    }

    /// <summary>Calls <c>__main("")</c>; a missing <c>__main</c> or an error in it is a boot failure.</summary>
    internal static void CallMain(LuaBridge bridge, string loadedFrom)
    {
        if (bridge.DoString("return type(rawget(_G, '__main')) == 'function'") is not true)
        {
            if (BootFailure.message is null)
                BootFailure.Report("no __main: " + loadedFrom + " ran but defined no global function __main, which starts the game");
            return;
        }
        int errors = bridge.scriptErrors;
        bridge.Call("__main", "");
        if (bridge.scriptErrors != errors)
            BootFailure.Report("__main failed: " + FirstLine(bridge.lastScriptError, "see the error above"));
    }

    // Boot entries are read whole: one over the size cap is refused by the size its package declares, before
    // a byte of it is read, and stops the boot with its name and size.
    private static byte[]? ReadBootEntry(string name)
    {
        if (InputLimits.RefusePackageEntry(name, 0, 0) is { } why)
        {
            BootFailure.Report(why);
            throw new LuaException(why);
        }
        return FileUtils.GetDataFromStreamingAssets(name, 0, 0);
    }

    private static string FirstLine(string? text, string otherwise)
    {
        if (string.IsNullOrEmpty(text)) return otherwise;
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>
    /// Runs a chunk that must be Lua source text ("config.lua", "debug.lua"): a buffer holding bytecode is
    /// refused with <see cref="LuaException"/> before anything of it runs, since LuaJIT's bytecode loader does
    /// not verify its input. A null buffer is logged as the bridge logs it.
    /// </summary>
    public static void RunText(LuaBridge bridge, byte[]? buffer, string name)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        if (buffer is not null) RefuseBytecode(bridge.handle, buffer, name);
        int errors = bridge.scriptErrors;
        bridge.DoBuffer(buffer, name);
        if (buffer is not null && bridge.luaState?.lastRunFailed == true && BootFailure.message is null)
            BootFailure.Report(name + " failed while running: " + (bridge.scriptErrors != errors ? FirstLine(bridge.lastScriptError, "see the error above") : "see the error above"));
    }

    // LuaJIT 2.1.0-beta3 honours the text-only mode of luaL_loadbufferx only for a chunk that starts with
    // the bytecode mark: behind a byte-order mark or a "#" first line it loads bytecode anyway (measured
    // here). So the same prefix is skipped by hand first, and the text-only load is kept as the second check.
    private static void RefuseBytecode(IntPtr L, byte[] buffer, string name)
    {
        if (StartsAsBytecode(buffer)) throw Refused(name);
        int status;
        string? why;
        using (new LuaStackGuard(L))
        {
            status = LuaStack.Load(L, buffer, "@" + name, textOnly: true);
            why = status == 0 ? null : LuaStack.MessageAt(L, -1);
        }
        if (status != 0 && why is not null && why.Contains("wrong mode", StringComparison.Ordinal)) throw Refused(name);
    }

    /// <summary>Whether the loader would take <paramref name="chunk"/> for bytecode: the mark 0x1B first,
    /// after an optional UTF-8 byte-order mark and an optional "#" line with its line breaks.</summary>
    public static bool StartsAsBytecode(ReadOnlySpan<byte> chunk)
    {
        if (chunk.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) chunk = chunk[3..];
        if (chunk.Length > 0 && chunk[0] == (byte)'#')
        {
            int eol = chunk.IndexOfAny((byte)'\n', (byte)'\r');
            chunk = eol < 0 ? default : chunk[eol..].TrimStart("\r\n"u8);
        }
        return chunk.Length > 0 && chunk[0] == 0x1B;
    }

    private static LuaException Refused(string name) =>
        new(name + ": holds compiled bytecode, which is refused: " + name + " is loaded as Lua source text only");

    /// <summary>A chunk that does not compile stops the step it is in. Its message, which names the chunk and
    /// line, is the error line and comes back in <paramref name="message"/>; the .NET stack is no help to an
    /// author and goes to the log at Debug, in editor and development builds only.</summary>
    internal static bool Guarded(Action step, out string? message)
    {
        try
        {
            step();
            message = null;
            return true;
        }
        catch (LuaException e)
        {
            message = FirstLine(e.Message, "a Lua error");
            LogUtil.Error(e.Message);
            if (Application.isDebugBuild) LogUtil.Debug(e.ToString());
            return false;
        }
    }
}
