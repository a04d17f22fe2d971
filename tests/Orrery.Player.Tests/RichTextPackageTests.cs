/*
 * Builds a small game with one icon, plays it headless and compares the lines its Lua script says
 * with exact expected text. Png and the file writes prepare the content folder, PackageBuilder
 * turns it into a zip, and PlayerRun.Play runs the script held in Main. The script drives the
 * widgets by calling their methods directly, so no real input or window is involved. Changing the
 * text, the icons or the objects in Main changes the expected lines at the end of the test.
 */
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>Rich text and the UI widgets as a game author meets them: a game with an icon atlas, built by `orrery build`
/// into a zip package and played by the Player headless, its script checking icons, a link click and a toggle group.</summary>
public sealed class RichTextPackageTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    private void Png(string relative, Color32 colour)
    {
        // A solid 8 by 8 image is enough, since the test checks sprite names and sizes, not
        // pixels.
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, colour);
        string path = Path.Combine(_game.Folder, relative);
        // File.WriteAllBytes does not create folders, so the parent must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    /// <summary>
    /// The click position comes from the mesh, with four vertices per character of processedText.
    /// That text starts with "gold " at 0 to 4, two placeholder characters for the icon at 5 and 6
    /// and a space at 7, so the "s" of "shop" is character 8. Its quad starts at vertex 32, and
    /// vertices 32 and 34 are opposite corners whose midpoint is the click. Editing the text before
    /// the link shifts that index. The script waits two coroutine steps before it looks up iconroot
    /// and the mesh.
    /// </summary>
    private const string Main = """
        function __main()
          Orrery.FileUtils.AddSearchPath("bundles/")
          local canvas = EngineApi.GameObject("HUD"):AddComponent(EngineApi.Canvas)
          local go = EngineApi.GameObject("rich")
          go.transform:SetParent(canvas.transform, false)
          local rich = go:AddComponent(QxRichText)
          rich.rectTransform.sizeDelta = Vector2.New(400, 40)
          rich.OriginText = "gold <sprite=images/hud name=coin width=20 height=20 heightDelta=0 /> [link_item=77]shop[/link_item] <sprite=images/hud name=gem width=20 height=20 heightDelta=0 />"
          local clicked = "none"
          rich:SetLinkCallback("link_item", function(p) clicked = p end)

          local group = EngineApi.GameObject("tabs"):AddComponent(Game.ToggleBtnGroup)
          local tabs = {}
          for i = 1, 2 do
            local holder = EngineApi.GameObject("tab" .. i)
            holder.transform:SetParent(group.transform, false)
            local b = EngineApi.GameObject("button"):AddComponent(Game.ToggleButton)
            b.transform:SetParent(holder.transform, false)
            b.group = group
            b.check = EngineApi.GameObject("on" .. i)
            b:OnEnable()
            tabs[i] = b
          end

          coroutine.start(function()
            coroutine.step()
            coroutine.step()
            local root = go.transform:Find("iconroot")
            local coin = root:GetChild(0):GetComponent(EngineApi.UIImage)
            local gem = root:GetChild(1):GetComponent(EngineApi.UIImage)
            say("icons", root.childCount, coin.sprite.name, tostring(gem.sprite == nil), coin.rectTransform.sizeDelta.x)
            -- a click on the link's first letter, at the middle of its quad
            local m = rich:GetMesh()
            local tl, br = m:GetVertex(4 * 8).position, m:GetVertex(4 * 8 + 2).position
            local local_ = Vector3.New((tl.x + br.x) / 2, (tl.y + br.y) / 2, 0)
            local world = rich.transform:TransformPoint(local_)
            local e = EngineApi.PointerEvent()
            e.pressPosition = Vector2.New(world.x, world.y)
            rich:OnPointerClick(e)
            say("click", clicked, rich.processedText)
            tabs[1]:SetOn(true)
            tabs[2]:SetOn(true)
            say("tabs", tostring(tabs[1].check.activeSelf), tostring(tabs[2].check.activeSelf), Game.CommonUtils.getScreenKeyboardHeight())
          end)
        end
        """;

    [Fact]
    public void Icons_from_the_packages_atlas_a_link_click_and_a_toggle_group_work_in_a_played_package()
    {
        // This call must come first: it creates content/images/hud, which the plain file writes
        // below rely on. Only coin gets an image, so the gem named in the script's text has no
        // sprite to find.
        Png("content/images/hud/coin.png", new Color32(255, 200, 0, 255));
        string bundles = Path.Combine(_game.Folder, "content", "bundles.yaml");
        File.WriteAllText(Path.Combine(_game.Folder, "content", "images", "hud", "atlas.yaml"), "padding: 1\n");
        File.WriteAllText(bundles, "bundles:\n  - name: ui/hud\n    include: [images]\n");
        _game.Write("config.lua", "");
        _game.Write("scripts/main.lua", Main);
        string package = Path.Combine(_game.Root, "package.zip");
        var err = new StringWriter();
        // The tool's error output becomes the assertion message, so a failed build explains
        // itself.
        Assert.True(new PackageBuilder(new BuildOptions(_game.Folder, package, false, null, "main"), new StringWriter(), err).Run() == 0, err.ToString());

        // BundleConfig and uriPrefix are static, so they are cleared before the run to keep values
        // from an earlier test in this process out of it.
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "20", "--data-dir", _game.DataDir],
            beforeRun: () => { BundleConfig.Reset(); BundleHelper.uriPrefix = null; });
        Assert.Equal(0, run.ExitCode);
        // Two icon objects exist although gem has no sprite: the first shows coin, the second has
        // a nil sprite, and the width of 20 comes from the tag.
        Assert.Contains("icons 2 coin true 20", run.Said);
        // The value 77 is the link's parameter as the callback received it. Each icon tag has
        // become two placeholder characters, and the link tags are gone from the processed text.
        Assert.Contains("click 77 gold \u00C3\u00C3 shop \u00C3\u00C3", run.Said);
        // Both buttons were switched on in turn, and the group left only the second one's check
        // object active. The last value is the keyboard height in a headless run.
        Assert.Contains("tabs false true 0", run.Said);
        // The missing gem sprite must not be logged as an error; warnings are not checked here.
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
    }
}
