using BenchmarkDotNet.Attributes;
using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Net;

/// <summary>
/// The main thread's share of receiving: <see cref="Packets"/> decoded packets (the 20-field packet of
/// <see cref="PacketCodecBenchmarks"/>) handed to a script's <c>onReceivePacket</c> in one frame, as the
/// controller does it: the main-thread queue drained, each packet's Lua table built, the Lua function called.
/// The floor calls the same function with one table built beforehand. Divide by <see cref="Packets"/> for
/// the cost and allocation per packet.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 4, iterationCount: 10)]
[MedianColumn]
public class PacketDeliveryBenchmarks
{
    public const int Packets = 1000;

    private LuaState _vm = null!;
    private LuaFunction _onReceive = null!;
    private LuaPacketCallback _callback = null!;
    private LuaTable _prebuilt = null!;
    private PacketTable[] _decoded = null!;
    private Action[] _posted = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _vm = new LuaState();
        _vm.DoString("received, hp = 0, 0\nfunction onReceive(p) received = received + 1; hp = hp + p.hp + #p.items end");
        _onReceive = _vm.GetFunction("onReceive")!;
        _callback = new LuaPacketCallback(_onReceive);
        _prebuilt = (LuaTable)_vm.DoString(PacketCodecBenchmarks.PacketLua20)!;

        var codec = new PacketCodec();
        IntPtr L = _vm.Handle;
        _prebuilt.Push(L);
        byte[] frame = PacketLua.Encode(L, -1, codec);
        lua_settop(L, -2);
        _decoded = new PacketTable[Packets];
        for (int i = 0; i < Packets; i++)
            _decoded[i] = codec.DecodeBody(frame.AsSpan(0, PacketCodec.HeaderSize), frame[PacketCodec.HeaderSize..]);
        // The closures are made on the socket thread in the controller; here once, outside the measurement.
        _posted = new Action[Packets];
        for (int i = 0; i < Packets; i++)
        {
            PacketTable p = _decoded[i];
            _posted[i] = () => _callback.Call(p);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prebuilt.Dispose();
        _onReceive.Dispose();
        _vm.Dispose();
    }

    [Benchmark(Baseline = true, Description = "floor: call onReceive with a prebuilt table")]
    public long Floor()
    {
        for (int i = 0; i < Packets; i++) _onReceive.Invoke(_prebuilt);
        return Packets;
    }

    [Benchmark(Description = "deliver: drain the queue, build each table, call onReceive")]
    public int Deliver()
    {
        for (int i = 0; i < Packets; i++) MainThreadDispatcher.Post(_posted[i]);
        return MainThreadDispatcher.Drain();
    }
}
