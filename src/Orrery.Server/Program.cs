/*
 * Parses the options, starts the server and holds the process open until Ctrl+C or process exit
 * completes one shared task. The exit code is 2 for bad arguments, 1 for a failed start and 0
 * after a normal stop.
 */
using Orrery.Server;

ServerOptions options;
try { options = ServerOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

await using var server = new GameServer(options, Console.Out);
try { server.Start(); }
catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidDataException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
Console.WriteLine("orrery server on 127.0.0.1:" + server.port + " — Ctrl+C stops it");
var stopped = new TaskCompletionSource();
// Without e.Cancel the runtime would end the process at Ctrl+C, before the totals are printed and
// the server is disposed.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
await stopped.Task;
Console.WriteLine("stopping: " + server.clientCount + " clients, " + server.packetsIn + " packets in, " + server.packetsOut + " out");
return 0;
