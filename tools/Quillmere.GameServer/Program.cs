using System.Net.Sockets;
using Quillmere.GameServer;
using Quillmere.Tools;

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

using var server = new GameServer(options, ServerProcess.Log);
// Kestrel reports a taken HTTP port as an IOException, the sockets as a SocketException.
return ServerProcess.Run(server.Start, server.Stop, server.Stopping, e => e is SocketException or IOException);
