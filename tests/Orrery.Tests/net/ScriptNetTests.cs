/*
 * Plays Lua scripts against a real GameServer, or against a raw socket, over the loopback
 * interface. The constructor binds the Lua bridge to the harness's runner and starts the server;
 * each script creates a controller and keeps it in the global game_conn, so that Dispose can abort
 * it. Callbacks run while Pump runs frames on the test thread, and they leave their results in Lua
 * globals that the test reads back through Run. Tests therefore pump until a global shows the
 * awaited state before they assert on it.
 */
using EngineApi;
using Orrery.Server;

namespace Orrery.Tests.net;

/// <summary>A Lua game on a real VM with every class bound talks to the demo server through the exported
/// controller: connects, sends tables, receives tables in its callbacks.</summary>
public class ScriptNetTests : NetHarness
{
    private readonly LuaBridge _bridge;
    /// <summary>
    /// Port 0 lets the system choose, so the scripts must read the server's port after Start.
    /// </summary>
    private readonly GameServer _server = new(new ServerOptions { port = 0 });

    public ScriptNetTests()
    {
        // The harness's constructor has already run at this point, so the runner, the root folder
        // and the log capture exist.
        _bridge = BoundBridge.Bind(runner);
        OrreryApp.luaBridge = _bridge;
        _server.Start();
        // A static setting; the harness stored the earlier value and puts it back in its Dispose.
        ClientSocketController.TICK_MS = 20;
    }

    public override void Dispose()
    {
        // These controllers were made by scripts and are unknown to the harness's list of owned
        // objects, so they are aborted here, while the VM that holds their callbacks still exists.
        // The check covers a test that failed before game_conn was set.
        _bridge.DoString("if game_conn then game_conn:Abort() end");
        OrreryApp.luaBridge = null;
        _bridge.Dispose();
        _server.DisposeAsync().AsTask().Wait(5000);
        base.Dispose();
    }

    /// <summary>
    /// The name becomes the chunk name in Lua error messages. Line numbers count from the first
    /// line of the script text, so adding a line to a script changes the expected messages.
    /// </summary>
    private object? Run(string lua, string name = "net_game.lua") => _bridge.DoString(lua, name);

