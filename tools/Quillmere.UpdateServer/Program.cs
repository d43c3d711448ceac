/*
 * Turns the arguments into options, then hands an update server's start and stop to
 * ServerProcess.Run, whose result becomes the exit code.
 */
using Quillmere.Tools;
using Quillmere.UpdateServer;

UpdateServerOptions options;
try
{
    options = UpdateServerCommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(UpdateServerCommandLine.Usage);
    // Returns before a server is created, so a malformed command line opens no folder or port.
    return 2;
}

using var server = new UpdateServer(options, ServerProcess.Log);
return ServerProcess.Run(server.Start, server.Stop, server.Stopping, e => e is IOException);
