/*
 * Feeds the content build one mistake at a time and checks that the error text leads the author to
 * it. Cases holds small sets of faulty files with the message parts expected for each, and the
 * first theory writes them into a fresh game, builds, and looks for every part. The remaining
 * tests cover the bundle layout file, bundles that depend on each other, and the order of progress
 * and error text on a shared terminal. Expected line numbers count from 1 in the literal text, so
 * editing a literal can move them.
 */
using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary>Each kind of bad author input fails the build with a message naming the file, the line, the
/// object path and the property where they apply, and leaves no package behind.</summary>
// The builder makes engine objects in the engine's one template scene: content builds run one at a time.
[Collection("engine content")]
public sealed class ContentErrorTests
{
    /// <summary>
    /// Takes in every file below content/, so a case need only supply its faulty files and cannot
    /// fail for being left out of a bundle.
    /// </summary>
    private const string OneBundle = "bundles:\n  - name: all\n    include: [\"**\"]\n";

    private static string Lamp(string lightLines) => "name: Lamp\ncomponents:\n  - Light:\n" + lightLines;

    public static TheoryData<string, Dictionary<string, string>, string[]> Cases => new()
    {
        { "unknown component type", new() { ["props/a.tpl.yaml"] = "name: A\ncomponents:\n  - Ligth:\n      intensity: 1\n" },
            ["content/props/a.tpl.yaml:3:", "object \"A\"", "unknown component type \"Ligth\"", "did you mean \"Light\""] },
        { "unknown property", new() { ["props/a.tpl.yaml"] = Lamp("      intensty: 2\n") },
            ["content/props/a.tpl.yaml:4:", "object \"Lamp\"", "property \"Light.intensty\"", "did you mean \"intensity\""] },
        { "wrong value type", new() { ["props/a.tpl.yaml"] = Lamp("      intensity: bright\n") },
            ["content/props/a.tpl.yaml:4:", "object \"Lamp\"", "property \"Light.intensity\"", "must be a number, not \"bright\""] },
        { "vector of the wrong length", new() { ["props/a.tpl.yaml"] = "name: A\ncomponents:\n  - Transform:\n      localPosition: [1, 2]\n" },
            ["content/props/a.tpl.yaml:4:", "property \"Transform.localPosition\"", "a list of 3 numbers"] },
        { "unknown enum name", new() { ["props/a.tpl.yaml"] = Lamp("      type: Torch\n") },
            ["content/props/a.tpl.yaml:4:", "property \"Light.type\"", "\"Torch\" is not a"] },
        { "missing referenced asset", new() { ["props/a.tpl.yaml"] = "name: A\nchildren:\n  - name: Body\n    components:\n      - MeshFilter:\n          sharedMesh: meshes/none.obj\n" },
            ["content/props/a.tpl.yaml:6:", "object \"A/Body\"", "property \"MeshFilter.sharedMesh\"", "missing asset: content/meshes/none.obj"] },
        { "reference outside the content folder", new() { ["props/a.tpl.yaml"] = "name: A\ncomponents:\n  - MeshFilter:\n      sharedMesh: ../../../etc/passwd\n" },
            ["content/props/a.tpl.yaml:4:", "property \"MeshFilter.sharedMesh\"", "leaves the content folder"] },
        { "reference to an asset of the wrong kind", new() { ["props/a.tpl.yaml"] = "name: A\ncomponents:\n  - MeshFilter:\n      sharedMesh: data/n.txt\n", ["data/n.txt"] = "x" },
            ["content/props/a.tpl.yaml:4:", "property \"MeshFilter.sharedMesh\"", "is a DataAsset; the property holds a Mesh"] },
        { "object reference to no object", new() { ["props/a.tpl.yaml"] = "name: A\ncomponents:\n  - SkinnedMeshRenderer:\n      rootBone: A/Missing\n" },
            ["content/props/a.tpl.yaml:4:", "property \"SkinnedMeshRenderer.rootBone\"", "no object \"A/Missing\""] },
        { "templates placing each other", new()
            {
                ["props/a.tpl.yaml"] = "name: A\nchildren:\n  - template: props/b.tpl.yaml\n",
                ["props/b.tpl.yaml"] = "name: B\nchildren:\n  - template: props/a.tpl.yaml\n",
            },
            ["content/props/b.tpl.yaml:3:", "property \"template\"", "cycle: props/a.tpl.yaml -> props/b.tpl.yaml -> props/a.tpl.yaml"] },
        { "YAML syntax", new() { ["props/a.tpl.yaml"] = "name: A\ncomponents:\n  - type: Light\n   intensity: [1, 2\n" },
            ["content/props/a.tpl.yaml:", "not valid YAML"] },
        { "unclosed list before the next item", new() { ["scenes/s.scene.yaml"] = "roots:\n  - name: A\n    components:\n      - Transform:\n          localPosition: [0, 0.6, 0\n  - name: B\n" },
            ["content/scenes/s.scene.yaml:5:", "not valid YAML: the [ opened on this line is not closed"] },
        { "unclosed list at the end", new() { ["scenes/s.scene.yaml"] = "roots:\n  - name: A\n    components:\n      - Transform:\n          localPosition: [0, 0.6, 0\n" },
            ["content/scenes/s.scene.yaml:6:", "not valid YAML"] },
        { "unclosed mapping before the next item", new() { ["props/a.tpl.yaml"] = "name: A\nchildren:\n  - { name: B\n  - name: C\n" },
            ["content/props/a.tpl.yaml:3:", "not valid YAML: the { opened on this line is not closed"] },
        { "shader directive", new() { ["shaders/s.shader"] = "@shader T/S\n@pass P\n@vertex\nvoid main() {}\n@fragment\nvoid main() {}\n@blend sideways\n" },
            ["content/shaders/s.shader:7:", "@blend"] },
        { "shader stage without main", new() { ["shaders/s.shader"] = "@shader T/S\n@pass P\n@vertex\nvoid main() { }\n@fragment\nvoid mian() { }\n" },
            ["content/shaders/s.shader:5:", "@fragment code has no \"void main()\""] },
        { "shader braces", new() { ["shaders/s.shader"] = "@shader T/S\n@pass P\n@vertex\nvoid main() { if (true) { }\n@fragment\nvoid main() { }\n" },
            ["content/shaders/s.shader:3:", "@vertex code has 2 '{' but 1 '}'"] },
        { "material value the shader does not declare", new()
            {
                ["shaders/s.shader"] = "@shader T/S\n@common\nuniform vec4 _Color;\n@pass P\n@vertex\nvoid main() { }\n@fragment\nvoid main() { }\n",
                ["materials/m.mat.yaml"] = "shader: T/S\nvalues:\n  _Colr: [1, 1, 1, 1]\n",
            },
            ["content/materials/m.mat.yaml:3:", "property \"values._Colr\"", "declares no uniform \"_Colr\"", "did you mean \"_Color\""] },
        { "material of an unknown shader", new() { ["materials/m.mat.yaml"] = "shader: Nowhere/Shader\n" },
            ["content/materials/m.mat.yaml:1:", "property \"shader\"", "no shader named \"Nowhere/Shader\""] },
        { "undeclared tag", new() { ["props/a.tpl.yaml"] = "name: A\ntag: Coin\n" },
            ["content/props/a.tpl.yaml:2:", "object \"A\"", "property \"tag\"", "tag \"Coin\" is not declared: list it under \"tags:\" in content/bundles.yaml"] },
        { "undeclared layer name", new() { ["props/a.tpl.yaml"] = "name: A\nlayer: Ground\n" },
            ["content/props/a.tpl.yaml:2:", "property \"layer\"", "layer \"Ground\" is not declared: name it under \"layers:\""] },
        { "layer number out of range", new() { ["props/a.tpl.yaml"] = "name: A\nlayer: 40\n" },
            ["content/props/a.tpl.yaml:2:", "property \"layer\"", "layer 40 is outside 0 to 31"] },
        { "broken image", new() { ["textures/t.png"] = "not a png at all" },
            ["content/textures/t.png:", "not a PNG or JPG image"] },
        { "OBJ face index", new() { ["meshes/m.obj"] = "v 0 0 0\nv 1 0 0\nf 1 2 3\n" },
            ["content/meshes/m.obj:3:", "vertex index 3 is outside the 2 defined so far"] },
        { "animation curve on an unknown property", new() { ["anim/a.anim.yaml"] = "curves:\n  - type: Transform\n    property: localPositon.x\n    keys: [[0, 0]]\n" },
            ["content/anim/a.anim.yaml:3:", "unknown property \"localPositon\" of Transform"] },
        { "JSON data", new() { ["data/t.json"] = "{\n  \"a\": 1,\n  oops\n}" },
            ["content/data/t.json:3:", "not valid JSON"] },
    };

