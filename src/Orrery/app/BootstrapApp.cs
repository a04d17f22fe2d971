using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The boot sequence: engine set-up, a new Lua bridge, and once it has bound, the configuration ("config.lua"
/// and the build globals in the build kind's order) and the scripts: "debug.lua" when <c>SCRIPT</c> is
/// "debug", otherwise the compiled archive "cl.lc" followed by <c>__main("")</c>.
/// </summary>
public class BootstrapApp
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
            if (!Guarded(() => RunConfiguration(bridge))) return;
            callback();
        }, false);
    }

    /// <summary>Runs "config.lua" and the build globals in the order of the build kind.</summary>
    internal static void RunConfiguration(LuaBridge bridge)
    {
        byte[]? config = FileUtils.GetDataFromStreamingAssets(CONFIG_FILE, 0, 0);
        switch (Application.buildKind)
        {
            case BuildKind.Editor:
                PrependSourceFolder(bridge);
                bridge.DoBuffer(config, CONFIG_FILE);
                bridge.DoString("SCRIPT = 'debug'; MODE = 'development'; ");
                bridge.DoString("PLATFORM = 'editor';");
                bridge.DoString("SDK = 'standard';");
                break;
            case BuildKind.Development:
                bridge.DoString("SCRIPT = 'compiled'; MODE = 'development'; ");
                bridge.DoBuffer(config, CONFIG_FILE);
                bridge.DoString("PLATFORM = 'android';");
                break;
            default:
                bridge.DoBuffer(config, CONFIG_FILE);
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
            Guarded(() => bridge.DoBuffer(FileUtils.GetDataFromStreamingAssets(DEBUG_FILE, 0, 0), DEBUG_FILE));
            return;
        }
        LogUtil.Debug("running compiled scripts");
        bridge.DoAesBuffer(FileUtils.GetDataFromStreamingAssets(SCRIPT_ARCHIVE, 0, 0), SCRIPT_ARCHIVE, OrreryApp.LUA_KEY, OrreryApp.LUA_IV);
        if (bridge.luaState is not null) bridge.Call("__main", "");
    }

    /// <summary>A chunk that does not compile stops the step it is in; its message (which names the chunk) is logged.</summary>
    internal static bool Guarded(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (LuaException e)
        {
            LogUtil.Exception(e);
            return false;
        }
    }
}
