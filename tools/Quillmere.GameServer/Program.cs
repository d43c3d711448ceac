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

using var server = new GameServer(options, line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line));
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    server.Stop();
};
server.Start();
server.Stopping.WaitHandle.WaitOne();
server.Stop();
return 0;
