/*
 * Checks triangle winding through the whole import path: mesh files are built into a bundle,
 * loaded by a Lua script and drawn in a window. Three red quads stand side by side, a front-facing
 * OBJ, the same quad as glTF and the OBJ with its face reversed. The screenshot is then read at
 * each quad's centre, where the first two must be red and the third must not.
 */
using System.Text;
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>Meshes as modelling tools write them (counter-clockwise fronts) are seen from their front once built
/// into a bundle and drawn in a window; the same quad wound the other way is culled.</summary>
public sealed class ImportWindingTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose()
    {
        // Rendering is reset before the game folder is deleted, and again before the window run.
        RenderingState.Reset();
        _game.Dispose();
    }

    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    // A unit quad in the plane z = 0 whose corners run counter-clockwise seen from -Z, where the camera is.
    private const string FrontObj = "v -0.5 -0.5 0\nv -0.5 0.5 0\nv 0.5 0.5 0\nv 0.5 -0.5 0\nf 1 2 3 4\n";
    /// <summary>
    /// The same four corners as the front quad with the face listed backwards, so winding is the
    /// only difference.
    /// </summary>
    private const string BackObj = "v -0.5 -0.5 0\nv -0.5 0.5 0\nv 0.5 0.5 0\nv 0.5 -0.5 0\nf 4 3 2 1\n";

    /// <summary>
    /// Builds the quad as a glTF file with its buffer embedded as base64. The offsets in the JSON
    /// must match the bytes written: 4 corners x 3 floats x 4 bytes = 48, then 6 indices x 2 bytes
    /// = 12, together 60.
    /// </summary>
    private static string FrontGltf()
    {
        var bytes = new List<byte>();
        foreach (float f in new float[] { -0.5f, -0.5f, 0, -0.5f, 0.5f, 0, 0.5f, 0.5f, 0, 0.5f, -0.5f, 0 }) bytes.AddRange(BitConverter.GetBytes(f));
        // Two triangles that keep the corner order of the OBJ face 1 2 3 4, so both formats have
        // the same winding.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0, 2, 3 }) bytes.AddRange(BitConverter.GetBytes(i));
        string data = Convert.ToBase64String(bytes.ToArray());
        return """
            {"asset": {"version": "2.0"}, "meshes": [{"name": "Quad", "primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}],
             "buffers": [{"byteLength": 60, "uri": "data:application/octet-stream;base64,
            """.TrimEnd() + data + """
            "}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 48}, {"buffer": 0, "byteOffset": 48, "byteLength": 12}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [-0.5, -0.5, 0], "max": [0.5, 0.5, 0]},
                           {"bufferView": 1, "componentType": 5123, "count": 6, "type": "SCALAR"}]}
            """;
    }

    [NeedsDisplayFact]
    public void A_counter_clockwise_quad_facing_the_camera_is_drawn_and_its_reverse_is_culled()
    {
        // The meshes are written directly, since _game.Write would put its Lua prelude in front of
        // them. CreateDirectory also makes the folder the next files need.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_game.Folder, "content", "meshes")).FullName, "front.obj"), FrontObj);
        File.WriteAllText(Path.Combine(_game.Folder, "content", "meshes", "back.obj"), BackObj);
        File.WriteAllText(Path.Combine(_game.Folder, "content", "meshes", "front.gltf"), FrontGltf());
        File.WriteAllText(Path.Combine(_game.Folder, "content", "bundles.yaml"), "bundles:\n  - name: art\n    include: [meshes]\n");
        _game.Write("config.lua", "");
        // The quads land at x = -1.2, 0 and 1.2, from (i - 2) * 1.2. Unlit red on a black
        // background makes a drawn quad plain to tell from a culled one, with no lighting
        // involved.
        _game.Write("scripts/main.lua", """
            function __main()
              local E = EngineApi
              local package = E.Application.streamingAssetsPath:match("^(.*)/assets$")
              local art = E.ContentBundle.LoadFromFile(package .. "!assets/bundles/art.ab")
              local cam = E.GameObject("Main Camera"):AddComponent(E.Camera)
              cam.backgroundColor = Color.New(0, 0, 0, 1)
              cam.fieldOfView = 60
              cam.transform.position = Vector3.New(0, 0, -3)
              for i, name in ipairs({ "front.obj", "front.gltf", "back.obj" }) do
                local go = E.GameObject(name)
                go:AddComponent(E.MeshFilter).sharedMesh = art:LoadAsset("assets/meshes/" .. name)
                local m = E.Material(E.Shader.Find("Orrery/Unlit"))
                m:SetColor("_Color", Color.New(1, 0, 0, 1))
                go:AddComponent(E.MeshRenderer).sharedMaterial = m
                go.transform.position = Vector3.New((i - 2) * 1.2, 0, 0)
              end
              say("placed")
            end
            """);
        string package = _game.Build();
        string shot = Path.Combine(_game.Root, "winding.png");
        RenderingState.Reset();

        var run = PlayerRun.Play(["--package", package, "--data-dir", _game.DataDir, "--frames", "6", "--screenshot", shot,
            "--at-frame", "5", "--width", "640", "--height", "360"]);

        Assert.True(run.ExitCode == 0, run.Errors);
        // "placed" is the script's last statement, so it got through loading and placing all three
        // meshes.
        Assert.Equal(["placed"], run.Said);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        // Quad centres: 1.2 units apart at 3 units with a 60° vertical view, 360 px high: 125 px apart.
        bool Red(int x) { var c = image.GetPixel32(x, image.height / 2); return c.r > 200 && c.g < 60 && c.b < 60; }
        // At 3 units the view is 2 * 3 * tan 30° = 3.46 units high, about 104 pixels a unit, so
        // 1.2 units make 125 pixels. A quad reaches some 52 pixels to each side of its centre,
        // which leaves the sample well inside.
        Assert.True(Red(320 - 125), "the counter-clockwise OBJ quad is not drawn");
        Assert.True(Red(320), "the counter-clockwise glTF quad is not drawn");
        // The absence of red means culling only because the two checks above showed that the same
        // material and camera do draw a quad.
        Assert.False(Red(320 + 125), "the clockwise OBJ quad is drawn: its back faces the camera");
    }
}
