using System.Text.RegularExpressions;
using Xunit;

namespace Orrery.Tests.Architecture;

/// <summary>The framework reaches Lua through the binding layer's helpers; only the files listed here, each for its
/// reason, call the native API themselves.</summary>
public class NativeLuaApiTests
{
    private static readonly Dictionary<string, string> s_allowed = new()
    {
        ["content/pipeline/LuaBytecodeCompiler.cs"] = "a bare VM without libraries and lua_dump's writer callback",
    };

    // any way of naming the native API: a using (static or not), an alias, a qualified call
    private static readonly Regex s_nativeApi = new(@"\bOrrery\.Lua\.Native\b|\bLuaNative\b|\bBudgetNative\b", RegexOptions.Compiled);

    [Fact]
    public void Framework_files_use_the_native_Lua_API_only_where_listed()
    {
        string src = Path.Combine(SourceTree.RepoRoot(), "src", "Orrery");
        var users = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Where(f => s_nativeApi.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(src, f).Replace('\\', '/'))
            .Order()
            .ToList();

        Assert.Equal(s_allowed.Keys.Order(), users);
        foreach (string file in users)      // each exception says why at its using, as the list does here
            Assert.Contains("raw API kept:", File.ReadAllText(Path.Combine(src, file)));
    }
}
