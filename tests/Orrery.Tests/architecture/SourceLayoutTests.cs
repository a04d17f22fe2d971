namespace Orrery.Tests.Architecture;

public class SourceLayoutTests
{
    [Fact]
    public void Every_source_file_is_named_after_its_type_and_its_namespace_follows_its_folder()
    {
        string src = Path.Combine(RepoRoot(), "src");
        var faults = SourceLayout.Violations(src);
        Assert.True(faults.Count == 0, "the source layout is broken:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_file_that_breaks_a_rule_is_named_with_the_rule()
    {
        string src = Path.Combine(Path.GetTempPath(), "orrery-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(src, "EngineApi/Math/Shapes.cs", "namespace EngineApi;\npublic struct Circle { }\npublic struct Square { }\n");
            Write(src, "EngineApi/Math/Circle.cs", "namespace EngineApi;\npublic struct Circle { }\n");
            Write(src, "EngineApi/Core/Circle.cs", "namespace EngineApi;\npublic partial struct Circle { }\n");
            Write(src, "EngineApi/Math/Grid.cs", "namespace EngineApi;\n" + SourceLayout.Marker + " a grid and its cell, read together.\npublic struct Grid { }\npublic struct Cell { }\n");
            Write(src, "EngineApi/Math/Camera.Settings.cs", "namespace EngineApi;\npublic partial class Camera { }\ninternal sealed class Helper { }\n");
            Write(src, "Orrery.Lua/Ext/Package.cs", "namespace Orrery.Lua;\npublic sealed class Package { }\n");
            Write(src, "Orrery/net/Wire.cs", "namespace Orrery.Network;\npublic sealed class Wire { }\n");

            Assert.Equal(
            [
                "file name used twice: EngineApi/Core/Circle.cs, EngineApi/Math/Circle.cs",
                "EngineApi/Math/Shapes.cs: public type Circle in a file named Shapes.cs",
                "EngineApi/Math/Shapes.cs: public type Square in a file named Shapes.cs",
                "EngineApi/Math/Shapes.cs: holds no type named Shapes (Circle, Square)",
                "Orrery.Lua/Ext/Package.cs: namespace Orrery.Lua, its folder says Orrery.Lua.Ext",
                "Orrery/net/Wire.cs: namespace Orrery.Network, its folder says Orrery.Net",
            ], SourceLayout.Violations(src));
        }
        finally
        {
            Directory.Delete(src, recursive: true);
        }
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string RepoRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Orrery.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