    /// <summary>
    /// Runs one row: good scripts and a catch-all bundle, then the row's files, so the planted
    /// mistake is the only reason to fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_author_input_names_file_line_object_and_property(string what, Dictionary<string, string> files, string[] expected)
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", OneBundle);
        // Written after bundles.yaml, so a row that gave its own bundles.yaml would replace the
        // shared one.
        foreach (var (path, text) in files) g.Write("content/" + path, text);
        string package = Path.Combine(g.Out, "game.zip");

        var (exit, _, err) = g.Build("-o", package);

        // The label and the full error text go into the message, since the exit code alone would
        // not tell which row went wrong or why.
        Assert.True(exit == 1, what + ": the build should fail\n" + err);
        foreach (string e in expected) Assert.Contains(e, err);
        Assert.False(File.Exists(package), what + ": a package was written");
        // Stricter than the line above: a half-written or temporary file under any other name also
        // fails the test.
        Assert.Empty(Directory.GetFiles(g.Out));
    }

    /// <summary>
    /// Output and errors normally go to separate writers, which hides how they mix. Here both share
    /// one, as on a terminal, so an error that starts on the same line as the progress text is
    /// caught.
    /// </summary>
    [Fact]
    public void On_one_terminal_the_progress_line_ends_before_the_error_starts()
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", "bundles:\n  - name: g/level\n    include: [scenes]\n");
        g.Write("content/scenes/level.scene.yaml", "roots:\n  - name: A\n    components:\n      - Transform:\n          localPosition: [0, 0.6, 0\n  - name: B\n");
        var both = new StringWriter();

        // Calls the program directly because g.Build hands back output and errors as two texts, in
        // which their order is lost.
        int exit = Program.Run(["build", g.Folder, "-o", Path.Combine(g.Out, "game.zip")], both, both);

        Assert.Equal(1, exit);
        // The expected text holds the line break before the progress line, the one between it and
        // the error, and the one that ends the error. Line endings are made uniform first, so the
        // check is the same on every platform.
        Assert.Contains("\n[1/1] building bundle g/level.ab\nerror: content/scenes/level.scene.yaml:5: not valid YAML: the [ opened on this line is not closed\n",
            both.ToString().ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("bundles:\n  - name: a\n    include: [x]\n  - name: a\n    include: [y]\n", "content/bundles.yaml:4:", "declared twice")]
    [InlineData("bundles:\n  - name: a\n    include: [\"../outside\"]\n", "content/bundles.yaml:2:", "must stay inside content/")]
    [InlineData("bundles:\n  - name: a\n    include: [\"**\"]\n  - name: b\n    include: [\"props/**\"]\n", "content/bundles.yaml:4:", "is included by both bundle \"a.ab\" and bundle \"b.ab\"")]
    [InlineData("bundles:\n  - name: a\n    include: [props]\n    variants: [hd]\n", "content/props/p.tpl.yaml", "must lie below a folder named after one of them")]
    [InlineData("tags: [Coin, Coin]\nbundles:\n  - name: a\n    include: [props]\n", "content/bundles.yaml:1:", "tag \"Coin\" is listed twice")]
    [InlineData("tags: [MainCamera]\nbundles:\n  - name: a\n    include: [props]\n", "content/bundles.yaml:1:", "(it is built in)")]
    [InlineData("layers: { Ground: 5 }\nbundles:\n  - name: a\n    include: [props]\n", "content/bundles.yaml:1:", "layer 5 is the built-in layer \"UI\"")]
    [InlineData("layers: { Ground: 12, Pickups: 12 }\nbundles:\n  - name: a\n    include: [props]\n", "content/bundles.yaml:1:", "both have number 12")]
    [InlineData("layers: [Ground]\nbundles:\n  - name: a\n    include: [props]\n", "content/bundles.yaml:1:", "must map each layer name to its number")]
    public void Bad_bundle_layout_names_the_line(string layout, string where, string why)
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", layout);
        g.Write("content/props/p.tpl.yaml", "name: P\n");
        var (exit, _, err) = g.Build("-o", Path.Combine(g.Out, "game.zip"));
        Assert.Equal(1, exit);
        Assert.Contains(where, err);
        Assert.Contains(why, err);
    }

    /// <summary>
    /// The assets form no cycle: the template uses the material, which uses the texture. Only their
    /// grouping does, since the template and the texture share bundle b while the material is in a,
    /// so neither bundle could be loaded before the other.
    /// </summary>
    [Fact]
    public void Bundles_that_need_each_other_are_refused()
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", "bundles:\n  - name: a\n    include: [a]\n  - name: b\n    include: [b]\n");
        g.Write("content/a/n.txt", "x");
        // This reference makes bundle a need bundle b.
        g.Write("content/a/m.mat.yaml", "shader: Orrery/Unlit\nvalues:\n  _MainTex: b/t.png\n");
        // This one makes b need a and closes the circle.
        g.Write("content/b/p.tpl.yaml", "name: P\ncomponents:\n  - MeshRenderer:\n      sharedMaterial: a/m.mat.yaml\n");
        // A real image of one pixel, because a broken one would be an error of its own and could
        // hide the cycle.
        Png(g, "content/b/t.png", 1, 1, (_, _) => new EngineApi.Color32(1, 1, 1, 255));
        var (exit, _, err) = g.Build("-o", Path.Combine(g.Out, "game.zip"));
        Assert.Equal(1, exit);
        // The chain begins and ends with the same bundle, so the message shows the full circle.
        Assert.Contains("bundles depend on each other in a cycle: a.ab -> b.ab -> a.ab", err);
    }
}
