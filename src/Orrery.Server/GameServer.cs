/*
 * Accepts TCP clients, gives each a ServerSession, and holds the state they share: the session
 * table, the rooms and the scores. Start binds the socket and launches AcceptLoop, which registers
 * a session and lets it run by itself. A session passes each decoded packet to Handle, which
 * replies to the sender or broadcasts to its room through Send, and reports its end through Ended.
 * DisposeAsync stops accepting first, then the sessions, and releases the cipher after both.
 */
using System.Net;
using System.Net.Sockets;

namespace Orrery.Server;

/// <summary>
/// The demo game server: rooms with chat and a score board, speaking the framework's packet codec over TCP
/// on 127.0.0.1. Each client is served by its own asynchronous read loop and send loop
/// (<see cref="ServerSession"/>); rooms and scores are shared under one lock. Misbehaving clients cost only
/// their own connection: a frame over the limit or a body that does not decode, a client silent past the
/// idle timeout (a half-sent frame included), one that stops reading its packets, and sudden resets each
/// close that client with one log line.
/// <para>Messages (field <c>op</c>): <c>hello{name}</c> → <c>welcome{id, name, room}</c>;
/// <c>join{room}</c> → <c>joined{room, name}</c> to the room; <c>chat{text}</c> → <c>chat{from, text, room}</c>
/// to the room; <c>score{points}</c> → <c>leaderboard{top = {{name, points}, …}}</c> to the room;
/// <c>ping{t}</c> → <c>pong{t}</c>; <c>echo{…}</c> → the same table back; anything else → <c>error{message}</c>.</para>
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string DefaultRoom = "lobby";
    public const int MaxTextLength = 500;
    public const int MaxNameLength = 32;

    private readonly ServerOptions _options;
    private readonly TextWriter _log;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards the session table, the scores, the room changes made here and the log writer. The
    /// lock is re-entrant, and the code depends on it: AcceptLoop logs while holding it, and the
    /// score case calls Leaderboard and Broadcast inside it.
    /// </summary>
    private readonly object _lock = new();
    private readonly Dictionary<int, ServerSession> _sessions = new();
    /// <summary>
    /// Keyed by player name, not by session, and shared by all rooms. A score therefore outlives
    /// its connection, and clients using the same name share one row.
    /// </summary>
    private readonly Dictionary<string, int> _scores = new(StringComparer.Ordinal);
    private readonly PacketCipher? _cipher;
    private Task? _acceptLoop;
    /// <summary>
    /// Incremented under _lock before use, so ids start at 1 and are not reused when a client
    /// leaves.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// Changed from several session loops without the lock, hence the Interlocked calls for both
    /// writing and reading.
    /// </summary>
    private long _packetsIn, _packetsOut, _closedForFaults;

    public GameServer(ServerOptions options, TextWriter? log = null)
    {
        _options = options;
        _log = log ?? TextWriter.Null;
        // Without a keys file _cipher stays null and the codec is built for plain packets; Start's
        // log line tells which mode is in force.
        if (options.sealedKeysFile is { } keysFile)
        {
            BuildKeys keys = BuildKeys.Load(keysFile);
            _cipher = new PacketCipher(keys["COMM_KEY"], keys["COMM_NONCE"]);
        }
        codec = new PacketCodec(_cipher, options.maxPacketSize);
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }

    internal PacketCodec codec { get; }
    internal ServerOptions options => _options;
    internal CancellationToken stopping => _stop.Token;

    /// <summary>The port listened on (the system's choice when started with port 0).</summary>
    public int port => ((IPEndPoint)_listener.LocalEndPoint!).Port;
    public int clientCount { get { lock (_lock) return _sessions.Count; } }
    public long packetsIn => Interlocked.Read(ref _packetsIn);
    public long packetsOut => Interlocked.Read(ref _packetsOut);
    /// <summary>Clients closed for a fault of theirs (bad frame, idle, not reading).</summary>
    public long closedForFaults => Interlocked.Read(ref _closedForFaults);

    public void Start()
    {
        // The address comes from the options. With port 0 the system picks one, which the port
        // property reads back from the socket, so that property is usable after this call and not
        // before.
        _listener.Bind(new IPEndPoint(_options.address, _options.port));
        _listener.Listen(512);
        Log("listening on " + _listener.LocalEndPoint + (_cipher is null ? " (plain packets)" : " (sealed packets)"), always: true);
        // Kept so that DisposeAsync can wait for the loop to finish.
        _acceptLoop = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            // Ends the loop on either sign of shutdown, the cancelled token or the closed
            // listener. Another socket error concerns a single accept, so it is logged and the
            // loop goes on.
            try { s = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                Log("accept failed: " + e.SocketErrorCode);
                continue;
            }
            s.NoDelay = true;
            ServerSession session;
            // The count and the insertion share one lock, so the limit holds against sessions
            // ending at the same time. A refused client uses up no id.
            lock (_lock)
            {
                if (_sessions.Count >= _options.maxClients)
                {
                    Log("refused " + s.RemoteEndPoint + ": " + _options.maxClients + " clients already");
                    s.Close();
                    continue;
                }
                session = new ServerSession(this, ++_nextId, s);
                _sessions.Add(session.id, session);
            }
            // Not awaited, or one client would block the next accept. DisposeAsync waits on the
            // session's completion instead.
            _ = session.RunAsync();
        }
    }

    internal void Log(string line, bool always = false)
    {
        if (_options.quiet && !always) return;
        lock (_log) _log.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff") + " " + line);
    }

    /// <summary>
    /// Counts and logs a client's fault, in quiet mode too. It closes nothing itself; that remains
    /// with the session.
    /// </summary>
    internal void Fault(ServerSession s, string why)
    {
        Interlocked.Increment(ref _closedForFaults);
        lock (_log) _log.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff") + " client #" + s.id + " " + why + "; closing");
    }

    internal void Ended(ServerSession s)
    {
        string? room;
        // The session leaves the table and its room before the broadcast, so the "left" packet
        // goes to the remaining members.
        lock (_lock)
        {
            _sessions.Remove(s.id);
            room = s.room;
            s.room = null;
        }
        if (room != null && s.name != null) Broadcast(room, new PacketTable().Set("op", "left").Set("room", room).Set("name", s.name));
    }

    // On the session's read loop.
    internal void Handle(ServerSession s, PacketTable p)
    {
        Interlocked.Increment(ref _packetsIn);
        PacketValue op = p["op"];
        // A missing or non-string op becomes null and falls to the default case, which tells the
        // two errors apart by that null.
        string? kind = op.Kind == PacketValueKind.String ? op.AsString : null;
        switch (kind)
        {
            case "hello":
            {
                if (!Text(p, "name", MaxNameLength, out string? name, out string? problem)) { Error(s, problem!); return; }
                s.name = name;
                s.Send(codec.Encode(new PacketTable().Set("op", "welcome").Set("id", s.id).Set("name", name!).Set("room", DefaultRoom)));
                // The welcome is sent before joining, so the client has its id before the "joined"
                // packet for itself. A repeated hello renames the client and brings it back to the
                // default room.
                Join(s, DefaultRoom);
                return;
            }
            case "join":
            {
                if (!Text(p, "room", MaxNameLength, out string? room, out string? problem)) { Error(s, problem!); return; }
                Join(s, room!);
                return;
            }
            case "chat":
            {
                if (!Text(p, "text", MaxTextLength, out string? text, out string? problem)) { Error(s, problem!); return; }
                string? room = s.room;
                if (room == null) { Error(s, "say hello first"); return; }
                Broadcast(room, new PacketTable().Set("op", "chat").Set("room", room).Set("from", s.name ?? ("#" + s.id)).Set("text", text!));
                return;
            }
            case "score":
            {
                PacketValue points = p["points"];
                // The kind is tested before the number is read. NaN has to be refused here, as
                // Clamp would let it through to the cast.
                if (points.Kind is not (PacketValueKind.Integer or PacketValueKind.Number) || !double.IsFinite(points.AsNumber))
                {
                    Error(s, "score needs a number 'points'");
                    return;
                }
                string? room = s.room;
                // A name is needed as well as a room, because join alone gives a room but no name
                // to file the score under. The points are then clamped to a billion either way,
                // which fits an int, and the cast drops fractions: 12.7 counts as 12.
                if (room == null || s.name == null) { Error(s, "say hello first"); return; }
                // computed and queued under one lock, so every client sees the boards in the order they were made
                lock (_lock) Broadcast(room, Leaderboard(s.name, (int)Math.Clamp(points.AsNumber, -1e9, 1e9)));
                return;
            }
            case "ping":
                s.Send(codec.Encode(new PacketTable().Set("op", "pong").Set("t", p["t"])));
                return;
            case "echo":
                s.Send(codec.Encode(p));
                return;
            default:
                // Cuts an unknown op to 40 characters, so the reply stays short whatever the
                // client sent.
                Error(s, kind is null ? "a packet needs a string field 'op'" : "unknown op '" + (kind.Length > 40 ? kind[..40] + "…" : kind) + "'");
                return;
        }
    }

    /// <summary>
    /// Moves the session first and announces afterwards, so it receives its own "joined" but not
    /// the "left" of the room it came from. Joining the current room again sends "joined" without
    /// "left". A client that has not said hello appears by its id, such as #7.
    /// </summary>
    private void Join(ServerSession s, string room)
    {
        string? old;
        lock (_lock)
        {
            old = s.room;
            s.room = room;
        }
        string name = s.name ?? "#" + s.id;
        if (old != null && old != room) Broadcast(old, new PacketTable().Set("op", "left").Set("room", old).Set("name", name));
        Broadcast(room, new PacketTable().Set("op", "joined").Set("room", room).Set("name", name));
    }

    private PacketTable Leaderboard(string name, int points)
    {
        var top = new PacketTable();
        lock (_lock)
        {
            // Keeps the best result: after 50, a score of 30 leaves 50. The first score is stored
            // as it is, even when negative.
            _scores[name] = _scores.TryGetValue(name, out int had) ? Math.Max(had, points) : points;
            // Equal scores are ordered by name, which makes the five rows the same on each run
            // over the same scores.
            foreach (var (n, pts) in _scores.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(5))
                top.Append(new PacketTable().Set("name", n).Set("points", pts));
        }
        return new PacketTable().Set("op", "leaderboard").Set("top", top);
    }

    private void Broadcast(string room, PacketTable packet)
    {
        // Encoded once, and the same array goes to each member, so a session must not modify a
        // frame it is given.
        byte[] frame = codec.Encode(packet);
        ServerSession[] members;
        // Copied under the lock, so clients joining or leaving during the sends do not disturb the
        // loop.
        lock (_lock) members = _sessions.Values.Where(m => m.room == room).ToArray();
        foreach (ServerSession m in members) m.Send(frame);
    }

    private void Error(ServerSession s, string message) =>
        s.Send(codec.Encode(new PacketTable().Set("op", "error").Set("message", message)));

    /// <summary>
    /// Reads a required string field; returns false with a problem to report, otherwise text is
    /// set. The byte length is tested first, so an oversized value is refused before it becomes a
    /// string: for a limit of 32, anything over 128 bytes. The second test applies the real limit,
    /// counted in UTF-16 units.
    /// </summary>
    private static bool Text(PacketTable p, string field, int max, out string? text, out string? problem)
    {
        PacketValue v = p[field];
        text = null;
        problem = null;
        if (v.Kind != PacketValueKind.String) { problem = "field '" + field + "' must be a string"; return false; }
        if (v.AsBytes.Length == 0 || v.AsBytes.Length > max * 4) { problem = "field '" + field + "' must be 1 to " + max + " characters"; return false; }
        text = v.AsString;
        if (text.Length > max) { problem = "field '" + field + "' must be 1 to " + max + " characters"; return false; }
        return true;
    }

    internal void CountOut() => Interlocked.Increment(ref _packetsOut);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Close();
        // Once the accept loop has ended no session can be added, so the copy taken next is
        // complete.
        if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
        ServerSession[] all;
        lock (_lock) all = _sessions.Values.ToArray();
        foreach (ServerSession s in all) s.Abort();
        // The sessions must be finished before the cipher goes, because they send and receive
        // through the codec built on it. _stop goes last, as its token cannot be fetched after
        // disposal.
        await Task.WhenAll(all.Select(s => s.completion)).ConfigureAwait(false);
        _cipher?.Dispose();
        _stop.Dispose();
    }
}
