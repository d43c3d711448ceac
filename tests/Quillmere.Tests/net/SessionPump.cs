namespace Quillmere.Tests.Net;

/// <summary>Stands in for the network manager's timer thread: calls the session's Update every 10 ms, for at most a minute.</summary>
internal sealed class SessionPump : IDisposable
{
    private readonly Thread thread;
    private volatile bool stopping;

    public SessionPump(SocketClient session)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        thread = new Thread(() =>
        {
            while (!stopping && DateTime.UtcNow < deadline)
            {
                session.Update();
                Thread.Sleep(10);
            }
        }) { IsBackground = true, Name = "session pump" };
        thread.Start();
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(5000);
    }
}
