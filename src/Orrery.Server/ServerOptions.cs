using System.Globalization;
using System.Net;

namespace Orrery.Server;

/// <summary>The server's settings, from its command line.</summary>
public sealed class ServerOptions
{
    /// <summary>Loopback only: the demo server is for a game and its tests on this machine.</summary>
    public IPAddress address { get; init; } = IPAddress.Loopback;
    /// <summary>0 lets the system choose (the chosen port is printed).</summary>
    public int port { get; init; } = 7777;
    public int maxClients { get; init; } = 1024;
    /// <summary>Largest frame body a client may send; a larger one closes that client.</summary>
    public int maxPacketSize { get; init; } = PacketCodec.DefaultMaxBodySize;
    /// <summary>A client that sends nothing for this long is closed (a partial frame included).</summary>
    public TimeSpan idleTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Frames waiting for a client that does not read them before that client is closed.</summary>
    public int maxQueuedFrames { get; init; } = 1024;
    /// <summary>Keys file whose COMM_KEY/COMM_NONCE seal the packets; null for plain packets.</summary>
    public string? sealedKeysFile { get; init; }
    public bool quiet { get; init; }

    public const string Usage = """
        usage: orrery-server [--port N] [--sealed KEYS_FILE] [--max-clients N] [--max-packet BYTES] [--idle-timeout SECONDS] [--quiet]
          --port N            TCP port on 127.0.0.1 (default 7777; 0 picks a free one and prints it)
          --sealed KEYS_FILE  seal packets with COMM_KEY/COMM_NONCE of this keys file (the game must set sealedPackets)
          --max-clients N     connections served at once (default 1024)
          --max-packet BYTES  largest packet body a client may send (default 65536, the client's limit too)
          --idle-timeout S    close a client silent for S seconds (default 60)
          --quiet             log only errors and the start line
        """;

    /// <summary>Reads the command line; a bad argument throws <see cref="ArgumentException"/> naming it.</summary>
    public static ServerOptions Parse(string[] args)
    {
        int port = 7777, maxClients = 1024, maxPacket = PacketCodec.DefaultMaxBodySize;
        double idle = 60;
        string? keys = null;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            int Int(int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException(a + " " + v + ": expected a whole number from " + min + " to " + max);
                return n;
            }
            switch (a)
            {
                case "--port": port = Int(0, 65535); break;
                case "--max-clients": maxClients = Int(1, 100_000); break;
                case "--max-packet": maxPacket = Int(16, 16 << 20); break;
                case "--idle-timeout": idle = Int(1, 86_400); break;
                case "--sealed": keys = Value(); break;
                case "--quiet": quiet = true; break;
                default: throw new ArgumentException("unknown argument " + a);
            }
        }
        return new ServerOptions
        {
            port = port, maxClients = maxClients, maxPacketSize = maxPacket,
            idleTimeout = TimeSpan.FromSeconds(idle), sealedKeysFile = keys, quiet = quiet,
        };
    }
}
