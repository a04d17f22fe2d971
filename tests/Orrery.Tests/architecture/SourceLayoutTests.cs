/*
 * Applies the source layout rules to the real src folder, where no violation may remain, and to a
 * temporary tree whose files each probe one rule or one exemption. The second test compares the
 * complete list, so a file that should pass but is reported fails it just as a missed fault does.
 */
namespace Orrery.Tests.Architecture;

public class SourceLayoutTests
{
    [Fact]
    public void Every_source_file_is_named_after_its_type_and_its_namespace_follows_its_folder()
    {
        string src = Path.Combine(SourceTree.RepoRoot(), "src");
        var faults = SourceLayout.Violations(src);
        Assert.True(faults.Count == 0, "the source layout is broken:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_file_that_breaks_a_rule_is_named_with_the_rule()
    {
        string src = Path.Combine(Path.GetTempPath(), "orrery-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Gives three faults: one for each public type not named Shapes, and one because no
            // type carries the file's name.
            SourceTree.Write(src, "EngineApi/Math/Shapes.cs", "namespace EngineApi;\npublic struct Circle { }\npublic struct Square { }\n");
            SourceTree.Write(src, "EngineApi/Math/Circle.cs", "namespace EngineApi;\npublic struct Circle { }\n");
            SourceTree.Write(src, "EngineApi/Core/Circle.cs", "namespace EngineApi;\npublic partial struct Circle { }\n");
            // The marker line switches off the type-name checks for this file; its namespace is
            // still checked.
            SourceTree.Write(src, "EngineApi/Math/Grid.cs", "namespace EngineApi;\n" + SourceLayout.Marker + " a grid and its cell, read together.\npublic struct Grid { }\npublic struct Cell { }\n");
            // Passes because the name is compared up to the first dot, Camera, and the extra type
            // is internal.
            SourceTree.Write(src, "EngineApi/Math/Camera.Settings.cs", "namespace EngineApi;\npublic partial class Camera { }\ninternal sealed class Helper { }\n");
            // Orrery.Lua is a kept namespace only under Orrery.Lua/Binding, so in Ext the folder
            // decides.
            SourceTree.Write(src, "Orrery.Lua/Ext/Package.cs", "namespace Orrery.Lua;\npublic sealed class Package { }\n");
            SourceTree.Write(src, "Orrery/net/Wire.cs", "namespace Orrery.Network;\npublic sealed class Wire { }\n");

            // Duplicate names come first, from a pass over the whole tree; the rest follow file by
            // file in ordinal path order.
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
}
