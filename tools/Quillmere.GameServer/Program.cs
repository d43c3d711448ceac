using System.Net.Sockets;
using System.Runtime.InteropServices;
using Quillmere.GameServer;

GameServerOptions options;
try
{
    options = GameServerCommandLine.Parse(args);
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(GameServerCommandLine.Usage);
    return 2;
}

void Log(string line) => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line);

using var server = new GameServer(options, Log);
// SIGTERM (kill, a script's exit trap) and SIGINT (Ctrl+C) stop the server in order and end the process with 0.
using var signalled = new CancellationTokenSource();
var signal = "";
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    signal = context.Signal.ToString();
    signalled.Cancel();
}
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
try
{
    server.Start();
}
catch (Exception e) when (e is SocketException or IOException)
{
    // Kestrel reports a taken HTTP port as an IOException, the sockets as a SocketException.
    Console.Error.WriteLine("cannot listen: " + e.Message);
    return 1;
}
WaitHandle.WaitAny([server.Stopping.WaitHandle, signalled.Token.WaitHandle]);
if (signalled.IsCancellationRequested) Log("stopping on " + signal);
server.Stop();
Log("stopped");
return 0;
