/*
 * Runs Lua chunks against the rich-text, toggle, preview and effect classes to check that scripts
 * can create them, set their members and read results back. xUnit makes a new instance for each
 * test, so the atlas, the runner and the bridge are built anew each time and taken down in
 * Dispose. A test compiles a chunk with DoString, which hands back a Lua function, calls it from
 * C# and checks the returned values as an object array. Search paths, the frame loop and the
 * current bridge are static, and the shared collection keeps xUnit from running these tests
 * alongside others in it.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.ui;

/// <summary>The rich-text classes as scripts see them, through a bridge that binds every provider.</summary>
[Collection(Orrery.Tests.content.FilesCollection.Name)]
public sealed class RichTextScriptTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner;
    /// <summary>
    /// Field initialisers run in order before the constructor body, so capture starts before the
    /// atlas is built, and an error logged during that build would also fail the checks for an
    /// empty error channel.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private readonly IconContent _icons = new();

    public RichTextScriptTests()
    {
        // The frame loop is static, so anything left by an earlier test is cleared before the
        // runner is made. Binding comes last because it takes the runner.
        FrameLoop.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f, 640, 480);
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        // The bridge sits in a static and would outlive this test if it were not cleared.
        OrreryApp.luaBridge = null;
        _icons.Dispose();
        _log.Dispose();
        FrameLoop.Reset();
    }

    [Fact]
    public void Scripts_set_rich_text_click_its_links_and_call_the_shared_routines()
    {
        var canvas = UiScene.Canvas();
        // The chunk returns a function, so the canvas arrives as an argument and no global is
        // needed. The helper receives the class itself and passes it to AddComponent. On the plain
        // label linkObject is turned off before the text is set, so its tags stay as text.
        var make = (LuaFunction)_bridge.DoString("""
            return function(canvas)
              local function child(name, class)
                local go = EngineApi.GameObject(name)
                go.transform:SetParent(canvas.transform, false)
                local c = go:AddComponent(class)
                c.rectTransform.sizeDelta = Vector2.New(600, 60)
                return c
              end
              local rich = child("rich", QxRichText)
              rich.OriginText = "[u]hi[/u] <sprite=a name=coin width=16 height=16 heightDelta=0 /> [link_item=5]go[/link_item]"
              local icons = child("icons", UI.Sources.TextWithIcon)
              icons.OriginText = "<sprite=a name=heart width=12 height=12 heightDelta=0 /> x"
              icons.sizeDelta = 2
              local plain = child("plain", Text_Extend)
              plain.linkObject = false
              plain.OriginText = "[u]as is[/u]"
              return rich, icons, plain
            end
            """)!;
        // Several Lua results come back as one array in return order, so the casts below depend on
        // the order rich, icons, plain.
        var made = (object?[])make.Call(canvas)!;
        var rich = (QxRichText)made[0]!;
        var icons = (UI.Sources.TextWithIcon)made[1]!;
        // The icons and the mesh are read after a frame has run. Single then fails on no icon as
        // well as on two.
        _runner.RunFrame();
        Assert.Equal("coin", rich.icons.icons.Single().sprite!.name);
        Assert.Equal("heart", icons.icons.icons.Single().sprite!.name);

        // The first click adds "5"; the callbacks are then cleared, so the second adds nothing and
        // the joined result holds a single 5. The member named end has to be read as flag["end"]
        // because end is a reserved word in Lua.
        var click = (LuaFunction)_bridge.DoString("""
            return function(rich, icons, plain, x, y)
              local got = {}
              rich:SetLinkCallback("link_item", function(p) got[#got + 1] = p end)
              local e = EngineApi.PointerEvent()
              e.pressPosition = Vector2.New(x, y)
              rich:OnPointerClick(e)
              rich:ClearLinkCallbacks()
              rich:OnPointerClick(e)
              local flag = TextSegmentFlag(2, 4)
              local ok, text, index = PanelText_Extend.ParseSymbol("a[link_item=1]b", 1)
              local shown = PanelText_Extend.PrintText("[url=x]site[/url] [u]u[/u]")
              local link = LinkObject(function(p) got[#got + 1] = "obj " .. p end)
              link.action("z")
              local tool = TextExtendTool()
              tool:SetCallback("gift", function(p) got[#got + 1] = "gift " .. p end)
              tool:ProcessLinkObjectText("[gift=rose]a rose[/gift]", 12)
              tool:ClearAll()
              local edge = UnderlineEdgeConfig()
              local vh = rich:GetMesh()
              local hit = PanelText_Extend.GetExactCharacterIndex(vh, Vector2.New(-10000, 0))
              local v = PanelText_Extend.GetVertexHelperUIVertex(vh, 0)
              got[#got + 1] = tostring(hit) .. " " .. tostring(edge.offsetTop) .. " " .. tostring(v.position.x < 0)
              return table.concat(got, ","), rich.processedText, icons.processedText, icons.sizeDelta, plain.processedText,
                flag.start, flag["end"], ok, text, index, shown, rich.sizeDelta
            end
            """)!;
        // The shown text is "hi ", two placeholder characters, a space and "go", so index 6 is the
        // g, the first character of the link.
        var at = UiScene.ScreenOf(rich, 6);
        var r = (object?[])click.Call(rich, icons, made[2], (double)at.X, (double)at.Y)!;
        // ParseSymbol puts a space after the opening tag: "a[link_item=1]" is 14 characters long,
        // so the space lands at index 14, the number returned. Lua numbers may arrive as double or
        // long, so doubles are cast to long before comparing; the fractions would be lost, but the
        // values here are whole.
        Assert.Equal(new object?[] { "5,obj z,gift rose,-1 0 true", "hi \u00C3\u00C3 go", "\u00C3\u00C3 x", 2L, "[u]as is[/u]", 2L, 4L, true, "a[link_item=1] b", 14L, "site u", -4L },
            r.Select(v => v is double d ? (object?)(long)d : v));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_bad_sprite_tag_set_from_a_script_is_a_lua_error_naming_the_script_line()
    {
        var canvas = UiScene.Canvas();
        var r = (object?[])((LuaFunction)_bridge.DoString("""
            return function(canvas)
              local go = EngineApi.GameObject("t")
              go.transform:SetParent(canvas.transform, false)
              local t = go:AddComponent(UI.Sources.TextWithIcon)
              t.OriginText = "kept"
              local ok, err = pcall(function() t.OriginText = "<sprite=a name=coin width=big height=1 heightDelta=0 />" end)
              return ok, tostring(err), t.processedText
            end
            """)!).Call(canvas)!;
        Assert.False((bool)r[0]!);
        Assert.Contains("chunk:6:", (string)r[1]!);
        Assert.Contains("width \"big\"", (string)r[1]!);
        // The refused set must leave the earlier text in place, not an empty or half-parsed one.
        Assert.Equal("kept", r[2]);
    }

    [Fact]
    public void Scripts_drive_toggle_groups_the_preview_greyscale_gradients_and_ask_the_keyboard_height()
    {
        // OnEnable is called by hand after group and check are assigned, so that call sees both.
        // Turning on the second button must make it the group's current one and hide the first
        // one's check object. The scenery object is set before the model is added to the scene.
        var r = (object?[])((LuaFunction)_bridge.DoString("""
            return function()
              local group = EngineApi.GameObject("group"):AddComponent(Game.ToggleBtnGroup)
              local buttons = {}
              for i = 1, 3 do
                local holder = EngineApi.GameObject("holder" .. i)
                holder.transform:SetParent(group.transform, false)
                local go = EngineApi.GameObject("b" .. i)
                go.transform:SetParent(holder.transform, false)
                local b = go:AddComponent(Game.ToggleButton)
                b.group = group
                b.check = EngineApi.GameObject("check" .. i)
                b:OnEnable()
                buttons[i] = b
              end
              buttons[2]:SetOn(true)
              local ui = EngineApi.GameObject("ui3d"):AddComponent(Game.UI3D)
              ui.width = 96
              local w, h = ui:AdjustSize()
              ui.goScenery = EngineApi.GameObject("stage")
              local model = EngineApi.GameObject("model")
              ui:AddToScene(model)
              local img = EngineApi.GameObject("img"):AddComponent(EngineApi.UIImage)
              local gs = img.gameObject:AddComponent(Orrery.Grayscale)
              gs.fill = 0.5
              gs.fillDirection = Orrery.Grayscale.FillDirection.RightLeft
              local grad = img.gameObject:AddComponent(UIGradient)
              grad.topColor = Color32.New(10, 20, 30, 255)
              return group.curbtn == buttons[2], buttons[1].check.activeSelf, buttons[2].check.activeSelf, w, h, model.layer,
                gs.fillDirection, gs.fill, grad.topColor.g, Game.CommonUtils.getScreenKeyboardHeight()
            end
            """)!).Call()!;
        // Whole doubles are cast to long as above, but 0.5 is left alone because the cast would
        // cut it to 0.
        Assert.Equal(new object?[] { true, false, true, 72L, 384L, 8L, 3L, 0.5, 20L, 0L },
            r.Select(v => v is double d && d != 0.5 ? (object?)(long)d : v));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }
}
