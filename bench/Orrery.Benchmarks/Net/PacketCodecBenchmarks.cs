using BenchmarkDotNet.Attributes;
using MessagePack;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Net;

/// <summary>
/// Encode + decode of a typical 20-field packet. Ours: the Lua table read straight from a real VM into a
/// frame, then the frame decoded into plain values (what the socket thread does). The baseline:
/// MessagePack-CSharp serialising the same values held in a plain .NET dictionary and deserialising them
/// back into one. Target: ours at most 1.5x the baseline's time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 4, iterationCount: 10)]
[MedianColumn]
public class PacketCodecBenchmarks
{
    internal const string PacketLua20 = """
        return {
          op = "state", seq = 123456, id = 42, name = "player-042", room = "lobby",
          x = 12.5, y = -3.25, z = 100.125, heading = 271.5, hp = 87,
          alive = true, shielded = false, level = 17, xp = 123456789,
          title = "Keeper of the ring", text = "meet me at the north gate after sunset",
          items = { 101, 202, 303, 404 }, pos = { x = 1.5, y = 2.5, z = 3.5 },
          tags = { "fast", "brave" }, stamp = 1735084800.25,
        }
        """;

    private LuaState _vm = null!;
    private LuaTable _packet = null!;
    private PacketCodec _codec = null!;
    private Dictionary<string, object> _dictionary = null!;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaState();
        _packet = (LuaTable)_vm.DoString(PacketLua20)!;
        _codec = new PacketCodec();
        _dictionary = new Dictionary<string, object>
        {
            ["op"] = "state", ["seq"] = 123456, ["id"] = 42, ["name"] = "player-042", ["room"] = "lobby",
            ["x"] = 12.5, ["y"] = -3.25, ["z"] = 100.125, ["heading"] = 271.5, ["hp"] = 87,
            ["alive"] = true, ["shielded"] = false, ["level"] = 17, ["xp"] = 123456789,
            ["title"] = "Keeper of the ring", ["text"] = "meet me at the north gate after sunset",
            ["items"] = new object[] { 101, 202, 303, 404 },
            ["pos"] = new Dictionary<string, object> { ["x"] = 1.5, ["y"] = 2.5, ["z"] = 3.5 },
            ["tags"] = new object[] { "fast", "brave" }, ["stamp"] = 1735084800.25,
        };
        if (Ours().Count != 20 || Baseline().Count != 20) throw new InvalidOperationException("the packet has not 20 fields");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _packet.Dispose();
        _vm.Dispose();
    }

    [Benchmark(Baseline = true, Description = "MessagePack-CSharp, Dictionary<string, object>")]
    public Dictionary<string, object> Baseline()
    {
        byte[] bytes = MessagePackSerializer.Serialize(_dictionary);
        return MessagePackSerializer.Deserialize<Dictionary<string, object>>(bytes);
    }

    [Benchmark(Description = "ours: Lua table -> frame -> PacketTable")]
    public PacketTable Ours()
    {
        IntPtr L = _vm.Handle;
        _packet.Push(L);
        byte[] frame = PacketLua.Encode(L, -1, _codec);
        lua_settop(L, -2);
        int length = _codec.ReadHeader(frame);
        return _codec.DecodeBody(frame.AsSpan(0, PacketCodec.HeaderSize), frame.AsSpan(PacketCodec.HeaderSize, length).ToArray());
    }
}