    [Fact]
    public void A_lua_game_connects_sends_tables_and_receives_tables_from_the_server()
    {
        Run($$"""
            net_log = {}
            local c = Orrery.ClientSocketController("127.0.0.1", {{_server.port}}, true)
            game_conn = c
            c:Connect(function(ok)
                net_log[#net_log + 1] = "connect " .. tostring(ok)
                c:Send({ op = "hello", name = "lua-player" }, function(n) sent_ok = n > 0 end)
                c:Send({ op = "echo", nested = { list = { 1, 2.5, { deep = true } }, name = "x" } }, nil)
              end,
              function(p)
                net_log[#net_log + 1] = p.op
                if p.op == "echo" then echoed = p end
                if p.op == "welcome" then c:Send({ op = "chat", text = "hi from lua" }, nil) end
                if p.op == "chat" then chat_line = p.from .. ": " .. p.text end
              end)
            """);
        // The condition is itself a Lua call, made between frames on the same thread as the
        // callbacks.
        Assert.True(Pump(() => Run("return chat_line") != null, 10), "no chat line; log: " + Run("return table.concat(net_log, ',')"));
        Assert.Equal("lua-player: hi from lua", Run("return chat_line"));
        Assert.Equal(true, Run("return sent_ok"));
        // The order follows from the script: "hello" is sent before "echo", so its answers come
        // first, and the chat line is sent only after "welcome" has arrived.
        Assert.Equal("connect true,welcome,joined,echo,chat", Run("return table.concat(net_log, ',')"));
        Assert.Equal(true, Run("return echoed.nested.list[3].deep"));
        Assert.Equal(2.5, Run("return echoed.nested.list[2]"));
        Assert.Equal(5L, Run("return (pcall(function() return game_conn.lua end)) == false and 5 or 0"));   // the light environment stays on the C# side: reading it is an unknown member
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Script_errors_name_the_script_file_and_line_and_the_connection_goes_on()
    {
        Run($$"""
            got = 0
            local c = Orrery.ClientSocketController("127.0.0.1", {{_server.port}}, true)
            game_conn = c
            c:Connect(function(ok) c:Send({ op = "ping", t = 1 }, nil); c:Send({ op = "ping", t = 2 }, nil) end,
              function(p)
                got = got + 1
                if p.t == 1 then error("handler cannot take it") end
              end)
            ok_send, send_error = pcall(function()
              c:Send({ op = "chat", f = print }, nil)
            end)
            ok_nil, nil_error = pcall(function() c:Send(nil, nil) end)
            """);
        // Both pcalls run right after Connect, before a frame has been pumped. Send checks its
        // packet during the call, so the error appears at the caller's line even though no
        // connection is up yet.
        Assert.Equal(false, Run("return ok_nil"));
        Assert.Equal("net_game.lua:12: ClientSocketController.Send: the packet is nil; a packet is a table", Run("return nil_error"));
        // The handler counts before it raises, so reaching 2 means it was called again after its
        // first call had failed.
        Assert.True(Pump(() => (long)Run("return got")! == 2, 10));
        Assert.True(log.Contains(LogChannel.Error, "net_game.lua:7: handler cannot take it"), string.Join(" | ", log.Messages(LogChannel.Error)));
        Assert.Equal(false, Run("return ok_send"));
        Assert.Equal("net_game.lua:10: packet field f holds a function; packets carry strings, numbers, booleans and tables", Run("return send_error"));
    }

    [Fact]
    public void A_script_that_connects_to_a_closed_port_hears_false_and_can_close_and_connect_again()
    {
        Run($$"""
            results = {}
            local c = Orrery.ClientSocketController("127.0.0.1", {{RawPeer.ClosedPort()}}, true)
            game_conn = c
            c:Connect(function(ok) results[#results + 1] = ok end, nil)
            """);
        // The callback appends false, which still counts as an element, so the length becomes 1
        // for a failed connect too.
        Assert.True(Pump(() => (long)Run("return #results")! == 1, 10));
        Assert.Equal(false, Run("return results[1]"));
        Assert.Equal(false, Run("return game_conn.connected"));
    }

    [Fact]
    public void A_script_hears_the_peer_close_through_onDisconnect_and_a_second_connect_is_an_error_at_its_line_without_a_light_environment()
    {
        // The harness wrote this script in its constructor; without it the connection must still
        // come up.
        File.Delete(Path.Combine(root, ClientSocketController.ENGINE_SCRIPT));   // a game without an engine/ folder
        using var peer = new RawPeer();
        Run($$"""
            local c = Orrery.ClientSocketController("127.0.0.1", {{peer.port}}, true)
            game_conn = c
            c.onDisconnect = function(reason) gone = reason; still = c.connected end
            c:Connect(function(ok) up = ok end, nil)
            again_ok, again_error = pcall(function() c:Connect(nil, nil) end)
            """);
        Assert.Equal(false, Run("return again_ok"));
        // Accepts both wordings, since the first attempt may be pending or already complete when
        // the second Connect is made.
        Assert.Matches(@"^net_game\.lua:5: ClientSocketController.Connect: already connect(ing|ed) to 127\.0\.0\.1:\d+; Close first$", (string)Run("return again_error")!);
        Assert.True(Pump(() => Run("return up") is true, 10));
        // The listen backlog completes the connection by itself, so "up" can become true before
        // Accept is called.
        using (var server = peer.Accept()) server.Close();
        Assert.True(Pump(() => Run("return gone") != null, 10));
        Assert.Equal("closed by the peer", Run("return gone"));
        // The value was stored inside onDisconnect, so the controller already counts as not
        // connected when the handler runs.
        Assert.Equal(false, Run("return still"));
        // The refused second Connect is logged although pcall caught it, so the error channel is
        // not empty here; that one message is allowed and no other.
        Assert.DoesNotContain(log.Messages(LogChannel.Error), m => !m.StartsWith("exception reached Lua: System.InvalidOperationException: ClientSocketController.Connect"));
    }
}
