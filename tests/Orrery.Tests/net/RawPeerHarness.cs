using Orrery.Lua;

namespace Orrery.Tests.net;

/// <summary>The network harness with a raw peer listening on 127.0.0.1, a VM for the controller's packets and a
/// codec to frame what the peer sends and read what it receives.</summary>
public abstract class RawPeerHarness : NetHarness
{
    protected readonly RawPeer peer = new();
    protected readonly LuaState vm = new();
    protected readonly PacketCodec codec = new();

    public override void Dispose()
    {
        base.Dispose();
        peer.Dispose();
        vm.Dispose();
    }
}
