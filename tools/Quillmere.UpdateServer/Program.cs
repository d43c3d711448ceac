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
    return 2;
}

using var server = new UpdateServer(options, line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line));
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    server.Stop();
};
try
{
    server.Start();
}
catch (IOException e)
{
    Console.Error.WriteLine("cannot listen: " + e.Message);
    return 1;
}
server.Stopping.WaitHandle.WaitOne();
server.Stop();
return 0;
