using EngineApi;

namespace Orrery;

/// <summary>
/// How long one call from the engine into the game's scripts (an update, a scheduled action, a routine's step, a
/// chunk) may run before it is stopped with an error at the script's line, "script ran longer than 2000 ms,
/// stopped at main.lua:12", reported as any script error; the game goes on with the next frame. On in editor and
/// development builds and in <c>orrery test</c>, off in release builds, where the watch costs LuaJIT's compiled
/// code a test at every line change (about 10% in a tight loop of four lines, docs/measured-here.md).
/// </summary>
public static class ScriptBudget
{
    /// <summary>The budget of editor and development builds.</summary>
    public const int DEFAULT_MILLISECONDS = 2000;

    /// <summary>The environment variable that overrides the build kind's budget (milliseconds, 0 for none).</summary>
    public const string ENVIRONMENT_VARIABLE = "ORRERY_SCRIPT_BUDGET_MS";

    /// <summary>Set by the host (a test runner, a tool): overrides the environment and the build kind.</summary>
    public static int? milliseconds { get; set; }

    /// <summary>The budget for a build kind: <see cref="milliseconds"/>, else the environment variable, else
    /// <see cref="DEFAULT_MILLISECONDS"/> in editor and development builds and 0 (none) in release builds.</summary>
    public static int For(BuildKind kind)
    {
        if (milliseconds is int set) return Math.Max(0, set);
        if (int.TryParse(Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int env)) return env;
        return kind == BuildKind.Release ? 0 : DEFAULT_MILLISECONDS;
    }

    /// <summary>The budget of the running build.</summary>
    public static int current => For(Application.buildKind);
}
